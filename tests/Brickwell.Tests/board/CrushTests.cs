/*
 * Checks how groups of blocks are found, scored and removed. PlanCrush searches from given start
 * blocks and returns the groups, the score texts and whether a rainbow took part, without touching
 * the board. CheckMatchAndRemove carries a pass out: it adds points, raises the combo, plays
 * bursts and sound, and returns blocks to the pool. A test lays out a board, fetches its start
 * blocks with At, and sets combo and score fields first, because the opening of the run may have
 * changed them.
 */
using Engine;

namespace Brickwell.Tests.Board;

public sealed class CrushTests
{
    /// <summary>
    /// Fetches the blocks at the given cells in the order given. Call it after Board, which
    /// recycles the earlier blocks; a start cell must be filled, as an empty one would put a null
    /// in the list.
    /// </summary>
    private static List<Block> At(GameHarness h, params (int r, int c)[] cells)
        => cells.Select(x => h.Map.Get(new CellKey(x.r, x.c))!).ToList();

    /// <summary>
    /// Finds the crush effects now playing. The query is lazy, so each use searches the scene
    /// again, and the IsPlaying test leaves out effects that have finished.
    /// </summary>
    private static IEnumerable<ParticleSystem> Bursts()
        => SceneObject.FindComponents<ParticleSystem>().Where(p => p.IsPlaying && p.SceneObject.Name.StartsWith("PS_BlockCrush_"));

    [Theory]
    [InlineData(new[] { "B B . . . . . . .", "B . . . . . . . ." }, 3)] // an L of three
    [InlineData(new[] { "B . . . . . . . .", ". B . . . . . . .", ". . B . . . . . ." }, 0)] // a diagonal
    [InlineData(new[] { "B B C . . . . . ." }, 3)] // two blue and a rainbow
    [InlineData(new[] { "B B . . . . . . ." }, 0)] // a pair
    [InlineData(new[] { "C C C . . . . . ." }, 0)] // rainbow blocks alone
    [InlineData(new[] { "B B R . . . . . ." }, 0)] // a start block with one neighbour of its colour
    public void Groups_need_three_orthogonally_connected_blocks_of_one_colour_and_rainbows_join_any(string[] board, int crushed)
    {
        using var h = GameHarness.OpenSettled();
        h.Board(board);
        int blocks = h.Map.Count;
        // The search starts from the top left block alone, so a case depends on what connects to
        // that cell. sameColorList counts blocks, while the other two lists hold one entry for
        // each group.
        var plan = h.Field.PlanCrush(At(h, (1, 1)));
        Assert.Equal(crushed, plan.sameColorList.Count);
        Assert.Equal(crushed == 0 ? 0 : 1, plan.turnScoreList.Count);
        Assert.Equal(crushed == 0 ? 0 : 1, plan.blockScoreList.Count);
        // The plan only reads the board: nothing is removed or played yet.
        Assert.Equal(blocks, h.Map.Count);
        Assert.Empty(Bursts());
    }

    [Fact]
    public void Two_blue_and_a_rainbow_score_as_the_start_block_colour()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("B B C . . . . . .");
        var plan = h.Field.PlanCrush(At(h, (1, 1)));
        var (colour, group) = Assert.Single(plan.turnScoreList);
        Assert.Equal(ColorType.Blue, colour);
        Assert.Equal(new[] { (1, 1), (1, 2), (1, 3) }, group.Select(b => (b.blockLocation.row, b.blockLocation.column)));
        // The entry is row, column, colour and base points. The rainbow joins the blue group
        // without changing its colour, yet it still sets isColourCrush.
        Assert.Equal((1, 2, ColorType.Blue, 10), Assert.Single(plan.blockScoreList));
        Assert.True(plan.isColourCrush);
    }

    [Fact]
    public void A_rainbow_between_a_red_pair_and_a_green_pair_crushes_both_with_the_rainbow_sound()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "R R C . . . . . .",
            ". . G . . . . . .",
            ". . G . . . . . .");
        var plan = h.Field.PlanCrush(At(h, (1, 3)));
        // The green group is found inside the search that the red pair settled, so it comes first; the rainbow block
        // is in both, and both texts take its colour.
        var groups = plan.turnScoreList.Select(g => (g.Item1, g.Item2.Select(b => (b.blockLocation.row, b.blockLocation.column)).ToArray()));
        Assert.Equal(new[]
        {
            (ColorType.Colour, new[] { (1, 3), (2, 3), (3, 3) }),
            (ColorType.Colour, new[] { (1, 3), (1, 2), (1, 1) }),
        }, groups);
        Assert.Equal(new[] { (1, 3, ColorType.Colour, 10), (1, 2, ColorType.Colour, 10) }, plan.blockScoreList);
        // Five blocks lie on the board, but the rainbow is listed once for each group: 3 + 3 = 6.
        Assert.Equal(6, plan.sameColorList.Count);
        Assert.True(plan.isColourCrush);

        h.Field.combo = 0;
        h.Sounds.Clear();
        h.Field.CheckMatchAndRemove(At(h, (1, 3)));
        Assert.Equal(6, Bursts().Count()); // the rainbow block bursts once for each of its groups
        // Sounds are read after two frames have run, not straight after the call.
        h.Host.Step(2);
        Assert.Contains("crush_colour", h.Sounds);
        // Counts plain blocks only: the two red and the two green ones are gone.
        Assert.Equal(0, h.Map.Count(e => e.Value.blockColor != ColorType.Colour));
    }

    [Fact]
    public void A_pass_that_finds_no_group_leaves_the_combo_and_the_board_as_they_were()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("B B R . . . . . .");
        h.Field.combo = 0;
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        // An empty result must not count as a pass, or the next real group would score with a
        // higher multiplier.
        Assert.Empty(h.Field.sameColorList);
        Assert.Equal(0, h.Field.combo);
        Assert.Equal(3, h.Map.Count);
    }

    [Fact]
    public void The_score_text_of_a_group_stands_over_the_middle_of_its_top_row()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            ". . . . . . . . .",
            ". Y Y Y Y . . . .",
            ". Y . . . . . . .");
        var plan = h.Field.PlanCrush(At(h, (2, 2)));
        // Five blocks: base 30; top row 2 holds columns 2 to 5, the left of the two middle ones is column 3.
        Assert.Equal((2, 3, ColorType.Yellow, 30), Assert.Single(plan.blockScoreList));
    }

    /// <summary>
    /// A group's base is 10 x (size - 2), and each earlier pass adds half of it again. Five blocks
    /// after two passes give 30 x (1 + 2 x 0.5) = 60; three blocks after six give 10 x 4 = 40. The
    /// sound follows the pass number up to crush06, which the seventh pass still plays.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 10, "crush01")]
    [InlineData(1, 3, 15, "crush02")]
    [InlineData(2, 3, 20, "crush03")]
    [InlineData(1, 4, 30, "crush02")]
    [InlineData(2, 5, 60, "crush03")]
    [InlineData(6, 3, 40, "crush06")]
    public void Points_grow_with_the_pass_number_of_the_step(int combosBefore, int groupSize, int points, string sound)
    {
        using var h = GameHarness.OpenSettled();
        // Fills the row up to nine cells, with the group at the left where the search starts.
        h.Board(string.Join(' ', Enumerable.Repeat("P", groupSize).Concat(Enumerable.Repeat(".", 9 - groupSize))));
        h.Field.combo = combosBefore;
        h.Field.score = 0;
        h.Field.onceScore = 0;
        h.Sounds.Clear();
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        Assert.Equal(points, h.Field.score);
        Assert.Equal(points, h.Field.onceScore);
        h.Host.Step(2);
        Assert.Equal(sound, h.Sounds.First(s => s.StartsWith("crush")));
    }

    [Fact]
    public void The_floating_text_shows_the_base_times_the_multiplier()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("G G G . . . . . .");
        h.Field.combo = 1;
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        var text = SceneObject.FindComponents<BlockScoreCount>().Single();
        // One earlier pass makes the multiplier 1.5, so the base of 10 shows as 15.
        Assert.Equal("+15", text.score.text);
        h.Host.Advance(1.1);
        Assert.False(text.SceneObject.ActiveInHierarchy); // faded and back in the pool
    }

    [Fact]
    public void A_two_colour_block_takes_its_second_colour_and_is_crushed_again_0_2_seconds_later()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "B B B/R . . . . . .",
            ". . R . . . . . .",
            ". . R . . . . . .");
        var twoColour = h.Map.Get(new CellKey(1, 3))!;
        h.Field.combo = 0;
        h.Field.destoryBlocks = 0;
        // The first pass crushes the blue row. The block at (1, 3) stays as the same object and
        // turns red, which completes a column of three with the two red blocks below it.
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        Assert.Same(twoColour, h.Map.Get(new CellKey(1, 3)));
        Assert.Equal(ColorType.Red, twoColour.blockColor);
        Assert.Equal(ColorType.None, twoColour.secondColor);
        // The two-colour block counts as destroyed here although it stays, and counts again when
        // the red group goes. Five blocks therefore add up to 6.
        Assert.Equal(3, h.Field.destoryBlocks);
        // The checks at 0.15 and 0.25 seconds stand on either side of the 0.2 second delay.
        h.Host.Advance(0.15);
        Assert.True(h.Map.ContainsKey(new CellKey(1, 3)));
        h.Host.Advance(0.1);
        Assert.False(h.Map.ContainsKey(new CellKey(1, 3)));
        Assert.Equal(6, h.Field.destoryBlocks);
        // The delayed crush is a pass of its own and raises the combo a second time.
        Assert.Equal(2, h.Field.combo);
    }

    [Fact]
    public void Crushed_blocks_go_back_to_the_pool_and_leave_the_put_list()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("Y Y Y . . . . . .");
        var blocks = At(h, (1, 1), (1, 2), (1, 3));
        // AddRange copies the references, so blocks still holds the three after the put list is
        // emptied.
        h.Field.putBlockGroup.AddRange(blocks);
        h.Field.CheckMatchAndRemove(blocks);
        Assert.Empty(h.Field.putBlockGroup);
        Assert.All(blocks, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(blocks, b => Assert.True(b.GetComponent<OrinFramework.PoolObject>()!.IsInPool()));
    }
}
