/*
 * Checks the transform tree, then messages and application events, with a fresh headless host for
 * each test case. The transform tests join small trees through SetParent and compare local and
 * world values, sibling order and the scene's list of roots; none of them steps a frame, so
 * changes must show at once. One order test replays its moves on a plain list and compares the two
 * after each move. The later tests call SendMessage and the host's Pause and Quit directly and
 * read what Listener components wrote down.
 */
using System.Numerics;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Makes a root object in the active scene; without a parent, its local position and scale are
    /// also its world ones.
    /// </summary>
    private static Transform NewTransform(string name, Vector3 position, float scale = 1)
    {
        var t = new SceneObject(name).Transform;
        t.LocalPosition = position;
        t.LocalScale = new Vector3(scale);
        return t;
    }

    /// <summary>
    /// The parent is at 1 with scale 2. Keeping the world place of 5 gives local (5 - 1) / 2 = 2
    /// and local scale 1 / 2; keeping the local place of 5 gives world 1 + 2 * 5 = 11 and world
    /// scale 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 5f, 0.5f, 1f)]
    [InlineData(false, 5f, 11f, 1f, 2f)]
    public void SetParent_keeps_the_world_place_or_the_local_one(
        bool keepWorld, float localX, float worldX, float localScale, float worldScale)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", new Vector3(1, 0, 0), scale: 2);
        var child = NewTransform("child", new Vector3(5, 0, 0));

        child.SetParent(parent, keepWorld);

        Assert.Equal(localX, child.LocalPosition.X, 4);
        Assert.Equal(worldX, child.Position.X, 4);
        Assert.Equal(localScale, child.LocalScale.X, 4);
        Assert.Equal(worldScale, child.LossyScale.X, 4);
        Assert.DoesNotContain(child.SceneObject, Scenes.Active.Roots);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Setting_the_world_position_under_a_scaled_and_turned_parent_lands_there()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", new Vector3(10, 0, 0), scale: 2);
        parent.LocalAngle = 90;
        var child = NewTransform("child", Vector3.Zero);
        child.SetParent(parent);

        // The offset from the parent is (0, 4, 0); undoing the 90 degree turn gives (4, 0, 0), and
        // undoing the scale gives (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);

        // Compared by distance because the turn can leave small rounding errors.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), child.LocalPosition) < 1e-4f, child.LocalPosition.ToString());
        Assert.True(Vector3.Distance(new Vector3(10, 4, 0), child.Position) < 1e-4f, child.Position.ToString());
    }

    [Fact]
    public void A_flat_parent_with_depth_scale_0_still_places_children_by_world_position()
    {
        using var host = HeadlessHost.CreateTemporary();
        var board = new SceneObject("board").Transform;
        // Depth scale 0 leaves the board's matrix without an inverse, so a world position cannot
        // be made local by plain inversion. In the plane the answer is still defined: x is 1.25 /
        // 1.25 = 1 and y is 2.5 / 1.25 - 0.37 = 1.63.
        board.LocalScale = new Vector3(1.25f, 1.25f, 0);
        var center = NewTransform("center", new Vector3(0, 0.37f, 0));
        center.SetParent(board, keepWorld: false);
        var block = NewTransform("block", Vector3.Zero);
        block.SetParent(center, keepWorld: false);

        block.Position = new Vector3(1.25f, 2.5f, 0);

        Assert.True(Vector3.Distance(new Vector3(1, 1.63f, 0), block.LocalPosition) < 1e-4f, block.LocalPosition.ToString());
        Assert.Equal(2.5f, block.Position.Y, 4);
    }

    [Fact]
    public void Children_keep_their_sibling_order()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", Vector3.Zero);
        var a = NewTransform("a", Vector3.Zero);
        var b = NewTransform("b", Vector3.Zero);
        var c = NewTransform("c", Vector3.Zero);
        foreach (var t in new[] { a, b, c }) t.SetParent(parent);

        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], parent.Children.Select(t => t.Name));
        c.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], parent.Children.Select(t => t.Name));
        Assert.Equal(2, a.GetSiblingIndex());
        Assert.Same(b, parent.Find("b"));
        Assert.Null(parent.Find("d"));
    }

    // Each step: "out X" moves X to the scene's root, "in X" puts it back under the parent (last), "gone X" destroys
    // it, "at X N" sets its sibling index. After every step the order and every child's index must match a plain list.
    [Theory]
    [InlineData("out c", "out d", "out b")]
    [InlineData("out a", "out b", "out c", "out d", "out e", "out f")]
    [InlineData("out f", "out e", "out a", "in f", "in a")]
    [InlineData("gone c", "gone a", "out f", "gone d")]
    [InlineData("at f 0", "out a", "at b 3", "out e", "at c 0")]
    [InlineData("out b", "at e 1", "in b", "at a 9", "gone d", "out c", "in c")]
    [InlineData("at a 5", "at a 0", "out c", "at f 2", "out b", "in c", "at c 1")]
    public void Children_taken_out_moved_or_destroyed_leave_the_others_in_order_with_their_indices(params string[] steps)
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", Vector3.Zero);
        // The expected order of the parent's children, changed by hand alongside the transforms.
        var model = new List<string> { "a", "b", "c", "d", "e", "f" };
        var byName = new Dictionary<string, Transform>();
        foreach (var name in model)
        {
            byName[name] = NewTransform(name, Vector3.Zero);
            byName[name].SetParent(parent);
        }

        foreach (var step in steps)
        {
            var words = step.Split(' ');
            var t = byName[words[1]];
            switch (words[0])
            {
                case "out": t.SetParent(null); model.Remove(words[1]); break;
                // Removed before it is added, so that a child already in the list would move to
                // the end and not appear twice; Remove does nothing for a name that is absent.
                case "in": t.SetParent(parent); model.Remove(words[1]); model.Add(words[1]); break;
                case "gone":
                    SceneObject.Destroy(t.SceneObject);
                    model.Remove(words[1]);
                    // A destroyed transform must leave the lookup too, as the loop after the steps
                    // asks the ones left in it for their index.
                    byName.Remove(words[1]);
                    break;
                default:
                    t.SetSiblingIndex(int.Parse(words[2]));
                    model.Remove(words[1]);
                    // Clamped against the count after the removal: for "at a 9" with six children,
                    // five names are left, so 9 becomes 5 and a goes last.
                    model.Insert(Math.Clamp(int.Parse(words[2]), 0, model.Count), words[1]);
                    break;
            }

            Assert.Equal(model, parent.Children.Select(c => c.Name));
            for (int i = 0; i < model.Count; i++) Assert.Equal(i, byName[model[i]].GetSiblingIndex());
        }
        // Children still outside at the end are roots, and their sibling index must be their place
        // among the scene's roots.
        foreach (var (name, t) in byName)
            if (!model.Contains(name)) Assert.Equal(Scenes.Active.Roots.ToList().IndexOf(t.SceneObject), t.GetSiblingIndex());
    }

    [Fact]
    public void Many_children_taken_out_from_the_front_and_the_middle_leave_the_rest_in_order()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", Vector3.Zero);
        var children = Enumerable.Range(0, 200).Select(i => NewTransform($"c{i}", Vector3.Zero)).ToList();
        foreach (var c in children) c.SetParent(parent);

        // Every third child from the front, then a run from the middle backwards: each removal leaves every
        // later child one place nearer the front than it was put.
        var taken = children.Where((_, i) => i % 3 == 0).Concat(children.Skip(100).Take(20).Where((_, i) => i % 3 != 0).Reverse()).ToList();
        foreach (var c in taken) c.SetParent(null);

        // Except keeps the order of children, so this is the sequence the parent should still
        // hold.
        var left = children.Except(taken).ToList();
        Assert.Equal(left, parent.Children.ToList());
        for (int i = 0; i < left.Count; i++) Assert.Equal(i, left[i].GetSiblingIndex());
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", Vector3.Zero);
        var child = NewTransform("child", Vector3.Zero);
        child.SetParent(parent);

        // Both a parent put under its own child and an object made its own parent must be refused,
        // and the parent is still a root afterwards.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        Assert.Null(parent.Parent);
    }

    [Fact]
    public void Moving_a_child_back_to_the_root_makes_it_a_root_of_the_scene()
    {
        using var host = HeadlessHost.CreateTemporary();
        var parent = NewTransform("parent", Vector3.Zero);
        var child = NewTransform("child", Vector3.Zero);
        child.SetParent(parent);

        child.SetParent(null);

        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
        Assert.Contains(child.SceneObject, Scenes.Active.Roots);
    }
}

public class MessageAndAppTests
{
    /// <summary>
    /// Writes down its calls in order. OnNativeAnswer and Ping have no direct callers here:
    /// SendMessage reaches them by name, so renaming one of them shows up only when the test runs.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void OnNativeAnswer(string text) => Heard.Add(text);
        public void Ping() => Heard.Add("ping");
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "paused" : "resumed");
        protected internal override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void A_message_reaches_every_component_with_that_method_with_or_without_its_text()
    {
        using var host = HeadlessHost.CreateTemporary();
        var obj = new SceneObject("Bridge");
        var first = obj.AddComponent<Listener>();
        var second = obj.AddComponent<Listener>();

        Assert.True(SceneObject.Find("Bridge")!.SendMessage("OnNativeAnswer", "{\"ok\":1}"));
        Assert.True(obj.SendMessage("Ping"));
        // The result tells whether a component had the method; a miss gives false and throws
        // nothing.
        Assert.False(obj.SendMessage("NoSuchMethod", "x"));

        Assert.Equal(["{\"ok\":1}", "ping"], first.Heard);
        Assert.Equal(first.Heard, second.Heard);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components_and_listeners_once()
    {
        using var host = HeadlessHost.CreateTemporary();
        var active = new SceneObject("active").AddComponent<Listener>();
        var hidden = new SceneObject("hidden").AddComponent<Listener>();
        // Inactive before the events arrive, so it must hear none of them.
        hidden.SceneObject.SetActive(false);
        var events = new List<string>();
        App.PauseChanged += p => events.Add($"pause {p}");
        App.Quitting += () => events.Add("quitting");

        host.Pause(true);
        // A repeated Pause(true), like the second Quit below, changes no state and must not be
        // reported again.
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        host.Quit();

        Assert.Equal(["paused", "resumed", "quit"], active.Heard);
        Assert.Empty(hidden.Heard);
        Assert.Equal(["pause True", "pause False", "quitting"], events);
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        using var host = HeadlessHost.CreateTemporary();

        var id = App.DeviceId;

        Assert.True(Guid.TryParse(id, out _));
        // The file must hold the bare id: even a trailing line break would fail this comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(host.Options.DataDirectory, "device-id")));
        Assert.Equal(id, App.DeviceId);
    }
}
