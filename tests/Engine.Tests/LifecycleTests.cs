/*
 * Fixes when the loop calls a component's lifecycle methods and how activity, enabling,
 * destruction and failures change that. Probe records each call as name@frame, so its list shows
 * both order and moment; frame 0 means before the first step. Awake, OnEnable, OnDisable and
 * OnDestroy run inside the call that causes them, while Start, Update and LateUpdate need a step.
 * OnFirstUpdate runs a given action from within a frame, for the tests that change the world while
 * the loop is going.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_and_Start_waits_for_the_next_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var probe = Objects.NewProbe();

        Assert.Equal(["Awake@0", "OnEnable@0"], probe.Calls);

        host.Step();
        Assert.Equal(["Awake@0", "OnEnable@0", "Start@1", "Update@1", "LateUpdate@1"], probe.Calls);

        host.Step();
        // Skips the five calls already checked; the second frame brings no second Start.
        Assert.Equal(["Update@2", "LateUpdate@2"], probe.Calls.Skip(5));
    }

    [Fact]
    public void A_component_added_during_Update_starts_in_the_next_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        Probe? added = null;
        // The action runs during frame 1, so Awake and OnEnable carry that frame, but Start and
        // the first Update wait for frame 2.
        new SceneObject("spawner").AddComponent<OnFirstUpdate>().action = self => added = self.SceneObject.AddComponent<Probe>();

        host.Step(2);

        Assert.NotNull(added);
        Assert.Equal(["Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2"], added.Calls);
    }

    [Theory]
    [InlineData(false)] // the object itself is inactive
    [InlineData(true)]  // its parent is
    public void Components_of_an_inactive_object_wake_when_it_becomes_active(bool parentInactive)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // Only one of the two is switched. The child's component must react alike, since it
        // depends on the whole chain of parents.
        var switched = parentInactive ? parent : child;
        switched.SetActive(false);

        var probe = child.AddComponent<Probe>();
        host.Step(3);
        // Not even Awake has run after three frames. It comes later, inside SetActive, and so is
        // stamped 3 and not 4.
        Assert.Empty(probe.Calls);
        Assert.False(child.ActiveInHierarchy);

        switched.SetActive(true);
        Assert.Equal(["Awake@3", "OnEnable@3"], probe.Calls);
        host.Step();
        Assert.Equal(["Awake@3", "OnEnable@3", "Start@4", "Update@4", "LateUpdate@4"], probe.Calls);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var probe = Objects.NewProbe();

        probe.Transform.SetParent(parent.Transform);

        Assert.Equal(["Awake", "OnEnable", "OnDisable"], probe.Names);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        // The object's own switch is untouched; only its place under an inactive parent makes it
        // inactive.
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SetActive_false_disables_and_stops_routines_and_SetActive_true_only_enables_again()
    {
        using var host = HeadlessHost.CreateTemporary();
        var probe = Objects.NewProbe();
        var routine = probe.StartRoutine(Forever());
        host.Step();

        probe.SceneObject.SetActive(false);
        Assert.Equal("OnDisable@1", probe.Calls[^1]);
        // Deactivating the object ends its routines for good: the check after reactivation still
        // finds this one stopped.
        Assert.False(routine.IsRunning);
        Assert.False(probe.IsActiveAndEnabled);

        host.Step(2);
        Assert.Equal("OnDisable@1", probe.Calls[^1]);

        probe.SceneObject.SetActive(true);
        host.Step();
        // Looks only at what followed OnDisable. Awake and Start are missing there because a
        // component gets them once, and the two frames spent inactive left no trace.
        Assert.Equal(["OnEnable@3", "Update@4", "LateUpdate@4"], probe.Calls.SkipWhile(c => c != "OnDisable@1").Skip(1));
        Assert.Single(probe.Calls, "Awake@0");
        Assert.Single(probe.Calls, "Start@1");
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Disabling_a_component_calls_OnDisable_but_its_routines_go_on()
    {
        using var host = HeadlessHost.CreateTemporary();
        var probe = Objects.NewProbe();
        int ticks = 0;
        var routine = probe.StartRoutine(Count(() => ticks++));
        host.Step();

        probe.Enabled = false;
        // Taken right after disabling, so the later checks measure only the three frames that
        // follow: three more ticks, no more updates.
        int ticksWhenDisabled = ticks, updatesWhenDisabled = probe.Updates;
        host.Step(3);

        Assert.Equal("OnDisable@1", probe.Calls[^1]);
        Assert.Equal(updatesWhenDisabled, probe.Updates);
        Assert.True(routine.IsRunning);
        Assert.Equal(ticksWhenDisabled + 3, ticks);

        probe.Enabled = true;
        Assert.Equal("OnEnable@4", probe.Calls[^1]);
    }

    [Fact]
    public void A_disabled_component_still_awakes_but_is_not_enabled_or_started()
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("obj");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;

        obj.SetActive(true);
        host.Step(2);
        // Awake depends on the object being active, OnEnable and Start also on the component being
        // enabled.
        Assert.Equal(["Awake@0"], probe.Calls);

        probe.Enabled = true;
        host.Step();
        // OnEnable ran at once on enabling, still in frame 2; Start had to wait for frame 3.
        Assert.Equal(["Awake@0", "OnEnable@2", "Start@3", "Update@3", "LateUpdate@3"], probe.Calls);
    }

    /// <summary>
    /// The state the object is in when it is destroyed.
    /// </summary>
    public enum Before { Nothing, Deactivated, ComponentDisabled, NeverAwoken }

    /// <summary>
    /// The first three rows expect one list, because OnDisable comes exactly once, whether an
    /// earlier switch or the destruction caused it. A component that never awoke gets no calls, not
    /// even OnDestroy.
    /// </summary>
    [Theory]
    [InlineData(Before.Nothing, new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" })]
    [InlineData(Before.Deactivated, new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" })]
    [InlineData(Before.ComponentDisabled, new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" })]
    [InlineData(Before.NeverAwoken, new string[0])]
    public void Destroy_disables_first_and_tells_only_components_that_awoke(Before before, string[] expected)
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("obj");
        if (before == Before.NeverAwoken) obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        host.Step();
        if (before == Before.Deactivated) obj.SetActive(false);
        if (before == Before.ComponentDisabled) probe.Enabled = false;

        SceneObject.Destroy(obj);
        host.Step();

        // Leaves out the frame calls, as the rows differ in how many of them ran.
        Assert.Equal(expected, probe.Names.Where(n => n is not ("Start" or "Update" or "LateUpdate")));
        // The variables still refer to the objects after destruction, so Exists is what tells that
        // they are gone.
        Assert.False(obj.Exists());
        Assert.False(probe.Exists());
        Assert.Null(SceneObject.Find("obj"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_stops_their_routines()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        var child = Objects.NewProbe("child", parent.Transform);
        var routine = child.StartRoutine(Forever());

        SceneObject.Destroy(parent);

        // No step lies between, so the destruction reached the child at once. Start is missing
        // because no frame ran.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], child.Names);
        Assert.False(child.SceneObject.Exists());
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain(parent, Scenes.Active.Roots);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("obj");
        var doomed = obj.AddComponent<Probe>();
        var other = obj.AddComponent<Runner>();

        SceneObject.Destroy(doomed);
        host.Step();

        Assert.Equal(["Awake@0", "OnEnable@0", "OnDisable@0", "OnDestroy@0"], doomed.Calls);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(other, obj.GetComponent<Runner>());
        Assert.True(obj.Exists());
    }

    [Fact]
    public void A_component_that_destroys_its_own_object_in_Update_does_not_break_the_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var doomed = new SceneObject("doomed").AddComponent<OnFirstUpdate>();
        // Destroys the object while the loop is going through its components. The witness, created
        // afterwards, must still get its update in that same frame.
        doomed.action = self => SceneObject.Destroy(self.SceneObject);
        var witness = Objects.NewProbe("witness");

        host.Step(2);

        Assert.False(doomed.Exists());
        Assert.Equal(2, witness.Updates);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_failing_lifecycle_call_is_reported_and_the_loop_goes_on()
    {
        using var host = HeadlessHost.CreateTemporary();
        new SceneObject("broken").AddComponent<OnFirstUpdate>().action = _ => throw new InvalidOperationException("boom");
        var witness = Objects.NewProbe("witness");

        host.Step(2);

        // The exception in frame 1 cost neither the witness its update in that frame nor the frame
        // after it.
        Assert.Equal(2, witness.Updates);
        Assert.Contains(host.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.True(Logs.Has(LogLevel.Error, "boom"));
    }

    /// <summary>
    /// Does not end by itself, so a routine on it that is no longer running must have been stopped.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Yields before the tick, so each tick stands for one resumption by the loop.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }
}
