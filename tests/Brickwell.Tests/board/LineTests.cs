/*
 * Checks the line of blocks that enters at the top of the nine-column board, and what decides
 * whether a run can go on. Some tests only ask for a plan with PlanNewLine and hold it against the
 * unchanged board in CheckPlan; others call AddNewLine, which shifts the map at once and then
 * slides the blocks over time, so positions are read only after Settle. The rest fill columns to
 * chosen depths, put one piece in the tray and read CheckNoPlacePut. The last test joins both: a
 * new line takes away the room the piece needed, and the run ends.
 */
using MainProject;

namespace Brickwell.Tests.Board;

public sealed class LineTests
{
    /// <summary>Checks the two promises of a planned line against the board it was planned on.</summary>
    private static void CheckPlan(GameHarness h, List<(CellKey cell, ColorType colour, bool pair)> plan)
    {
        // The loop starts at the third entry because it looks two back. Entries count from 0 and
        // columns from 1, so entries c - 2 to c are columns c - 1 to c + 1: for c = 2 the message
        // names columns 1 to 3.
        for (int c = 2; c < plan.Count; c++)
            Assert.False(plan[c].colour == plan[c - 1].colour && plan[c - 1].colour == plan[c - 2].colour,
                $"three {plan[c].colour} in a row at columns {c - 1} to {c + 1}");
        foreach (var (cell, colour, _) in plan)
        {
            // The plan has not been applied, so the planned cell still holds the old block, which
            // the new line will push down to lie right under the new one.
            var below = h.Map.Get(cell);
            // An empty cell or another colour cannot join the new block, so there is nothing to
            // check in that column.
            if (below is null || below.blockColor != colour) continue;
            bool paired = false;
            // A cell without a block gives null, which equals no colour, so gaps count as no
            // neighbour. One block of the same colour below is allowed, as that makes two; with a
            // neighbour of its own it would make three joined.
            foreach (var n in cell.Neighbours) paired |= h.Map.Get(n)?.blockColor == colour;
            Assert.False(paired, $"column {cell.column} took {colour} over a block that already has a {colour} neighbour");
        }
    }

    [Fact]
    public void Thousands_of_planned_lines_on_random_boards_keep_their_promises()
    {
        using var h = GameHarness.OpenSettled();
        // The fixed seed repeats the same depths and colours on each run, so a failing board can
        // be found again.
        var random = new Random(7);
        for (int board = 0; board < 3000; board++)
        {
            h.ClearBoard();
            h.Host.Step(7); // the pool hands returned blocks out again only after a tenth of a second
            h.Field.colors = h.Field.colorCombinationList[random.Next(7)];
            for (int c = 1; c <= 9; c++)
            {
                // The upper bound is exclusive, so a column gets 0 to 3 blocks; 0 leaves its top
                // cell empty and covers the case with no block below.
                int depth = random.Next(0, 4);
                for (int r = 1; r <= depth; r++) h.Place(r, c, h.Field.colors[random.Next(3)]);
            }
            CheckPlan(h, h.Field.PlanNewLine());
        }
    }

    [Fact]
    public void On_an_empty_board_only_the_line_itself_constrains_it()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        var seen = new HashSet<ColorType>();
        // Colours are gathered over 500 plans because one line need not show them all. The final
        // comparison, sorted since a set has no order, fails both on a colour that never came and
        // on one outside the field's colours.
        for (int i = 0; i < 500; i++)
        {
            var plan = h.Field.PlanNewLine();
            CheckPlan(h, plan);
            seen.UnionWith(plan.Select(p => p.colour));
        }
        Assert.Equal(h.Field.colors.OrderBy(c => c), seen.OrderBy(c => c));
    }

    [Fact]
    public void A_new_line_pushes_the_board_down_and_slides_in_from_above()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("B . R . . . . . .", ". . G . . . . . .");
        var b = h.Map.Get(new CellKey(1, 1))!;
        h.Field.isMoving = true;
        h.Field.AddNewLine();
        // The same block object must sit under the new key and carry the new location itself; map
        // and block hold the cell separately and have to agree.
        Assert.Same(b, h.Map.Get(new CellKey(2, 1)));
        Assert.Equal(new CellKey(2, 1), b.blockLocation);
        // The G was laid in row 2 of column 3, so blocks below the top row are shifted too.
        Assert.True(h.Map.ContainsKey(new CellKey(3, 3)));
        Assert.All(Enumerable.Range(1, 9), c => Assert.True(h.Map.ContainsKey(new CellKey(1, c))));
        h.Settle();
        // Row 1 at world height 3.7, the rows 0.74 apart (the harness board has scale 1).
        Assert.All(h.Map, e => Assert.Equal(3.7f - 0.74f * (e.Key.row - 1), e.Value.Transform.Position.Y, 3));
        Assert.All(h.Map, e => Assert.True(e.Value.SceneObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Second_colours_follow_the_chance_and_always_differ_from_the_block(float valueD)
    {
        using var h = GameHarness.OpenSettled();
        // The formula's values are set so that the outcome is certain: with valueD 0 no block gets
        // a second colour, with valueD 1 each one does. Anything between would make the count
        // below depend on chance.
        var formula = TwoColorBlockWeight.Instance.ratioFormula;
        formula.minScore = -1;
        formula.valueA = 0;
        formula.valueB = 1;
        formula.valueC = 100;
        formula.valueD = valueD;
        int withSecond = 0;
        for (int i = 0; i < 40; i++)
        {
            // With the board emptied first, the map holds only the nine new blocks, so no block is
            // counted in two rounds and 40 rounds give at most 360.
            h.ClearBoard();
            h.Field.AddNewLine();
            foreach (var (_, block) in h.Map)
            {
                if (block.secondColor == ColorType.None) continue;
                withSecond++;
                Assert.NotEqual(block.blockColor, block.secondColor);
                Assert.Contains(block.secondColor, h.Field.colors);
                Assert.True(block.IsSecondColorShown);
            }
            h.Settle();
        }
        if (valueD == 0) Assert.Equal(0, withSecond);
        else Assert.Equal(40 * 9, withSecond);
    }

    /// <summary>
    /// Every column filled to row 10 except the free ones, filled to row 9 (one free row each); the piece in the tray
    /// fits when some left column gives each of its columns the rows it needs.
    /// </summary>
    [Theory]
    [InlineData("111", new[] { 7, 8, 9 }, true)]    // three wide at columns 7 to 9, the last place it can go
    [InlineData("111", new[] { 1, 2, 3 }, true)]
    [InlineData("111", new[] { 4, 5, 6 }, true)]
    [InlineData("111", new[] { 8, 9 }, false)]      // no tenth column to go to
    [InlineData("111", new[] { 7, 8 }, false)]
    [InlineData("111", new[] { 1, 2, 4, 5, 7, 8 }, false)]
    [InlineData("101", new[] { 7, 9 }, true)]       // its empty middle column needs no room in column 8
    [InlineData("11", new[] { 8, 9 }, true)]
    [InlineData("11", new[] { 9 }, false)]
    [InlineData("1", new[] { 9 }, true)]
    [InlineData("1", new int[0], false)]
    public void A_piece_fits_where_each_of_its_columns_has_the_rows_it_needs(string shape, int[] free, bool fits)
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // Row 10 is the last row, so a free column has just one cell left and the others none. The
        // alternating colours keep equal colours from touching.
        for (int c = 1; c <= 9; c++)
            for (int r = 1; r <= (free.Contains(c) ? 9 : 10); r++) h.Place(r, c, (r + c) % 2 == 0 ? ColorType.Blue : ColorType.Red);
        // One Y is passed for each '1' in the shape: "101" covers three columns but has only two
        // blocks.
        h.Piece(shape, new string('Y', shape.Count(ch => ch == '1')));
        // CheckNoPlacePut returns true when a place exists, the reverse of what its name suggests.
        Assert.Equal(fits, h.Field.CheckNoPlacePut());
    }

    /// <summary>
    /// The piece needs two free rows in one column. Filled to row 8, rows 9 and 10 are left and it
    /// just fits; filled to row 9 only one row is left.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(10, false)]
    public void A_column_two_deep_piece_needs_the_lowest_block_at_row_8_or_above(int lowest, bool fits)
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        for (int c = 1; c <= 9; c++)
            for (int r = 1; r <= lowest; r++) h.Place(r, c, (r + c) % 2 == 0 ? ColorType.Blue : ColorType.Red);
        h.Piece("1|1", "BG");
        Assert.Equal(fits, h.Field.CheckNoPlacePut());
    }

    /// <summary>
    /// The answer is the same false as for a piece that is blocked, even though the whole board is
    /// free.
    /// </summary>
    [Fact]
    public void An_empty_tray_fits_nowhere()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        Assert.False(h.Field.CheckNoPlacePut());
    }

    [Fact]
    public void The_run_ends_0_2_seconds_after_a_line_when_no_new_piece_fits()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearTray();
        h.Piece("1|1|1", "BGB");
        h.ClearBoard();
        // Seven filled rows leave rows 8 to 10, just enough for the piece three rows deep. The new
        // line pushes the blocks to row 8 and leaves two rows, so it is the line that ends the
        // run.
        for (int c = 1; c <= 9; c++)
            for (int r = 1; r <= 7; r++) h.Place(r, c, (r + c) % 2 == 0 ? ColorType.Blue : ColorType.Red);
        bool ended = false;
        h.Field.RunEnded += () => ended = true;
        // Set beforehand so that finding it false at the end shows the slide cleared it.
        h.Field.isMoving = true;
        h.Field.AddNewLine();
        // The two advances bracket the wait: at 0.17 seconds the run must still be on, at 0.22 it
        // must have ended.
        h.Host.Advance(0.17);
        Assert.False(ended);
        h.Host.Advance(0.05);
        Assert.True(ended);
        Assert.False(h.Field.isMoving); // unlike the end of a step, the slide releases input
    }
}
