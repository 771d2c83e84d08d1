/*
 * Plays the game through key presses and checks that the outcome matches what a pointer would do.
 * Type sends the keys one after another, and Play gives access to the piece held by the keyboard
 * and to the focus on popups. Most board tests begin with Open, which returns the harness together
 * with its test piece. The tests cover aiming and putting, swapping pieces, handing over to the
 * pointer, the tutorial lock, the props and moving through a popup.
 */
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Pieces;

/// <summary>Playing by keyboard: the keys drive the pieces' own touch, drag and release handlers.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Steps the host after each key, so repeated keys count as separate presses and their order is
    /// kept.
    /// </summary>
    private static void Type(GameHarness h, params Keys[] keys)
    {
        foreach (var key in keys)
        {
            h.Host.Pointer.PressKeys(key);
            h.Host.Step(1);
        }
    }

    /// <summary>
    /// Looked up on each use, so it needs an open scene holding the component; otherwise it yields
    /// null.
    /// </summary>
    private static KeyboardPlay Play => SceneObject.FindComponent<KeyboardPlay>()!;

    /// <summary>An empty board with one test piece in slot 0 and a single block in slot 1.</summary>
    private static (GameHarness h, BlockGroup piece) Open(string shape, string colours)
    {
        var h = GameHarness.OpenSettled();
        h.ClearBoard();
        h.ClearTray();
        var piece = h.Piece(shape, colours);
        h.Piece("1", "R", slot: 1);
        return (h, piece);
    }

    /// <summary>
    /// A picked-up piece starts at column 4, and arrows or A and D shift it by one. Six steps right
    /// would lead to 10, but a three-wide piece stops at 8; four steps left would lead to 0, and it
    /// stops at 2. With nothing held, Tab and Space pick up the first piece just as the digit 1
    /// does.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { Keys.Digit1 }, 4, new[] { 4 })]
    [InlineData("1", new[] { Keys.Digit1, Keys.Right, Keys.D }, 6, new[] { 6 })]
    [InlineData("11", new[] { Keys.Tab, Keys.Left, Keys.A, Keys.A }, 1, new[] { 1, 2 })]
    [InlineData("111", new[] { Keys.Digit1, Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right, Keys.Right }, 8, new[] { 7, 8, 9 })]
    [InlineData("111", new[] { Keys.Space, Keys.Left, Keys.Left, Keys.Left, Keys.Left }, 2, new[] { 1, 2, 3 })]
    public void The_keys_pick_aim_and_put_a_piece_where_a_drag_over_that_column_would(string shape, Keys[] keys, int putColumn, int[] columns)
    {
        var (h, piece) = Open(shape, new string('B', shape.Length).Replace("BB", "BG"));
        // The harness came out of a tuple, so this second variable is what disposes it at the end
        // of the test.
        using var _ = h;
        Type(h, keys);
        Assert.True(piece.isClick, "the keys did not pick the piece up");
        Assert.Equal(putColumn, h.Field.putColumn);
        Assert.True(piece.canPut);
        Assert.True(h.Field.preview.SceneObject.ActiveSelf);

        Type(h, Keys.Enter);
        h.AssertOutOfPlay(piece);
        Assert.Equal(columns, h.Field.moveBlockList.Select(b => b.blockLocation.column));
        // The sound is checked one step after the put.
        h.Host.Step(1);
        Assert.Contains("putdown_block", h.Sounds);
    }

    [Fact]
    public void Space_over_a_column_the_piece_does_not_fit_keeps_it_held_over_a_red_column()
    {
        var (h, piece) = Open("1|1|1", "BGB");
        using var _ = h;
        // Fills rows 1 to 8 of column 4, where the piece will start. Its three blocks would need
        // row 11, so it does not fit.
        for (int r = 1; r <= 8; r++) h.Place(r, 4, r % 2 == 0 ? ColorType.Red : ColorType.Yellow);
        Type(h, Keys.Digit1);
        Assert.Equal(4, h.Field.putColumn);
        Assert.False(piece.canPut);
        Assert.Equal(BlockGroup.PreviewBlockedTint, h.Field.preview.color);

        Type(h, Keys.Space);
        Assert.True(piece.InTray && piece.isClick, "the piece was let go over a column it does not fit");
        // Column 5 is empty, so the same key that was refused before now puts the piece.
        Type(h, Keys.Right, Keys.Space);
        h.AssertOutOfPlay(piece);
        Assert.Equal(new[] { 5, 5, 5 }, h.Field.moveBlockList.Select(b => b.blockLocation.column));
    }

    [Fact]
    public void Tab_and_the_digits_swap_the_held_piece_and_the_one_let_go_goes_back_to_its_slot()
    {
        var (h, piece) = Open("1", "B");
        using var _ = h;
        var other = h.Field._cubeGroups[1];
        Type(h, Keys.Digit1);
        Assert.Same(piece, Play.Held);
        Type(h, Keys.Tab);
        Assert.Same(other, Play.Held);
        Assert.False(piece.isClick);
        // Gives the released piece time to travel back; a local position of zero means it sits in
        // its slot.
        h.Host.Advance(0.4);
        Assert.Equal(System.Numerics.Vector3.Zero, piece.Transform.LocalPosition);
        Type(h, Keys.Digit1);
        Assert.Same(piece, Play.Held);
        Assert.False(other.isClick);
        // No piece in slot 3: nothing changes.
        Type(h, Keys.Digit3);
        Assert.Same(piece, Play.Held);
    }

    [Fact]
    public void A_pointer_press_elsewhere_sends_the_keyboards_piece_home_and_the_pointer_plays_on()
    {
        var (h, piece) = Open("1", "B");
        using var _ = h;
        var other = h.Field._cubeGroups[1];
        // The piece is still held over column 5 when the pointer takes the other one.
        Type(h, Keys.Digit1, Keys.Right);
        h.Drag(other, 8);
        Assert.False(piece.isClick);
        Assert.True(piece.InTray);
        h.AssertOutOfPlay(other);
        // One block in column 8 shows that the keyboard's piece was not dropped on the board along
        // the way.
        Assert.Equal(new[] { 8 }, h.Field.moveBlockList.Select(b => b.blockLocation.column));
        Assert.Null(Play.Held);
    }

    [Fact]
    public void The_tutorials_column_lock_holds_for_the_keyboard_too()
    {
        using var folder = new Board.DataFolder();
        // Starts on a new data folder, where the tutorial is at its first step. Declared after the
        // folder, the harness is disposed before it.
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        Assert.Equal(1, h.Data.tutorialStep);

        // The second piece lies under the overlay: the keyboard cannot pick it up any more than a finger can.
        Type(h, Keys.Digit2);
        Assert.Null(Play.Held);

        // Step 1 accepts column 4, where the piece starts, so one step right moves it to a locked
        // column. The aim still follows, but without a preview.
        Type(h, Keys.Digit1, Keys.Right);
        Assert.Equal(5, h.Field.putColumn);
        Assert.False(h.Field.preview.SceneObject.ActiveSelf);
        Type(h, Keys.Space);
        Assert.Equal(1, h.Data.tutorialStep);

        // Back over column 4 the same key puts the piece and the tutorial moves on.
        Type(h, Keys.Left, Keys.Space);
        Assert.Equal(2, h.Data.tutorialStep);
        Assert.Equal("guide_2", Tutorials.Current!.tipsText.Term);
        // The refresh prop is out of reach while the tutorial runs.
        int refreshes = h.Data.refreshTimes;
        h.Settle();
        Type(h, Keys.R);
        Assert.Equal(refreshes, h.Data.refreshTimes);
    }

    [Fact]
    public void R_uses_the_refresh_prop_and_C_the_full_rainbow_bar()
    {
        using var h = GameHarness.OpenSettled(record: d => d.refreshTimes = 2);
        var before = h.TrayOffers();
        // The refresh is used while a piece is held: it costs one of the two uses, replaces the
        // offers and leaves the keyboard holding nothing.
        Type(h, Keys.Digit1, Keys.R);
        Assert.Equal(1, h.Data.refreshTimes);
        h.AssertReplaced(before);
        Assert.Null(Play.Held);

        // The bar is not full yet, so C must do nothing.
        Type(h, Keys.C);
        Assert.DoesNotContain(h.Field._cubeGroups, g => g.isColour);
        // Fills the bar to the score the data file asks for; using it then sets the bar back to 0.
        MainUI.inst!.ColourProgress = MainProject.ColorBlockData.Instance.colourProgressScore;
        Type(h, Keys.C);
        Assert.Single(h.Field._cubeGroups, g => g.isColour);
        Assert.Equal(0, MainUI.inst.ColourProgress);
    }

    [Fact]
    public void On_a_popup_Tab_rings_its_controls_in_turn_and_Enter_presses_the_one_in_focus()
    {
        using var h = GameHarness.OpenSettled();
        Type(h, Keys.Digit1);
        var settings = PopupManager.Instance.Show<SettingPopup>()!;
        // The popup's effect on the held piece is checked after one step.
        h.Host.Step(1);
        // A popup sends the keyboard's piece home, like a finger's.
        Assert.Null(Play.Held);
        Assert.DoesNotContain(h.Field._cubeGroups, g => g.isClick);

        // Focus starts at the close button and goes on to the music switch and its slider. Space
        // presses a switch, while Left and Right belong to the slider.
        Type(h, Keys.Tab);
        Assert.Same(settings.btnClose, Play.popupKeys.Focused);
        var ring = settings.btnClose.Transform.Find("focusRing");
        Assert.True(ring is not null && ring.SceneObject.ActiveInHierarchy, "no focus ring on the close button");

        Type(h, Keys.Tab);
        Assert.Same(settings.musicActivate, Play.popupKeys.Focused);
        Type(h, Keys.Space);
        Assert.False(AudioManager.Instance.IsMusicOn);
        Type(h, Keys.Tab);
        Assert.Same(settings.musicSlider, Play.popupKeys.Focused);
        float volume = AudioManager.Instance.MusicVolume;
        Type(h, Keys.Left);
        // One press lowers the volume by 0.1; comparing to three decimals absorbs float rounding.
        Assert.Equal(volume - 0.1f, AudioManager.Instance.MusicVolume, 3);

        // Shift+Tab goes back.
        h.Host.Pointer.HoldKeys(Keys.Shift);
        Type(h, Keys.Tab);
        // Shift is held across the Tab step and must be let go here, or the later Tabs would go
        // backwards too.
        h.Host.Pointer.ReleaseKeys(Keys.Shift);
        Assert.Same(settings.musicActivate, Play.popupKeys.Focused);

        // Tabs on until the continue button has the focus, so the test does not depend on how many
        // controls lie between. The limit of 30 makes a button that is never reached fail the next
        // check and not loop forever.
        for (int i = 0; i < 30 && !ReferenceEquals(Play.popupKeys.Focused, settings.btnContinue); i++) Type(h, Keys.Tab);
        Assert.Same(settings.btnContinue, Play.popupKeys.Focused);
        Type(h, Keys.Enter);
        h.FinishCloses();
        Assert.False(Showing<SettingPopup>());
        // The Enter that closed the popup picked nothing up.
        Assert.Null(Play.Held);
    }
}
