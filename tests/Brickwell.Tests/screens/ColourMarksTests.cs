/*
 * Switches the colour marks on and off and reads which mark image each block shows on the board,
 * in the tray and in the preview of a held piece. Mark reduces a renderer to its image name or
 * null, and the tests compare those names. ColourMarks.On is the one switch behind it all, whether
 * the settings toggle or a test sets it.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Screens;

/// <summary>The colour-blind marks: a shape per colour on every block, switched in the settings and remembered.</summary>
public sealed class ColourMarksTests
{
    /// <summary>
    /// Gives null for a missing renderer, a disabled one and one without a sprite alike, so null
    /// always reads as no mark to be seen.
    /// </summary>
    private static string? Mark(SpriteRenderer? renderer) => renderer is { Enabled: true, sprite: { } s } ? s.Image : null;

    [Fact]
    public void Switched_on_every_plain_block_shows_its_colours_mark_and_a_two_colour_block_shows_both()
    {
        using var h = GameHarness.OpenSettled();
        // One row, read below as row 1, columns 1 to 7: five plain colours, the C block that
        // carries no mark in column 6, and a block of two colours in column 7.
        h.Board("B G P R Y C B/R");
        var settings = PopupManager.Instance.Show<SettingPopup>()!;
        h.Host.Advance(0.5);
        Assert.False(settings.colourMarksActivate.isOn);
        Assert.All(h.Map.Select(e => e.Value), b => Assert.Null(Mark(b.markRenderer)));

        h.Tap(settings.colourMarksActivate);
        Assert.True(ColourMarks.On);
        // Columns 1 to 5 are B, G, P, R and Y, so the list pins each colour to its shape.
        var marks = Enumerable.Range(1, 5).Select(c => Mark(h.Map.Get(new CellKey(1, c))!.markRenderer)).ToList();
        Assert.Equal(new[] { "mark/dot", "mark/triangle", "mark/ring", "mark/cross", "mark/bar" }, marks);
        Assert.Null(Mark(h.Map.Get(new CellKey(1, 6))!.markRenderer));
        var two = h.Map.Get(new CellKey(1, 7))!;
        Assert.Equal("mark/dot", Mark(two.markRenderer));
        Assert.Equal("mark/cross", Mark(two.secondMarkRenderer));
        // With two marks on the block, the first moves off the centre to make room.
        Assert.NotEqual(System.Numerics.Vector3.Zero, two.markRenderer!.Transform.LocalPosition);
        // The pieces in the tray carry them too.
        Assert.All(h.Field._cubeGroups.SelectMany(g => g.cubes), b => Assert.NotNull(Mark(b.markRenderer)));

        // When the second colour goes, its mark goes with it and the block's own takes the middle.
        two.DestroySecondColor();
        // The cross that is left was the second mark before: the main renderer changes from B's
        // dot to R's cross.
        Assert.Equal("mark/cross", Mark(two.markRenderer));
        Assert.Null(Mark(two.secondMarkRenderer));
        Assert.Equal(System.Numerics.Vector3.Zero, two.markRenderer!.Transform.LocalPosition);

        h.Tap(settings.colourMarksActivate);
        // Switching off has to reach blocks already on the board, not only new ones.
        Assert.All(h.Map.Select(e => e.Value), b => Assert.Null(Mark(b.markRenderer)));
    }

    [Fact]
    public void The_preview_of_a_held_piece_shows_the_marks_faint_as_its_blocks()
    {
        using var h = GameHarness.OpenSettled();
        ColourMarks.On = true;
        h.ClearTray();
        var piece = h.Piece("11", "GY");
        // The digit key picks the piece up without a drag, and a preview appears for its two
        // blocks, G and Y.
        h.Host.Pointer.PressKeys(Keys.Digit1);
        h.Host.Step(1);
        Assert.Equal(new[] { "mark/triangle", "mark/bar" }, h.Field.previewBlocks.Select(b => Mark(b.markRenderer)));
        Assert.All(h.Field.previewBlocks, b => Assert.Equal(b.spRenderer.color, b.markRenderer!.color));
        Assert.All(h.Field.previewBlocks, b => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, b.markRenderer!.maskInteraction));
        Assert.True(piece.isClick);
    }

    [Fact]
    public void The_switch_is_remembered_across_launches()
    {
        // Declared first, so it is disposed last and the saved data outlives both launches. The
        // first launch sits in a block of its own because it has to be closed before the second
        // one opens the same folder.
        using var folder = new Board.DataFolder();
        using (var first = GameHarness.Launch(folder.Path, record: d => d.tutorialStep = 5))
        {
            first.Settle();
            ColourMarks.On = true;
        }
        using var next = GameHarness.Launch(folder.Path);
        next.Settle();
        Assert.True(ColourMarks.On);
        Assert.All(next.Map.Select(e => e.Value).Where(b => b.blockColor != ColorType.Colour), b => Assert.NotNull(Mark(b.markRenderer)));
    }
}
