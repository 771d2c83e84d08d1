using System.Numerics;
using Brickwell.Tests.Screens;
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Board;

/// <summary>
/// Frames that only carry on what is already under way allocate nothing once it has run a while: a piece following
/// the pointer, the revival countdown, the tutorial's looping hand and a tap's ripple come from kept buffers,
/// callbacks made once and entries started over.
/// </summary>
public sealed class FrameAllocationTests
{
    private static long Allocated(HeadlessHost host, int frames, Action<int>? eachFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(i);
            host.Step(1);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_piece_following_the_pointer_allocates_nothing_per_frame()
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Field._cubeGroups[0];
        var camera = Camera.Main!;
        var from = camera.WorldToScreenPoint(piece.Transform.Position);
        var to = camera.WorldToScreenPoint(piece.DragPointFor(4));
        h.Host.Pointer.Press(new Vector2(from.X, from.Y));
        h.Host.Step(1);
        void Move(int i)
        {
            var at = Vector3.Lerp(from, to, (i % 40) / 40f);
            h.Host.Pointer.MoveTo(new Vector2(at.X, at.Y));
        }
        Allocated(h.Host, 40, Move);
        Assert.Equal(0, Allocated(h.Host, 120, Move));
        Assert.True(piece.isClick, "the piece was not being dragged");
        Assert.NotEqual(from.Y, camera.WorldToScreenPoint(piece.Transform.Position).Y);
        h.Host.Pointer.Release();
        h.Host.Step(1);
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void The_revival_countdown_allocates_nothing_per_frame()
    {
        using var host = HeadlessHost.CreateTemporary(3, 1f / 60f, GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        Scenes.LoadNow(ScreenPreviews.FirstBuildIndex + Array.IndexOf(ScreenPreviews.Screens, "revival"));
        // Past the first second's pulse, whose tween every later second plays again; the seconds' texts are made once
        // a process, as any earlier countdown would have.
        host.Step(200);
        for (int s = 0; s <= 10; s++) NumberText.Of(s);
        var popup = ScreenSteps.Popup<RevivalPopup>();
        Assert.True(popup.CountDown is { IsRunning: true }, "the countdown is not running");
        Assert.Equal(0, Allocated(host, 240));
        Assert.True(popup.CountDown is { IsRunning: true }, "the countdown ended while measured");
    }

    [Fact]
    public void The_game_over_count_up_allocates_nothing_per_frame_once_its_numbers_are_made()
    {
        using var h = GameHarness.OpenSettled();
        var text = new SceneObject("Count").AddComponent<Text>();
        // The numbers a count shows are made once a process, as any earlier game over would have made them.
        for (int v = 0; v <= 1000; v++) NumberText.Of(v);
        text.StartRoutine(GameOverPopup.NumAdd(text, 0, 1000, 0.7f, 0.05f));
        h.Host.Step(1);
        Assert.Equal(0, Allocated(h.Host, 30));
        int shown = int.Parse(text.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 1, 999); // still counting
        h.Host.Step(30);
        Assert.Equal("1000", text.text);
    }

    [Fact]
    public void The_tutorials_looping_hand_allocates_nothing_once_it_has_gone_round()
    {
        using var h = GameHarness.Open(tutorialStep: 0);
        h.Settle();
        var overlay = Tutorials.Current ?? throw new InvalidOperationException("no tutorial overlay");
        // A first round makes the tweens and callbacks the later rounds play again (and the pools' first sweep has
        // let go of what the opening left idle).
        h.Host.Step(700);
        var hand = overlay.hand.Transform;
        float left = float.MaxValue, right = float.MinValue;
        Assert.Equal(0, Allocated(h.Host, 500, _ =>
        {
            left = Math.Min(left, hand.LocalPosition.X);
            right = Math.Max(right, hand.LocalPosition.X);
        }));
        Assert.True(right - left > 100, $"the hand moved over {right - left} units only");
    }

    [Fact]
    public void A_tap_on_the_board_allocates_nothing_once_the_ripple_has_played()
    {
        using var h = GameHarness.OpenSettled();
        // Above the board, where a tap reaches nothing but the ripple.
        var at = new Vector2(h.Host.Options.ScreenWidth / 2f, h.Host.Options.ScreenHeight * 0.93f);
        void Taps(int i)
        {
            if (i % 60 == 0) h.Host.Pointer.Press(at);
            else if (i % 60 == 2) h.Host.Pointer.Release();
        }
        Allocated(h.Host, 120, Taps);
        Assert.Equal(0, Allocated(h.Host, 240, Taps));
    }
}
