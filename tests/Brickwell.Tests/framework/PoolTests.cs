/*
 * Follows pooled objects through PoolManager: created from a named template, returned with
 * PoolMgrExternal.Recycle, then handed out again or destroyed by a periodic sweep. Objects in use
 * sit under the given parent or under PoolTemp, which goes with its scene, while returned ones
 * wait inactive under the manager and survive scene loads. Reuse, sweeping and automatic return
 * all depend on elapsed game time, so the tests move the host's clock forward by set amounts.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Framework;

public sealed class PoolTests
{
    /// <summary>
    /// Registers what the tests share: two empty scenes, so that a load can be tried, and two
    /// templates. Templates a single test needs are added through the callback. The caller disposes
    /// the host.
    /// </summary>
    private static HeadlessHost NewHost(Action? registerTemplates = null)
    {
        var host = HeadlessHost.CreateTemporary(assetsDirectory: Path.Combine(Path.GetTempPath(), "no-assets"));
        Scenes.Register(0, "Start", () => { });
        Scenes.Register(1, "Game", () => { });
        ObjectTemplates.Register("Spark", () =>
        {
            var obj = new SceneObject("Spark");
            obj.AddComponent<PoolObject>();
            return obj;
        });
        ObjectTemplates.Register("Flash", () =>
        {
            var obj = new SceneObject("Flash");
            var p = obj.AddComponent<PoolObject>();
            // Flash returns itself one second after it is shown; Spark keeps the defaults and has
            // to be returned by the test.
            p.autoRecycle = true;
            p.duration = 1f;
            p.stopAction = StopAction.Recycle;
            return obj;
        });
        registerTemplates?.Invoke();
        return host;
    }

    private static PoolManager Pool => PoolManager.Instance;

    [Fact]
    public void A_copy_is_named_after_its_template_and_placed_under_PoolTemp_when_no_parent_is_given()
    {
        using var host = NewHost();
        var obj = Pool.CreateObject("Spark", true, null)!;
        Assert.Equal("Spark", obj.Name);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(PoolManager.PoolTempName, obj.Transform.Parent!.Name);
        var parent = new SceneObject("board").Transform;
        var inactive = Pool.CreateObject("Spark", false, parent)!;
        Assert.Same(parent, inactive.Transform.Parent);
        Assert.False(inactive.ActiveSelf);
    }

    [Fact]
    public void A_returned_object_is_handed_out_again_only_after_a_tenth_of_a_second()
    {
        using var host = NewHost();
        var first = Pool.CreateObject("Spark", true, null)!;
        PoolMgrExternal.Recycle(first);
        Assert.True(first.GetComponent<PoolObject>()!.IsInPool());
        Assert.False(first.ActiveSelf);
        Assert.Same(Pool.Transform, first.Transform.Parent);

        // No time has passed since the return, so the object is still held back and a new copy is
        // made.
        var second = Pool.CreateObject("Spark", true, null)!;
        Assert.NotSame(first, second);
        // 0.12 s is just over the wait of a tenth of a second. The second copy is still in use, so
        // the first is the only one that can come back.
        host.Advance(0.12);
        var third = Pool.CreateObject("Spark", true, null)!;
        Assert.Same(first, third);
        Assert.True(third.ActiveInHierarchy);
        Assert.False(third.GetComponent<PoolObject>()!.IsInPool());
    }

    [Fact]
    public void Returning_the_same_object_twice_lists_it_once()
    {
        using var host = NewHost();
        var obj = Pool.CreateObject("Spark", true, null)!;
        PoolMgrExternal.Recycle(obj);
        // Listed twice, one object could later be handed to two callers at once.
        PoolMgrExternal.Recycle(obj);
        Assert.Equal(1, Pool.WaitingCount("Spark"));
    }

    [Fact]
    public void The_sweep_runs_every_ten_seconds_and_destroys_every_object_idle_past_120_seconds()
    {
        using var host = NewHost();
        var objects = Enumerable.Range(0, 3).Select(_ => Pool.CreateObject("Spark", true, null)!).ToList();
        PoolMgrExternal.Recycle(objects[0]);
        PoolMgrExternal.Recycle(objects[1]);
        // By the end the first two have been idle for 60 + 65 = 125 s and the third for 65 s, so
        // the limit of 120 s falls between them.
        host.Advance(60);
        PoolMgrExternal.Recycle(objects[2]);
        host.Advance(65); // the sweep at 130 s finds the first two idle for 130 s and the third for 70 s
        Assert.True(objects[0].IsDestroyed);
        Assert.True(objects[1].IsDestroyed);
        Assert.False(objects[2].IsDestroyed);
        Assert.Equal(1, Pool.WaitingCount("Spark"));
    }

    [Fact]
    public void Nothing_is_swept_and_nothing_ages_while_time_is_stopped()
    {
        using var host = NewHost();
        var obj = Pool.CreateObject("Spark", true, null)!;
        PoolMgrExternal.Recycle(obj);
        // With the time scale at 0, these 300 s add nothing to the idle age. The next 100 s stay
        // under the limit of 120 s, and the last 30 s bring the age to 130 s, where a sweep
        // removes the object.
        Time.TimeScale = 0;
        host.Advance(300);
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 1;
        host.Advance(100);
        Assert.False(obj.IsDestroyed);
        host.Advance(30);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Auto_destroy_uses_the_object_own_interval()
    {
        using var host = NewHost(() => ObjectTemplates.Register("Brief", () =>
        {
            var obj = new SceneObject("Brief");
            var p = obj.AddComponent<PoolObject>();
            p.autoDestroy = true;
            // Idle longer than 5 s is enough for this object. It goes at the first sweep, at 10 s,
            // where the usual 120 s would have kept it.
            p.destroyInterval = 5f;
            return obj;
        }));
        var obj = Pool.CreateObject("Brief", true, null)!;
        PoolMgrExternal.Recycle(obj);
        host.Advance(10.1);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void An_auto_recycling_object_returns_after_its_duration_unless_deactivated_first()
    {
        using var host = NewHost();
        var shown = Pool.CreateObject("Flash", true, null)!;
        var hidden = Pool.CreateObject("Flash", true, null)!;
        host.Advance(0.5);
        // Hidden at 0.5 s, halfway through its duration. At 1.1 s the other object has returned
        // itself, while this one is inactive but still not in the pool.
        hidden.SetActive(false);
        host.Advance(0.6);
        Assert.True(shown.GetComponent<PoolObject>()!.IsInPool());
        Assert.False(shown.ActiveSelf);
        Assert.False(hidden.GetComponent<PoolObject>()!.IsInPool());
    }

    [Fact]
    public void An_unknown_name_hands_out_placeholder_copies_until_a_scene_load_removes_the_placeholder()
    {
        using var host = NewHost();
        var a = Pool.CreateObject("Nothing", true, null)!;
        Assert.Equal("Nothing", a.Name);
        Assert.NotNull(a.GetComponent<PoolObject>());
        // The load takes effect on the next step. The placeholder goes with the old scene, and
        // after that the same name yields null instead of a copy.
        Scenes.Load(1);
        host.Step(1);
        Assert.Null(Pool.CreateObject("Nothing", true, null));
    }

    [Fact]
    public void Returned_objects_survive_a_scene_load_and_clear_destroys_them()
    {
        using var host = NewHost();
        var obj = Pool.CreateObject("Spark", true, null)!;
        var live = Pool.CreateObject("Spark", true, null)!;
        PoolMgrExternal.Recycle(obj);
        // The returned object waits under the manager, outside the scene, so the load does not
        // touch it.
        Scenes.Load(1);
        host.Step(1);
        Assert.False(obj.IsDestroyed);
        Assert.True(live.IsDestroyed); // handed out under PoolTemp, which went with the scene
        Pool.Clear("Spark");
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, Pool.WaitingCount("Spark"));
        // Clear removes the waiting objects but not the template, so a new copy can still be made.
        Assert.Equal("Spark", Pool.CreateObject("Spark", true, null)!.Name);
    }

    [Fact]
    public void Recycling_an_object_the_pool_never_handed_out_parks_it_without_listing_it()
    {
        using var host = NewHost();
        var stray = new SceneObject("Stray");
        // An object without a PoolObject gets one, is hidden and is moved under the manager. It
        // stays out of the waiting list, so no later request can receive it.
        PoolMgrExternal.Recycle(stray);
        Assert.NotNull(stray.GetComponent<PoolObject>());
        Assert.False(stray.ActiveSelf);
        Assert.Same(Pool.Transform, stray.Transform.Parent);
        Assert.Equal(0, Pool.WaitingCount("Stray"));
    }

    [Fact]
    public void A_pool_name_puts_objects_into_folders()
    {
        using var host = NewHost();
        // The pool name makes a folder on both sides: under PoolTemp while the object is in use,
        // and under the manager once it is returned.
        var obj = Pool.CreateObject("Spark", true, null, "fx")!;
        Assert.Equal("fx", obj.Transform.Parent!.Name);
        Assert.Equal(PoolManager.PoolTempName, obj.Transform.Parent.Parent!.Name);
        PoolMgrExternal.Recycle(obj);
        Assert.Equal("fx", obj.Transform.Parent!.Name);
        Assert.Same(Pool.Transform, obj.Transform.Parent.Parent);
    }

    // Notes where the pooled object it lies under stood each time it was shown or hidden.
    private sealed class Watch : Component
    {
        /// <summary>
        /// The component sits on a child of the pooled object, so its parent is that object and the
        /// parent above is whatever holds it at that moment.
        /// </summary>
        public readonly List<string> Seen = new();
        protected internal override void OnEnable() => Seen.Add("shown under " + Transform.Parent!.Parent!.Name);
        protected internal override void OnDisable() => Seen.Add("hidden under " + Transform.Parent!.Parent!.Name);
    }

    [Fact]
    public void A_returned_object_is_hidden_where_it_was_and_shown_where_it_is_taken_to_once_each()
    {
        using var host = NewHost(() => ObjectTemplates.Register("Watched", () =>
        {
            var obj = new SceneObject("Watched");
            obj.AddComponent<PoolObject>();
            var part = new SceneObject("Part");
            part.Transform.SetParent(obj.Transform, keepWorld: false);
            part.AddComponent<Watch>();
            return obj;
        }));
        var board = new SceneObject("board").Transform;
        var tray = new SceneObject("tray").Transform;

        // Board and tray are two different parents, so the recorded names show whether the object
        // was moved before or after it was switched.
        var obj = Pool.CreateObject("Watched", true, board)!;
        var watch = obj.GetComponentInChildren<Watch>()!;
        PoolMgrExternal.Recycle(obj);
        Assert.False(watch.SceneObject.ActiveInHierarchy);
        host.Advance(0.12);
        Assert.Same(obj, Pool.CreateObject("Watched", true, tray));

        // On return the object is hidden first and moved second; on reuse it is moved first and
        // shown second. The other order would record the pool as the place, and an extra switch
        // would add an entry.
        Assert.Equal(["shown under board", "hidden under board", "shown under tray"], watch.Seen);
        Assert.True(watch.SceneObject.ActiveInHierarchy);
    }
}
