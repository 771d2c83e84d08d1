/*
 * Checks what follows from crushing blocks, adding points and putting a piece: vibration and
 * camera shake, best score, ads, rainbow progress and trails. Each test opens its own settled
 * harness, sets the field's state directly, calls one step of the game and reads the result from
 * the field, the saved data, the UI or the calls recorded by the simulated plugin. Timed effects
 * only move on when the test advances the host, so checks made before and after an advance see
 * different moments of the same effect.
 */
using Engine;

namespace Brickwell.Tests.Board;

public sealed class ScoreEffectTests
{
    private static int NativeAds(GameHarness h) => h.Plugin.CallsTo(SimulatedPlugin.AdClass, "showNative").Count();

    /// <summary>
    /// Blocks come back in the order of the given columns. Each named cell must be occupied, since
    /// a missing block would enter the list as null.
    /// </summary>
    private static List<Block> Row(GameHarness h, int row, params int[] columns)
        => columns.Select(c => h.Map.Get(new CellKey(row, c))!).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Crushed_blocks_vibrate_unless_switched_off_and_the_fifth_one_shakes_the_camera(bool vibration)
    {
        using var h = GameHarness.OpenSettled(record: d => d.isOpenShake = vibration);
        // Drops whatever was recorded while opening, so that only this crush is counted.
        h.Plugin.Calls.Clear();
        h.Board("R R R R R R . . .");
        h.Field.destoryBlocks = 0;
        var camera = Camera.Main!.Transform;
        var before = camera.Position;
        // Only the block in column 1 is handed in; the match has to spread from it along the six
        // reds to reach a fifth crushed block.
        h.Field.CheckMatchAndRemove(Row(h, 1, 1));
        var vibrations = h.Plugin.CallsTo(SimulatedPlugin.Activity).ToList();
        // The first argument is a pair of numbers whose second entry is the length; four short
        // ones of 15 come before the 60 of the fifth block.
        var lengths = vibrations.Select(c => ((long[])c.Args[0]!)[1]).ToList();
        if (vibration)
        {
            Assert.All(vibrations, c => Assert.Equal("StartVibrator", c.Method));
            Assert.All(vibrations, c => Assert.Equal(0, ((long[])c.Args[0]!)[0]));
            Assert.All(vibrations, c => Assert.Equal(-1, c.Args[1]));
            Assert.Equal(new long[] { 15, 15, 15, 15, 60 }, lengths.Take(5));
        }
        else Assert.Empty(vibrations);
        Assert.True(h.Field.isShake);
        h.Host.Step(2);
        Assert.NotEqual(before, camera.Position); // the shake runs whatever the switch says
        h.Host.Advance(0.3);
        Assert.False(h.Field.isShake);
        Assert.Equal(before, camera.Position);
        if (vibration) Assert.Equal(15, ((long[])h.Plugin.CallsTo(SimulatedPlugin.Activity).Last().Args[0]!)[1]); // the follow-up
    }

    [Fact]
    public void The_first_best_score_beat_of_a_run_sets_the_record_and_later_ones_only_follow()
    {
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 25);
        // The field keeps its own best beside the saved one, so both start at 25; 20 + 10 = 30
        // then passes it.
        h.Field.bestScore = 25;
        h.Field.score = 20;
        h.Field.AddScore(10);
        Assert.True(h.Field.isShowBestAnim);
        Assert.Equal(30, h.Data.bestScore);
        h.Field.AddScore(5);
        Assert.Equal(35, h.Data.bestScore);
        Assert.Equal(35, h.Field.bestScore);
    }

    [Theory]
    [InlineData(700, 735, 10, 710, 735)]                          // a continued run still below the best it set
    [InlineData(725, 735, 30, 755, 755)]                          // and past it again
    [InlineData(int.MaxValue - 5, int.MaxValue - 5, 10, int.MaxValue, int.MaxValue)] // saturates instead of wrapping
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void The_best_score_never_falls_and_scores_stop_at_the_largest_number(int score, int best, int points, int newScore, int newBest)
    {
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = best);
        h.Field.bestScore = best;
        // Marks the best as already beaten in this run, so the points take the later path that
        // only follows the score.
        h.Field.isShowBestAnim = true;
        h.Field.score = score;
        h.Field.AddScore(points);
        Assert.Equal(newScore, h.Field.score);
        Assert.Equal(newBest, h.Data.bestScore);
        Assert.Equal(newBest, h.Field.bestScore);
        Assert.Equal(newBest.ToString(System.Globalization.CultureInfo.InvariantCulture), MainUI.inst!.bestScore.text);
        // A sum that wrapped past the largest int would show up here as a negative number.
        Assert.True(h.Field.onceScore >= 0);
    }

    [Fact]
    public void Each_score_threshold_crossed_asks_for_its_own_ad_once_per_run()
    {
        using var h = GameHarness.OpenSettled(record: d => d.round = 3);
        ADSetting.Instance.scoreList = new List<int> { 100, 200, 300 };
        h.Field.score = 0;
        // Going from 0 to 250 crosses 100 and 200 in one call, which must give two requests, not
        // one.
        h.Field.AddScore(250);
        Assert.Equal(2, NativeAds(h));
        Assert.Equal(2, h.Data.ScoreADindex);
        Assert.False(h.Field.canWatchAD);
        h.Field.AddScore(100); // the pause after an ad holds the third one back
        Assert.Equal(2, NativeAds(h));
        h.Host.Advance(10.1);
        // The score is already 350, past 300, so a single point is enough to release the request
        // that was held back.
        h.Field.AddScore(1);
        Assert.Equal(3, NativeAds(h));
    }

    [Fact]
    public void Rainbow_progress_fills_with_points_until_it_is_full()
    {
        using var h = GameHarness.OpenSettled();
        var ui = MainUI.inst!;
        ui.ColourProgress = 0;
        int full = MainProject.ColorBlockData.Instance.colourProgressScore;
        h.Field.AddScore(full - 5);
        Assert.Equal(full - 5, ui.ColourProgress);
        // Five points were missing, so 20 overshoots; the check accepts any value from full
        // upwards, and the next 20 points must leave it unchanged.
        h.Field.AddScore(20);
        Assert.True(ui.ColourProgress >= full);
        int reached = ui.ColourProgress;
        h.Field.AddScore(20);
        Assert.Equal(reached, ui.ColourProgress);
    }

    [Fact]
    public void A_piece_moving_in_trails_under_the_lowest_block_of_each_of_its_columns()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // The shape's cells take their colours row by row: R and B on top, Y below R. Put at
        // column 4, the lowest blocks are Y in column 4 and B in column 5, so R gets no trail.
        var piece = h.Piece("11|10", "RBY");
        piece.PutAt(4);
        // Stops shortly after the put, while the trails still exist.
        h.Host.Advance(0.12);
        var trails = SceneObject.FindComponents<TrailRenderer>();
        Assert.Equal(2, trails.Count);
        var owners = trails.Select(t => t.Transform.Parent!.GetComponent<Block>()!).OrderBy(b => b.blockLocation.column).ToList();
        Assert.Equal(new[] { ColorType.Yellow, ColorType.Blue }, owners.Select(b => b.blockColor));
        Assert.Equal(Color.FromBytes(195, 116, 0, 75), trails.Single(t => t.Transform.Parent!.GetComponent<Block>()!.blockColor == ColorType.Yellow).startColor);
    }
}
