/*
 * Drives tweens frame by frame through a headless host and checks their values, their end state
 * and how often they report completion. Each test creates its host first, starts tweens on a plain
 * number or a transform, moves time on with Step (frames) or Advance (seconds), and then asserts.
 * Unless a test passes its own frame duration, 60 frames make a second, so a 0.5 second tween ends
 * on frame 30. Tweens and Time are static, so the tests work on engine-wide state and not on an
 * instance of their own.
 */
using System.Numerics;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>A number a tween can drive, with a count of completions.</summary>
    private sealed class Dial
    {
        public float value;
        public int completions;

        /// <summary>
        /// The tween reads and writes the field through the two lambdas, and the dial itself is
        /// passed as its target. Linear by default keeps the value proportional to elapsed time, so
        /// a test can predict it: a 1 second move to 10 stands at 5 halfway. A later SetEase on the
        /// returned tween replaces this one.
        /// </summary>
        public Tween To(float to, float seconds, Ease ease = Ease.Linear)
            => Tweens.To(() => value, v => value = v, to, seconds, this).SetEase(ease).OnComplete(() => completions++);
    }

    /// <summary>
    /// One frame before the end the value is 10 * 29 / 30, about 9.67, and nothing has been
    /// reported yet. The 30 frames after the end check that the count does not rise again.
    /// </summary>
    [Fact]
    public void A_tween_completes_once_in_the_frame_its_duration_is_reached()
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial();
        var tween = dial.To(10, 0.5f);

        host.Step(29);
        Assert.Equal(0, dial.completions);
        Assert.True(tween.IsActive);
        Assert.InRange(dial.value, 9.5f, 9.999f);

        host.Step();
        Assert.Equal(1, dial.completions);
        Assert.Equal(10f, dial.value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        host.Step(30);
        Assert.Equal(1, dial.completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 0.25f, 75)]
    [InlineData(1f, 0f, 60)]
    [InlineData(0.25f, 1f, 75)]
    public void A_delay_holds_the_tween_back_and_it_starts_from_the_value_it_finds(float duration, float delay, int completeFrame)
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial();
        dial.To(10, duration).SetDelay(delay);
        // Rounding before the cast keeps a product just under a whole number from being cut to one
        // frame less.
        int delayFrames = (int)MathF.Round(delay * 60);

        // Stops one frame before the delay ends, so the change below lands while the tween still
        // waits. With no delay nothing is stepped and the change comes before the first frame.
        host.Step(Math.Max(0, delayFrames - 1));
        Assert.Equal(0f, dial.value);
        dial.value = 4; // moved by someone else while the tween waits

        // Brings the total to completeFrame - 1. For 1 second after a 0.25 second delay, 14 frames
        // have run, 75 - 14 - 1 = 60 follow, and the single step below reaches frame 75.
        host.Step(completeFrame - Math.Max(0, delayFrames - 1) - 1);
        Assert.Equal(0, dial.completions);
        Assert.InRange(dial.value, 4f, 9.999f);
        host.Step();
        Assert.Equal(1, dial.completions);
        Assert.Equal(10f, dial.value);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        using var host = HeadlessHost.CreateTemporary();
        float value = 0;
        Tweens.To(() => value, v => value = v, 1, 1f);

        host.Advance(0.5);

        // Halfway, OutQuad gives 1 - (1 - 0.5)^2 = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, value, 3);
    }

    /// <summary>
    /// The expected vector has a 1 only on the axes the move drives, so a single-axis move that
    /// disturbed another axis would fail.
    /// </summary>
    [Theory]
    [InlineData("MoveY", 0f, 1f, 0f)]
    [InlineData("MoveX", 1f, 0f, 0f)]
    [InlineData("Move", 1f, 1f, 1f)]
    [InlineData("LocalMoveY", 0f, 1f, 0f)]
    [InlineData("LocalMoveX", 1f, 0f, 0f)]
    [InlineData("LocalMove", 1f, 1f, 1f)]
    public void Moves_reach_their_target_in_world_or_local_space(string move, float x, float y, float z)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(3, 3, 3); // world targets are 3, local targets 1: both end at local 1
        var t = new SceneObject("moved").Transform;
        t.SetParent(parent, keepWorld: false);
        // A new move needs an arm of its own: a name without one falls into the last arm and runs
        // as LocalMove.
        var tween = move switch
        {
            "MoveY" => t.MoveY(3, 0.25f),
            "MoveX" => t.MoveX(3, 0.25f),
            "Move" => t.Move(new Vector3(3, 3, 3), 0.25f),
            "LocalMoveY" => t.LocalMoveY(1, 0.25f),
            "LocalMoveX" => t.LocalMoveX(1, 0.25f),
            _ => t.LocalMove(Vector3.One, 0.25f),
        };

        host.Advance(0.25);

        Assert.False(tween.IsActive);
        AssertNear(new Vector3(x, y, z), t.LocalPosition);
        AssertNear(new Vector3(x, y, z) * 3, t.Position);
    }

    /// <summary>
    /// Both tweens belong to one transform and run over the same time, so starting the second must
    /// not end the first.
    /// </summary>
    [Fact]
    public void ScaleTo_and_RotateTo_reach_their_targets()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = new SceneObject("turned").Transform;
        t.ScaleTo(2, 0.25f);
        t.RotateTo(90, 0.25f);

        host.Advance(0.25);

        AssertNear(new Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(90f, t.LocalAngle, 3);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_is()
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial();
        var tween = dial.To(10, 1f);
        host.Advance(0.5);
        float halfway = dial.value;

        tween.Kill();
        // A full second more would carry a tween that was still running past its end, so an
        // unchanged value shows that it stopped.
        host.Step(60);

        Assert.Equal(5f, halfway, 3);
        Assert.Equal(halfway, dial.value);
        Assert.Equal(0, dial.completions);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    /// <summary>
    /// After 0.25 seconds one case is a quarter of the way and the other has not begun, yet both
    /// must land on 10. The second Kill and the frames after it check that completion is not
    /// reported twice.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // running
    [InlineData(0.5f)] // still in its delay
    public void Kill_with_completing_jumps_to_the_end_and_completes_once(float delay)
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial();
        var tween = dial.To(10, 1f).SetDelay(delay);
        host.Advance(0.25);

        tween.Kill(complete: true);
        tween.Kill(complete: true);
        host.Step(60);

        Assert.Equal(10f, dial.value);
        Assert.Equal(1, dial.completions);
        Assert.True(tween.IsComplete);
    }

    public static TheoryData<Curve> EndingCurves => new()
    {
        Curve.Linear(),
        Curve.EaseInOut(),
        new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)), // out and back
        new Curve(new Keyframe(0, 0), new Keyframe(1, 1.2f)),                    // overshoots and stays
    };

    [Theory]
    [MemberData(nameof(EndingCurves))]
    public void Completing_by_Kill_ends_where_running_to_the_end_does(Curve curve)
    {
        using var host = HeadlessHost.CreateTemporary();
        var ran = new Dial { value = 2 };
        var killed = new Dial { value = 2 };
        ran.To(10, 0.5f).SetEase(curve);
        var tween = killed.To(10, 0.5f).SetEase(curve);
        host.Step(5);

        tween.Kill(complete: true);
        // The tween left running has had 5 of its 30 frames, so another half second takes it past
        // its end.
        host.Advance(0.5);

        Assert.Equal(ran.value, killed.value, 4);
        // The end is the start plus the distance times the curve's last value, not simply the
        // target: the out-and-back curve ends at 2 + 8 * 0 = 2 and the overshooting one at 2 + 8 *
        // 1.2 = 11.6.
        Assert.Equal(2f + 8f * curve.Evaluate(1), killed.value, 4);
    }

    [Theory]
    [InlineData(0f, 0.5)] // running
    [InlineData(0.25f, 0.5)] // begun after its delay
    [InlineData(1f, 0.5)] // still in its delay: nothing was moved, so nothing moves back
    public void Rewind_puts_the_value_back_where_the_tween_began_and_stops_it(float delay, double after)
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial { value = 1 };
        var tween = dial.To(10, 1f).SetDelay(delay);
        dial.value = 3; // where it stands when the tween begins, not when it was made
        host.Advance(after);
        // With no delay the value is now 3 + 7 * 0.5 = 6.5, and after a 0.25 second delay 3 + 7 *
        // 0.25 = 4.75. With a 1 second delay it is still 3.
        Assert.Equal(delay < after, dial.value > 3);
        const float expected = 3;

        tween.Rewind();
        // These 90 frames bring the total to 2 seconds, the delay plus the duration of the longest
        // case, so a tween that was still alive would have moved the value and completed.
        host.Step(90);

        Assert.Equal(expected, dial.value);
        Assert.Equal(0, dial.completions);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillAll_stops_every_tween(bool complete, float value, int completions)
    {
        using var host = HeadlessHost.CreateTemporary();
        var dials = new[] { new Dial(), new Dial(), new Dial() };
        foreach (var d in dials) d.To(10, 1f);
        int delayed = 0;
        // A delayed call is ended by KillAll as well: with completing its callback runs once,
        // without it the callback is dropped. The 6 seconds below pass its 5 second mark, so a
        // call left pending would show in the count.
        Tweens.Delay(5f, () => delayed++);
        host.Advance(0.5);

        Tweens.KillAll(complete);
        host.Advance(6);

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.All(dials, d => Assert.Equal(value, d.value, 3));
        Assert.All(dials, d => Assert.Equal(completions, d.completions));
        Assert.Equal(completions, delayed);
    }

    [Fact]
    public void Tweens_of_one_target_can_be_killed_together()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = new SceneObject("moved").Transform;
        var other = new SceneObject("other").Transform;
        t.MoveX(5, 1f);
        t.ScaleTo(2, 1f);
        other.MoveX(5, 1f);

        // The result is the number of tweens ended: the move and the scaling of this transform,
        // not the other object's move.
        Assert.Equal(2, t.KillTweens());
        Assert.False(Tweens.IsTweening(t));
        Assert.True(Tweens.IsTweening(other));
    }

    [Theory]
    [InlineData(true)]  // the whole object
    [InlineData(false)] // its parent
    public void A_tween_of_a_destroyed_object_ends_silently(bool destroySelf)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        var t = new SceneObject("moved").Transform;
        t.SetParent(parent.Transform);
        int completions = 0;
        t.MoveY(5, 0.5f).OnComplete(() => completions++);
        host.Step(5);

        SceneObject.Destroy(destroySelf ? t.SceneObject : parent);
        // Read straight after the destroy, so the comparison below catches any later write to the
        // transform.
        float where = t.Position.Y;
        host.Advance(1);

        Assert.Equal(0, completions);
        Assert.Equal(where, t.Position.Y);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(true, 10f, 1)]
    [InlineData(false, 0f, 0)]
    public void With_time_stopped_only_real_time_tweens_run(bool realTime, float value, int completions)
    {
        using var host = HeadlessHost.CreateTemporary();
        Time.TimeScale = 0;
        var dial = new Dial();
        // SetUpdate(true) puts the tween on real time, which a time scale of 0 does not stop. The
        // other case stays on scaled time and never leaves 0.
        dial.To(10, 0.5f).SetUpdate(realTime);

        host.Advance(0.5);

        Assert.Equal(value, dial.value);
        Assert.Equal(completions, dial.completions);
    }

    /// <summary>
    /// Yoyo turns round on each pass, so an even number of loops ends at the start value and an odd
    /// number at the target. Restart ends at the target.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Loops_repeat_and_complete_after_the_last(LoopType type, int loops, float end)
    {
        using var host = HeadlessHost.CreateTemporary();
        var dial = new Dial();
        dial.To(10, 0.25f).SetLoops(loops, type);

        // Three frames short of the last loop's end: the loops finished before it must not have
        // been reported.
        host.Advance(0.25 * loops - 0.05);
        Assert.Equal(0, dial.completions);
        host.Advance(0.05);

        Assert.Equal(1, dial.completions);
        Assert.Equal(end, dial.value, 3);
    }

    [Fact]
    public void Value_and_Delay_hand_out_numbers_and_call_back_on_time()
    {
        using var host = HeadlessHost.CreateTemporary();
        var seen = new List<float>();
        var calledAt = new List<long>();
        Tweens.Value(100, 0, 0.05f, seen.Add).SetEase(Ease.Linear);
        Tweens.Delay(0.5f, () => calledAt.Add(Time.FrameCount));

        host.Advance(1);

        Assert.Equal(0f, seen[^1]);
        // 0.05 seconds is three frames, so the numbers are about 66.7, 33.3 and 0. The starting
        // 100 is not handed out.
        Assert.Equal(3, seen.Count);
        Assert.Equal([30L], calledAt);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class PathTweenTests
{
    [Fact]
    public void A_path_move_passes_through_every_waypoint_in_order_and_ends_on_the_last()
    {
        // Short frames make dense samples: a path of roughly 7 units in 600 frames moves about
        // 0.012 a frame, so some sample lies within 0.01 of each waypoint.
        using var host = HeadlessHost.CreateTemporary(frameDuration: 1f / 600f);
        var obj = new SceneObject("mover");
        obj.Transform.Position = new Vector3(0, 0, 0);
        Vector3[] waypoints = { new(1, 2, 0), new(3, 2, 1), new(4, 0, 0) };
        var tween = obj.Transform.PathMove(waypoints, 1f).SetEase(Ease.Linear);

        var seen = new List<Vector3>();
        while (tween.IsActive)
        {
            host.Step();
            seen.Add(obj.Transform.Position);
        }

        Assert.Equal(waypoints[^1], obj.Transform.Position);
        int previous = -1;
        foreach (var point in waypoints)
        {
            // Takes the index of the sample closest to the waypoint. Indexes that rise from one
            // waypoint to the next prove the order.
            int nearest = Enumerable.Range(0, seen.Count).MinBy(i => Vector3.Distance(seen[i], point));
            Assert.True(Vector3.Distance(seen[nearest], point) < 0.01f, $"closest to {point} was {seen[nearest]}");
            Assert.True(nearest > previous, $"{point} was passed out of order");
            previous = nearest;
        }
        // A curve, not straight lines: between the first two waypoints it bows away from their chord.
        Assert.Contains(seen, p => p.Z < -0.01f || p.Z > 0.01f && p.X < 1);
    }

    [Fact]
    public void A_path_move_goes_at_an_even_speed_and_is_stopped_with_its_transform()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.01f);
        var obj = new SceneObject("mover");
        // One long and one short segment: an even speed spends most of the time on the long one.
        var tween = obj.Transform.PathMove(new[] { new Vector3(9, 0, 0), new Vector3(10, 0, 0) }, 1f).SetEase(Ease.Linear);
        host.Step(50);
        // Half the time covers half of the 10 units, so X is near 5. Equal time for each segment
        // would already have put it at 9.
        Assert.InRange(obj.Transform.Position.X, 4.6f, 5.4f);

        Assert.Equal(1, obj.Transform.KillTweens());
        host.Step(10);
        Assert.False(tween.IsActive);
        Assert.InRange(obj.Transform.Position.X, 4.6f, 5.4f);
    }
}
