/*
 * Drives the settings, shop, refresh offer, rating and reward popups over a settled game and
 * checks what their controls do to the rest of it. A test that needs a certain player record
 * passes a callback to OpenSettled, then shows the popup and lets 0.5 seconds pass before tapping,
 * so that the open animation is over. Effects are read from AudioManager, Localization, h.Data,
 * the main screen's texts and the calls recorded by the simulated plugin. FinishCloses runs before
 * a test checks that an animated popup is gone. The shop asset check at the end needs no game.
 */
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>The settings, the shop, the refresh offer, the rating popups and the reward popup.</summary>
public sealed class SettingsAndShopTests
{
    /// <summary>
    /// Shows the one pooled instance, so a reference from an earlier call stays valid after the
    /// popup was closed and shown again.
    /// </summary>
    private static SettingPopup Settings() => PopupManager.Instance.Show<SettingPopup>()!;

    /// <summary>
    /// Follows each path in GreyedParts down from the slider and gives the materials of the images
    /// found there. A greyed part has settings.gray, a normal one has null.
    /// </summary>
    private static List<Material?> Parts(Slider slider)
        => SettingPopup.GreyedParts.Select(p => slider.Transform.FindPath(p)!.SceneObject.GetComponent<UIImage>()!.material).ToList();

    [Fact]
    public void The_settings_show_the_players_switches_volumes_version_and_id_and_ask_for_a_native_ad()
    {
        // The vibration switch is set in the record before the game opens; the audio values are
        // set on the running AudioManager, but still before the popup is shown, because it must
        // display them.
        using var h = GameHarness.OpenSettled(record: d => d.isOpenShake = false);
        var audio = AudioManager.Instance;
        // Music and sound get different volumes and different switches, so that a popup mixing the
        // two up would fail.
        audio.MusicVolume = 0.25f;
        audio.SoundVolume = 0.75f;
        audio.IsMusicOn = false;
        // Counted beforehand because native ads may have been asked for already; showing the
        // settings must add exactly one call.
        int ads = h.Plugin.CallsTo(SimulatedPlugin.AdClass, "showNative").Count();
        var settings = Settings();
        var native = h.Plugin.CallsTo(SimulatedPlugin.AdClass, "showNative").ToList();
        Assert.Equal(ads + 1, native.Count);
        Assert.Equal("", native[^1].Text);
        Assert.Equal(0.25f, settings.musicSlider.value);
        Assert.Equal(0.75f, settings.soundSlider.value);
        Assert.False(settings.musicActivate.isOn);
        Assert.True(settings.soundActivate.isOn);
        Assert.False(settings.shakeActivate.isOn);
        Assert.Equal(App.Version, settings.txtVersion.text);
        Assert.Equal("000", settings.txtPID.text);
        // Music is off, so its slider is grey from the first showing, without any tap.
        Assert.All(Parts(settings.musicSlider), m => Assert.Same(settings.gray, m));
        Assert.All(Parts(settings.soundSlider), Assert.Null);
    }

    [Fact]
    public void Switching_sound_off_greys_its_sliders_handle_icon_and_fill_at_once_and_on_again_clears_them()
    {
        using var h = GameHarness.OpenSettled();
        var settings = Settings();
        h.Host.Advance(0.5);
        h.Tap(settings.soundActivate);
        Assert.False(AudioManager.Instance.IsSoundOn);
        Assert.All(Parts(settings.soundSlider), m => Assert.Same(settings.gray, m));
        // The other slider must stay as it was: greying goes by channel.
        Assert.All(Parts(settings.musicSlider), Assert.Null);
        h.Tap(settings.soundActivate);
        Assert.True(AudioManager.Instance.IsSoundOn);
        Assert.All(Parts(settings.soundSlider), Assert.Null);
    }

    [Fact]
    public void The_sliders_and_switches_set_the_volumes_the_music_and_the_vibration()
    {
        using var h = GameHarness.OpenSettled();
        var settings = Settings();
        h.Host.Advance(0.5);
        // Setting the value from code must reach AudioManager at once, with no frame in between.
        settings.musicSlider.value = 0.4f;
        Assert.Equal(0.4f, AudioManager.Instance.MusicVolume);
        settings.soundSlider.value = 0.1f;
        Assert.Equal(0.1f, AudioManager.Instance.SoundVolume);
        h.Tap(settings.musicActivate);
        Assert.False(AudioManager.Instance.IsMusicOn);
        Assert.All(Parts(settings.musicSlider), m => Assert.Same(settings.gray, m));
        // The vibration starts switched on in this record, so one tap turns it off.
        h.Tap(settings.shakeActivate);
        Assert.False(h.Data.isOpenShake);
    }

    /// <summary>
    /// Index 1 stands for Chinese and 2 for English; 0 and 3 lie outside and must change nothing.
    /// From Chinese, index 2 gives English and one change event, while index 1 names the current
    /// language and raises none.
    /// </summary>
    [Theory]
    [InlineData("Chinese", 0, "Chinese", 0)]
    [InlineData("Chinese", 3, "Chinese", 0)]
    [InlineData("English", 2, "English", 0)]
    [InlineData("Chinese", 1, "Chinese", 0)]
    [InlineData("Chinese", 2, "English", 1)]
    [InlineData("English", 1, "Chinese", 1)]
    public void The_language_switch_changes_the_language_only_to_another_one(string from, int index, string to, int changes)
    {
        using var h = GameHarness.OpenSettled();
        Localization.CurrentLanguage = from;
        var settings = Settings();
        int seen = 0;
        // Attached after the starting language is set and the popup shown, so that only the switch
        // itself is counted.
        Localization.LanguageChanged += () => seen++;
        // Called directly and not by a tap, which lets the rows pass indexes outside the two
        // languages.
        settings.OnLanguageSwitch(index);
        Assert.Equal(to, Localization.CurrentLanguage);
        Assert.Equal(changes, seen);
        // Both toggles are checked: exactly one may be on, also after a refused index.
        Assert.Equal(to == "English", settings.english.isOn);
        Assert.Equal(to == "Chinese", settings.chinese.isOn);
    }

    [Fact]
    public void Switching_to_english_in_the_settings_turns_every_shown_text_english()
    {
        using var h = GameHarness.OpenSettled();
        var settings = Settings();
        h.Host.Advance(0.5);
        var title = settings.Transform.FindPath("panel/title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("设置", title.text);
        h.Tap(settings.english);
        Assert.Equal("Settings", title.text);
        Assert.Equal("English", Localization.CurrentLanguage);
        // This label belongs to the main screen and not to the popup, so it shows that the change
        // reaches texts elsewhere.
        var best = MainUI.inst!.bestScore.Transform.Parent!.Find("label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("BEST", best.text);
        Assert.True(MainUI.inst.settingBtn_EN.ActiveSelf);
        // Gathers the terms in the scene that have no English text, so a failure lists them by
        // name.
        var untranslated = SceneObject.FindComponents<Localize>().Select(l => l.Term)
            .Where(term => !Localization.TryGet(term, Localization.English, out _)).ToList();
        Assert.Empty(untranslated);
    }

    [Fact]
    public void Continue_closes_the_settings_and_restart_starts_a_new_run()
    {
        using var h = GameHarness.OpenSettled();
        // A score other than zero, so that continuing, which keeps 500, can be told from
        // restarting, which gives 0.
        h.Field.score = 500;
        var settings = Settings();
        h.Host.Advance(0.5);
        h.Tap(settings.btnContinue);
        h.FinishCloses();
        Assert.False(Showing<SettingPopup>());
        Assert.Equal(500, h.Field.score);
        Settings();
        h.Host.Advance(0.5);
        h.Tap(settings.btnRestart);
        // Read before FinishCloses: the new run starts with the tap and does not wait for the
        // popup to disappear.
        Assert.Equal(0, h.Field.score);
        h.FinishCloses();
        Assert.False(Showing<SettingPopup>());
    }

    [Fact]
    public void Every_term_the_screens_name_has_a_text_in_both_languages()
    {
        using var h = GameHarness.OpenSettled();
        // These terms are listed by hand in addition to those found on Localize components below.
        // A new term used only from code has to be added here to be checked. The set drops
        // repeats.
        var terms = new HashSet<string> { "propLimitTips", "guide_1", "guide_2", "guide_3", "guide_4" };
        foreach (var g in new[] { "good", "great", "perfect", "amazing" }) terms.Add("praise_" + g);
        // Goes through the template prototypes, so popups need not be shown to be covered.
        // Inactive children are included, or texts hidden at first would escape.
        foreach (var template in ObjectTemplates.All)
            foreach (var localize in template.Prototype.GetComponentsInChildren<Localize>(includeInactive: true))
                terms.Add(localize.Term);
        foreach (var localize in MainUI.inst!.SceneObject.GetComponentsInChildren<Localize>(includeInactive: true))
            terms.Add(localize.Term);
        foreach (var language in new[] { Localization.Chinese, Localization.English })
        {
            // Collects all gaps of one language first, so that a single failure names them
            // together.
            var missing = terms.Where(t => !Localization.TryGet(t, language, out _)).ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void The_refresh_offer_has_no_video_button_once_the_games_refreshes_are_used_up()
    {
        using var h = GameHarness.OpenSettled();
        // Set to the limit before the show, because the offer decides then whether the video
        // button is visible.
        h.Data.nowRefreshTimes = GameSetting.Instance.useRefreshTimes;
        var offer = PopupManager.Instance.Show<BuyItemPopup>()!;
        Assert.False(offer.videoBtn.ActiveSelf);
    }

    [Fact]
    public void The_refresh_offers_video_grants_one_refresh_and_closes_and_its_diamond_button_only_closes()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 0; });
        // One below the limit, so exactly one refresh is still open and the video button must
        // appear.
        h.Data.nowRefreshTimes = GameSetting.Instance.useRefreshTimes - 1;
        var offer = PopupManager.Instance.Show<BuyItemPopup>()!;
        Assert.True(offer.videoBtn.ActiveSelf);
        h.Host.Advance(0.5);
        h.Tap(offer.videoBtn);
        // The simulated video pays out within the tap's own frames, so the grant, the main
        // screen's number and the reward popup can be checked without waiting.
        Assert.Equal(1, h.Data.refreshTimes);
        Assert.Equal("1", MainUI.inst!.refreshTimesText.text);
        Assert.True(Showing<RewardPopup>());
        Assert.Equal("x1", Popup<RewardPopup>().txtCount.text);
        h.FinishCloses();
        Assert.False(Showing<BuyItemPopup>());

        PopupManager.Instance.Show<BuyItemPopup>();
        h.Host.Advance(0.5);
        // The offer is the same instance as before. The refresh count must still be 1 after this
        // button, which grants nothing.
        h.Tap(offer.diamondBtn);
        h.FinishCloses();
        Assert.False(Showing<BuyItemPopup>());
        Assert.Equal(1, h.Data.refreshTimes);
    }

    [Fact]
    public void The_shop_lists_the_starter_pack_the_ad_removal_free_diamonds_and_five_packs_made_once()
    {
        using var h = GameHarness.OpenSettled();
        var shop = PopupManager.Instance.Show<ShopPopup>()!;
        // One frame lets the shop start and fill its cards before their texts are read.
        h.Host.Step(1);
        var data = ShopData.Instance;
        var hot = data.hotShop[0];
        var d = data.diamondShop[0];
        // Reads a card's text by its path below the card; the paths are part of what the test
        // fixes.
        string Text(SceneObject card, string path) => card.Transform.FindPath(path)!.SceneObject.GetComponent<Text>()!.text;
        Assert.Equal("x" + hot.Diamond, Text(shop.starterPack, "DiamondCount"));
        Assert.Equal("x" + hot.Refresh, Text(shop.starterPack, "RefreshCount"));
        Assert.Equal("$1.99", Text(shop.starterPack, "Cost"));
        Assert.Equal("$2.99", Text(shop.removeAD, "Cost"));
        Assert.Equal(d.DiamondCount.ToString(), Text(shop.diamondFree, "RewardCount"));
        Assert.Equal(d.VideoTimes + " times", Text(shop.diamondFree, "VideoTimes"));
        Assert.Equal(5, shop.Packs.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(d.diamondList[i].DiamondCount.ToString(), Text(shop.Packs[i], "RewardCount"));
            Assert.Equal(d.diamondList[i].DiamondCount.ToString(), Text(shop.Packs[i], "ExtraBgImage/Count"));
            // The invariant culture keeps the decimal point, whatever the region of the machine
            // that runs the test.
            Assert.Equal("$" + d.diamondList[i].Cost.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(shop.Packs[i], "Cost"));
        }
        // The card laid out in the popup serves as the first pack, so four more beside it make
        // five.
        Assert.Same(shop.diamondItem, shop.Packs[0]);
        Assert.Equal(5, shop.diamondItem.Transform.Parent!.Children.Count(c => c.Name.StartsWith("diamondItem")));

        // Emptied so that the list compared below holds nothing but the messages of the four taps.
        // A pack logs its index, so Packs[3] gives "3".
        Log.ClearRecent();
        h.Tap(shop.Packs[3]);
        h.Tap(shop.starterPack);
        h.Tap(shop.removeAD);
        h.Tap(shop.diamondFree);
        Assert.Equal(new[] { "3", "starter_pack", "remove_ad", "Free" }, Log.Recent.Select(e => e.Message));

        shop.ClickClose();
        h.FinishCloses();
        // The pooled shop is shown again. If it made its cards at each showing there would be 9
        // here: the 5 present and 4 new ones.
        PopupManager.Instance.Show<ShopPopup>();
        h.Host.Step(1);
        Assert.Equal(5, shop.diamondItem.Transform.Parent!.Children.Count(c => c.Name.StartsWith("diamondItem")));
    }

    [Fact]
    public void Rating_opens_the_store_page_gives_the_refreshes_thanks_the_player_and_never_asks_again()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 1; });
        var prompt = PopupManager.Instance.Show<CommentPopup>()!;
        // Taken from the game's settings, so the expected texts and sums follow the asset if the
        // reward changes.
        int evaluate = GameSetting.Instance.Evaluate;
        Assert.Equal("x" + evaluate, prompt.rewardCount.text);
        h.Host.Advance(0.5);
        h.Tap(prompt.btnRate);
        Assert.Single(h.Plugin.CallsTo(SimulatedPlugin.PlatformClass, "goComment"));
        Assert.False(AdManager.Instance.isHotSplashValid);
        Assert.True(h.Data.isEvaluate);
        // The reward is added to the one refresh the record began with: a reward of 3 would give
        // 4.
        Assert.Equal(1 + evaluate, h.Data.refreshTimes);
        Assert.Equal((1 + evaluate).ToString(), MainUI.inst!.refreshTimesText.text);
        Assert.True(Showing<CommentRewardPopup>());
        Assert.Equal("x" + evaluate, Popup<CommentRewardPopup>().rewardCount.text);
        Assert.Contains("Track:[\"comment\"]", Tracked);
        Assert.Contains("Track:[\"comment_reward\"]", Tracked);
        // Doubled braces stand for single ones in an interpolated string. With a reward of 3 the
        // text is Track:["prop_refresh",{"situation":"Ad","count":3}].
        Assert.Contains($"Track:[\"prop_refresh\",{{\"situation\":\"Ad\",\"count\":{evaluate}}}]", Tracked);
        h.FinishCloses();
        Assert.False(Showing<CommentPopup>());
    }

    [Fact]
    public void The_reward_popup_shows_the_count_it_is_told()
    {
        using var h = GameHarness.OpenSettled();
        var reward = PopupManager.Instance.Show<RewardPopup>()!;
        // The count is given after Show and must appear at once, with no frame stepped.
        reward.RewardCount(4);
        Assert.Equal("x4", reward.txtCount.text);
        h.Host.Advance(0.5);
        h.Tap(reward.btnOk);
        h.FinishCloses();
        Assert.False(Showing<RewardPopup>());
    }

    [Fact]
    public void A_shop_asset_without_its_five_packs_is_refused()
    {
        // The hot shop has its entry, so this object is short in one place only: two packs where
        // five are needed.
        var shop = new ShopData
        {
            hotShop = new() { new HotShop() },
            diamondShop = new() { new DiamondShop { diamondList = new() { new DiamondList(), new DiamondList() } } },
        };
        Assert.Contains("diamondShop[0].diamondList: needs 5 packs", shop.Validate());
        Assert.Contains("hotShop: needs at least one entry", new ShopData().Validate());
    }
}
