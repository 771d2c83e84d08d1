/*
 * Checks how the engine swaps, keeps and searches scenes, driving it by hand through temporary
 * headless hosts. The load tests register a Launch and a Game scene, bring Launch up at once with
 * LoadNow, then request a load and call Step, because a requested load takes effect only when a
 * frame starts. The search tests register no scenes and put objects straight into the new world.
 * RunOnLoadProbe shares one static list between the engine's hook and the scene builders, so their
 * order can be compared.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class SceneTests
{
    private static void RegisterTwoScenes()
    {
        Scenes.Register(0, "Launch", () => Objects.NewProbe("launch probe"));
        Scenes.Register(1, "Game", () => Objects.NewProbe("game probe"));
    }

    /// <summary>
    /// Both ways ask for the same scene: RegisterTwoScenes gives index 1 the name Game.
    /// </summary>
    private static void Load(bool byName)
    {
        if (byName) Scenes.Load("Game");
        else Scenes.Load(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_replaces_the_active_scene_at_the_start_of_the_next_frame(bool byName)
    {
        using var host = HeadlessHost.CreateTemporary();
        RegisterTwoScenes();
        Scenes.LoadNow(0);
        var launch = SceneObject.FindComponent<Probe>()!;
        var loaded = new List<string>();
        Scenes.Loaded += s => loaded.Add(s.Name);
        host.Step();

        Load(byName);
        Assert.Equal("Launch", Scenes.Active.Name);
        Assert.True(launch.Exists());

        // The switch comes before the frame count moves on: the old probe's OnDestroy is marked 1
        // although this is the second step, while the new probe's Start is marked 2.
        host.Step();
        var game = SceneObject.FindComponent<Probe>()!;
        Assert.Equal("Game", Scenes.Active.Name);
        Assert.Equal(1, Scenes.Active.BuildIndex);
        Assert.Equal("OnDestroy@1", launch.Calls[^1]);
        Assert.Equal("game probe", game.SceneObject.Name);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], game.Names);
        Assert.Equal("Start@2", game.Calls[2]);
        Assert.Equal(["Game"], loaded);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_them()
    {
        using var host = HeadlessHost.CreateTemporary();
        RegisterTwoScenes();
        Scenes.LoadNow(0);
        var kept = Objects.NewProbe("kept");
        SceneObject.KeepAcrossLoads(kept.SceneObject);

        Scenes.Load(1);
        // The first step makes the switch and both steps update the kept probe, hence two updates
        // below; its missing OnDisable shows it was carried over without being switched off and
        // on.
        host.Step(2);

        Assert.True(kept.Exists());
        Assert.Same(kept.SceneObject, SceneObject.Find("kept"));
        Assert.DoesNotContain("OnDisable", kept.Names);
        Assert.Equal(2, kept.Updates);
        Assert.NotNull(SceneObject.Find("game probe"));
        Assert.Null(SceneObject.Find("launch probe"));
    }

    [Fact]
    public void A_background_load_waits_at_nine_tenths_until_activation_is_allowed()
    {
        using var host = HeadlessHost.CreateTemporary();
        RegisterTwoScenes();
        Scenes.LoadNow(0);

        var op = Scenes.LoadInBackground("Game")!;
        // AllowActivation has not been touched yet, so after these frames progress must rest at
        // exactly 0.9 with Launch still active.
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Launch", Scenes.Active.Name);

        op.AllowActivation = true;
        Assert.Equal("Launch", Scenes.Active.Name);
        host.Step();
        Assert.Equal(1f, op.Progress);
        Assert.True(op.IsDone);
        Assert.Equal("Game", Scenes.Active.Name);
    }

    [Fact]
    public void A_load_whose_reading_is_held_reports_that_progress_and_is_not_switched_to_until_read()
    {
        using var host = HeadlessHost.CreateTemporary();
        RegisterTwoScenes();
        Scenes.LoadNow(0);
        float read = 0.45f;
        // The lambda captures the variable, so assigning read later changes what the reader
        // reports on its next call.
        Scenes.ReadProgress = _ => read;

        var op = Scenes.LoadInBackground(1)!;
        // Activation is allowed from the start, so that only the unfinished reading can hold the
        // switch back.
        op.AllowActivation = true;
        Assert.Equal(0.45f, op.Progress);
        host.Step(10);
        Assert.Equal(0.45f, op.Progress);
        Assert.Equal("Launch", Scenes.Active.Name);

        // A reader's figure past "read" is taken as read; the switch follows at the next frame's start.
        read = 2f;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Game", Scenes.Active.Name);
    }

    [Fact]
    public void The_run_on_load_methods_run_once_per_world_before_the_first_scene_is_built()
    {
        // Two worlds in a row tell once per world apart from once per process.
        for (int world = 1; world <= 2; world++)
        {
            using var host = HeadlessHost.CreateTemporary();
            // Cleared after the host exists, yet the hook's entry is still expected below, so the
            // hook must run between here and the first build.
            RunOnLoadProbe.Calls.Clear();
            Scenes.Register(0, "Launch", () => RunOnLoadProbe.Calls.Add("build Launch"));
            Scenes.Register(1, "Game", () => RunOnLoadProbe.Calls.Add("build Game"));
            Scenes.LoadNow(0);
            Scenes.Load(1);
            host.Step();
            Assert.Equal(["run on load", "build Launch", "build Game"], RunOnLoadProbe.Calls);
        }
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(-1, "Nowhere")]
    public void An_unknown_scene_is_refused_and_logged(int index, string? name)
    {
        using var host = HeadlessHost.CreateTemporary();
        RegisterTwoScenes();
        Scenes.LoadNow(0);

        // A null name selects the lookup by index, so the -1 beside Nowhere is never used.
        var op = name is null ? Scenes.LoadInBackground(index) : Scenes.LoadInBackground(name);
        host.Step();

        Assert.Null(op);
        Assert.Equal("Launch", Scenes.Active.Name);
        Assert.True(Logs.Has(LogLevel.Error, "not in the build"));
    }

    /// <summary>
    /// ChildOfInactive switches off the parent and InactiveChild the target itself; either is
    /// enough to hide the target from Find.
    /// </summary>
    public enum Setup { ActiveRoot, InactiveRoot, ChildOfActive, ChildOfInactive, InactiveChild, Destroyed, Kept }

    [Theory]
    [InlineData(Setup.ActiveRoot, true)]
    [InlineData(Setup.InactiveRoot, false)]
    [InlineData(Setup.ChildOfActive, true)]
    [InlineData(Setup.ChildOfInactive, false)]
    [InlineData(Setup.InactiveChild, false)]
    [InlineData(Setup.Destroyed, false)]
    [InlineData(Setup.Kept, true)]
    public void Find_by_name_sees_only_active_objects(Setup setup, bool found)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = new SceneObject("parent");
        var target = new SceneObject("target");
        if (setup is Setup.ChildOfActive or Setup.ChildOfInactive or Setup.InactiveChild)
            target.Transform.SetParent(parent.Transform);
        if (setup == Setup.ChildOfInactive) parent.SetActive(false);
        if (setup is Setup.InactiveRoot or Setup.InactiveChild) target.SetActive(false);
        // No step follows, so a destroyed object must drop out of the search at once.
        if (setup == Setup.Destroyed) SceneObject.Destroy(target);
        if (setup == Setup.Kept) SceneObject.KeepAcrossLoads(target);

        Assert.Equal(found, SceneObject.Find("target") is not null);
        // For the cases not found this compares null with target, so it also requires that a
        // destroyed object does not compare equal to null.
        Assert.Equal(found, SceneObject.Find("target") == target);
    }

    [Fact]
    public void FindComponent_skips_inactive_objects_and_looks_into_children()
    {
        using var host = HeadlessHost.CreateTemporary();
        var hidden = Objects.NewProbe("hidden");
        hidden.SceneObject.SetActive(false);
        var parent = new SceneObject("parent");
        var nested = Objects.NewProbe("nested", parent.Transform);

        Assert.Same(nested, SceneObject.FindComponent<Probe>());
        Assert.Equal([nested], SceneObject.FindComponents<Probe>());
        Assert.Null(SceneObject.FindComponent<Configured>());
        Assert.Same(nested, parent.GetComponentInChildren<Probe>());
    }
}

/// <summary>Run by the engine's run-on-load hook in every world of this test assembly.</summary>
public static class RunOnLoadProbe
{
    /// <summary>
    /// Static, and so shared by the worlds of the process; entries pile up until a test clears
    /// them.
    /// </summary>
    public static readonly List<string> Calls = new();

#pragma warning disable IDE0051 // run by the engine's run-on-load hook
    [RunOnLoad]
    private static void Started() => Calls.Add("run on load");
#pragma warning restore IDE0051
}
