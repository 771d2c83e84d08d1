/*
 * Checks how singletons and the update manager behave while a headless engine host steps frames by
 * hand. A test makes its host through NewHost, touches Instance or adds components, calls Step or
 * Advance, and compares what the small private types or callbacks recorded. The host comes first
 * and lives to the end of the test, as singletons, scenes and time are reached through static
 * members.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Framework;

public sealed class SingletonTests
{
    private sealed class Service : ComponentSingleton<Service>
    {
        public readonly List<string> Calls = new();
        protected override void OnAwake() => Calls.Add("awake");
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnStart() => Calls.Add("start");
    }

    private sealed class Settings : AssetSingleton<Settings>
    {
        public int lives = 3;
    }

    private sealed class Ticker : UpdatableBehaviour
    {
        public int ticks;
        protected override void OnUpdate() => ticks++;
    }

    /// <summary>
    /// Registers both scenes with empty actions, so Scenes.Load(1) has a target that adds no
    /// objects of its own.
    /// </summary>
    private static HeadlessHost NewHost(float frame = 1f / 60f)
    {
        var host = HeadlessHost.CreateTemporary(frameDuration: frame, assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        Scenes.Register(0, "Start", () => { });
        Scenes.Register(1, "Game", () => { });
        return host;
    }

    [Fact]
    public void Made_on_demand_awakes_then_creates_and_survives_a_scene_load()
    {
        using var host = NewHost();
        var service = Service.Instance;
        Assert.Equal("Service", service.SceneObject.Name);
        Assert.Equal(new[] { "awake", "create" }, service.Calls);
        Scenes.Load(1);
        // The list had no start entry before the load, so OnStart waits for a frame to run, while
        // the other two hooks run inside the first access to Instance.
        host.Step(2);
        Assert.True(service.Exists());
        Assert.Same(service, Service.Instance);
        Assert.Equal(new[] { "awake", "create", "start" }, service.Calls);
    }

    [Fact]
    public void Found_in_the_scene_never_gets_OnCreate()
    {
        using var host = NewHost();
        var placed = new SceneObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
        Assert.DoesNotContain("create", placed.Calls);
    }

    [Fact]
    public void A_destroyed_instance_is_not_made_again()
    {
        using var host = NewHost();
        var first = Service.Instance;
        SceneObject.Destroy(first.SceneObject);
        Assert.False(Service.Instance.Exists());
        // The read of Instance above would have left a new object of this name if destruction did
        // not block it.
        Assert.Null(SceneObject.Find("Service"));
    }

    [Fact]
    public void Unregistered_asset_singleton_is_an_empty_asset_with_defaults_kept_for_later_calls()
    {
        using var host = NewHost();
        var settings = Settings.Instance;
        // With no asset registered, the 3 comes from the field initializer in Settings.
        Assert.Equal(3, settings.lives);
        Assert.Same(settings, Settings.Instance);
    }

    [Fact]
    public void Update_manager_dispatches_on_frames_1_5_9_with_frames_of_0_3_seconds()
    {
        using var host = NewHost(0.3f);
        var frames = new List<long>();
        UpdateManager.Instance.AddEvent(() => frames.Add(Time.FrameCount));
        // Three frames add up to 0.9 s and four to 1.2 s, so a period of about a second is first
        // passed on the fourth frame after a dispatch: 1, 5, 9.
        host.Step(10);
        Assert.Equal(new long[] { 1, 5, 9 }, frames);
    }

    [Fact]
    public void Update_manager_does_not_dispatch_while_time_is_stopped()
    {
        using var host = NewHost();
        int calls = 0;
        UpdateManager.Instance.AddEvent(() => calls++);
        host.Step(1);
        Time.TimeScale = 0;
        host.Advance(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_callback_stops_the_dispatch_and_the_next_frame_dispatches_again()
    {
        using var host = NewHost();
        var calls = new List<string>();
        bool fail = true;
        UpdateManager.Instance.AddEvent(() => calls.Add("first"));
        // The flag is cleared before the throw, so this callback fails in the first dispatch and
        // passes in the second.
        UpdateManager.Instance.AddEvent(() => { if (fail) { fail = false; throw new InvalidOperationException("boom"); } calls.Add("second"); });
        UpdateManager.Instance.AddEvent(() => calls.Add("third"));
        host.Step(1);
        Assert.Equal(new[] { "first" }, calls);
        // One frame is 1/60 s, far below the usual period, so a failed dispatch must not start a
        // new wait. The retry begins again at the first callback.
        host.Step(1);
        Assert.Equal(new[] { "first", "first", "second", "third" }, calls);
        Assert.Single(host.Errors);
    }

    [Fact]
    public void Remove_event_takes_the_last_equal_registration_and_ignores_absent_ones()
    {
        using var host = NewHost();
        int calls = 0;
        Action count = () => calls++;
        var manager = UpdateManager.Instance;
        manager.AddEvent(count);
        manager.AddEvent(count);
        manager.RemoveEvent(count);
        manager.RemoveEvent(() => { });
        host.Step(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Updatable_enabled_disabled_enabled_is_registered_once_and_ran_twice_before_any_dispatch()
    {
        using var host = NewHost();
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        ticker.Enabled = false;
        ticker.Enabled = true;
        // Both enablings, by AddComponent and by the setter, run OnUpdate at once, with no frame
        // stepped yet.
        Assert.Equal(2, ticker.ticks);
        host.Step(1); // the manager's first frame dispatches once
        // A second registration left over from the first enabling would make this 4.
        Assert.Equal(3, ticker.ticks);
        host.Advance(1.05);
        Assert.Equal(4, ticker.ticks);
    }
}
