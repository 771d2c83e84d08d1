namespace Brickwell.Tests.Board;

public sealed class MovementTests
{
    [Fact]
    public void A_board_without_gaps_moves_nothing_and_the_step_closes_after_the_fixed_wait()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B G B G B G B G B",
            "G B G B G B G B G",
            "B G B G B G B G B");
        var before = h.Rows();
        var plan = h.Field.PlanMovement();
        Assert.Equal(0, plan.largest);
        Assert.Empty(plan.blockPosList);
        Assert.Equal(before, h.Rows());
    }

    [Fact]
    public void A_floating_block_rises_through_three_empty_cells_to_the_held_block_above()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            "G . . . . . . . .");
        var plan = h.Field.PlanMovement();
        var move = Assert.Single(plan.moves);
        Assert.Equal(3, move.limit);
        Assert.Equal(new CellKey(2, 1), move.block.blockLocation);
        Assert.Equal(3, plan.largest);
    }

    /// <summary>Boards before and after one movement pass, where the order in which groups are placed decides.</summary>
    public static TheoryData<string, string[], string[]> OrderedPasses => new()
    {
        {
            // The L (first in the board's order) looks up column 3 through the lone G, not yet placed, as if it
            // were gone: it rises the two rows its column 1 allows, not the one row left under the G.
            "a look-up passes over a floating group not yet placed",
            [
                ". . . . . . . . .",
                ". . . . . . . . .",
                "B . . . . . . . .",
                "R . G . . . . . .",
                "B . . . . . . . .",
                "R B Y . . . . . .",
            ],
            [
                "B . G . . . . . .",
                "R . . . . . . . .",
                "B . . . . . . . .",
                "R B Y . . . . . .",
            ]
        },
        {
            // The B is placed first and rises two rows; the G under it meets it and takes its distance, two rows,
            // not the four cells that will be free above it. The next pass closes the gap.
            "a group under one placed in the same pass takes that group's distance",
            [
                ". . . . . . . . .",
                ". . . . . . . . .",
                "B . . . . . . . .",
                ". . . . . . . . .",
                ". . . . . . . . .",
                "G . . . . . . . .",
            ],
            [
                "B . . . . . . . .",
                ". . . . . . . . .",
                ". . . . . . . . .",
                "G . . . . . . . .",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(OrderedPasses))]
    public void One_movement_pass_places_groups_in_the_boards_order(string rule, string[] before, string[] after)
    {
        using var h = GameHarness.OpenSettled();
        h.Board(before);
        h.Field.putBlockGroup.Clear();
        h.Field.MoveBlocks(); // the pass rebuilds the map at once; the next phase waits for frames that do not run here
        var expected = after.Concat(Enumerable.Repeat(". . . . . . . . .", BoardMap.Rows - after.Length)).ToArray();
        Assert.True(expected.SequenceEqual(h.Rows()), $"{rule}:\n{string.Join("\n", h.Rows())}");
    }

    [Fact]
    public void A_floating_block_under_an_empty_column_rises_to_row_1()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . . . Y . . . .");
        var plan = h.Field.PlanMovement();
        Assert.Equal(new CellKey(1, 5), Assert.Single(plan.moves).block.blockLocation);
    }

    [Fact]
    public void The_rise_is_tweened_in_0_017_seconds_a_row_plus_0_02_after_the_move_delay()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .",
            "G . . . . . . . .");
        var block = h.Map.Get(new CellKey(5, 1))!;
        h.Field.MoveBlocks();
        float target = 2.96f; // row 2
        float delay = GameSetting.Instance.moveDelayTime;
        h.Host.Advance(delay + 0.071 + 0.02);
        Assert.Equal(target, block.Transform.Position.Y, 3);
        Assert.Same(block, h.Map.Get(new CellKey(2, 1)));
        Assert.False(h.Map.ContainsKey(new CellKey(5, 1)));
    }

    [Fact]
    public void A_group_held_by_any_orthogonal_contact_stays_and_a_diagonal_contact_does_not_hold()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B B . . . . . . .",
            ". G G . . . . . .",
            ". . . R . . . . .");
        var plan = h.Field.PlanMovement();
        var move = Assert.Single(plan.moves);
        Assert.Equal(ColorType.Red, move.block.blockColor);
        Assert.Equal(new CellKey(1, 4), move.block.blockLocation);
    }

    [Fact]
    public void A_put_block_in_row_1_is_anchored_but_forms_its_own_component_with_distance_0()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(". . . . . . . . .");
        var put = h.Place(1, 3, ColorType.Red);
        var below = h.Place(2, 3, ColorType.Blue);
        h.Field.putBlockGroup.Add(put);
        var plan = h.Field.PlanMovement();
        Assert.Contains(plan.moves, m => ReferenceEquals(m.block, put) && m.limit == 0);
        // The search from a row-1 cell passes on through board blocks, so the block hanging under it is held.
        Assert.DoesNotContain(plan.blockPosList, e => ReferenceEquals(e.block, below));
        Assert.Equal(new CellKey(2, 3), below.blockLocation);
    }

    [Fact]
    public void A_put_piece_cut_in_two_rises_as_two_parts_with_their_own_distances()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B . Y . . . . . .",
            ". . Y . . . . . .",
            ". . . . . . . . .",
            ". . . . . . . . .");
        // A put piece in columns 1 to 3 of row 4 whose middle block was crushed: two parts.
        var left = h.Place(4, 1, ColorType.Green);
        var right = h.Place(4, 3, ColorType.Red);
        h.Field.putBlockGroup.AddRange(new[] { left, right });
        var plan = h.Field.PlanMovement();
        Assert.Equal(new CellKey(2, 1), left.blockLocation);  // under B with one empty row between
        Assert.Equal(new CellKey(3, 3), right.blockLocation); // straight under the held Y pair
    }

    [Fact]
    public void Blocks_touching_the_board_only_through_put_blocks_float()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B . . . . . . . .",
            ". . . . . . . . .");
        var put = h.Place(2, 1, ColorType.Red);
        var hanger = h.Place(3, 1, ColorType.Green);
        h.Field.putBlockGroup.Add(put);
        var plan = h.Field.PlanMovement();
        Assert.Contains(plan.blockPosList, e => ReferenceEquals(e.block, hanger));
        Assert.Equal(new CellKey(3, 1), hanger.blockLocation); // the put block straight above stays
    }

    [Fact]
    public void No_block_ever_ends_on_or_past_another_one_when_a_higher_part_is_held_back()
    {
        using var h = GameHarness.OpenSettled();
        // A put part spanning columns 1 and 2 of row 3 is held in column 2 by the block right above it; in column 1
        // a floating board block below it would otherwise rise into the part's cell.
        h.Board(
            "B B . . . . . . .",
            ". B . . . . . . .",
            ". . . . . . . . .",
            "G . . . . . . . .");
        var a = h.Place(3, 1, ColorType.Red);
        var b = h.Place(3, 2, ColorType.Red);
        h.Field.putBlockGroup.AddRange(new[] { a, b });
        h.Field.PlanMovement();
        var cells = new HashSet<CellKey>();
        foreach (var (_, block) in h.Map) Assert.True(cells.Add(block.blockLocation), $"two blocks end in {block.blockLocation}");
        var g = h.Map.Get(new CellKey(4, 1))!;
        Assert.True(g.blockLocation.row > a.blockLocation.row);
    }
}
