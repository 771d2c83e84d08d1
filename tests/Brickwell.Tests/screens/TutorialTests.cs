/*
 * Plays the tutorial with simulated presses and drags and checks the overlay, the board and the
 * saved step. Its tests launch on a data folder of their own, where no record exists yet, so the
 * game begins at step 1; Settle then lets the board come to rest before a piece is dragged. The
 * steps go in a fixed order: a piece to column 4, a pair to column 6, a tap on the rainbow button,
 * the rainbow piece to column 4, after which the step is 5 and Tutorials.Current is null. The last
 * two tests use a settled game and cover the tip and the touch ripple.
 */
using System.Numerics;
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>The tutorial overlay, driven the way a new player goes through it: by pointer alone.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Looked up at each use, so after a second launch it gives the new game's overlay. It throws
    /// when there is none, which fails the test with a clear message.
    /// </summary>
    private static Tutorials Overlay => Tutorials.Current ?? throw new InvalidOperationException("no tutorial overlay");

    private static string TipText => Overlay.tipsText.GetComponent<Text>()!.text;

    /// <summary>
    /// Drops Z, since the tutorial's start and end positions are two-dimensional.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Holds the first waiting piece over the tip's panel and checks the drawing order the backend reads: every
    /// picture of the held piece draws after every picture of the tutorial's panel, hand and demonstration pieces
    /// (and of the display), while the board's blocks still draw under the display.
    /// </summary>
    private static void AssertHeldPieceDrawsOverTheOverlay(GameHarness h)
    {
        // The overlay must currently allow this piece to be picked up, so the caller settles the
        // game first and calls this in a step that asks for a drag.
        var piece = h.Field._cubeGroups[0];
        var camera = Camera.Main!;
        var from = camera.WorldToScreenPoint(piece.Transform.Position);
        var panel = Overlay.Transform.Find("tips")!;
        var over = camera.WorldToScreenPoint(panel.Position);
        h.Host.Pointer.Press(new Vector2(from.X, from.Y));
        h.Host.Step(1);
        h.Host.Pointer.MoveTo(new Vector2(over.X, over.Y));
        h.Host.Step(2);
        // Guards the comparison: a piece that was not picked up would be measured at its resting
        // order.
        Assert.True(piece.isClick);

        // Inactive objects are included, so the demonstration pieces of other steps count as well.
        var overlay = Overlay.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        // Makes sure the panel and the hand are really among the renderers; without them the
        // highest order could come out too low and the test would pass for nothing.
        Assert.Contains(overlay, r => r.SceneObject.Name == "tips");
        Assert.Contains(overlay, r => r.SceneObject.Name == "picture"); // the hand
        int overlayTop = overlay.Max(r => r.sortingOrder);
        int displayTop = MainUI.inst!.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).Max(r => r.sortingOrder);
        var held = piece.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(held);
        // Strictly greater, because equal sorting orders do not settle which picture is drawn on
        // top.
        Assert.All(held, r => Assert.True(r.sortingOrder > Math.Max(overlayTop, displayTop),
            $"{r.SceneObject.Name} of the held piece draws at {r.sortingOrder}, under the overlay's {overlayTop}"));
        // The board's highest order must stay below the overlay's highest, so raising the held
        // piece must not raise the blocks with it.
        int boardTop = h.Map.Select(kv => kv.Value).SelectMany(b => b.SceneObject.GetComponentsInChildren<SpriteRenderer>()).Max(r => r.sortingOrder);
        Assert.True(boardTop < overlayTop, "the board's blocks draw over the tutorial");

        // Carried back to where it was picked up before letting go, so the piece is not put on the
        // board and the step does not advance. The caller can go on with the same piece.
        h.Host.Pointer.MoveTo(new Vector2(from.X, from.Y));
        h.Host.Step(1);
        h.Host.Pointer.Release();
        h.Host.Step(1);
    }

    [Fact]
    public void The_piece_held_in_the_tutorial_draws_over_its_panel_and_hand_the_rainbow_piece_too()
    {
        // Declared before the harness and so disposed after it: the folder has to outlast the game
        // that uses it.
        using var folder = new Board.DataFolder();
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        AssertHeldPieceDrawsOverTheOverlay(h);

        h.Drag(h.Field._cubeGroups[0], 4);
        h.Settle();
        h.Drag(h.Field._cubeGroups[0], 6);
        h.Settle();
        h.Tap(MainUI.inst!.colorBlockBtn);
        h.Host.Advance(0.5);
        // Confirms that the tap replaced the first waiting piece, so the second check really holds
        // the rainbow piece.
        Assert.Equal(4, h.Data.tutorialStep);
        AssertHeldPieceDrawsOverTheOverlay(h);
    }

    [Fact]
    public void A_first_launch_is_led_from_step_1_to_the_end_of_the_tutorial_by_pointer_alone()
    {
        using var folder = new Board.DataFolder();
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();

        // Step 1: the hand shows the first piece going to column 4.
        Assert.Equal(1, h.Data.tutorialStep);
        Assert.Equal("guide_1", Overlay.tipsText.Term);
        Assert.Equal("按住方块，拖到第 4 列松手", TipText);
        Assert.Equal("click", Overlay.handAnim.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(Overlay.groupList[0].ActiveSelf);
        Assert.Contains("Track:[\"guide\",{\"guide_step\":1}]", Tracked);

        // The overlay takes every other touch: the second piece cannot be picked up.
        var second = h.Field._cubeGroups[1];
        h.Host.Pointer.Press(Flat(Camera.Main!.WorldToScreenPoint(second.Transform.Position)));
        h.Host.Step(1);
        Assert.False(second.isClick);
        h.Host.Pointer.Release();
        h.Host.Step(1);

        h.Drag(h.Field._cubeGroups[0], 4);
        // Checked before Settle: the step advances on letting go, not when the board has come to
        // rest.
        Assert.Equal(2, h.Data.tutorialStep);
        Assert.Equal("guide_2", Overlay.tipsText.Term);
        Assert.False(Overlay.groupList[0].ActiveSelf);
        Assert.True(Overlay.groupList[1].ActiveSelf);
        h.Settle();

        // Step 2: the pair goes to column 6.
        h.Drag(h.Field._cubeGroups[0], 6);
        Assert.Equal(3, h.Data.tutorialStep);
        h.Settle();

        // Step 3: the bar is full and the hand presses the rainbow button; the tap goes through the overlay.
        Assert.Equal("guide_3", Overlay.tipsText.Term);
        // A full bar is what the rainbow button needs, so it must be full before the tap below.
        Assert.Equal(1f, MainUI.inst!.colorBlockProgress.fillAmount);
        Assert.Equal("looping", Overlay.handAnim.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(Overlay.handAnim.AnimationState.GetCurrent(0)!.Loop);
        Assert.Same(MainUI.inst.colorBlockBtn.SceneObject, Overlay.evp.target);
        // Remembered before the tap, to be compared with the piece that stands in the same place
        // afterwards.
        var replaced = h.Field.GetGroup(0)!;
        h.Tap(MainUI.inst.colorBlockBtn);
        Assert.Equal(4, h.Data.tutorialStep);
        Assert.Equal("guide_4", Overlay.tipsText.Term);
        Assert.True(Overlay.groupList[2].ActiveSelf);
        var rainbow = h.Field.GetGroup(0)!;
        Assert.Equal(0, rainbow.CatalogueId);
        // The piece it replaced, taken back from the pool and made like new: the last step is played on a reused piece.
        Assert.Same(replaced, rainbow);
        // Lets the replacement play out before the new piece is dragged.
        h.Host.Advance(0.5);

        // Step 4: the rainbow piece goes to column 4, and the tutorial is over.
        h.Drag(rainbow, 4);
        Assert.Equal(5, h.Data.tutorialStep);
        Assert.Null(Tutorials.Current);
        h.Settle();
        // Each of the four steps must have been reported, for example
        // Track:["guide",{"guide_step":2}].
        for (int step = 1; step <= 4; step++) Assert.Contains($"Track:[\"guide\",{{\"guide_step\":{step}}}]", Tracked);
        Assert.Empty(h.Host.Errors);

        // Later games have no overlay.
        h.Field.Restart();
        h.Settle();
        Assert.Null(Tutorials.Current);
        h.Host.Quit();
        // Closed here, before the second launch on the same folder. The using declaration disposes
        // it once more at the end of the test, so Dispose has to bear a second call.
        h.Dispose();
        using var later = GameHarness.Launch(folder.Path);
        Assert.Null(Tutorials.Current);
        // The finished step comes from the saved record, so a later launch must not show the
        // overlay again.
        Assert.Equal(5, later.Data.tutorialStep);
    }

    [Fact]
    public void The_hand_carries_the_demonstration_piece_to_its_column_and_starts_over()
    {
        using var folder = new Board.DataFolder();
        // No Settle here: it would move time on, and the demonstration is measured from its very
        // start.
        using var h = GameHarness.Launch(folder.Path);
        var hand = Overlay.hand.Transform;
        var piece = Overlay.groupList[0].Transform;
        Assert.Equal(Overlay.startPos[0], Flat(hand.LocalPosition));
        Assert.Equal(Color.FromBytes(255, 255, 255, 150), Overlay.blocks[0].color);
        // The three durations add up to 2.2 seconds; the extra 0.05 steps just past the end of the
        // movement, while the hand still rests there.
        h.Host.Advance(0.7 + 0.2 + 1.3 + 0.05);
        var end = Overlay.endPos[0];
        // Hand and piece stop at different offsets from the end position. For an end at (100, 200)
        // the hand is at (42, 200) and the piece at (38, 210).
        Assert.Equal(new Vector2(end.X - 58, end.Y), Flat(hand.LocalPosition));
        Assert.Equal(new Vector2(end.X - 62, end.Y + 10), Flat(piece.LocalPosition));
        Assert.Equal(2.1f, piece.LocalScale.X, 0.001f);
        // By now 3.1 seconds have passed and the loop has started over, so position, scale and
        // hand animation must be those of the beginning.
        h.Host.Advance(0.85);
        Assert.Equal(Overlay.startPos[0], Flat(hand.LocalPosition));
        Assert.Equal(1f, piece.LocalScale.X, 0.001f);
        Assert.Equal("click", Overlay.handAnim.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Closing_the_app_during_step_2_starts_the_tutorial_over_at_the_next_launch()
    {
        using var folder = new Board.DataFolder();
        // The block disposes the first game before the second one opens the same folder.
        using (var first = GameHarness.Launch(folder.Path))
        {
            first.Settle();
            first.Drag(first.Field._cubeGroups[0], 4);
            Assert.Equal(2, first.Data.tutorialStep);
            first.Settle();
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(1, next.Data.tutorialStep);
        Assert.Equal("guide_1", Overlay.tipsText.Term);
        next.Settle();
        // As many blocks as the tutorial's map lists: the board is laid out afresh and not resumed
        // with the piece that was already put down.
        Assert.Equal(Tutorials.mapData.SelectMany(l => l).Count(), next.Map.Count);
        next.Drag(next.Field._cubeGroups[0], 4);
        Assert.Equal(2, next.Data.tutorialStep);
    }

    [Fact]
    public void A_put_on_another_column_than_the_step_asks_for_is_refused()
    {
        using var folder = new Board.DataFolder();
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        var piece = h.Field._cubeGroups[0];
        // Step 1 asks for column 4. On column 7 the piece must neither be used up nor move the
        // tutorial forward.
        h.Drag(piece, 7);
        Assert.True(piece.Exists());
        Assert.Equal(1, h.Data.tutorialStep);
    }

    [Fact]
    public void The_overlay_passes_a_tap_on_to_its_target_only_when_the_target_is_under_it()
    {
        using var folder = new Board.DataFolder();
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        var evp = Overlay.evp;
        var ui = MainUI.inst!;
        int clicks = 0;
        ui.colorBlockBtn.onClick += () => clicks++;
        // Set by hand, since the game is still in step 1, where the rainbow button is not yet
        // asked for. This tests the passing on by itself.
        evp.target = ui.colorBlockBtn.SceneObject;
        // A tap beside the target must reach neither the target nor the button lying under the
        // finger, so no refresh is spent either.
        h.Tap(ui.refreshBtn);
        Assert.Equal(0, clicks);
        Assert.Equal(GameSetting.Instance.initialRefreshTimes, h.Data.refreshTimes); // the refresh button sits under the overlay
        h.Tap(ui.colorBlockBtn);
        Assert.Equal(1, clicks);
        // Switches the passing on off altogether, so a tap right on the target no longer counts.
        evp.canClick = false;
        h.Tap(ui.colorBlockBtn);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tip_shows_for_three_seconds_and_showing_it_again_starts_the_time_over()
    {
        using var h = GameHarness.OpenSettled();
        var tips = PopupManager.Instance.Show<Tips>()!;
        tips.ShowText(0);
        Assert.Equal("本局刷新次数已用完", tips.tipsText.text);
        // Two seconds, a new ShowText, then two more: 4 seconds after the first call the tip would
        // be gone unless the second had restarted the time.
        h.Host.Advance(2);
        PopupManager.Instance.Show<Tips>()!.ShowText(0);
        h.Host.Advance(2);
        Assert.True(tips.SceneObject.ActiveSelf);
        Assert.True(tips.isShowing);
        Assert.Equal(1f, tips.bgImage.color.A);
        // That makes 3.2 seconds since the second call, just past the three it may stay.
        h.Host.Advance(1.2);
        Assert.False(tips.isShowing);
        Assert.False(tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_touch_resets_the_idle_timer_and_shows_a_ripple_where_it_landed()
    {
        using var h = GameHarness.OpenSettled();
        // A large value, so that a reset to about zero cannot be mistaken for a timer that merely
        // had not run yet.
        h.Field.checkClickTime = 30;
        var effect = Popup<ClickEffect>();
        var at = new Vector2(200, 300);
        h.Host.Pointer.Press(at);
        h.Host.Step(1);
        // The tolerance allows for the frame that passes with the press.
        Assert.Equal(0, h.Field.checkClickTime, 0.05f);
        Assert.True(effect.clickAnim.SceneObject.ActiveSelf);
        // The ripple belongs to a popup, so the screen point is turned into a world point by the
        // popup camera and not by the main one.
        var world = PopupManager.Instance.uiCamera.ScreenToWorldPoint(new Vector3(at, 0));
        Assert.Equal(world.X, effect.clickAnim.Transform.Position.X, 0.001f);
        Assert.Equal(world.Y, effect.clickAnim.Transform.Position.Y, 0.001f);
        h.Host.Pointer.Release();
        // Time enough for the ripple to play out, after which it must hide itself.
        h.Host.Advance(0.6);
        Assert.False(effect.clickAnim.SceneObject.ActiveSelf);
    }
}
