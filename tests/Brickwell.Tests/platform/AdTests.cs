/*
 * Drives the ad facade from both ends: the game's requests are recorded by a binding or a
 * simulated plugin, and the plugin's answers come back as messages posted to "AdManager", followed
 * by a host step before anything is checked. AdManager, AdMask, the platform and the time scale
 * are shared by the whole process, so a host or a game harness is opened before any of them is
 * touched. The return splash tests also replace the device clock with one moved by hand. The last
 * tests run a full game to see the overlay block touches and the video hold back its prize.
 */
using System.Numerics;
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests;

/// <summary>The ad facade: requests, the plugin's answers, rewarded videos, the banner flag, the return splash and the overlay.</summary>
public sealed class AdTests
{
    /// <summary>Counts of the facade's events and of rewards given, from the moment it is made.</summary>
    private sealed class Heard
    {
        public int starts, closes, rewards;

        /// <summary>
        /// Has to be made before the request under test, as events raised earlier are not counted.
        /// </summary>
        public Heard()
        {
            AdManager.videoStartEvent += () => starts++;
            AdManager.videoCloseEvent += () => closes++;
        }

        /// <summary>
        /// Handed to ShowVideo as its callback, so rewards are counted apart from the close event,
        /// which also comes without one.
        /// </summary>
        public void Reward() => rewards++;
    }

    /// <summary>
    /// Puts a recording binding into the shared facade. The binding writes each call down as its
    /// name and text, as in "ShowNative d", and a new one starts with an empty list.
    /// </summary>
    private static (AdManager ads, RecordingAds binding) Installed()
    {
        var binding = new RecordingAds();
        var ads = AdManager.Instance;
        ads.Init(binding);
        return (ads, binding);
    }

    /// <summary>
    /// The columns are the callback, the ad kind, the overlay before and after, whether a return
    /// splash is still allowed after, and the counts of starts, closes and rewards. The first
    /// OnAdShowEnd row reads: a finished video gives one close and one reward and rules out the
    /// return splash. Kinds match by exact text, so "video" and "Bogus" change nothing but still
    /// reach the hook.
    /// </summary>
    [Theory]
    [InlineData("OnAdLoadStart", "Video", true, true, true, 0, 0, 0)]
    [InlineData("OnAdLoadSuccess", "Native", true, true, true, 0, 0, 0)]
    [InlineData("OnAdLoadFailed", "Video", true, false, true, 0, 0, 0)]
    [InlineData("OnAdLoadFailed", "Native", true, true, true, 0, 0, 0)]
    [InlineData("OnAdShow", "Video", false, false, false, 1, 0, 0)]
    [InlineData("OnAdShow", "Interstitial", false, true, false, 0, 0, 0)]
    [InlineData("OnAdShow", "VideoInterstitial", false, false, false, 0, 0, 0)]
    [InlineData("OnAdShow", "Native", false, true, true, 0, 0, 0)]
    [InlineData("OnAdShow", "Banner", false, false, true, 0, 0, 0)]
    [InlineData("OnAdShow", "Splash", false, false, true, 0, 0, 0)]
    [InlineData("OnAdShowEnd", "Video", false, false, false, 0, 1, 1)]
    [InlineData("OnAdShowEnd", "Native", false, false, true, 0, 0, 0)]
    [InlineData("OnAdClose", "Video", false, false, true, 0, 1, 0)]
    [InlineData("OnAdClose", "Interstitial", true, false, true, 0, 0, 0)]
    [InlineData("OnAdClose", "Native", true, false, true, 0, 0, 0)]
    [InlineData("OnAdClose", "Banner", true, true, true, 0, 0, 0)]
    [InlineData("OnAdClick", "Interstitial", true, false, false, 0, 0, 0)]
    [InlineData("OnAdClick", "Native", true, false, false, 0, 0, 0)]
    [InlineData("OnAdClick", "Banner", true, true, false, 0, 0, 0)]
    [InlineData("OnAdShow", "video", false, false, true, 0, 0, 0)]
    [InlineData("OnAdShowEnd", "Bogus", false, false, true, 0, 0, 0)]
    public void Each_plugin_answer_does_what_its_kind_calls_for_and_then_reaches_the_bindings_hook(
        string callback, string kind, bool maskBefore, bool maskAfter, bool splashAfter, int starts, int closes, int rewards)
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = new Heard();
        var (ads, binding) = Installed();
        App.Platform = RuntimePlatform.Android; // a phone: the video waits for the plugin's answer
        // The request comes first so that OnAdShowEnd has a reward callback to run.
        ads.ShowVideo("Restart", heard.Reward);
        if (maskBefore) AdMask.Instance.ShowEmpty();
        // Starting from true, a false after the step shows that the answer itself cleared the
        // flag.
        ads.isHotSplashValid = true;

        // The answer is addressed by object name, method name and text; the step lets it arrive
        // before the checks.
        ObjectMessages.Post("AdManager", callback, kind);
        host.Step();

        Assert.Equal(maskAfter, AdMask.isMasking);
        Assert.Equal(maskAfter, AdMask.Instance.IsUp);
        Assert.Equal(splashAfter, ads.isHotSplashValid);
        Assert.Equal((starts, closes, rewards), (heard.starts, heard.closes, heard.rewards));
        // The hook has to be the last call recorded, whatever the facade did with the answer
        // before it.
        Assert.Equal($"hook {callback} {kind}", binding.Calls[^1]);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void On_a_phone_a_rewarded_video_shows_the_overlay_then_rewards_once_and_closes_twice()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = new Heard();
        var plugin = SimulatedPlugin.InstallAsPhone(new SimulatedPlugin { LogCalls = false });
        AdManager.Instance.Init();

        AdManager.Instance.ShowVideo("Restart", heard.Reward);
        Assert.Equal("Restart", plugin.CallsTo(SimulatedPlugin.AdClass, "showVideo").Single().Text);
        Assert.True(AdMask.isMasking);
        // Full alpha marks the opaque overlay, which also stops game time; the invisible one has
        // alpha 0 and leaves time running.
        Assert.Equal(1f, AdMask.Instance.Group!.alpha);
        Assert.Equal(0f, Time.TimeScale);
        host.Advance(1.5);
        Assert.Equal(0, heard.rewards);

        // The simulated video ends between 1.5 and 2.5 seconds after the request, although the
        // time scale is 0 meanwhile.
        host.Advance(1.0);
        // The end of the video and its closing each raise the close event, hence two closes, but
        // only the end gives the reward.
        Assert.Equal((1, 2, 1), (heard.starts, heard.closes, heard.rewards));
        Assert.False(AdMask.isMasking);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AdManager.Instance.isHotSplashValid);
    }

    [Fact]
    public void A_video_closed_before_its_end_or_that_fails_to_load_gives_no_reward()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = new Heard();
        Installed();
        App.Platform = RuntimePlatform.Android;
        AdManager.Instance.ShowVideo("AddRefresh", heard.Reward);
        ObjectMessages.Post("AdManager", "OnAdShow", AdType.Video);
        ObjectMessages.Post("AdManager", "OnAdClose", AdType.Video);
        host.Step();
        // No OnAdShowEnd was posted, and OnAdClose raises the close event without running the
        // reward.
        Assert.Equal((1, 1, 0), (heard.starts, heard.closes, heard.rewards));

        // A screen waiting for the video behind the opaque overlay gets the game back when it cannot load.
        AdManager.Instance.ShowVideo("AddRefresh", heard.Reward);
        // Put up by hand because the recording binding only notes the request and sends no answers
        // of its own.
        AdMask.Instance.Show();
        ObjectMessages.Post("AdManager", "OnAdLoadFailed", AdType.Video);
        host.Step();
        Assert.False(AdMask.isMasking);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, heard.rewards);
    }

    [Fact]
    public void Off_a_phone_the_reward_comes_at_once_without_asking_the_plugin_and_the_last_callback_is_kept()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = new Heard();
        var (ads, binding) = Installed();
        ads.ShowVideo("Restart", heard.Reward);
        // The request is treated as a video that has already ended: a close and a reward with no
        // start.
        Assert.Equal((0, 1, 1), (heard.starts, heard.closes, heard.rewards));
        Assert.DoesNotContain(binding.Calls, c => c.StartsWith("ShowVideo"));
        // The plugin reporting a finished video again runs the reward asked for last.
        ads.OnAdShowEnd(AdType.Video);
        Assert.Equal(2, heard.rewards);
    }

    [Fact]
    public void A_banner_asked_for_twice_is_asked_of_the_plugin_once_until_it_is_hidden()
    {
        using var host = HeadlessHost.CreateTemporary();
        // A plugin that never answers leaves only the facade's own flag to hold back the second
        // request.
        var plugin = new SimulatedPlugin { Answers = false, LogCalls = false };
        AndroidHelper.Bridge = plugin;
        var ads = AdManager.Instance;
        ads.Init();
        ads.ShowBanner(true);
        ads.ShowBanner(false);
        Assert.Single(plugin.CallsTo(SimulatedPlugin.AdClass, "showBanner"));
        // True reaches the plugin as 0. The second request asked for the other value and was
        // dropped rather than sent on as a change.
        Assert.Equal(0, plugin.CallsTo(SimulatedPlugin.AdClass, "showBanner").Single().Args[0]);
        // Hiding clears the flag, so the next request goes through to the plugin again.
        ads.HideBanner();
        ads.ShowBanner(true);
        Assert.Equal(2, plugin.CallsTo(SimulatedPlugin.AdClass, "showBanner").Count());
        Assert.Single(plugin.CallsTo(SimulatedPlugin.AdClass, "hideBanner"));
    }

    [Fact]
    public void Without_a_binding_requests_do_nothing_the_ads_are_ready_and_the_banner_flag_still_holds()
    {
        using var host = HeadlessHost.CreateTemporary();
        var heard = new Heard();
        var ads = AdManager.Instance;
        // With no binding to ask, both kinds count as ready and the requests pass without effect,
        // except that the rewarded video still pays out, so a player loses nothing.
        ads.Init(null);
        Assert.True(ads.IsVideoReady);
        Assert.True(ads.IsBannerReady);
        ads.ShowSplash();
        ads.ShowNative("");
        ads.ShowBanner(true);
        ads.ShowVideo("Restart", heard.Reward);
        Assert.Equal(1, heard.rewards);

        var (_, binding) = Installed();
        binding.videoReady = false;
        Assert.False(ads.IsVideoReady);
        Assert.False(ads.IsBannerReady);
    }

    [Fact]
    public void Every_request_goes_to_the_binding_and_the_delayed_ones_wait_their_seconds_of_game_time()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.1f);
        var (ads, binding) = Installed();
        ads.ShowSplash();
        ads.ShowHotSplash();
        ads.ShowOptimizedInter("a");
        ads.ShowInterstitial("b");
        ads.ShowVideoInterstitial("c");
        ads.ShowNative("d");
        // The start splash is recorded under another name than the facade's method: ShowSplash
        // becomes ShowColdSplash.
        Assert.Equal(["ShowColdSplash", "ShowHotSplash", "ShowOptimizedInter a", "ShowInterstitial b", "ShowVideoInterstitial c", "ShowNative d"], binding.Calls);

        binding.Calls.Clear();
        ads.ShowInterstitial(1f, "later");
        ads.ShowNative(2f, "");
        // At half speed the 1 second delay needs 2 real seconds and the 2 second delay needs 4.
        // The checks fall at 1.9, 2.1 and 4.1 real seconds, just before the first and just after
        // each of them.
        Time.TimeScale = 0.5f;
        host.Advance(1.9); // 0.95 s of game time
        Assert.Empty(binding.Calls);
        host.Advance(0.2);
        Assert.Equal(["ShowInterstitial later"], binding.Calls);
        host.Advance(2.0);
        // The space at the end belongs to the record: the name, a space and the empty text.
        Assert.Equal(["ShowInterstitial later", "ShowNative "], binding.Calls);
    }

    // ----- the return splash -----

    /// <summary>A device clock the test moves by hand.</summary>
    private static Action<double> HandClock()
    {
        // The clock and the returned action share this one variable, so time stands still until
        // the test moves it.
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        TimeManager.DeviceUtcNow = () => now;
        return seconds => now = now.AddSeconds(seconds);
    }

    /// <summary>
    /// Counts only the requests for a return splash, leaving out the hook entries and other ads in
    /// the same list.
    /// </summary>
    private static int ReturnSplashes(RecordingAds binding) => binding.Calls.Count(c => c == "ShowHotSplash");

    [Theory]
    [InlineData(9, "", false)]
    [InlineData(10, "", true)]
    [InlineData(600, "", true)]
    [InlineData(30, "video", false)]
    [InlineData(30, "interstitial", false)]
    [InlineData(30, "click", false)]
    [InlineData(30, "rating page", false)]
    [InlineData(30, "native", true)]
    public void Coming_back_after_ten_seconds_shows_a_return_splash_unless_an_ad_or_the_rating_page_was_the_reason(
        double away, string since, bool splash)
    {
        using var host = HeadlessHost.CreateTemporary();
        var move = HandClock();
        var (ads, binding) = Installed();
        host.Step();
        host.Pause(true);
        move(60);
        host.Pause(false);
        Assert.Equal(0, ReturnSplashes(binding)); // the first return after the start shows none

        // These happen between two returns. Showing a video or an interstitial, clicking an ad and
        // opening the rating page each rule out the next splash; showing a native ad does not. The
        // empty text stands for no event.
        switch (since)
        {
            case "video": ads.OnAdShow(AdType.Video); break;
            case "interstitial": ads.OnAdShow(AdType.Interstitial); break;
            case "click": ads.OnAdClick(AdType.Native); break;
            case "rating page": PlatformManager.Instance.GoGameComment(); break;
            case "native": ads.OnAdShow(AdType.Native); break;
        }
        host.Pause(true);
        move(away);
        host.Pause(false);
        // The limit is inclusive: 9 seconds away show nothing, 10 seconds do.
        Assert.Equal(splash ? 1 : 0, ReturnSplashes(binding));

        // Whatever happened, the return made the next one able to show a splash.
        host.Pause(true);
        // Exactly the limit again, so the count must rise by one whether or not the return before
        // showed a splash.
        move(10);
        host.Pause(false);
        Assert.Equal(splash ? 2 : 1, ReturnSplashes(binding));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("")]
    public void A_stored_moment_that_does_not_read_counts_as_now(string stored)
    {
        using var host = HeadlessHost.CreateTemporary();
        var move = HandClock();
        var (ads, binding) = Installed();
        host.Pause(true);
        // Pausing stores the moment as text. The clock has not moved since, so it must read back
        // as the present device time; RoundtripKind keeps the stored kind of time.
        Assert.Equal(TimeManager.DeviceNow, DateTime.Parse(Prefs.GetString(AdManager.kPauseTime), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind));
        // Without this the first return would show no splash anyway, and the zero below would
        // prove nothing about the stored text.
        ads.isHotSplashValid = true;
        // Replaced after the pause wrote it and before the return reads it. The real moment would
        // give 60 seconds away and a splash; counted as now, the absence is zero.
        Prefs.SetString(AdManager.kPauseTime, stored);
        move(60);
        host.Pause(false);
        Assert.Equal(0, ReturnSplashes(binding));
        Assert.True(ads.isHotSplashValid);
        Assert.Empty(host.Errors);
    }

    // ----- the overlay -----

    [Theory]
    [InlineData("ChineseSimplified", AdMask.ChineseTip)]
    [InlineData("Chinese", AdMask.ChineseTip)]
    [InlineData("ChineseTraditional", AdMask.ChineseTip)]
    [InlineData("English", AdMask.EnglishTip)]
    [InlineData("Unknown", AdMask.EnglishTip)]
    public void The_overlay_is_a_black_veil_over_everything_with_the_loading_line_in_the_systems_language(string language, string tip)
    {
        using var host = HeadlessHost.CreateTemporary();
        // Set before the overlay is first asked for, so that its line is chosen with this language
        // in place.
        App.SystemLanguage = language;
        var mask = AdMask.Instance;
        mask.Show();
        var canvas = mask.MaskCanvas!;
        Assert.Equal("Canvas", canvas.Name);
        Assert.Equal(AdMask.SortingOrder, canvas.sortingOrder);
        // The number is written out as well, so a change to the constant cannot pass unnoticed.
        Assert.Equal(32765, canvas.sortingOrder);
        // The raycaster lets the veil catch touches meant for whatever lies below it.
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());
        var veil = canvas.Transform.Find("Mask")!;
        var image = veil.SceneObject.GetComponent<UIImage>()!;
        Assert.Equal(new Color(0, 0, 0, 0.78f), image.color);
        var rect = veil.SceneObject.GetComponent<RectTransform>()!;
        // Anchors in opposite corners with no extra size stretch the veil over its whole parent at
        // any screen size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.anchorMin, rect.anchorMax, rect.sizeDelta));
        var text = veil.Find("Tip")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((tip, 45f, Color.White), (text.text, text.fontSize, text.color));
        Assert.True(canvas.worldCamera!.depth > 10, "the overlay's camera draws after the popups' one");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_opaque_overlay_stops_game_time_and_gives_back_what_it_found(float before)
    {
        using var host = HeadlessHost.CreateTemporary();
        // The 0.5 case tells restoring the scale found apart from simply setting it to 1.
        Time.TimeScale = before;
        AdMask.Instance.Show();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AdMask.isMasking);
        AdMask.Instance.Hide();
        Assert.Equal(before, Time.TimeScale);
        Assert.False(AdMask.isMasking);
        Assert.False(AdMask.Instance.IsUp);
    }

    [Fact]
    public void The_invisible_overlay_leaves_game_time_alone_and_its_hide_restores_the_scale_the_last_show_found()
    {
        using var host = HeadlessHost.CreateTemporary();
        Time.TimeScale = 0.25f;
        AdMask.Instance.ShowEmpty();
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0f, AdMask.Instance.Group!.alpha);
        Assert.True(AdMask.isMasking);
        AdMask.Instance.Hide();
        Assert.Equal(1f, Time.TimeScale); // no Show before: the scale it starts with

        Time.TimeScale = 0.5f;
        AdMask.Instance.Show();
        AdMask.Instance.Hide();
        AdMask.Instance.ShowEmpty();
        AdMask.Instance.Hide();
        // Only Show remembers the scale. The 0.5 it found is still kept when the invisible overlay
        // is hidden, so that Hide writes 0.5 again.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void While_a_native_ad_is_up_the_overlay_takes_every_touch_and_no_piece_can_be_picked_up()
    {
        using var h = GameHarness.OpenSettled(record: d => d.round = 3);
        var piece = h.Field._cubeGroups[0];
        var at = Camera.Main!.WorldToScreenPoint(piece.Transform.Position);
        var point = new Vector2(at.X, at.Y);

        ObjectMessages.Post("AdManager", "OnAdShow", AdType.Native);
        h.Host.Step();
        // Lays out the overlay that has just been raised, so the hit tests see its real size. The
        // point near the corner checks that it covers more than the piece.
        Canvas.ForceUpdateCanvases();
        Assert.Equal("Mask", ScreenRaycast.HitTest(point)?.Name);
        Assert.Equal("Mask", ScreenRaycast.HitTest(new Vector2(5, 5))?.Name);
        h.Host.Pointer.Press(point);
        h.Host.Step();
        Assert.False(piece.isClick);
        h.Host.Pointer.Release();
        h.Host.Step();

        ObjectMessages.Post("AdManager", "OnAdClose", AdType.Native);
        h.Host.Step();
        // The same point now picks the piece up, which shows that the overlay alone stopped the
        // first touch. The release in between makes this a new press.
        h.Host.Pointer.Press(point);
        h.Host.Step();
        Assert.True(piece.isClick);
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("AddRefresh")]
    public void On_a_phone_the_revival_and_the_extra_refreshes_wait_for_the_video_to_run_to_its_end(string situation)
    {
        // With no refreshes left, the refresh button has to ask for a video instead of using one
        // up.
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 0; });
        var plugin = SimulatedPlugin.InstallAsPhone(h.Plugin);
        plugin.Answers = true;
        if (situation == "Restart")
        {
            // A checkerboard of ten rows by nine columns: no two neighbouring blocks share a
            // colour, so no group of one colour forms.
            h.Board(Enumerable.Range(0, 10).Select(r => r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray());
            h.Field.EndRun();
            h.Host.Advance(1);
            h.Tap(Popup<RevivalPopup>().btnRestart);
        }
        else h.Tap(MainUI.inst!.refreshBtn);

        Assert.Equal(situation, plugin.CallsTo(SimulatedPlugin.AdClass, "showVideo").Single().Text);
        Assert.True(AdMask.isMasking);
        // Taken after the tap, while the video is still playing, so that the next check shows
        // nothing was granted early.
        int rows = h.Map.Count, refreshes = h.Data.refreshTimes;
        h.Host.Advance(1);
        Assert.Equal((rows, refreshes), (h.Map.Count, h.Data.refreshTimes)); // nothing yet: the video plays

        // This makes 2.5 seconds since the tap, enough for the simulated video to end and close.
        h.Host.Advance(1.5);
        Assert.False(AdMask.isMasking);
        // The board was set up with 10 x 9 = 90 blocks; 63 are 27 fewer, as many as three full
        // rows hold.
        if (situation == "Restart") Assert.Equal(63, h.Map.Count);
        else Assert.Equal(GameSetting.Instance.RefreshTimes, h.Data.refreshTimes);
        // Both situations must also report one watched video to the tracking.
        Assert.Contains("UserAdd:{\"total_video\":1}", Tracked);
        Assert.Empty(h.Host.Errors);
    }
}
