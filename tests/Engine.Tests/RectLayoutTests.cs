using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Rectangles are laid out again only when something they depend on changed (their anchors, pivot or size, their
/// parent's size or pivot, a new parent): each change below is followed, and nothing else moves them.
/// </summary>
public class RectLayoutTests
{
    private static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj.AddComponent<RectTransform>().Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    [Fact]
    public void Every_change_a_rectangle_depends_on_is_followed_down_the_tree()
    {
        using var host = HeadlessHost.CreateTemporary();
        var root = Rect("root", null, Vector2.Zero, Vector2.Zero, new Vector2(400, 800));
        var panel = Rect("panel", root.Transform, Vector2.Zero, Vector2.One, new Vector2(-40, -40));
        // Anchored to the panel's top edge, 10 units below it.
        var bar = Rect("bar", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 50));
        bar.pivot = new Vector2(0.5f, 1);
        bar.anchoredPosition = new Vector2(0, -10);
        float BarTop() => bar.Transform.LocalPosition.Y + panel.Transform.LocalPosition.Y;

        Assert.Equal(new Vector2(360, 50), bar.Size);
        Assert.Equal(380 - 10, BarTop());

        root.sizeDelta = new Vector2(400, 1000); // the grandparent grows: the bar keeps to the panel's top edge
        panel.Relayout();
        bar.Relayout();
        Assert.Equal(new Vector2(360, 960), panel.Size);
        Assert.Equal(480 - 10, BarTop());

        panel.sizeDelta = new Vector2(-100, -40); // the parent narrows: the stretched bar follows its width
        Assert.Equal(300, bar.Size.X);

        panel.pivot = new Vector2(0.5f, 0); // the parent's pivot moves to its bottom: the bar's anchor point moves up
        bar.Relayout();
        Assert.Equal(new Vector2(0, -10), bar.anchoredPosition);
        Assert.Equal(960 - 10, bar.Transform.LocalPosition.Y);

        var other = Rect("other", null, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        bar.Transform.SetParent(other.Transform, keepWorld: false); // a new parent: the stretched width is its width
        Assert.Equal(200, bar.Size.X);
        bar.Relayout();
        Assert.Equal(new Vector2(0, -10), bar.anchoredPosition);

        bar.anchorMin = new Vector2(0.5f, 1); // anchors brought together: the width is the size's own again
        Assert.Equal(100, bar.Size.X);
    }

    [Fact]
    public void A_tween_moving_a_rectangle_stays_in_charge_when_nothing_else_changed()
    {
        using var host = HeadlessHost.CreateTemporary();
        var root = Rect("root", null, Vector2.Zero, Vector2.Zero, new Vector2(400, 800));
        var child = Rect("child", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50, 50));
        child.Transform.LocalPosition = new Vector3(33, 44, 0);
        for (int i = 0; i < 3; i++) child.Relayout();
        Assert.Equal(new Vector3(33, 44, 0), child.Transform.LocalPosition);
    }
}
