using System.Numerics;
using Engine;
using MainProject;
using Xunit.Abstractions;

namespace Brickwell.Tests.Pieces;

public sealed class PieceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("1", new[] { 1 })]
    [InlineData("11|11", new[] { 2, 2 })]
    [InlineData("10|10|11", new[] { 3, 1 })]
    [InlineData("111|010", new[] { 2, 2, 2 })]
    [InlineData("01|11", new[] { 1, 2 })]
    public void Column_heights_count_from_the_bottom_of_the_shape_to_its_top_block(string shape, int[] heights)
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Piece(shape, new string('B', shape.Count(c => c == '1')));
        Assert.Equal(heights, piece.groupMaxRow);
    }

    [Fact]
    public void A_single_block_sits_at_the_piece_origin_in_both_sizes_and_a_square_around_it()
    {
        using var h = GameHarness.OpenSettled();
        var one = h.Piece("1", "B");
        Assert.Equal(Vector3.Zero, one.cubes[0].SmallPos);
        Assert.Equal(Vector3.Zero, one.cubes[0].LargePos);
        var square = h.Piece("11|11", "BGBG", slot: 1);
        float s = 0.74f * 0.5f / 2;
        Assert.Equal(new[] { new Vector3(-s, s, 0), new Vector3(s, s, 0), new Vector3(-s, -s, 0), new Vector3(s, -s, 0) },
            square.cubes.Select(b => b.SmallPos));
        Assert.All(square.cubes, b => Assert.Equal(new Vector3(0.47f, 0.47f, 0), b.Transform.LocalScale));
        square.Larger();
        Assert.Equal(new Vector3(-0.37f, 0.37f + 1f, 0), square.cubes[0].Transform.LocalPosition);
        Assert.Equal(10, square.cubes[0].spRenderer.sortingOrder);
        square.Smaller();
        Assert.Equal(square.cubes[0].SmallPos, square.cubes[0].Transform.LocalPosition);
    }

    private static BlockGroup Straight(GameHarness h, string colours, int id = 99)
    {
        var piece = h.Piece(new string('1', colours.Length), colours);
        piece.BreakRuns(id);
        return piece;
    }

    private static string Colours(BlockGroup p) => string.Concat(p.cubes.Select(b => b.blockColor.ToString()[0]));

    [Fact]
    public void A_straight_piece_breaks_only_its_last_run_of_three()
    {
        using var h = GameHarness.OpenSettled();
        h.Field.colors = new[] { ColorType.Red, ColorType.Green, ColorType.Blue };
        Assert.Equal("RRRG", Colours(Straight(h, "RRRG"))); // the last run is G alone
        for (int i = 0; i < 50; i++)
        {
            var c = Colours(Straight(h, "GRRR"));
            Assert.Equal('G', c[0]);
            Assert.Equal(1, c.Count(ch => ch == 'G') - 1); // exactly one of blocks 1 to 3 turned green
        }
    }

    /// <summary>
    /// The run-breaking passes of the shapes with passes of their own, on the colour set Blue, Red, Yellow: a block
    /// recoloured against Blue turns Red, against Red or Yellow turns Blue. Each row gives the colours before, the
    /// draws the pass makes (each one from 0 up to the bound listed), and the colours after.
    /// </summary>
    public static TheoryData<int, string, string, (int value, int bound)[], string> ShapePasses => new()
    {
        // 10, the square: blocks of the first block's colour are counted.
        { 10, "11|11", "BBBB", [], "RBBR" },            // block 3 at the fourth, then block 0 after the walk
        { 10, "11|11", "BBRB", [], "BBRR" },            // three: the last of them
        { 10, "11|11", "RYYY", [], "RYYB" },            // blocks 1 to 3 alike: block 3
        { 10, "11|11", "BRYB", [], "BRYB" },
        // 11, the L lying down: walked from the last block back to block 1.
        { 11, "001|111", "BBBB", [], "BBBR" },
        { 11, "001|111", "RBBB", [(1, 2)], "RBBR" },    // three: block 2 + 1
        { 11, "001|111", "YRYY", [(0, 2)], "YRBY" },    // a held run of three: block 2 + 0
        { 11, "001|111", "BRRB", [], "BRRB" },
        // 12, the J standing: block 1 gives the colour, then blocks 0, 2, 3.
        { 12, "11|10|10", "BBBB", [], "RBBB" },
        { 12, "11|10|10", "BBBR", [], "BBRR" },
        { 12, "11|10|10", "YBBB", [], "YBBB" },
        // 13 and 14, the line and the Z: the held run in reading order.
        { 13, "1|1|1|1", "BBBB", [(0, 2)], "BRBB" },   // four: block 1 + 0
        { 13, "1|1|1|1", "RBBB", [(2, 3)], "RBBR" },   // three from block 1: block 1 + 2
        { 14, "110|011", "YYYR", [(1, 3)], "YBYR" },
        { 14, "110|011", "BBRB", [], "BBRB" },
        // 15, the plus: block 2 is the hub.
        { 15, "010|111|010", "BBBBB", [], "BBRBB" },
        { 15, "010|111|010", "BBBRB", [], "BBRRB" },            // a held run counts the B after the R
        { 15, "010|111|010", "BBBRR", [(2, 3)], "BRBRR" },      // b = 0 + 2, the hub, becomes block 1
        { 15, "010|111|010", "RBBBY", [(1, 3)], "RBBRY" },      // b = 1 + 1, the hub, becomes block 3
        { 15, "010|111|010", "BRBYB", [(0, 3)], "RRBYB" },      // blocks 0, 2 and 4 alike: block 0
        { 15, "010|111|010", "RBBYB", [(0, 3)], "RBBYR" },      // blocks 1, 2 and 4 alike: block 4
        { 15, "010|111|010", "YBYYR", [(1, 3)], "YBYBR" },      // blocks 0, 2 and 3 alike: block 3, whatever was drawn
        // 16, the 3 x 2 brick.
        { 16, "11|11|11", "BRBRYY", [], "BRBRYY" },
        { 16, "11|11|11", "BBBRRR", [], "RBBRRB" },      // a run of three from block 0: block 5 against R, block 0 against B
        { 16, "11|11|11", "BRBBRY", [], "RRBBRY" },      // blocks 0, 2, 3 alike: block 0 first
        { 16, "11|11|11", "RBYBRB", [], "RBYBRR" },      // blocks 1, 3, 5 alike: block 5
        { 16, "11|11|11", "BBYBRY", [], "BRYBRY" },      // blocks 0, 1, 3 alike: block 1
        { 16, "11|11|11", "YBYYYY", [], "BBYYBB" },      // block 0, block 5, then the run from block 2: block 4
        { 16, "11|11|11", "BRBRBB", [], "RBBRRB" },      // blocks 2, 4 and 5 alike at the end: block 4
    };

    [Theory]
    [MemberData(nameof(ShapePasses))]
    public void The_run_breaking_pass_of_each_shape_with_its_own_recolours_exactly_these_blocks(
        int id, string shape, string before, (int value, int bound)[] draws, string after)
    {
        using var h = GameHarness.OpenSettled();
        h.Field.colors = new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow };
        var piece = h.Piece(shape, before);
        var script = new Brickwell.Tests.Pieces.ScriptedRandom(integers: draws.Select(d => d.value));
        Rand.UseSource(script);

        piece.BreakRuns(id);

        Assert.Equal(after, Colours(piece));
        Assert.Equal(draws.Select(d => (0, d.bound)), script.IntegerRanges);
    }

    [Fact]
    public void Recolouring_takes_the_first_board_colour_other_than_the_one_it_breaks()
    {
        using var h = GameHarness.OpenSettled();
        h.Field.colors = new[] { ColorType.Red, ColorType.Green, ColorType.Blue };
        Assert.Contains('G', Colours(Straight(h, "RRR")));
        Assert.Contains('R', Colours(Straight(h, "GGG")));
        Assert.DoesNotContain('B', Colours(Straight(h, "GGG")));
    }

    [Fact]
    public void A_saved_piece_with_fewer_colours_than_blocks_is_not_built()
    {
        using var h = GameHarness.OpenSettled();
        var group = h.Field.NewPiece(0);
        var type = new BlockGroupType { id = 5, row = 1, column = 3, data = new byte[] { 1, 1, 1 } };
        Assert.False(group.CreateReloadGroup(type, new List<ColorType> { ColorType.Blue }));
        Assert.Empty(group.cubes);
    }

    [Fact]
    public void A_rainbow_piece_shows_its_effect_and_every_block_and_preview_block_is_rainbow()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearTray();
        var group = h.Field.NewPiece(1);
        group.CreateColourGroup(new ColorBlockGroupType { row = 1, column = 2, data = new byte[] { 1, 1 }, ratio = 1 });
        Assert.True(group.psColour!.ActiveSelf);
        Assert.All(group.cubes, b => Assert.Equal(ColorType.Colour, b.blockColor));
        group.CreatePreviewBlockGroup();
        Assert.Equal(2, h.Field.previewBlocks.Count);
        Assert.All(h.Field.previewBlocks, b => Assert.Equal(ColorType.Colour, b.blockColor));
        Assert.Equal(0, group.CatalogueId);
    }

    [Fact]
    public void Shipped_shapes_rarely_come_with_a_same_colour_group_of_three()
    {
        using var h = GameHarness.OpenSettled();
        var rows = new List<string>();
        int built = 0, withGroup = 0;
        foreach (var shape in BlockGroupsData.Instance.groups)
        {
            int own = 0;
            for (int i = 0; i < 300; i++)
            {
                var piece = h.Field.NewPiece(0);
                piece.InitWithData(shape);
                Assert.Equal(shape.BlockCount, piece.cubes.Count);
                Assert.All(piece.cubes, b => Assert.Contains(b.blockColor, h.Field.colors));
                if (HoldsGroupOfThree(piece)) own++;
                Engine.SceneObject.Destroy(piece.SceneObject);
            }
            built += 300;
            withGroup += own;
            rows.Add($"id {shape.id,2}: {100.0 * own / 300,5:F1}% of pieces hold a group of three");
        }
        output.WriteLine(string.Join("\n", rows));
        output.WriteLine($"all shapes: {100.0 * withGroup / built:F1}%");
        Assert.True(withGroup < built, "every built piece holds a group of three: the run breaking does nothing");
    }

    private static bool HoldsGroupOfThree(BlockGroup piece)
    {
        var byCell = piece.cubes.ToDictionary(b => b.blockLocation, b => b.blockColor);
        foreach (var start in byCell.Keys)
        {
            var seen = new HashSet<CellKey> { start };
            var todo = new Stack<CellKey>(new[] { start });
            while (todo.Count > 0)
                foreach (var n in todo.Pop().Neighbours)
                    if (byCell.TryGetValue(n, out var c) && c == byCell[start] && seen.Add(n)) todo.Push(n);
            if (seen.Count >= 3) return true;
        }
        return false;
    }
}
