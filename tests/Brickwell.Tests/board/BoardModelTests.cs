/*
 * Checks the board on the real game scene: how blocks show their colours, how the board scales
 * with the screen, where cells sit, how colours are drawn and how the map is walked. Most tests
 * open a settled GameHarness and set up blocks or colours by hand. The scale tests need a screen
 * size, so they build a host through OpenAt and read the scene from GameField.inst, with
 * AssertInView measuring what fits. Both ways use the process's one engine world, so a test holds
 * its host in a using and gives it up at the end.
 */
using Engine;
using TestSupport;

namespace Brickwell.Tests.Board;

public sealed class BoardModelTests
{
    [Fact]
    public void A_rainbow_block_scrolls_and_shows_its_overlay_until_it_takes_a_plain_colour()
    {
        // The sprites are told apart by their place in colorList: 5 is the rainbow picture and 3
        // the red one. The material and the overlay have to change along with the sprite, or a
        // recoloured rainbow block would go on scrolling.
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
        // Passing None clears the field but leaves the renderer alone, so the green picture stays
        // visible. Code that relies on this call to hide the second colour would still show it.
        block.SetSecondColor(ColorType.None);
        Assert.Equal(ColorType.None, block.secondColor);
        Assert.Same(picture, block.secondRenderer.sprite);
        Assert.True(block.IsSecondColorShown);
    }

    /// <summary>
    /// Opens the scene at a given screen size, which GameHarness has no parameter for. The order
    /// matters: the game boots on an existing host, the scene loads, and one frame runs before a
    /// test reads GameField.inst. The saved record is not edited here, so the tutorial is not
    /// marked as done. The caller disposes the host.
    /// </summary>
    private static HeadlessHost OpenAt(int width, int height)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = TestTemp.Folder("brickwell-scale-"),
            AssetsDirectory = GameHarness.AssetsFolder,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        BrickwellGame.Boot();
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(1);
        return host;
    }

    /// <summary>
    /// The expected scale is width / height / 0.5625. For 540 x 1280 that is 0.421875 / 0.5625 =
    /// 0.75, and for 728 x 1280 it is 0.56875 / 0.5625 = 1.0111. Both 9:16 sizes give 1, so the
    /// pixel count itself plays no part.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1.0f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(540, 1280, 0.75f)]
    [InlineData(1080, 2340, 0.8205128f)]
    [InlineData(728, 1280, 1.0111111f)]   // a little wider than 9:16: the board fills the width
    public void The_board_scale_is_the_screen_width_over_its_height_over_9_16_while_everything_stays_in_view(int width, int height, float scale)
    {
        using var host = OpenAt(width, height);
        var field = GameField.inst!;
        Assert.Equal(scale, field.gameFiledScale, 5);
        // The scale goes to x and y alike, while z is 0.
        Assert.Equal((field.gameFiledScale, field.gameFiledScale, 0f), (field.Transform.LocalScale.X, field.Transform.LocalScale.Y, field.Transform.LocalScale.Z));
        AssertInView();
    }

    [Fact]
    public void A_trail_taken_from_the_pool_again_has_the_width_of_the_boards_scale_not_a_second_scaling()
    {
        using var host = OpenAt(540, 1280);
        var field = GameField.inst!;
        host.Step(120);
        var block = field.mapBlockList.First().Value;
        // The first round shows the right width once; the later ones show that reuse does not
        // scale it again. At 0.75 the start width is 0.5 x 0.75 = 0.375, and multiplying the
        // pooled value once more would give 0.28125.
        for (int round = 0; round < 3; round++)
        {
            field.CreateBlockTrail(new List<Block> { block });
            var trail = block.Transform.Find("PS_BlockGroupTrail")!.SceneObject.GetComponent<TrailRenderer>()!;
            Assert.Equal((0.5f * 0.75f, 0.1f * 0.75f), (trail.startWidth, trail.endWidth));
            host.Step(90); // the trail's second is over: it goes back to the pool and the next round takes it again
        }
    }

    [Theory]
    [InlineData(900, 1280)]
    [InlineData(1536, 2048)]
    [InlineData(1920, 1080)]
    public void On_a_much_wider_screen_the_board_grows_only_as_far_as_the_board_the_tray_and_the_display_stay_in_view(int width, int height)
    {
        using var host = OpenAt(width, height);
        float scale = GameField.inst!.gameFiledScale;
        // The scale that width alone would give: 1.25 for 900 x 1280, 1.33 for 1536 x 2048 and
        // about 3.16 for 1920 x 1080. The board must end up larger than 1 but clearly below this,
        // which shows that the cap, not the width, decided it.
        float rule = width / (float)height / 0.5625f;
        Assert.InRange(scale, 1.001f, rule - 0.01f);
        // The cap is where the layout just fits: one of its gaps is closed.
        float gap = AssertInView();
        Assert.InRange(gap, 0f, 0.01f);
    }

    /// <summary>
    /// Checks the built scene against the camera's view: the board's panel below the display's score, the tray's cards
    /// above its props row, all of it on screen. Returns the smallest gap, in world units.
    /// </summary>
    private static float AssertInView()
    {
        var field = GameField.inst!;
        var ui = MainUI.inst!;
        var camera = Camera.Main!;
        float top = camera.Transform.Position.Y + camera.orthographicSize, bottom = camera.Transform.Position.Y - camera.orthographicSize;
        // World units for one unit of the display's own layout; it turns the score's font size
        // into a height in the world.
        float unit = ui.Transform.LossyScale.Y;

        var panel = field.blockContent.SceneObject.GetComponent<SpriteRenderer>()!;
        float boardTop = field.blockContent.Position.Y + panel.size.Y / 2 * field.blockContent.LossyScale.Y;
        // The text's lower edge is taken as 0.4 of the font size below its centre.
        float scoreBottom = ui.score.Transform.Position.Y - 0.4f * ui.score.fontSize * unit;
        float trayBottom = field.touchFields.Min(t => t.Position.Y - Art.TrayCard.Size.Y / 2 * t.LossyScale.Y);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        // Starts from the opposite extremes so that the first corner replaces both. The two named
        // objects stand for the whole props row, and their highest and lowest corners bound it.
        float propsTop = float.MinValue, propsBottom = float.MaxValue;
        foreach (var name in new[] { "refreshBtn", "colorBlock/icon" })
        {
            ui.Transform.FindPath(name)!.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                propsTop = Math.Max(propsTop, c.Y);
                propsBottom = Math.Min(propsBottom, c.Y);
            }
        }

        // The 1e-4 tolerance absorbs float rounding where edges touch, so the returned gap can be
        // a hair below zero.
        Assert.True(boardTop <= scoreBottom + 1e-4f, $"the board's top {boardTop} runs into the score at {scoreBottom}");
        Assert.True(trayBottom >= propsTop - 1e-4f, $"the tray's bottom {trayBottom} runs into the props row at {propsTop}");
        Assert.True(propsBottom >= bottom - 1e-4f && ui.score.Transform.Position.Y <= top, "the display leaves the view");
        return Math.Min(scoreBottom - boardTop, trayBottom - propsTop);
    }

    [Fact]
    public void A_touch_anywhere_on_a_tray_card_is_below_the_line_where_a_piece_starts_to_aim_at_the_board()
    {
        // Otherwise a tap with a twitch on a card's top would put its piece at once.
        using var h = GameHarness.OpenSettled();
        var field = h.Field;
        float aimLine = field.blockContentPos.Y - 4.5f;
        // The card's half height is used unscaled, which fits because the harness's default screen
        // gives the board a scale of 1.
        Assert.All(field.touchFields, slot => Assert.True(slot.Position.Y + Art.TrayCard.Size.Y / 2 <= aimLine));
    }

    [Fact]
    public void Cells_sit_on_the_board_grid_and_a_moved_block_lands_on_its_cell()
    {
        // Cells are 0.74 apart: column c lies at (c - 5) x 0.74 and row r at 4.07 - 0.74 x r. A
        // world target adds half a cell, 0.37, before scaling, so row 1 at scale 1.5 gives (3.33 +
        // 0.37) x 1.5 = 5.55.
        Assert.Equal(0f, BoardGeometry.ColumnX(5));
        Assert.Equal(-2.96f, BoardGeometry.ColumnX(1), 5);
        Assert.Equal(2.96f, BoardGeometry.ColumnX(9), 5);
        Assert.Equal(4.07f, BoardGeometry.RowY(0), 5);
        Assert.Equal(3.33f, BoardGeometry.RowY(1), 5);
        Assert.Equal(-3.33f, BoardGeometry.RowY(10), 5);
        Assert.Equal(2.22f, BoardGeometry.WorldTargetY(3, 1f), 5);
        Assert.Equal(3.7f * 1.5f, BoardGeometry.WorldTargetY(1, 1.5f), 5);
        using var h = GameHarness.OpenSettled();
        Assert.Equal(1f, h.Field.gameFiledScale);
        var block = h.Place(4, 2, ColorType.Blue);
        // Column 2 gives (2 - 5) x 0.74 = -2.22; row 4 gives 1.11 + 0.37 = 1.48.
        Assert.Equal(-2.22f, block.Transform.Position.X, 4);
        Assert.Equal(1.48f, block.Transform.Position.Y, 4);
    }

    [Fact]
    public void Colour_sets_1_and_6_are_the_same_and_the_drawn_index_is_kept()
    {
        using var h = GameHarness.OpenSettled();
        // Two equal sets cannot be told apart by their colours, so the record keeps the index
        // drawn. The loop checks that index against the colours in use, and the set at the end
        // that each of the seven was drawn.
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
            // With two of the three colours excluded only yellow is left, so a single right answer
            // exists on each draw.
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
        // The keys go in out of order, so the order read back comes from the map and not from
        // insertion. This map is separate from the one the field holds.
        foreach (var k in keys) map[k] = h.Place(k.row, k.column, ColorType.Blue);
        Assert.Equal(keys.OrderBy(k => k.row).ThenBy(k => k.column), map.Select(e => e.Key));
        // Depth is the lowest filled row, not a count: one block in row 10 gives 10, and an empty
        // column gives 0.
        Assert.Equal(10, map.Depth(5));
        Assert.Equal(0, map.Depth(4));
        // Reading a cell off the board gives null, but writing to one throws.
        Assert.Null(map.Get(new CellKey(0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => map[new CellKey(20, 1)] = map.Get(new CellKey(1, 1))!);
    }
}
