using Engine;

namespace Brickwell.Tests.Board;

public sealed class CrushTests
{
    private static List<Block> At(GameHarness h, params (int r, int c)[] cells)
        => cells.Select(x => h.Map.Get(new CellKey(x.r, x.c))!).ToList();

    [Theory]
    [InlineData(new[] { "B B . . . . . . .", "B . . . . . . . ." }, 3)] // an L of three
    [InlineData(new[] { "B . . . . . . . .", ". B . . . . . . .", ". . B . . . . . ." }, 0)] // a diagonal
    [InlineData(new[] { "B B C . . . . . ." }, 3)] // two blue and a rainbow
    [InlineData(new[] { "B B . . . . . . ." }, 0)] // a pair
    [InlineData(new[] { "C C C . . . . . ." }, 0)] // rainbow blocks alone
    public void Groups_need_three_orthogonally_connected_blocks_of_one_colour_and_rainbows_join_any(string[] board, int crushed)
    {
        using var h = GameHarness.OpenSettled();
        h.Board(board);
        h.Field.combo = 0;
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        Assert.Equal(crushed, h.Field.sameColorList.Count);
    }

    [Fact]
    public void Two_blue_and_a_rainbow_score_as_the_start_block_colour()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("B B C . . . . . .");
        h.Field.combo = 0;
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        var (colour, group) = Assert.Single(h.Field.turnScoreList);
        Assert.Equal(ColorType.Blue, colour);
        Assert.Equal(3, group.Count);
        Assert.Equal((1, 2, ColorType.Blue, 10), Assert.Single(h.Field.blockScoreList));
    }

    [Fact]
    public void A_rainbow_between_a_red_pair_and_a_green_pair_crushes_both_with_the_rainbow_sound()
    {
        using var h = GameHarness.OpenSettled();
        h.Board(
            "R R C . . . . . .",
            ". . G . . . . . .",
            ". . G . . . . . .");
        h.Field.combo = 0;
        h.Sounds.Clear();
        h.Field.CheckMatchAndRemove(At(h, (1, 3)));
        Assert.Equal(2, h.Field.turnScoreList.Count);
        Assert.Equal(2, h.Field.blockScoreList.Count);
        Assert.True(h.Field.isColourCrush);
        h.Host.Step(2);
        Assert.Contains("crush_colour", h.Sounds);
        Assert.Equal(0, h.Map.Count(e => e.Value.blockColor != ColorType.Colour));
    }

    [Fact]
    public void A_start_block_with_only_one_neighbour_of_its_colour_leaves_no_trace()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("B B R . . . . . .");
        h.Field.combo = 0;
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        Assert.Empty(h.Field.sameColorList);
        Assert.Empty(h.Field.turnScoreList);
        Assert.Empty(h.Field.blockScoreList);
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
        h.Field.combo = 0;
        h.Field.CheckMatchAndRemove(At(h, (2, 2)));
        // Five blocks: base 30; top row 2 holds columns 2 to 5, the left of the two middle ones is column 3.
        Assert.Equal((2, 3, ColorType.Yellow, 30), Assert.Single(h.Field.blockScoreList));
    }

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
        h.Field.CheckMatchAndRemove(At(h, (1, 1)));
        Assert.Same(twoColour, h.Map.Get(new CellKey(1, 3)));
        Assert.Equal(ColorType.Red, twoColour.blockColor);
        Assert.Equal(ColorType.None, twoColour.secondColor);
        Assert.Equal(3, h.Field.destoryBlocks);
        h.Host.Advance(0.15);
        Assert.True(h.Map.ContainsKey(new CellKey(1, 3)));
        h.Host.Advance(0.1);
        Assert.False(h.Map.ContainsKey(new CellKey(1, 3)));
        Assert.Equal(6, h.Field.destoryBlocks);
        Assert.Equal(2, h.Field.combo);
    }

    [Fact]
    public void Crushed_blocks_go_back_to_the_pool_and_leave_the_put_list()
    {
        using var h = GameHarness.OpenSettled();
        h.Board("Y Y Y . . . . . .");
        var blocks = At(h, (1, 1), (1, 2), (1, 3));
        h.Field.putBlockGroup.AddRange(blocks);
        h.Field.CheckMatchAndRemove(blocks);
        Assert.Empty(h.Field.putBlockGroup);
        Assert.All(blocks, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(blocks, b => Assert.True(b.GetComponent<OrinFramework.PoolObject>()!.IsInPool()));
    }
}
