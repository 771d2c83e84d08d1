/*
 * Drives the map editor scene with real taps and compares three views of the painted board: the
 * cell sprites, the editor's own list and the list in the developer record. A test opens the scene
 * through Editor, optionally with a record edited beforehand, and reaches the live board and
 * palette through their static instances. Paint selects on the palette first and taps the cell
 * last, because a click applies whatever is selected at that moment. Other tests cover the cell
 * layout, the loading of a stored board with bad entries, a duplicate board component and the
 * start of a real run from the painted board.
 */
using System.Numerics;
using Engine;

namespace Brickwell.Tests.Devtools;

/// <summary>The map editor through the real pointer: its cells, the palette, painting and clearing, and playing the board.</summary>
public sealed class MapEditorTests
{
    /// <summary>
    /// The record callback runs before the scene loads, so the board it stores is the one the
    /// editor opens on.
    /// </summary>
    private static DevSceneHarness Editor(Action<TestGameData>? record = null) => DevSceneHarness.Open(DevScenes.MapEditorIndex, record);

    /// <summary>
    /// The instance is read anew at each use, so the helpers follow the scene that is open now, and
    /// a missing board fails with a clear message instead of a null reference.
    /// </summary>
    private static TestMap Map => TestMap.inst ?? throw new InvalidOperationException("no map editor board");
    private static TestMapUI Palette => TestMapUI.inst ?? throw new InvalidOperationException("no map editor palette");
    private static TestMapBlock Cell(int row, int column) => Map.Cell(row, column)!;

    /// <summary>
    /// Yellow is the fallback here, so a colour without a toggle of its own, ColorType.None
    /// included, would select yellow.
    /// </summary>
    private static Toggle ColourToggle(ColorType colour) => colour switch
    {
        ColorType.Blue => Palette.blockBlue,
        ColorType.Green => Palette.blockGreen,
        ColorType.Purple => Palette.blockPurple,
        ColorType.Red => Palette.blockRed,
        _ => Palette.blockYellow,
    };

    /// <summary>
    /// Here the fallback is the "none" toggle, so yellow needs its own case.
    /// </summary>
    private static Toggle SecondToggle(ColorType colour) => colour switch
    {
        ColorType.Blue => Palette.blockSecondBlue,
        ColorType.Green => Palette.blockSecondGreen,
        ColorType.Purple => Palette.blockSecondPurple,
        ColorType.Red => Palette.blockSecondRed,
        ColorType.Yellow => Palette.blockSecondYellow,
        _ => Palette.blockSecondNone,
    };

    /// <summary>Picks a colour and a second colour on the palette, sets the clear toggle, and taps a cell.</summary>
    private static void Paint(DevSceneHarness h, int row, int column, ColorType colour, ColorType second, bool clear = false)
    {
        // A tap flips the clear toggle, so it is tapped only when its state differs from the
        // wanted one.
        if (Palette.clearToggle.isOn != clear) h.Tap(Palette.clearToggle);
        if (!clear)
        {
            // Both choices are tapped each time without checking their state, since tapping a
            // selected toggle leaves it selected. In clear mode they are skipped and the colour
            // arguments have no effect.
            h.Tap(ColourToggle(colour));
            h.Tap(SecondToggle(second));
        }
        h.Tap(Cell(row, column));
    }

    [Fact]
    public void The_board_is_ninety_cells_named_by_row_and_column_copied_from_the_template_cell()
    {
        using var h = Editor();
        // The search starts from the template's parent, so it finds the template, which serves as
        // cell 1,1, together with its copies.
        var cells = Map.blockCollider.Transform.Parent!.SceneObject.GetComponentsInChildren<TestMapBlock>();
        Assert.Equal(90, cells.Count);
        Assert.Equal(90, cells.Select(c => c.Name).Distinct().Count());
        var origin = Map.blockCollider.Transform.LocalPosition;
        Assert.Equal("BlockCollider_1_1", Map.blockCollider.Name);
        for (int row = 1; row <= 10; row++)
            for (int column = 1; column <= 9; column++)
            {
                var cell = cells.Single(c => c.Name == $"BlockCollider_{row}_{column}");
                // Columns step right and rows step down by 0.74 from the template: row 10, column
                // 9 is expected at an offset of (5.92, -6.66).
                var expected = origin + new Vector3((column - 1) * 0.74f, -(row - 1) * 0.74f, 0);
                Assert.True(Vector3.Distance(expected, cell.Transform.LocalPosition) < 1e-4f, $"{cell.Name} stands at {cell.Transform.LocalPosition}");
                Assert.Null(cell.sprite.sprite);
            }
        Assert.Empty(Map.mapBlockList);
    }

    [Fact]
    public void Painting_a_cell_and_then_clicking_it_with_the_clear_toggle_on_leaves_no_entry()
    {
        using var h = Editor();
        Paint(h, 4, 5, ColorType.Red, ColorType.Yellow);
        var cell = Cell(4, 5);
        // The sprite arrays are indexed by the numeric value of ColorType, so reordering the enum
        // or the art would break this match.
        Assert.Same(Art.Blocks[(int)ColorType.Red], cell.sprite.sprite);
        Assert.Same(Art.Insets[(int)ColorType.Yellow], cell.secondSprite.sprite);
        Assert.Equal(new[] { (4, 5, ColorType.Red, ColorType.Yellow) }, h.Record.mapBlockList2);

        Paint(h, 4, 5, ColorType.Red, ColorType.None, clear: true);
        Assert.Null(cell.sprite.sprite);
        Assert.Null(cell.secondSprite.sprite);
        Assert.Empty(Map.mapBlockList);
        Assert.Empty(h.Record.mapBlockList2);
    }

    /// <summary>Clicks as "row,column colour[/second]" (letters as the board tests write them), or "clear row,column".</summary>
    [Theory]
    [InlineData("a repaint replaces the entry", "2,3 B | 2,3 G/R", "2,3,B,-", "2,3,G,R")]
    [InlineData("cells are kept in the order first painted", "5,1 R | 1,9 Y/B | 5,1 P", "5,1,R,-", "5,1,R,- 1,9,Y,B", "5,1,P,- 1,9,Y,B")]
    [InlineData("clearing an empty cell adds nothing", "clear 3,3 | 10,9 B | clear 3,3", "", "10,9,B,-", "10,9,B,-")]
    [InlineData("clearing one of two keeps the other", "1,1 Y | 10,9 R/G | clear 1,1", "1,1,Y,-", "1,1,Y,- 10,9,R,G", "10,9,R,G")]
    public void The_painted_board_is_stored_in_the_record_after_each_click(string why, string clicks, params string[] afterEach)
    {
        using var h = Editor();
        var steps = clicks.Split('|', StringSplitOptions.TrimEntries);
        // There must be one expected board for each click; without this check, surplus
        // expectations would go unnoticed.
        Assert.Equal(steps.Length, afterEach.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            bool clear = steps[i].StartsWith("clear ", StringComparison.Ordinal);
            var parts = steps[i].Replace("clear ", "").Split(' ');
            var at = parts[0].Split(',').Select(int.Parse).ToArray();
            // A clear step names no colour, so "B" only fills the argument that Paint ignores.
            var colours = clear ? "B" : parts[1];
            // The second colour is the character after the slash: "G/R" has length 3 and gives R,
            // while "B" has none and gives None.
            var second = colours.Length > 2 ? GameHarness.Colour(colours[2]) : ColorType.None;
            Paint(h, at[0], at[1], GameHarness.Colour(colours[0]), second, clear);

            var expected = afterEach[i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
            {
                var f = e.Split(',');
                // An entry such as "2,3,G,R" splits into row, column, colour and second colour,
                // with "-" standing for no second colour.
                return (int.Parse(f[0]), int.Parse(f[1]), GameHarness.Colour(f[2][0]), f[3] == "-" ? ColorType.None : GameHarness.Colour(f[3][0]));
            }).ToList();
            // The order counts as well: repainting 5,1 in purple must keep it ahead of 1,9, which
            // was painted later.
            Assert.True(expected.SequenceEqual(h.Record.mapBlockList2), $"{why}: after '{steps[i]}' the record holds {string.Join(" ", h.Record.mapBlockList2)}");
            Assert.Equal(Map.mapBlockList, h.Record.mapBlockList2);
            // The record must hold equal contents in a list of its own; with a shared list, edits
            // to the board would reach the record without being stored.
            Assert.NotSame(Map.mapBlockList, h.Record.mapBlockList2);
        }
    }

    [Fact]
    public void Each_palette_group_keeps_exactly_its_selected_toggle_on()
    {
        using var h = Editor();
        Assert.Equal((ColorType.Blue, ColorType.None), (Palette.color, Palette.secondColor));
        Assert.True(Palette.blockBlue.isOn);
        Assert.True(Palette.blockSecondNone.isOn);

        h.Tap(Palette.blockGreen);
        Assert.Equal(ColorType.Green, Palette.color);
        Assert.True(Palette.blockGreen.isOn);
        Assert.False(Palette.blockBlue.isOn);
        // Tapping the selected toggle again leaves it selected.
        h.Tap(Palette.blockGreen);
        Assert.True(Palette.blockGreen.isOn);
        Assert.Equal(ColorType.Green, Palette.color);

        h.Tap(Palette.blockSecondPurple);
        Assert.Equal(ColorType.Purple, Palette.secondColor);
        Assert.False(Palette.blockSecondNone.isOn);
        h.Tap(Palette.blockSecondNone);
        Assert.Equal(ColorType.None, Palette.secondColor);
        Assert.False(Palette.blockSecondPurple.isOn);

        // Painting here uses only what the taps above left selected, green with no second colour,
        // which shows that the palette state reaches the cell.
        h.Tap(Cell(7, 2));
        Assert.Same(Art.Blocks[(int)ColorType.Green], Cell(7, 2).sprite.sprite);
        Assert.Null(Cell(7, 2).secondSprite.sprite);
        Assert.Equal(new[] { (7, 2, ColorType.Green, ColorType.None) }, h.Record.mapBlockList2);
    }

    [Fact]
    public void The_editor_opens_on_the_stored_board_leaving_out_cells_that_cannot_stand_on_it()
    {
        // Two of the six entries survive. The others fail on row 11 of a ten-row board, a colour
        // that cannot be painted, an undefined second colour, and a second entry for cell 1,1,
        // where the first one wins.
        using var h = Editor(record => record.mapBlockList2 = new()
        {
            (1, 1, ColorType.Yellow, ColorType.None),
            (10, 9, ColorType.Blue, ColorType.Red),
            (11, 2, ColorType.Red, ColorType.None),
            (3, 3, ColorType.Colour, ColorType.None),
            (4, 4, ColorType.Green, (ColorType)42),
            (1, 1, ColorType.Red, ColorType.None),
        });
        Assert.Equal(new[] { (1, 1, ColorType.Yellow, ColorType.None), (10, 9, ColorType.Blue, ColorType.Red) }, Map.mapBlockList);
        Assert.Same(Art.Blocks[(int)ColorType.Yellow], Cell(1, 1).sprite.sprite);
        Assert.Same(Art.Insets[(int)ColorType.Red], Cell(10, 9).secondSprite.sprite);
        Assert.Null(Cell(3, 3).sprite.sprite);
        Assert.Null(Cell(4, 4).sprite.sprite);
        // The warning must give the number of dropped cells and name at least the one in row 11.
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("4 cell(s)") && e.Message.Contains("(11, 2, Red, None)"));

        // The next click stores the board as the editor shows it.
        Paint(h, 2, 2, ColorType.Purple, ColorType.None);
        // The two kept cells and the new one make three, so the four dropped entries have left the
        // record too.
        Assert.Equal(3, h.Record.mapBlockList2.Count);

        h.Tap(Palette.clearBoardButton!);
        Assert.Empty(h.Record.mapBlockList2);
        Assert.Null(Cell(1, 1).sprite.sprite);
        // Bad stored cells are reported as a warning, so the host's error list must stay empty.
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void A_second_board_in_the_scene_removes_itself()
    {
        using var h = Editor();
        var first = Map;
        var extra = new SceneObject("extra");
        extra.AddComponent<TestMap>();
        // No frame is stepped after adding the component, so the extra board must give way at
        // once, without replacing the instance, and its whole scene object must go.
        Assert.Same(first, TestMap.inst);
        Assert.False(extra.Exists());
    }

    [Fact]
    public void Play_this_board_starts_a_run_on_the_painted_board_with_the_tray_offered()
    {
        using var h = Editor();
        GameDataManager.Instance.data.score = 480; // an unfinished run, replaced as a restart would
        GameDataManager.Instance.data.tutorialStep = 1;
        Paint(h, 1, 1, ColorType.Green, ColorType.None);
        Paint(h, 1, 2, ColorType.Green, ColorType.Purple);
        Paint(h, 2, 1, ColorType.Purple, ColorType.None);
        Paint(h, 1, 9, ColorType.Yellow, ColorType.None);

        h.Tap(Palette.playButton!);
        // GameField.inst may still be null while the scene changes, so the pattern checks it
        // first. Waiting for three pieces as well as for isMoving to clear avoids reading the
        // board before the tray is offered.
        h.Host.RunUntil(() => GameField.inst is { isMoving: false } f && f._cubeGroups.Count == 3, 10, "the painted run to wait for a put");

        var field = GameField.inst!;
        var board = Simulation.Snapshot(field);
        // The snapshot is expected row by row, so 1,9 comes before 2,1 although it was painted
        // last.
        Assert.Equal(new[]
        {
            (1, 1, ColorType.Green, ColorType.None), (1, 2, ColorType.Green, ColorType.Purple),
            (1, 9, ColorType.Yellow, ColorType.None), (2, 1, ColorType.Purple, ColorType.None),
        }, board);
        // The run's colours are the set that holds the painted ones.
        Assert.Equal(new[] { ColorType.Green, ColorType.Purple, ColorType.Yellow }, field.colors);
        Assert.Equal(0, field.score);
        // The tutorial step was set to 1 above and must read 5 once the painted run has started.
        Assert.Equal(5, GameDataManager.Instance.data.tutorialStep);
        Assert.Empty(h.Host.Errors);
    }
}
