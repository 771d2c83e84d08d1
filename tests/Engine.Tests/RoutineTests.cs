/*
 * Checks in which frame a routine resumes, what ends it and what goes on running afterwards, by
 * stepping a headless host a known number of frames. A test makes the host, starts routines on a
 * component from `Objects.NewRunner` while the frame count is still 0, steps, then compares
 * recorded frame numbers or tick counts. Two bodies are shared: `WaitOnce` waits for one thing and
 * records the frame it came back in, and `Ticking` counts the frames it stays alive. A frame lasts
 * a sixtieth of a second here, so a wait in seconds resumes at sixty times its length.
 */
using System.Collections;
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>Yields <paramref name="wait"/> once and notes the frame it resumed in.</summary>
    private static IEnumerator WaitOnce(object? wait, List<long> resumed)
    {
        yield return wait;
        // A list, not a single number, so that a wait which never ended shows as empty instead of
        // as frame 0.
        resumed.Add(Time.FrameCount);
    }

    /// <summary>
    /// Turns the text of a test case into the wait it names, because attribute arguments must be
    /// constants and a wait is not one. An unknown name throws, so a misspelt case fails instead of
    /// passing as `null`, which is itself a one-frame wait.
    /// </summary>
    private static object? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "Frame" => Wait.Frame,
        "Seconds(0.5)" => Wait.Seconds(0.5f),
        "Seconds(0.1)" => Wait.Seconds(0.1f),
        "Seconds(0)" => Wait.Seconds(0),
        "FixedStep" => Wait.FixedStep,
        "Until(frame 5)" => Wait.Until(() => Time.FrameCount >= 5),
        "While(frame < 5)" => Wait.While(() => Time.FrameCount < 5),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Counted from frame 0, 0.1 s is 6 frames and 0.5 s is 30. A wait of zero seconds still costs
    /// one frame, like `null` and `Frame`. `Until` and `While` hold opposite conditions, so both
    /// let go in frame 5, the first in which the count is not below 5.
    /// </summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("Frame", 1)]
    [InlineData("Seconds(0)", 1)]
    [InlineData("Seconds(0.1)", 6)]
    [InlineData("Seconds(0.5)", 30)]
    [InlineData("FixedStep", 2)] // the first frame at 60 frames a second runs no fixed step
    [InlineData("Until(frame 5)", 5)]
    [InlineData("While(frame < 5)", 5)]
    public void Each_wait_resumes_in_its_frame(string kind, long frame)
    {
        using var host = HeadlessHost.CreateTemporary();
        var resumed = new List<long>();
        var routine = Objects.NewRunner().StartRoutine(WaitOnce(MakeWait(kind), resumed));

        // Goes past the longest wait in the rows, 30 frames, so a wait that ends a little late
        // reports its wrong frame rather than an empty list.
        host.Step(40);

        Assert.Equal([frame], resumed);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_runs_up_to_its_first_wait_inside_StartRoutine()
    {
        using var host = HeadlessHost.CreateTemporary();
        var steps = new List<string>();

        Objects.NewRunner().StartRoutine(Body());
        // No frame has been stepped yet, so "before" can only have been added inside the call
        // above.
        Assert.Equal(["before"], steps);
        host.Step();
        Assert.Equal(["before", "after@1"], steps);

        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add($"after@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// A frame of -1 stands for a wait that does not end, which is compared with an empty list
    /// below.
    /// </summary>
    [Theory]
    [InlineData(true, 30)]
    [InlineData(false, -1)]
    public void With_time_stopped_only_real_seconds_pass(bool realTime, long frame)
    {
        using var host = HeadlessHost.CreateTemporary();
        Time.TimeScale = 0;
        var resumed = new List<long>();
        var wait = realTime ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f);
        Objects.NewRunner().StartRoutine(WaitOnce(wait, resumed));

        // 120 frames are two real seconds, four times the wait, so an empty list means the wait
        // stands still and is not merely late.
        host.Step(120);

        Assert.Equal(frame < 0 ? [] : [frame], resumed);
    }

    [Fact]
    public void Real_seconds_ignore_a_slowed_clock_and_seconds_follow_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        // At half speed a frame adds 1/120 s of scaled time, so 0.5 s takes 60 frames by `Seconds`
        // but still 30 by `RealSeconds`.
        Time.TimeScale = 0.5f;
        var real = new List<long>();
        var scaled = new List<long>();
        var runner = Objects.NewRunner();
        runner.StartRoutine(WaitOnce(Wait.RealSeconds(0.5f), real));
        runner.StartRoutine(WaitOnce(Wait.Seconds(0.5f), scaled));

        host.Step(70);

        Assert.Equal([30L], real);
        Assert.Equal([60L], scaled);
    }

    [Fact]
    public void A_nested_iterator_runs_inside_the_routine_and_hands_back_in_the_same_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var steps = new List<string>();
        Objects.NewRunner().StartRoutine(Outer());

        host.Step(10);

        // The inner body starts within `StartRoutine`, at frame 0, and its 0.1 s end at frame 6.
        // The outer body goes on in that same frame; only its own `yield return null` moves it to
        // frame 7.
        Assert.Equal(["inner start@0", "inner end@6", "outer after@6", "outer done@7"], steps);

        IEnumerator Outer()
        {
            yield return Inner();
            steps.Add($"outer after@{Time.FrameCount}");
            yield return null;
            steps.Add($"outer done@{Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            steps.Add($"inner start@{Time.FrameCount}");
            yield return Wait.Seconds(0.1f);
            steps.Add($"inner end@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData(true)]  // the waiting routine starts the one it waits for
    [InlineData(false)] // it waits for a routine started before it
    public void A_routine_waiting_for_another_resumes_in_the_frame_the_other_ends(bool startsItself)
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = Objects.NewRunner();
        var resumed = new List<long>();
        var ended = new List<long>();
        // Started here, the awaited routine is older than the one waiting; left null, it is
        // started from inside the waiter's first run. The two orders must give the same frame.
        Routine? awaited = startsItself ? null : runner.StartRoutine(WaitOnce(Wait.Seconds(0.25f), ended));

        runner.StartRoutine(Waiter());
        host.Step(20);

        Assert.Equal([15L], ended);
        // 0.25 s is 15 frames. A waiter that noticed the end one frame late would record 16.
        Assert.Equal([15L], resumed);

        IEnumerator Waiter()
        {
            yield return awaited ?? runner.StartRoutine(WaitOnce(Wait.Seconds(0.25f), ended));
            resumed.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Waiting_for_a_routine_that_is_stopped_ends_the_wait()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = Objects.NewRunner();
        var resumed = new List<long>();
        // The condition is never true, so nothing but `StopRoutine` can end this one. Its own list
        // is of no interest.
        var endless = runner.StartRoutine(WaitOnce(Wait.Until(() => false), []));
        runner.StartRoutine(WaitOnce(endless, resumed));
        host.Step(3);

        runner.StopRoutine(endless);
        host.Step(2);

        // The stop falls between frames 3 and 4. The waiter goes on in the next frame, not inside
        // `StopRoutine`, where it would have recorded 3.
        Assert.Equal([4L], resumed);
    }

    public enum Ending { Deactivate, DeactivateParent, Destroy, DestroyComponent, StopRoutine, StopAllRoutines }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.StopAllRoutines)]
    public void A_routine_ends_with_its_owner_or_when_stopped(Ending ending)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        var runner = Objects.NewRunner();
        // The parent is there for `DeactivateParent`, which must end the routine although the
        // runner's own object is not the one switched off.
        runner.Transform.SetParent(parent.Transform);
        int ticks = 0;
        var routine = runner.StartRoutine(Ticking(() => ticks++));
        host.Step(3);

        switch (ending)
        {
            case Ending.Deactivate: runner.SceneObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.Destroy: SceneObject.Destroy(runner.SceneObject); break;
            case Ending.DestroyComponent: SceneObject.Destroy(runner); break;
            case Ending.StopRoutine: runner.StopRoutine(routine); break;
            case Ending.StopAllRoutines: runner.StopAllRoutines(); break;
        }
        host.Step(3);

        Assert.False(routine.IsRunning);
        // Three ticks came before the ending; a routine that survived it would have reached 6.
        Assert.Equal(3, ticks);
        // A deactivated owner can come back, but its routine stays ended. Both objects are
        // switched on so that one block serves both cases.
        if (ending is Ending.Deactivate or Ending.DeactivateParent)
        {
            parent.SetActive(true);
            runner.SceneObject.SetActive(true);
            host.Step(3);
            Assert.Equal(3, ticks);
        }
    }

    [Fact]
    public void StopRoutine_ignores_a_routine_of_another_component()
    {
        using var host = HeadlessHost.CreateTemporary();
        var owner = Objects.NewRunner("owner");
        var stranger = Objects.NewRunner("stranger");
        var routine = owner.StartRoutine(Ticking(() => { }));

        stranger.StopRoutine(routine);
        // Passing null is allowed and does nothing.
        stranger.StopRoutine(null);
        host.Step();

        Assert.True(routine.IsRunning);
    }

    /// <summary>
    /// Without `waitsFirst` the body runs inside `StartRoutine`, before `self` is assigned. The
    /// `StopRoutine` rows therefore wait first: otherwise they would pass null and stop nothing.
    /// </summary>
    [Theory]
    [InlineData(Ending.Destroy, false, false)]
    [InlineData(Ending.Destroy, true, false)]
    [InlineData(Ending.Destroy, true, true)]
    [InlineData(Ending.Deactivate, false, false)]
    [InlineData(Ending.Deactivate, true, true)]
    [InlineData(Ending.StopRoutine, true, false)]
    [InlineData(Ending.StopRoutine, true, true)]
    public void A_routine_may_end_its_own_owner_or_itself(Ending ending, bool waitsFirst, bool yieldsAfter)
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = Objects.NewRunner();
        var witness = Objects.NewProbe("witness");
        Routine? self = null;
        bool ranOn = false;

        self = runner.StartRoutine(Body());
        host.Step(3);

        Assert.False(self.IsRunning);
        Assert.False(ranOn);
        // The witness is a separate object, so its three updates show that the frame loop outlived
        // the ending.
        Assert.Equal(3, witness.Updates);
        Assert.Empty(host.Errors);

        IEnumerator Body()
        {
            if (waitsFirst) yield return null;
            switch (ending)
            {
                case Ending.Destroy: SceneObject.Destroy(runner.SceneObject); break;
                case Ending.Deactivate: runner.SceneObject.SetActive(false); break;
                case Ending.StopRoutine: runner.StopRoutine(self); break;
            }
            // Either the body finishes by itself right after the ending, or it yields once more;
            // in the second case `ranOn` tells whether it was wrongly resumed.
            if (!yieldsAfter) yield break;
            yield return null;
            ranOn = true;
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_and_the_loop_goes_on()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = Objects.NewRunner("thrower");
        var witness = Objects.NewProbe("witness");
        int ticks = 0;
        var failing = runner.StartRoutine(Failing());
        var healthy = runner.StartRoutine(Ticking(() => ticks++));

        host.Step(5);

        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        // The healthy routine belongs to the same component, so a failure must end only the
        // routine that threw, not its siblings.
        Assert.Equal(5, ticks);
        Assert.Equal(5, witness.Updates);
        // Exactly one match: the failure is logged once, not again in each later frame.
        Assert.Single(host.Errors, e => e.Contains("routine", StringComparison.Ordinal) && e.Contains("broken on frame 2", StringComparison.Ordinal));
        Assert.True(Logs.Has(LogLevel.Error, "broken on frame 2"));

        static IEnumerator Failing()
        {
            yield return null;
            yield return null;
            // Two yields from frame 0 put the throw in frame 2, which the message carries into the
            // log.
            throw new InvalidOperationException($"broken on frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var host = HeadlessHost.CreateTemporary();
        var runner = Objects.NewRunner();
        runner.SceneObject.SetActive(false);
        bool ran = false;

        // The call neither throws nor returns null: the caller gets a routine that is not running,
        // and a warning is logged.
        var routine = runner.StartRoutine(Body());
        // Activating the object and stepping shows that the refused routine was not kept for
        // later.
        runner.SceneObject.SetActive(true);
        host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.False(ran);
        Assert.True(Logs.Has(LogLevel.Warning, "Routine not started"));

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    /// <summary>
    /// Yields before it ticks, so starting it counts nothing and n steps give n ticks. It has no
    /// end of its own; something else has to stop it.
    /// </summary>
    private static IEnumerator Ticking(Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }
}
