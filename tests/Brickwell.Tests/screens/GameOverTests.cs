/*
 * Plays the end of a run on a headless game: the revival screen with its countdown, the game-over
 * screen with its figures and grade, and the rating prompt. Field.EndRun is the way in: it opens
 * the revival screen while Field.reviveTimes is above 0 and the game-over screen once it is 0, so
 * the helpers EndRun and GameOver differ mainly in that field. Time passes only when a test
 * advances the host, so the waits are chosen to fall between the steps of the show. Closing popups
 * need FinishCloses before they count as gone.
 */
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>The revival countdown and the game-over screen: its show, its grade and the rating prompt.</summary>
public sealed class GameOverTests
{
    /// <summary>
    /// Each row gives the longest combo, the most blocks crushed at once, the grade and the number
    /// of its sound. The sounds run from 0 for d up to 4 for s, and a run with nothing to show
    /// still gets a d.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "d", 0)]
    [InlineData(0, 3, "d", 0)]
    [InlineData(0, 0, "d", 0)]
    [InlineData(3, 10, "c", 1)]
    [InlineData(5, 17, "b", 2)]
    [InlineData(9, 17, "a", 3)]
    [InlineData(13, 17, "s", 4)]
    [InlineData(40, 90, "s", 4)]
    public void The_grade_comes_from_the_longest_combo_and_the_most_blocks_crushed_at_once(int combo, int crushed, string grade, int sound)
    {
        using var h = GameHarness.OpenSettled();
        // GradeLv plays the grade's sound as well as returning the letter, so anything heard
        // during opening is cleared first to leave exactly one entry.
        h.Sounds.Clear();
        Assert.Equal(grade, GameOverPopup.GradeLv(combo, crushed));
        h.Host.Step(2);
        Assert.Equal(new[] { "grade_" + sound }, h.Sounds);
    }

    /// <summary>Every text a count-up shows, in order.</summary>
    private static List<string> CountUp(GameHarness h, int target, float seconds)
    {
        var text = Ui.Label("count", MainUI.inst!.Transform, System.Numerics.Vector2.Zero, 10, Color.White);
        var shown = new List<string>();
        var routine = MainUI.inst!.StartRoutine(GameOverPopup.NumAdd(text, 0, target, seconds, 0.05f));
        // Read before any frame has run: the routine works up to its first wait as soon as it
        // starts, so the first figure is already there. For a target of 3 that is "1", not "0".
        shown.Add(text.text);
        while (routine.IsRunning)
        {
            h.Host.Step(1);
            // Only changes are kept, so a figure that stays up for several frames is listed once.
            if (shown[^1] != text.text) shown.Add(text.text);
        }
        return shown;
    }

    [Fact]
    public void Counting_up_to_0_shows_0_at_once()
    {
        using var h = GameHarness.OpenSettled();
        Assert.Equal(new[] { "0" }, CountUp(h, 0, 0.3f));
    }

    [Fact]
    public void Counting_up_to_3_goes_1_2_3_a_tick_each()
    {
        using var h = GameHarness.OpenSettled();
        // 0.3 seconds at 0.05 a tick would allow 6 ticks for only 3 units; the count still moves
        // in whole units and skips none.
        Assert.Equal(new[] { "1", "2", "3" }, CountUp(h, 3, 0.3f));
    }

    [Fact]
    public void Counting_up_a_large_score_ends_on_time_at_the_score_in_plain_digits()
    {
        using var h = GameHarness.OpenSettled();
        double start = h.Host.VirtualSeconds;
        // 0.7 seconds at 0.05 a tick is 14 ticks, so each has to add about 891 to reach 12480 on
        // time.
        var shown = CountUp(h, 12480, 0.7f);
        Assert.Equal("12480", shown[^1]);
        Assert.All(shown, text => Assert.Matches("^[0-9]+$", text));
        Assert.InRange(h.Host.VirtualSeconds - start, 0.65, 0.8);
        // Guards against a count that merely jumps to its target at the end.
        Assert.True(shown.Count > 5);
    }

    /// <summary>Ends the run on a full board, which opens the revival screen while revivals remain.</summary>
    private static RevivalPopup EndRun(GameHarness h)
    {
        // Ten rows of nine in a chequered pattern: 90 blocks, with no two neighbours of the same
        // colour.
        h.Board(Enumerable.Range(0, 10).Select(r => r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray());
        h.Field.EndRun();
        return Popup<RevivalPopup>();
    }

    [Fact]
    public void The_countdown_reads_10_twice_then_9_and_1_in_its_last_second_and_then_the_game_is_over()
    {
        using var h = GameHarness.OpenSettled();
        var revival = EndRun(h);
        Assert.Equal("10", revival.timeCountTxt.text);
        Assert.Equal(10f, revival.timeCount.value);
        h.Host.Step(1);
        Assert.Equal("10", revival.timeCountTxt.text);
        // The time has already dropped below 10 while the text still says 10, so the text rounds
        // up. By the same rule about 8.9 reads "9" and about 0.9 reads "1", and a 0 is not reached
        // before the game is over.
        Assert.InRange(revival.time, 9.9f, 9.999f);
        h.Host.Advance(1.05);
        Assert.Equal("9", revival.timeCountTxt.text);
        Assert.Equal(revival.time, revival.timeCount.value, 0.0001f);
        h.Host.Advance(8.0);
        Assert.Equal("1", revival.timeCountTxt.text);
        int round = h.Data.round;
        Assert.False(Showing<GameOverPopup>());
        // The waits now add up to a little over 10 seconds, just past the end of the countdown.
        h.Host.Advance(1.0);
        Assert.True(Showing<GameOverPopup>());
        Assert.Equal(round + 1, h.Data.round);
        h.FinishCloses();
        Assert.False(Showing<RevivalPopup>());
    }

    [Fact]
    public void Each_whole_second_the_countdown_pulses_once()
    {
        using var h = GameHarness.OpenSettled();
        var revival = EndRun(h);
        // Just after the first whole second the text is caught enlarged; 0.15 seconds later it has
        // to be back at its normal size.
        h.Host.Advance(1.03);
        var t = revival.timeCountTxt.Transform;
        Assert.True(t.LocalScale.X > 1.05f, $"scale {t.LocalScale.X}");
        h.Host.Advance(0.15);
        Assert.Equal(1f, t.LocalScale.X, 0.001f);
    }

    [Fact]
    public void Declining_opens_the_game_over_screen_once_and_stops_the_countdown()
    {
        using var h = GameHarness.OpenSettled();
        var revival = EndRun(h);
        h.Host.Advance(2);
        int round = h.Data.round;
        h.Tap(revival.btnCancel);
        Assert.True(Showing<GameOverPopup>());
        Assert.Equal(round + 1, h.Data.round);
        Assert.False(revival.CountDown!.IsRunning);
        // Longer than the whole countdown of 10, so one still running would open the game-over
        // screen again and count a second game.
        h.Host.Advance(12);
        Assert.Equal(round + 1, h.Data.round);
        Assert.False(Showing<RevivalPopup>());
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void The_revive_button_plays_a_video_that_clears_three_rows_and_the_run_goes_on()
    {
        using var h = GameHarness.OpenSettled();
        var revival = EndRun(h);
        int revivals = h.Field.reviveTimes;
        h.Tap(revival.btnRestart);
        Assert.Equal(revivals - 1, h.Field.reviveTimes);
        // 90 blocks less three rows of nine leaves 63.
        Assert.Equal(63, h.Map.Count);
        Assert.True(h.Field.isRevival);
        Assert.False(revival.CountDown!.IsRunning);
        Assert.Contains("UserAdd:{\"total_video\":1}", Tracked);
        h.FinishCloses();
        Assert.False(PopupManager.Instance.IsShowing);
        // Again longer than the full countdown, to show that reviving stopped it for good.
        h.Host.Advance(11);
        Assert.False(Showing<GameOverPopup>());
    }

    [Fact]
    public void In_english_the_revival_offers_diamonds_and_counts_the_days_videos_down_to_none()
    {
        using var h = GameHarness.OpenSettled();
        Localization.CurrentLanguage = Localization.English;
        int limit = GameSetting.Instance.dayVideoTimes;
        // One video short of the day's limit, so the screen has to offer exactly 1 more.
        h.Data.todayVideoTimes = limit - 1;
        // Marks the count as today's. With an earlier date, opening the screen would set it back
        // to 0, as the last part of this test shows.
        h.Data.lastPlayTime = TimeManager.Now;
        var revival = EndRun(h);
        Assert.True(revival.btnDiamondRestart.ActiveSelf);
        Assert.True(revival.videoRemain.ActiveSelf);
        Assert.Equal("1", revival.videoRemainTxt.text);
        h.Tap(revival.btnRestart);
        Assert.Equal(limit, h.Data.todayVideoTimes);
        h.FinishCloses();

        // The same popup object is shown again, so the reference from the first showing stays
        // valid. No videos remain now, and the button has to be hidden.
        EndRun(h);
        Assert.False(revival.btnRestart.ActiveSelf);

        // The next day the count starts again.
        revival.OnCancelClick();
        h.FinishCloses();
        // Moving the last play back a day makes the next showing start from 0 watched, with the
        // full limit on offer.
        h.Data.lastPlayTime = TimeManager.Now.AddDays(-1);
        PopupManager.Instance.Show<RevivalPopup>();
        Assert.True(revival.btnRestart.ActiveSelf);
        Assert.Equal(0, h.Data.todayVideoTimes);
        Assert.Equal(limit.ToString(), revival.videoRemainTxt.text);
    }

    [Fact]
    public void In_chinese_the_revival_has_no_diamonds_and_no_daily_limit()
    {
        using var h = GameHarness.OpenSettled();
        // In Chinese this count neither hides the button nor goes up when a video is watched.
        h.Data.todayVideoTimes = 99;
        var revival = EndRun(h);
        Assert.False(revival.btnDiamondRestart.ActiveSelf);
        Assert.False(revival.videoRemain.ActiveSelf);
        Assert.True(revival.btnRestart.ActiveSelf);
        h.Tap(revival.btnRestart);
        Assert.Equal(99, h.Data.todayVideoTimes);
    }

    /// <summary>Opens the game-over screen as the board does and runs its whole show.</summary>
    private static GameOverPopup GameOver(GameHarness h)
    {
        // With no revivals left, EndRun skips the revival screen.
        h.Field.reviveTimes = 0;
        h.Field.EndRun();
        var popup = Popup<GameOverPopup>();
        // The timed test below finds the new-game button up after 3.85 seconds, so 4.6 is past the
        // end of the show.
        h.Host.Advance(4.6);
        return popup;
    }

    [Fact]
    public void The_show_counts_the_figures_up_one_after_another_and_offers_a_new_game_last()
    {
        // The record is above the 9640 scored below, so the new-record marker has to stay hidden.
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 12480);
        h.Field.score = 9640;
        h.Field.maxCombo = 5;
        h.Field.maxDestoryBlocks = 17;
        h.Field.reviveTimes = 0;
        h.Field.EndRun();
        var popup = Popup<GameOverPopup>();
        // The template's groups hold their figures: the score and the best two levels down, each row its figure.
        Assert.Same(popup.scoreGroup.Transform, popup.score.Transform.Parent!.Parent);
        Assert.Same(popup.bestGroup.Transform, popup.bestScore.Transform.Parent!.Parent);
        Assert.Same(popup.comboRow.Transform, popup.maxCombo.Transform.Parent);
        Assert.Same(popup.crushRow.Transform, popup.maxDestory.Transform.Parent);
        var comboRow = popup.comboRow;
        Assert.False(popup.btnStart.ActiveSelf);
        Assert.False(comboRow.ActiveSelf);
        Assert.False(popup.crushRow.ActiveSelf);
        Assert.Equal(0.001f, popup.line.LocalScale.X);
        // The checks fall at 0.45, 1.55, 2.65 and 3.85 seconds after opening: first the score and
        // best groups, then the finished score with the line and combo row, then both figures and
        // the grade, and last the button.
        h.Host.Advance(0.45);
        Assert.True(popup.scoreGroup.ActiveSelf);
        Assert.True(popup.bestGroup.ActiveSelf);
        Assert.Equal("12480", popup.bestScore.text);
        Assert.False(comboRow.ActiveSelf);
        h.Host.Advance(1.1);
        Assert.Equal("9640", popup.score.text);
        Assert.True(comboRow.ActiveSelf);
        Assert.Equal(1f, popup.line.LocalScale.X, 0.001f);
        h.Host.Advance(1.1);
        Assert.Equal("5", popup.maxCombo.text);
        Assert.Equal("17", popup.maxDestory.text);
        Assert.True(popup.grade.SceneObject.ActiveSelf);
        Assert.Equal("b", popup.gradeStr);
        // The animation names are the grade letter and a number: b1 plays first, then b2 loops.
        Assert.Equal("b1", popup.grade.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.False(popup.btnStart.ActiveSelf);
        h.Host.Advance(1.2);
        Assert.Equal("b2", popup.grade.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(popup.grade.AnimationState.GetCurrent(0)!.Loop);
        Assert.True(popup.btnStart.ActiveSelf);
        Assert.False(popup.newRecordTip.ActiveSelf);
        // The duration depends on how long the run took, so the text is checked around it and not
        // as a whole.
        Assert.Contains(Tracked, t => t.StartsWith("Track:[\"game_over\",{\"duration\":") && t.Contains("\"score\":9640,\"combo\":5,\"max_crush\":17,\"grade\":\"b\"") && t.EndsWith("\"is_revival\":false}]"));
    }

    [Fact]
    public void Opening_the_game_over_screen_ends_the_saved_run_and_counts_the_game()
    {
        using var h = GameHarness.OpenSettled();
        // Fills the saved board, so finding it empty afterwards is the work of the game-over
        // screen.
        h.Field.SaveData();
        Assert.NotEmpty(h.Data.mapBlockList);
        int round = h.Data.round;
        h.Field.reviveTimes = 0;
        h.Field.EndRun();
        Assert.Empty(h.Data.mapBlockList);
        Assert.Equal(round + 1, h.Data.round);
        Assert.Contains($"UserSet:{{\"total_games\":{round + 1}}}", Tracked);
    }

    [Fact]
    public void A_run_with_a_new_record_shows_the_marker_on_the_game_over_screen()
    {
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 10);
        h.Field.AddScore(50);
        var popup = GameOver(h);
        Assert.True(popup.newRecordTip.ActiveSelf);
    }

    [Fact]
    public void The_new_game_button_starts_a_fresh_run_and_the_screen_goes()
    {
        using var h = GameHarness.OpenSettled();
        h.Field.score = 300;
        var popup = GameOver(h);
        h.Tap(popup.btnStart);
        Assert.Equal(0, h.Field.score);
        // GameOver set the revivals to 0, so the full number here comes from the new run.
        Assert.Equal(GameSetting.Instance.ReviveTimes, h.Field.reviveTimes);
        h.FinishCloses();
        Assert.False(Showing<GameOverPopup>());
        Assert.False(PopupManager.Instance.IsShowing);
    }

    [Fact]
    public void The_rating_prompt_comes_at_the_end_of_the_second_game_and_then_at_most_once_a_day_until_rated()
    {
        // Read once and then fixed, so the test cannot cross midnight between two games.
        var today = DateTime.UtcNow;
        // Starting from 0, the first game ends as round 1 and the second as round 2, where the
        // prompt first comes.
        using var h = GameHarness.OpenSettled(record: d => d.round = 0);
        TimeManager.DeviceUtcNow = () => today;
        h.Host.Advance(1.1);

        GameOver(h); // the first game
        Assert.False(Showing<CommentPopup>());
        Popup<GameOverPopup>().OnRestartClick();
        h.FinishCloses();

        GameOver(h); // the second
        Assert.True(Showing<CommentPopup>());
        // The date stored here is what holds the prompt back for the rest of the day.
        Assert.Equal(TimeManager.Now.Date, h.Data.lastShowEvaluate.Date);
        Popup<CommentPopup>().btnLater.Click();
        Popup<GameOverPopup>().OnRestartClick();
        h.FinishCloses();

        GameOver(h); // the third, the same day
        Assert.False(Showing<CommentPopup>());
        Popup<GameOverPopup>().OnRestartClick();
        h.FinishCloses();

        TimeManager.DeviceUtcNow = () => today.AddDays(1);
        h.Host.Advance(1.1);
        GameOver(h); // a day later
        Assert.True(Showing<CommentPopup>());
        Popup<CommentPopup>().btnRate.Click();
        Assert.True(h.Data.isEvaluate);
        Popup<GameOverPopup>().OnRestartClick();
        h.FinishCloses();
        // Rating brings up this thank-you popup once the game-over screen has gone; it is closed
        // before the next run ends.
        Popup<CommentRewardPopup>().ClickClose();
        h.FinishCloses();

        // Two days after the last prompt the daily rule alone would let it come again, so only
        // isEvaluate can keep it away.
        TimeManager.DeviceUtcNow = () => today.AddDays(3);
        h.Host.Advance(1.1);
        GameOver(h); // rated: never again
        Assert.False(Showing<CommentPopup>());
    }
}
