using Engine;

namespace Brickwell.Tests.Board;

public sealed class BoardModelTests
{
    [Fact]
    public void A_rainbow_block_scrolls_and_shows_its_overlay_until_it_takes_a_plain_colour()
    {
        using var h = GameHarness.OpenSettled();
        var block = h.Place(5, 5, ColorType.Colour);
        Assert.Same(block.colorList[5], block.spRenderer.sprite);
        Assert.Same(block.colorScroll, block.spRenderer.material);
        Assert.True(block.mask!.ActiveSelf);
        block.SetColor(ColorType.Red);
        Assert.Same(block.colorList[3], block.spRenderer.sprite);
        Assert.Same(block.normalMaterial, block.spRenderer.material);
        Assert.False(block.mask.ActiveSelf);
    }

    [Fact]
    public void Setting_no_second_colour_changes_only_the_field()
    {
        using var h = GameHarness.OpenSettled();
        var block = h.Place(5, 5, ColorType.Blue, ColorType.Green);
        var picture = block.secondRenderer.sprite;
        block.SetSecondColor(ColorType.None);
        Assert.Equal(ColorType.None, block.secondColor);
        Assert.Same(picture, block.secondRenderer.sprite);
        Assert.True(block.IsSecondColorShown);
    }

    [Theory]
    [InlineData(720, 1280, 1.0f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(900, 1280, 1.0f)]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(540, 1280, 0.75f)]
    public void The_board_scale_follows_the_screen_shape(int width, int height, float scale)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = TestTemp.Folder("brickwell-scale-"),
            AssetsDirectory = GameHarness.AssetsFolder,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        BrickwellGame.Boot();
        Scenes.LoadNow(GameScene.BuildIndex);
        Assert.Equal(scale, GameField.inst!.gameFiledScale, 5);
        Assert.Equal(new System.Numerics.Vector3(scale, scale, 0), GameField.inst.Transform.LocalScale);
    }

    [Fact]
    public void Cells_sit_on_the_board_grid_and_a_moved_block_lands_on_its_cell()
    {
        Assert.Equal(0f, GameField.ColumnX(5));
        Assert.Equal(-2.96f, GameField.ColumnX(1), 5);
        Assert.Equal(2.96f, GameField.ColumnX(9), 5);
        Assert.Equal(3.33f, GameField.RowY(1), 5);
        Assert.Equal(-3.33f, GameField.RowY(10), 5);
        using var h = GameHarness.OpenSettled();
        var block = h.Place(4, 2, ColorType.Blue);
        Assert.Equal(h.Field.WorldTargetY(4), block.Transform.Position.Y, 4);
    }

    [Fact]
    public void Colour_sets_1_and_6_are_the_same_and_the_drawn_index_is_kept()
    {
        using var h = GameHarness.OpenSettled();
        Assert.Equal(h.Field.colorCombinationList[1], h.Field.colorCombinationList[6]);
        Assert.Equal(7, h.Field.colorCombinationList.Count);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            h.Field.RandomColor();
            seen.Add(h.Data.colorIndex);
            Assert.Equal(h.Field.colorCombinationList[h.Data.colorIndex], h.Field.colors);
        }
        Assert.Equal(Enumerable.Range(0, 7), seen.OrderBy(i => i));
    }

    [Fact]
    public void Colour_draws_respect_what_they_exclude()
    {
        using var h = GameHarness.OpenSettled();
        h.Field.colors = new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow };
        var drawn = new HashSet<ColorType>();
        for (int i = 0; i < 300; i++)
        {
            drawn.Add(h.Field.GetNewRandomColor(ColorType.Green));
            Assert.NotEqual(ColorType.Red, h.Field.GetNewRandomColor(ColorType.Red));
            Assert.Equal(ColorType.Yellow, h.Field.GetExceptColor(new[] { ColorType.Blue, ColorType.Red }));
        }
        Assert.Equal(3, drawn.Count); // a colour the run does not use excludes nothing
    }

    [Fact]
    public void The_board_map_walks_top_row_first_left_to_right()
    {
        var map = new BoardMap();
        var keys = new[] { new CellKey(3, 2), new CellKey(1, 9), new CellKey(3, 1), new CellKey(10, 5), new CellKey(1, 1) };
        using var h = GameHarness.OpenSettled();
        foreach (var k in keys) map[k] = h.Place(k.row, k.column, ColorType.Blue);
        Assert.Equal(keys.OrderBy(k => k.row).ThenBy(k => k.column), map.Select(e => e.Key));
        Assert.Equal(10, map.Depth(5));
        Assert.Equal(0, map.Depth(4));
        Assert.Null(map.Get(new CellKey(0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => map[new CellKey(20, 1)] = map.Get(new CellKey(1, 1))!);
    }
}
