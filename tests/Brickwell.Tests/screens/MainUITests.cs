/*
 * Drives the main display in a headless game and checks it against the record, the board and the
 * recorded sounds and tracking. Most tests open a settled game with a prepared record, act by a
 * tap, a pointer event or a direct call on the display, and advance the host's clock before
 * reading texts, animations and popups. Sounds are cleared just before the action, so that only
 * its own are found, and are read after a couple of frames. The display is reached through a
 * static instance, and the language is static too, set by a test after its game has opened.
 */
using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>The main display: score, praise, best score, the rainbow prop, the refresh prop, diamonds and settings.</summary>
public sealed class MainUITests
{
    /// <summary>
    /// Looked up on each use, so after a second launch it gives the display of the game now
    /// running.
    /// </summary>
    private static MainUI Ui => MainUI.inst!;

    [Fact]
    public void Clicks_quicker_than_a_frame_on_the_displays_buttons_count()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 2; });
        var offers = h.TrayOffers();

        // Pressed and let go between two frames: a refresh is used and new pieces are dealt.
        h.Host.Pointer.Click(ScreenPoint(Ui.refreshBtn));
        h.Host.Step(1);
        Assert.Equal(1, h.Data.refreshTimes);
        h.AssertReplaced(offers);

        h.Host.Pointer.Click(ScreenPoint(Ui.settingBtn));
        h.Host.Step(1);
        Assert.True(Showing<SettingPopup>());
    }

    /// <summary>
    /// Three settings are easy to mix up here: initialRefreshTimes is the count a new record starts
    /// with, RefreshTimes is what one video earns, and useRefreshTimes limits the refreshes used in
    /// one game.
    /// </summary>
    [Fact]
    public void A_first_launch_starts_with_the_designers_refreshes_and_a_later_launch_keeps_the_saved_count()
    {
        using var folder = new Board.DataFolder();
        using (var first = GameHarness.Launch(folder.Path, record: d => d.tutorialStep = 5))
        {
            Assert.Equal(GameSetting.Instance.initialRefreshTimes, first.Data.refreshTimes);
            Assert.Equal(GameSetting.Instance.initialRefreshTimes.ToString(), Ui.refreshTimesText.text);
            // Seven is written over the starting count before quitting, so the next launch must
            // read it from the folder and not hand out the starting count again.
            first.Data.refreshTimes = 7;
            first.Data.round = 1;
            first.Host.Quit();
        }
        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(7, next.Data.refreshTimes);
        Assert.Equal("7", Ui.refreshTimesText.text);
        Assert.False(Ui.refreshVideoBtn.ActiveSelf);
    }

    [Fact]
    public void With_no_refresh_left_the_video_button_shows_and_a_refresh_press_earns_refreshes_by_a_video()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 0; });
        Assert.True(Ui.refreshVideoBtn.ActiveSelf);
        var tray = h.Field._cubeGroups.ToList();

        // The video is over within the tap, so the reward, the popup and the tracking can be
        // checked at once. The count goes from 0 to RefreshTimes, and none of it is spent on the
        // pieces.
        h.Tap(Ui.refreshBtn);
        Assert.Equal(GameSetting.Instance.RefreshTimes, h.Data.refreshTimes);
        Assert.Equal(tray, h.Field._cubeGroups); // a video does not refresh the pieces
        Assert.False(Ui.refreshVideoBtn.ActiveSelf);
        Assert.True(Showing<RewardPopup>());
        Assert.Equal("x" + GameSetting.Instance.RefreshTimes, Popup<RewardPopup>().txtCount.text);
        Assert.Contains("UserAdd:{\"total_video\":1}", Tracked);
        Assert.Contains($"Track:[\"prop_refresh\",{{\"situation\":\"Ad\",\"count\":{GameSetting.Instance.RefreshTimes}}}]", Tracked);
    }

    [Fact]
    public void In_english_a_refresh_press_with_none_left_opens_the_offer_instead_of_a_video()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 0; });
        // Switched after opening and before the press: with a count of 0 the language decides
        // between the video and the offer.
        Localization.CurrentLanguage = Localization.English;
        Ui.RefreshBlockGroup();
        Assert.True(Showing<BuyItemPopup>());
        Assert.Equal(0, h.Data.refreshTimes); // no video, so no refreshes
    }

    [Fact]
    public void A_refresh_deals_three_new_pieces_for_one_refresh_and_the_last_one_brings_the_video_button()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 1; });
        // The offers are noted before the tap, because the tray holds three pieces before and
        // after and its count alone would not show a new deal.
        var old = h.TrayOffers();
        h.Sounds.Clear();
        h.Tap(Ui.refreshBtn);
        h.AssertReplaced(old);
        Assert.Equal(3, h.Field._cubeGroups.Count);
        Assert.Equal(0, h.Data.refreshTimes);
        // One press moves three counters: the stock in the record falls from 1 to 0, while the
        // record's count of refreshes used and the board's own both rise to 1.
        Assert.Equal(1, h.Data.nowRefreshTimes);
        Assert.Equal(1, h.Field.useRefreshTimes);
        Assert.Equal("0", Ui.refreshTimesText.text);
        Assert.True(Ui.refreshVideoBtn.ActiveSelf);
        h.Host.Step(2);
        Assert.Contains("prop_refresh", h.Sounds);
    }

    [Fact]
    public void The_refresh_after_the_games_limit_shows_the_limit_tip_and_changes_nothing()
    {
        // The stock of 9 has to be larger than the limit, so that the last press is turned down by
        // the limit and not by an empty stock.
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 9; });
        int limit = GameSetting.Instance.useRefreshTimes;
        for (int i = 0; i < limit; i++)
        {
            Ui.RefreshBlockGroup();
            // Each deal has to settle before the next call, since a refresh during a running step
            // is ignored.
            h.Settle();
        }
        var tray = h.Field._cubeGroups.ToList();
        Ui.RefreshBlockGroup();
        Assert.Equal(tray, h.Field._cubeGroups);
        Assert.Equal(9 - limit, h.Data.refreshTimes);
        Assert.Equal(limit, h.Data.nowRefreshTimes);
        var tips = Popup<Tips>();
        Assert.True(tips.isShowing);
        Assert.Equal(Localization.Get("propLimitTips"), tips.tipsText.text);
        // The literal text is checked beside the lookup, because a wrong or missing translation
        // would be equal on both sides of the line above.
        Assert.Equal("本局刷新次数已用完", tips.tipsText.text);
    }

    [Fact]
    public void A_refresh_cannot_swap_the_pieces_under_a_step_that_is_still_running()
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 2; });
        // Set by hand to hold the board in the middle of a step. There is no settling afterwards,
        // and both the pieces and the stock of 2 must stay as they were.
        h.Field.isMoving = true;
        var tray = h.Field._cubeGroups.ToList();
        Ui.RefreshBlockGroup();
        Assert.Equal(tray, h.Field._cubeGroups);
        Assert.Equal(2, h.Data.refreshTimes);
    }

    /// <summary>
    /// The fill is the value over 300, held at 1: 150 gives 0.5, and 450 is cut to 300. The case of
    /// 299 gives about 0.9967, which the tolerance of 0.0001 still tells from a full bar, so the
    /// animation and the sound must wait for the last point.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(150, 0.5f, false)]
    [InlineData(299, 299f / 300f, false)]
    [InlineData(300, 1f, true)]
    [InlineData(450, 1f, true)]
    public void The_rainbow_bar_shows_the_progress_and_is_full_from_its_score_on(int value, float fill, bool full)
    {
        using var h = GameHarness.OpenSettled();
        Assert.Equal(300, ColorBlockData.Instance.colourProgressScore);
        h.Sounds.Clear();
        Ui.ColourProgress = value;
        Assert.Equal(Math.Min(value, 300), Ui.ColourProgress);
        Assert.Equal(fill, Ui.colorBlockProgress.fillAmount, 0.0001f);
        Assert.Equal(full, Ui.fullProgressAnim.ActiveSelf);
        h.Host.Step(2);
        Assert.Equal(full, h.Sounds.Contains("prop_colour_full"));
    }

    [Fact]
    public void The_rainbow_button_one_point_short_of_a_full_bar_does_nothing()
    {
        using var h = GameHarness.OpenSettled();
        // Computed from the setting and checked as 299 below, so the press must neither spend nor
        // round up the progress.
        Ui.ColourProgress = ColorBlockData.Instance.colourProgressScore - 1;
        var tray = h.Field._cubeGroups.ToList();
        h.Tap(Ui.colorBlockBtn);
        Assert.Equal(tray, h.Field._cubeGroups);
        Assert.Equal(0, h.Field.useColourTimes);
        Assert.Equal(299, Ui.ColourProgress);
    }

    [Fact]
    public void The_rainbow_button_on_a_full_bar_makes_a_rainbow_piece_and_empties_the_bar()
    {
        using var h = GameHarness.OpenSettled();
        Ui.ColourProgress = 300;
        h.Sounds.Clear();
        h.Tap(Ui.colorBlockBtn);
        // The rainbow piece is known by catalogue id 0. The tray must hold exactly one, so turning
        // several pieces at once would fail here.
        Assert.Single(h.Field._cubeGroups, g => g.CatalogueId == 0);
        Assert.Equal(1, h.Field.useColourTimes);
        Assert.Equal(0, Ui.ColourProgress);
        Assert.False(Ui.fullProgressAnim.ActiveSelf);
        h.Host.Step(2);
        Assert.Contains("prop_colour_use", h.Sounds);
    }

    [Fact]
    public void The_score_bumps_up_and_back_when_it_changes()
    {
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 12480);
        Assert.Equal("12480", Ui.bestScore.text);
        // The score is put straight into the field, past AddScore, so the display changes only
        // when SetScore is called.
        h.Field.score = 1234;
        Ui.SetScore();
        Assert.Equal("1234", Ui.score.text);
        // At 0.05 seconds the text is at its peak of 1.5 times its size, and by 0.17 seconds it is
        // back to 1.
        h.Host.Advance(0.05);
        Assert.Equal(1.5f, Ui.score.Transform.LocalScale.X, 0.01f);
        h.Host.Advance(0.12);
        Assert.Equal(1f, Ui.score.Transform.LocalScale.X, 0.001f);
    }

    /// <summary>
    /// Praise depends on the number of passes alone, as the points are 120 in each case: 2 gives
    /// none, 3 good, 4 great, 5 perfect and 9 amazing.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(3, "good")]
    [InlineData(4, "great")]
    [InlineData(5, "perfect")]
    [InlineData(9, "amazing")]
    public void A_steps_result_shows_its_points_and_from_three_passes_on_its_praise_with_its_sound(int combo, string? grade)
    {
        using var h = GameHarness.OpenSettled();
        h.Field.combo = combo;
        h.Field.onceScore = 120;
        h.Sounds.Clear();
        Ui.ShowScore();
        // The points come up a moment after the call, so the test waits before looking for them.
        h.Host.Advance(0.12);
        Assert.True(Ui.scoreText.SceneObject.ActiveSelf);
        Assert.Equal("+120", Ui.scoreText.text);
        Assert.Equal(grade is not null, Ui.scoreAnim.SceneObject.ActiveSelf);
        h.Host.Step(2);
        if (grade is null) Assert.DoesNotContain(h.Sounds, s => s.StartsWith("encourage_"));
        else
        {
            Assert.Contains("encourage_" + grade, h.Sounds);
            // The grade is one key for three things that must agree: the sound's suffix, the
            // animation's name and the praise text.
            Assert.Equal(grade, Ui.scoreAnim.AnimationState.GetCurrent(0)!.Animation.Name);
            Assert.Equal(Localization.Get("praise_" + grade), Ui.scoreAnim.Transform.Find("word")!.SceneObject.GetComponent<Text>()!.text);
        }
        h.Host.Advance(1.1);
        Assert.False(Ui.scoreText.SceneObject.ActiveSelf);
        Assert.False(Ui.scoreAnim.SceneObject.ActiveSelf);
        // The text's scale is animated while it shows. It must end at one, or the next result
        // would start at the wrong size.
        Assert.Equal(Vector3.One, Ui.scoreText.Transform.LocalScale);
    }

    /// <summary>The result of a step of one crush pass that made these points.</summary>
    private static void ShowPoints(GameHarness h, int points)
    {
        // One pass is below the three that bring praise, so only the points show.
        h.Field.combo = 1;
        h.Field.onceScore = points;
        Ui.ShowScore();
    }

    [Fact]
    public void A_second_step_in_quick_succession_cuts_the_first_points_short_before_showing_its_own()
    {
        using var h = GameHarness.OpenSettled();
        ShowPoints(h, 30);
        h.Host.Advance(0.5);
        Assert.Equal("+30", Ui.scoreText.text);
        // The handle is taken before the second call, because ShowScoreRoutine gives the newer
        // routine from then on.
        var first = Ui.ShowScoreRoutine;
        ShowPoints(h, 45);
        Assert.False(first.IsRunning);
        // The old points are hidden within the call itself, and the new ones come up only after
        // their own short delay.
        Assert.False(Ui.scoreText.SceneObject.ActiveSelf);
        h.Host.Advance(0.12);
        Assert.Equal("+45", Ui.scoreText.text);
        // This is 0.82 seconds into the second result but 1.32 after the first began. Had the
        // first kept running, its end would have hidden the text by now.
        h.Host.Advance(0.7);
        Assert.True(Ui.scoreText.SceneObject.ActiveSelf); // the second one runs its whole second
    }

    /// <summary>
    /// A handle has to stand for one run of a routine and not for the storage that later runs
    /// reuse. Otherwise code holding an old handle could stop a result it did not start.
    /// </summary>
    [Fact]
    public void The_handle_of_an_ended_step_result_neither_sees_nor_stops_a_later_one()
    {
        using var h = GameHarness.OpenSettled();
        ShowPoints(h, 30);
        var ended = Ui.ShowScoreRoutine;
        // Long enough for the result to end by itself, so the handle is spent and not stopped.
        h.Host.Advance(1.5);
        Assert.False(ended.IsRunning);
        for (int i = 0; i < 3; i++)
        {
            // Each later step's result, its routine's bookkeeping and body used again; the old handle stays out of it.
            ShowPoints(h, 40 + i);
            Assert.False(ended.IsRunning);
            // Stopping by the spent handle must do nothing: the current routine still runs, and
            // its points still appear and vanish on time.
            Ui.StopRoutine(ended);
            Assert.True(Ui.ShowScoreRoutine.IsRunning);
            h.Host.Advance(0.12);
            Assert.Equal($"+{40 + i}", Ui.scoreText.text);
            Assert.True(Ui.scoreText.SceneObject.ActiveSelf);
            h.Host.Advance(1.5);
            Assert.False(Ui.scoreText.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_new_record_plays_its_animation_and_sound_then_leaves_its_marker()
    {
        using var h = GameHarness.OpenSettled();
        h.Sounds.Clear();
        Ui.ShowBestScore();
        Assert.True(Ui.newRecordAnim.SceneObject.ActiveSelf);
        // The marker waits for the animation: it is off while the record plays, on when the
        // animation has gone, and off again after a restart.
        Assert.False(Ui.newRecordTip.ActiveSelf);
        Assert.Equal("animation", Ui.newRecordAnim.AnimationState.GetCurrent(0)!.Animation.Name);
        h.Host.Step(2);
        Assert.Contains("new_record", h.Sounds);
        h.Host.Advance(2);
        Assert.False(Ui.newRecordAnim.SceneObject.ActiveSelf);
        Assert.True(Ui.newRecordTip.ActiveSelf);

        h.Field.Restart();
        Assert.False(Ui.newRecordTip.ActiveSelf);
    }

    [Fact]
    public void A_score_past_the_best_shows_the_new_record_once_in_a_game()
    {
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 100);
        h.Field.AddScore(150);
        Assert.True(Ui.newRecordAnim.SceneObject.ActiveSelf);
        Assert.Equal("150", Ui.bestScore.text);
        // The first animation has to be over before more points are added, or its object would
        // still be active and the last check could not tell a replay from it.
        h.Host.Advance(2);
        // The total of 200 also beats the best, now 150. The number follows, but the animation
        // does not play again in the same game.
        h.Field.AddScore(50);
        Assert.False(Ui.newRecordAnim.SceneObject.ActiveSelf);
        Assert.Equal("200", Ui.bestScore.text);
    }

    [Theory]
    [InlineData("Chinese", false)]
    [InlineData("English", true)]
    public void The_language_picks_the_settings_button_the_diamonds_and_the_video_icon(string language, bool english)
    {
        using var h = GameHarness.OpenSettled(record: d => { d.round = 1; d.refreshTimes = 0; d.diamond = 42; });
        // Set on a game already open, so the display has to switch its buttons and icons at the
        // change and not only when it is built.
        Localization.CurrentLanguage = language;
        Assert.Equal(english, Ui.diamondContent.ActiveSelf);
        Assert.Equal(english, Ui.settingBtn_EN.ActiveSelf);
        Assert.Equal(!english, Ui.settingBtn.ActiveSelf);
        Assert.Equal(!english, Ui.refreshVideoBtn.Transform.Find("video")!.SceneObject.ActiveSelf);
        if (english) Assert.Equal("42", Ui.diamondContent.GetComponentInChildren<GameDataReceiver>()!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_diamond_display_follows_the_record()
    {
        using var h = GameHarness.OpenSettled();
        Localization.CurrentLanguage = Localization.English;
        var text = Ui.diamondContent.GetComponentInChildren<GameDataReceiver>()!.GetComponent<Text>()!;
        h.Data.diamond = 320;
        // Writing the field alone tells nobody. DataChanged is the call that makes the receiver on
        // the text read the new amount.
        h.Data.DataChanged();
        Assert.Equal("320", text.text);
        h.Tap(Ui.diamondBtn);
        Assert.True(Showing<ShopPopup>());
    }

    [Fact]
    public void Either_settings_button_opens_the_settings()
    {
        using var h = GameHarness.OpenSettled();
        h.Tap(Ui.settingBtn);
        Assert.True(Showing<SettingPopup>());
        // The first popup must be closed, with its closing animation finished, or the second check
        // could be met by the popup still on screen.
        Popup<SettingPopup>().ClickClose();
        h.FinishCloses();
        // The second button is active in English only, so the language has to change before it can
        // be tapped.
        Localization.CurrentLanguage = Localization.English;
        h.Tap(Ui.settingBtn_EN);
        Assert.True(Showing<SettingPopup>());
    }

    [Fact]
    public void A_touch_on_a_button_over_the_tray_does_not_pick_up_the_piece_below()
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Field._cubeGroups[0];
        // The refresh button stands over nothing of the board: a press there is the button's alone.
        Assert.True(PointerEvents.IsOverScreenControl(ScreenPoint(Ui.refreshBtn)));
        // Press and release are split over two frames so that the state can be read while the
        // finger is down: the button has the press and the piece was not picked up.
        h.Host.Pointer.Press(ScreenPoint(Ui.refreshBtn));
        h.Host.Step(1);
        Assert.True(Ui.refreshBtn.IsPressed);
        Assert.False(piece.isClick);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        Assert.False(CanvasExtensions.IsPointerOverUIObject() && piece.isClick);
    }

    [Fact]
    public void The_display_spans_the_cameras_view_on_any_window_shape()
    {
        using var h = GameHarness.OpenSettled();
        var rt = Ui.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(720, 1280), rt.Size);
        // The shape changes from 9:16 to a taller one, so a size fixed at 720 by 1280 no longer
        // matches the view. The steps give the canvas frames in which to lay out again.
        App.ScreenWidth = 1080;
        App.ScreenHeight = 2340;
        h.Host.Step(3);
        // An orthographic size is half the height of the view, hence the doubling. The display's
        // height is multiplied by its world scale to compare the two in the same units.
        float viewHeight = 2 * Camera.Main!.orthographicSize;
        Assert.Equal(viewHeight, rt.Size.Y * Ui.Transform.LossyScale.Y, 0.01f);
    }
}
