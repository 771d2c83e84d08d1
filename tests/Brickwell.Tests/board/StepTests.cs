/*
 * Plays single steps of the game on a headless harness and checks what a put does to the board,
 * the tray, the score, the saved run and the ads. A test opens a settled game, usually writes its
 * own board and tray, then puts a piece or sets the field's state directly. It then either reads
 * the field at once, to see where the piece lands, or advances the harness until the step has
 * finished. Boards are written as strings with row 1 first, a letter for a coloured block and a
 * dot for an empty cell. Rows grow downward from row 1, and pieces come to rest under the blocks
 * above them.
 */
namespace Brickwell.Tests.Board;

public sealed class StepTests
{
    [Theory]
    [InlineData("1", 1, 1, 1)]      // one column at column 1
    [InlineData("11", 0, 1, 2)]     // width 2 reported at column 0 is put at column 1
    [InlineData("111", 4, 4, 6)]    // width 3 aimed with its left column at 4 occupies 4 to 6
    public void A_piece_put_into_empty_columns_lands_with_its_top_row_in_row_1(string shape, int leftColumn, int first, int last)
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // Neighbouring blocks get different colours: "BB" becomes "BG", while "BBB" becomes "BGB",
        // which has no "BB" left for the second Replace.
        var piece = h.Piece(shape, new string('B', shape.Length).Replace("BBB", "BGB").Replace("BB", "BG"));
        // Column 0 is forced by overwriting putColumn after AimAt and raising the put by hand. Set
        // before the aim, the 0 could be replaced by the aimed column.
        if (leftColumn == 0)
        {
            piece.AimAt(1);
            h.Field.putColumn = 0;
            BlockGroup.RaisePut(piece);
        }
        else piece.PutAt(leftColumn);
        Assert.Equal(first, h.Field.putColumn);
        var cells = h.Field.moveBlockList.Select(b => b.blockLocation).ToList();
        Assert.All(cells, c => Assert.Equal(1, c.row));
        // The comparison is ordered, so the moving blocks must be listed from left to right; first
        // 4 and last 6 give 4, 5, 6.
        Assert.Equal(Enumerable.Range(first, last - first + 1), cells.Select(c => c.column));
    }

    [Fact]
    public void A_piece_stops_under_the_lowest_block_of_its_columns_leaving_gaps_above()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "R . . . . . . . .",
            ". . . . . . . . .",
            "G . . . . . . . .");
        h.ClearTray();
        var piece = h.Piece("11", "BY");
        piece.PutAt(1);
        // Column 1 is filled down to row 3, so its block lands in row 4. Column 2 is empty, but
        // the piece is rigid and its second block stops in row 4 too. The hole at row 2 of column
        // 1 stays open.
        Assert.Equal(new[] { new CellKey(4, 1), new CellKey(4, 2) }, h.Field.moveBlockList.Select(b => b.blockLocation));
    }

    [Fact]
    public void A_tall_piece_is_lowered_so_its_lowest_block_meets_the_board()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "R . . . . . . . .",
            "G . . . . . . . .");
        h.ClearTray();
        // An L: column 0 two high, column 1 only the bottom row.
        var piece = h.Piece("10|11", "BYP");
        piece.PutAt(1);
        // Column 1 is taken to row 2, so the L's top row lands in row 3 and its bottom row in row
        // 4, with rows 1 to 3 of column 2 left empty.
        Assert.Equal(new[] { new CellKey(3, 1), new CellKey(4, 1), new CellKey(4, 2) },
            h.Field.moveBlockList.Select(b => b.blockLocation));
    }

    [Fact]
    public void Putting_plays_the_sound_resets_the_step_counters_and_blocks_input_until_settled()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // The second piece keeps the tray from running empty, which would bring three new pieces
        // and a line into the step.
        h.Piece("1", "B", slot: 0);
        h.Piece("1", "G", slot: 1);
        // Stale values make the reset visible; with zeros here the two counter checks below would
        // pass without one.
        h.Field.combo = 4;
        h.Field.onceScore = 99;
        h.Sounds.Clear();
        h.Field._cubeGroups[0].PutAt(5);
        // These checks come before Settle because they describe the moment of the put: input is
        // held, the counters are back at 0 and the piece has left the tray.
        Assert.True(h.Field.isMoving);
        Assert.Equal(0, h.Field.combo);
        Assert.Equal(0, h.Field.onceScore);
        Assert.Single(h.Field._cubeGroups);
        h.Settle();
        Assert.Equal("putdown_block", h.Sounds.First());
        Assert.Equal(1, h.Field.totalStep);
    }

    [Fact]
    public void A_put_sets_off_a_chain_crush_rise_crush_and_the_step_settles_with_its_score_and_combo()
    {
        using var h = GameHarness.OpenSettled();
        // The R put at column 4 completes R R R in row 1; the G pair that hung from them rises one row and meets the
        // G in row 1: a second crush. The Y and B at column 6 stand by.
        h.Board(
            "G R R . . Y . . .",
            ". G . . . B . . .",
            ". G . . . . . . .");
        h.ClearTray();
        // A piece left in the tray prevents a refill and its new line, so the final board shows
        // the crushes alone.
        h.Piece("1", "B", slot: 1);
        var piece = h.Piece("1", "R");
        h.Sounds.Clear();

        h.PutAndSettle(piece, 4);

        Assert.Equal(new[]
        {
            ". . . . . Y . . .",
            ". . . . . B . . .",
        }.Concat(Enumerable.Repeat(". . . . . . . . .", 8)), h.Rows());
        Assert.Equal(10 + 15, h.Field.score);       // a group of 3 in pass 1 (x1), another in pass 2 (x1.5)
        Assert.Equal(25, h.Field.onceScore);
        Assert.Equal(2, h.Field.combo);
        Assert.Equal(2, h.Field.maxCombo);
        Assert.Equal(6, h.Field.destoryBlocks);
        Assert.Equal(6, h.Field.maxDestoryBlocks);
        // Other sounds are filtered out, so only the order of the put and the crushes is checked;
        // each pass plays the crush sound with its own number.
        Assert.Equal(new[] { "putdown_block", "crush01", "crush02" }, h.Sounds.Where(s => s is "putdown_block" || s.StartsWith("crush")));
        Assert.False(h.Field.isMoving);
        Assert.Single(h.Field._cubeGroups);
    }

    [Theory]
    [InlineData("1|1|1", true)]   // needs three free rows; every column has one left
    [InlineData("1|1", true)]
    [InlineData("1", false)]
    public void A_step_that_leaves_pieces_fitting_nowhere_ends_the_run_with_the_board_held(string left, bool ends)
    {
        using var h = GameHarness.OpenSettled();
        // Every column filled to row 9, column 1 to row 8; the R put there leaves one free row everywhere.
        var rows = Enumerable.Range(1, 9).Select(r => string.Join(' ', Enumerable.Range(1, 9)
            .Select(c => r == 9 && c == 1 ? "." : (r + c) % 2 == 0 ? "B" : "G"))).ToArray();
        h.Board(rows);
        h.ClearTray();
        var remaining = h.Piece(left, new string('Y', left.Count(ch => ch == '1')), slot: 1);
        var piece = h.Piece("1", "R");
        bool ended = false;
        h.Field.RunEnded += () => ended = true;

        piece.PutAt(1);
        // A run that ends keeps isMoving true, so waiting for isMoving alone would never finish in
        // the ending cases.
        h.Host.RunUntil(() => ended || !h.Field.isMoving);
        h.Host.Step(2);

        Assert.Equal(ends, ended);
        Assert.Equal(ends, h.Field.isMoving);                // a run that ends at a step's end keeps the board held
        Assert.Equal(ColorType.Red, h.Map.Get(new CellKey(9, 1))!.blockColor);
        Assert.Same(remaining, Assert.Single(h.Field._cubeGroups));
        // The pattern is false both for a missing popup and for an inactive one, so either counts
        // as not shown.
        Assert.Equal(ends, OrinFramework.PopupManager.Instance.Find<RevivalPopup>() is { SceneObject.ActiveInHierarchy: true });
        if (ends) Assert.True(h.Field.endTime >= h.Field.startTime);
    }

    [Fact]
    public void The_end_of_a_step_with_pieces_that_fit_saves_the_run()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        h.Piece("1", "B", slot: 0);
        h.Piece("1", "G", slot: 1);
        h.PutAndSettle(h.Field._cubeGroups[0], 5);
        Assert.Equal((1, 5, ColorType.Blue, ColorType.None), Assert.Single(h.Data.mapBlockList));
        // The piece left over was placed in slot 1, and the first item of its saved entry is 1.
        Assert.Equal(1, Assert.Single(h.Data.blockGroupList).Item1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_piece_brings_three_new_ones_and_a_line_paused_only_after_a_crush(bool crush)
    {
        using var h = GameHarness.OpenSettled();
        // The B put at column 3 completes B B B on the first board and matches nothing on the
        // second.
        h.Board(crush ? "B B . . . . . . ." : "R G . . . . . . .");
        h.ClearTray();
        var piece = h.Piece("1", "B");
        piece.PutAt(3);
        h.Host.RunUntil(() => h.Field._cubeGroups.Count == 3);
        double offered = h.Host.VirtualSeconds;
        // At most three blocks are on the board by now, none after the crush, so a count of 9 is
        // reached only when the new line arrives.
        h.Host.RunUntil(() => h.Map.Count >= 9);
        double line = h.Host.VirtualSeconds - offered;
        float delay = GameSetting.Instance.addNewLineDelay;
        if (crush) Assert.InRange(line, delay - 0.02, delay + 0.05);
        else Assert.InRange(line, 0, 0.02);
        h.Settle();
        Assert.False(h.Field.isMoving);
    }

    [Fact]
    public void With_the_tray_empty_and_a_block_in_row_10_the_run_ends_before_new_pieces()
    {
        using var h = GameHarness.OpenSettled();
        // A full checkerboard of ten rows occupies row 10 without any two touching blocks sharing
        // a colour.
        var board = Enumerable.Range(0, 10).Select(r => r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray();
        h.Board(board);
        h.ClearTray();
        bool ended = false;
        h.Field.RunEnded += () => ended = true;
        h.Field.isMoving = true; // as during a step
        // The end of the step is started directly, since a full board has no room for a put that
        // would lead to it.
        h.Field.StartRoutine(h.Field.EndOfStep(0));
        h.Host.Step(2);
        Assert.True(ended);
        Assert.Empty(h.Field._cubeGroups);
        Assert.True(h.Field.isMoving);
        Assert.NotNull(OrinFramework.PopupManager.Instance.Find<RevivalPopup>());
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(2, null)]
    [InlineData(3, "good")]
    [InlineData(4, "great")]
    [InlineData(5, "perfect")]
    [InlineData(6, "amazing")]
    [InlineData(7, "amazing")]
    public void Praise_follows_the_number_of_crush_passes(int combo, string? praise)
    {
        using var h = GameHarness.OpenSettled();
        // The combo is set by hand, so the thresholds are tested without building chains: no
        // praise at 2, the first at 3, and 6 and 7 share the highest.
        h.Field.combo = combo;
        Assert.Equal(praise, h.Field.ScoreLv());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void No_ad_is_asked_for_in_the_first_runs_whatever_the_score_or_idle_time(int round)
    {
        using var h = GameHarness.OpenSettled(record: d => d.round = round);
        h.Board("Y Y Y . . . . . .");
        h.Field.score = 1_000_000;
        // Both occasions are tried in turn, a crush of the three yellows at a huge score and then
        // idling past noActionTime, before the absence of an ad is checked.
        h.Field.CheckMatchAndRemove(new List<Block> { h.Map.Get(new CellKey(1, 1))! });
        h.Host.Advance(ADSetting.Instance.noActionTime + 5);
        Assert.Empty(h.Plugin.CallsTo(SimulatedPlugin.AdClass, "showNative"));
    }

    [Fact]
    public void From_the_fourth_run_an_idle_player_gets_a_native_ad_then_a_ten_second_pause()
    {
        using var h = GameHarness.OpenSettled(record: d => d.round = 3);
        h.Host.Advance(ADSetting.Instance.noActionTime + 0.1);
        Assert.Single(h.Plugin.CallsTo(SimulatedPlugin.AdClass, "showNative"));
        Assert.False(h.Field.canWatchAD);
        // The wait runs slightly past ten seconds, counted from after the ad, so canWatchAD must
        // have returned by then.
        h.Host.Advance(10.1);
        Assert.True(h.Field.canWatchAD);
    }
}
