/*
 * Drives pieces with a simulated pointer and checks where they land. PickAndMove presses on a
 * piece, moves it and leaves it held, so a test can inspect putColumn, canPut and the preview
 * before it releases. Pointer changes are followed by one host step, in which the game reacts to
 * them. The cases cover aiming, columns that are too full, a finger too low, the tutorial's column
 * lock and input during a running step.
 */
using System.Numerics;
using Engine;

namespace Brickwell.Tests.Pieces;

/// <summary>Dragging and putting through the real pointer: press on a piece, move, release.</summary>
public sealed class DragTests
{
    /// <summary>
    /// Keeps X and Y of the projected point, since the pointer works in two dimensions. Camera.Main
    /// must exist, so a scene has to be open.
    /// </summary>
    private static Vector2 Screen(Vector3 world) => new(Camera.Main!.WorldToScreenPoint(world).X, Camera.Main.WorldToScreenPoint(world).Y);

    /// <summary>Presses on the piece in its slot and moves the finger to a world point over the board.</summary>
    private static void PickAndMove(GameHarness h, BlockGroup piece, float worldX, float? worldY = null)
    {
        // Press and move get a step of their own, so the piece is picked up at its slot before the
        // finger travels.
        h.Host.Pointer.Press(Screen(piece.Transform.Position));
        h.Host.Step(1);
        Assert.True(piece.isClick, "the press did not pick the piece up");
        h.Host.Pointer.MoveTo(Screen(new Vector3(worldX, worldY ?? h.Field.blockContentPos.Y, 0)));
        h.Host.Step(1);
    }

    /// <summary>
    /// Columns are 0.75 wide and column 5 is centred on x = 0, so -2.9 is nearest to column 1 at
    /// -3. putColumn is the middle column of a three-wide piece and the left one of a two-wide
    /// piece. At -3.2 the wide piece is therefore held at 2, and at 3.2 at 8, to stay on the board.
    /// </summary>
    [Theory]
    [InlineData("1", 0f, 5, new[] { 5 })]
    [InlineData("11", 0f, 5, new[] { 5, 6 })]
    [InlineData("111", -3.2f, 2, new[] { 1, 2, 3 })]
    [InlineData("111", 3.2f, 8, new[] { 7, 8, 9 })]
    [InlineData("1", -2.9f, 1, new[] { 1 })]
    public void The_finger_picks_the_column_and_a_release_puts_the_piece_there(string shape, float x, int putColumn, int[] columns)
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // One colour letter per block, varied so that neighbours differ: three blocks give "BGB".
        // The length works as the block count because these shapes are one full row.
        var piece = h.Piece(shape, new string('B', shape.Length).Replace("BB", "BG"));
        h.Piece("1", "R", slot: 1);
        PickAndMove(h, piece, x);
        Assert.Equal(putColumn, h.Field.putColumn);
        Assert.True(piece.canPut);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        h.AssertOutOfPlay(piece);
        Assert.Equal(columns, h.Field.moveBlockList.Select(b => b.blockLocation.column));
    }

    /// <summary>
    /// Rows 1 to 8 are taken, so two more blocks end in row 10 and three would need row 11, which
    /// the board does not have.
    /// </summary>
    [Theory]
    [InlineData("1|1", true)]
    [InlineData("1|1|1", false)]
    public void A_column_whose_lowest_block_is_in_row_8_takes_height_2_but_not_3(string shape, bool fits)
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        // Alternating colours keep vertical neighbours from matching.
        for (int r = 1; r <= 8; r++) h.Place(r, 5, r % 2 == 0 ? ColorType.Red : ColorType.Yellow);
        // Counts the '1' characters because the row separators in the shape must not get a colour.
        var piece = h.Piece(shape, new string('B', shape.Count(c => c == '1')));
        h.Piece("1", "G", slot: 1);
        PickAndMove(h, piece, 0f);
        Assert.Equal(5, h.Field.putColumn);
        Assert.Equal(fits, piece.canPut);
        Assert.Equal(fits ? BlockGroup.PreviewTint : BlockGroup.PreviewBlockedTint, h.Field.preview.color);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        Assert.Equal(!fits, piece.InTray);
        if (!fits)
        {
            // The way back takes time, so the position is checked after advancing the clock.
            h.Host.Advance(0.35);
            Assert.Equal(Vector3.Zero, piece.Transform.LocalPosition); // back in its slot
        }
    }

    [Fact]
    public void A_finger_still_low_near_the_tray_hides_the_preview_and_puts_nothing()
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Field._cubeGroups[0];
        // Half a unit above the tray is too low to count as aiming at the board.
        PickAndMove(h, piece, 0f, GameScene.TrayY + 0.5f);
        Assert.False(piece.canPut);
        Assert.False(h.Field.preview.SceneObject.ActiveSelf);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        Assert.True(piece.InTray);
    }

    [Fact]
    public void At_tutorial_step_2_only_column_6_shows_the_preview_and_takes_the_piece()
    {
        using var h = GameHarness.OpenSettled(tutorialStep: 1);
        h.Data.tutorialStep = 2;
        var piece = h.Field.GetGroup(0)!;
        float ColumnOf(int c) => (c - 1) * 0.75f - 3.0f; // the middle of a one-column piece's snap band
        // Column 4 is centred on 3 x 0.75 - 3 = -0.75. putColumn follows the finger there even
        // though the lock hides the preview and forbids the put.
        PickAndMove(h, piece, ColumnOf(4));
        Assert.Equal(4, h.Field.putColumn);
        Assert.False(h.Field.preview.SceneObject.ActiveSelf);
        Assert.False(piece.canPut);
        h.Host.Pointer.MoveTo(Screen(new Vector3(ColumnOf(6), h.Field.blockContentPos.Y, 0)));
        h.Host.Step(1);
        Assert.Equal(6, h.Field.putColumn);
        Assert.True(h.Field.preview.SceneObject.ActiveSelf);
        Assert.True(piece.canPut);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        h.AssertOutOfPlay(piece);
        // The accepted put is what moves the tutorial from step 2 to 3.
        Assert.Equal(3, h.Data.tutorialStep);
    }

    [Fact]
    public void Touches_during_a_step_are_ignored()
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Field._cubeGroups[0];
        // Set by hand to stand for a running step, without needing one to happen.
        h.Field.isMoving = true;
        h.Host.Pointer.Press(Screen(piece.Transform.Position));
        h.Host.Step(1);
        Assert.False(piece.isClick);
        h.Host.Pointer.Release();
        h.Host.Step(1);
    }
}
