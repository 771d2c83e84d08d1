/*
 * Compares pooled routines and tweens with the ordinary ones, side by side in one host.
 * DelayedCall hands out a routine body from the pool, StartPooledRoutine runs it on a component
 * and returns a handle, and the body goes back to the pool when its run ends or is stopped.
 * Because bodies are used again, the tests also check that neither an old handle nor an old
 * callback touches a later run. The allocation tests first run the same work to fill the pools,
 * then compare the thread's allocated bytes before and after.
 */
using System.Collections;
using Engine.Tests.Fixtures;

namespace Engine.Tests;

/// <summary>
/// Fire-and-forget routines from the pool (<see cref="Component.StartPooledRoutine"/> with <see cref="DelayedCall"/>)
/// behave as the iterators they stand for, frame for frame, and allocate nothing once warm; pooled tweens move exactly
/// as the ones made afresh.
/// </summary>
public class PooledRoutineTests
{
    /// <summary>
    /// The yardstick for a delayed call: one wait, then one action, logged with the frame in which
    /// it ran.
    /// </summary>
    private static IEnumerator Iterator(float seconds, List<string> log, string name)
    {
        yield return Wait.Seconds(seconds);
        log.Add($"{name}@{Time.FrameCount}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_delayed_call_resumes_in_the_same_frame_and_order_as_the_iterator(float seconds)
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var log = new List<string>();
        Action<object?> note = state => log.Add($"{state}@{Time.FrameCount}");
        host.Step(3);
        runner.StartRoutine(Iterator(seconds, log, "first"));
        // Started between two iterators with the same delay, so a pooled call that resumed early,
        // late or out of turn would show in the log.
        runner.StartPooledRoutine(DelayedCall.Get(seconds, note, "second"));
        runner.StartRoutine(Iterator(seconds, log, "third"));
        host.Step(30);
        // The frame is read from the first entry, so the test demands the same frame for all three
        // without fixing which one it is.
        long frame = long.Parse(log[0].Split('@')[1]);
        Assert.Equal(new[] { $"first@{frame}", $"second@{frame}", $"third@{frame}" }, log);
    }

    [Fact]
    public void A_pooled_routine_stops_with_its_owner_and_never_calls_back()
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("runner");
        var runner = obj.AddComponent<Runner>();
        int calls = 0;
        runner.StartPooledRoutine(DelayedCall.Get(0.1f, _ => calls++));
        host.Step(2);
        // The delay is still running after two frames. Switching the object off ends the routine
        // for good: activating it again must not resume the wait.
        obj.SetActive(false);
        host.Step(30);
        obj.SetActive(true);
        host.Step(30);
        Assert.Equal(0, calls);
        // The routine has to leave the runtime's list as well, not just stay silent in it.
        Assert.Equal(0, Runtime.RoutineCount);
    }

    [Fact]
    public void A_delayed_call_stopped_with_its_owner_is_used_again_and_calls_back_only_for_its_new_caller()
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("runner");
        var runner = obj.AddComponent<Runner>();
        var calls = new List<string>();
        Action<object?> note = state => calls.Add((string)state!);
        var stopped = DelayedCall.Get(0.1f, note, "stopped");
        runner.StartPooledRoutine(stopped);
        host.Step(2);
        obj.SetActive(false); // a pooled object sent back early: its timed step never comes
        obj.SetActive(true);
        // The next timed step is the same body, free again at once, and knows nothing of its first caller.
        var again = DelayedCall.Get(0.1f, note, "again");
        Assert.Same(stopped, again);
        runner.StartPooledRoutine(again);
        host.Step(30);
        Assert.Equal(new[] { "again" }, calls);
    }

    [Fact]
    public void Delayed_calls_that_start_each_other_allocate_nothing_once_warm()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        int calls = 0;
        // Declared before it is assigned so that the lambda can start itself again.
        Action<object?>? again = null;
        again = _ =>
        {
            calls++;
            // Each call starts its successor from inside its own callback, along with a one-frame
            // call, so bodies are taken from the pool and given back throughout the run.
            runner.StartPooledRoutine(DelayedCall.Get(0.05f, again!));
            // A static lambda captures nothing and its delegate is cached, so the test adds no
            // allocation of its own here.
            runner.StartPooledRoutine(DelayedCall.NextFrame(static _ => { }));
        };
        runner.StartPooledRoutine(DelayedCall.Get(0.05f, again));
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the zero below: a chain that had stopped would allocate nothing either and would
        // pass for the wrong reason.
        Assert.True(calls > 150, $"{calls} calls");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_pooled_block_move_goes_exactly_where_a_new_tween_goes_and_is_used_again()
    {
        using var host = HeadlessHost.CreateTemporary();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var curve = Curve.EaseInOut();
        for (int move = 0; move < 3; move++)
        {
            float to = 2f + move;
            // Both objects get the same target, time, curve and delay. From the second round on,
            // each move starts where the last one ended and the pooled tween has been used before.
            a.MoveY(to, 0.3f).SetEase(curve).SetDelay(0.05f);
            MoveYTween.Start(b, to, 0.3f).SetEase(curve).SetDelay(0.05f);
            for (int f = 0; f < 30; f++)
            {
                host.Step();
                // Compared without tolerance: both tweens must come to the same float in every
                // frame, the delay and the end included.
                Assert.Equal(a.Position.Y, b.Position.Y);
            }
        }
        // No separate warm-up is needed, as the three moves above have already been through the
        // pool.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int move = 0; move < 20; move++)
        {
            MoveYTween.Start(b, move, 0.05f);
            host.Step(5);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last of the 20 moves goes to 19, so reaching it shows that the tweens really ran
        // while being measured.
        Assert.Equal(19f, b.Position.Y);
    }

    [Fact]
    public void A_handle_tells_and_stops_only_its_own_run_when_the_pooled_routine_is_used_again()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var other = new SceneObject("other").AddComponent<Runner>();
        var calls = new List<object?>();
        Action<object?> note = calls.Add;
        var first = runner.StartPooledRoutine(DelayedCall.Get(0.1f, note, "first"));
        Assert.True(first.IsRunning);
        runner.StopRoutine(first);
        // The handle reads as stopped at once, but the routine's bookkeeping is free for another
        // run only after a later step.
        Assert.False(first.IsRunning);
        host.Step(2); // the stopped routine leaves the routine list and goes back to the pool

        // The same bookkeeping, handed out again: the old handle neither sees nor stops the new run.
        var second = runner.StartPooledRoutine(DelayedCall.Get(0.1f, note, "second"));
        Assert.True(second.IsRunning);
        Assert.False(first.IsRunning);
        runner.StopRoutine(first);
        other.StopRoutine(second); // a handle stops a run only through the component it runs on
        Assert.True(second.IsRunning);
        host.Step(30);
        Assert.Equal(new object?[] { "second" }, calls);
        Assert.False(second.IsRunning);
        // A default handle belongs to no run: it reads as not running, and stopping it must not
        // throw.
        Assert.False(default(RoutineHandle).IsRunning);
        runner.StopRoutine(default(RoutineHandle));
    }
}
