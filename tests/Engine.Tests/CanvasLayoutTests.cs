using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// A canvas walks its controls only in frames after something it lays out changed. Each change below must reach the
/// screen in the next frame, and a frame that skips the walk must leave nothing the walk would have changed (the
/// canvas is asked to check itself: it walks anyway and reports what that walk changed).
/// </summary>
public class CanvasLayoutTests
{
    private sealed class Tree
    {
        public required Canvas Canvas { get; init; }
        public required SceneObject Panel { get; init; }
        public required SceneObject Row { get; init; }
        public required SceneObject A { get; init; }
        public required SceneObject B { get; init; }
        public required SceneObject Spare { get; init; }
        public required SceneObject Inner { get; init; }
        public required CanvasGroup Group { get; init; }
        public required HorizontalLayoutGroup Layout { get; init; }
        public required Text Label { get; init; }
        public required Text InnerLabel { get; init; }
        public required Canvas Nested { get; init; }
    }

    private static SceneObject Control(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        obj.AddComponent<UIImage>().sprite = new Sprite("ui/white");
        return obj;
    }

    private static Tree Build()
    {
        var obj = new SceneObject("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = 3;
        canvas.RectTransform.sizeDelta = new Vector2(720, 1280);
        var panel = Control("panel", obj.Transform, Vector2.Zero, Vector2.Zero);
        panel.GetComponent<RectTransform>()!.Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        // A row along the panel's top edge.
        var row = Control("row", panel.Transform, new Vector2(0, -40), new Vector2(400, 40));
        row.GetComponent<RectTransform>()!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new Vector2(0, -40), new Vector2(400, 40));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10;
        var a = Control("a", row.Transform, Vector2.Zero, new Vector2(50, 20));
        var b = Control("b", row.Transform, Vector2.Zero, new Vector2(30, 20));
        var label = Control("label", panel.Transform, new Vector2(0, 100), new Vector2(200, 40)).AddComponent<Text>();
        label.text = "label";
        var spare = Control("spare", panel.Transform, Vector2.Zero, new Vector2(20, 20));
        spare.SetActive(false);
        var inner = Control("inner", panel.Transform, new Vector2(0, -200), new Vector2(100, 100));
        var nested = inner.AddComponent<Canvas>();
        nested.sortingOrder = 8;
        var innerLabel = Control("innerLabel", inner.Transform, Vector2.Zero, new Vector2(80, 30)).AddComponent<Text>();
        innerLabel.text = "inner";
        return new Tree
        {
            Canvas = canvas, Panel = panel, Row = row, A = a, B = b, Spare = spare, Inner = inner, Group = group, Layout = layout,
            Label = label, InnerLabel = innerLabel, Nested = nested,
        };
    }

    private static float X(SceneObject o) => o.Transform.LocalPosition.X;
    private static float Y(SceneObject o) => o.Transform.LocalPosition.Y;

    public static readonly TheoryData<string> Changes = new()
    {
        "the canvas's order", "a fade group's opacity", "a renderer's own order", "the canvas's size", "a rectangle's anchors",
        "a rectangle's pivot", "a rectangle's size", "a row's spacing", "a row's control hidden", "a control moved to another parent",
        "a control moved among its siblings", "a fade group disabled", "a fade group removed", "a renderer added",
        "a hidden control shown", "a nested canvas disabled", "a control destroyed",
    };

    private static (Action change, Action check) Case(string name, Tree t)
    {
        var rowRect = t.Row.GetComponent<RectTransform>()!;
        var spareImage = t.Spare.GetComponent<UIImage>()!;
        return name switch
        {
            "the canvas's order" => (() => t.Canvas.sortingOrder = 9, () => Assert.Equal(9, t.Label.sortingOrder)),
            "a fade group's opacity" => (() => t.Group.alpha = 0.25f, () => Assert.Equal(0.25f, t.Label.inheritedAlpha)),
            // The canvas hands down its own order again.
            "a renderer's own order" => (() => t.Label.sortingOrder = 50, () => Assert.Equal(3, t.Label.sortingOrder)),
            // The row keeps to the top edge of the stretched panel.
            "the canvas's size" => (() => t.Canvas.RectTransform.sizeDelta = new Vector2(720, 1400), () => Assert.Equal(700 - 40, Y(t.Row))),
            "a rectangle's anchors" => (() => { rowRect.anchorMin = new(0.5f, 0); rowRect.anchorMax = new(0.5f, 0); },
                () => Assert.Equal(-640 - 40, Y(t.Row))),
            // The row's controls hang from its pivot, now its top edge.
            "a rectangle's pivot" => (() => rowRect.pivot = new(0.5f, 1), () => Assert.Equal(-20, Y(t.A))),
            "a rectangle's size" => (() => t.A.GetComponent<RectTransform>()!.sizeDelta = new Vector2(90, 20), () => Assert.Equal(50, X(t.B))),
            "a row's spacing" => (() => t.Layout.spacing = 30, () => Assert.Equal(-30, X(t.A))),
            "a row's control hidden" => (() => t.B.SetActive(false), () => Assert.Equal(0, X(t.A))),
            "a control moved to another parent" => (() => { t.Spare.SetActive(true); t.Spare.Transform.SetParent(t.Canvas.Transform, false); },
                () => Assert.Equal(1f, spareImage.inheritedAlpha)),
            "a control moved among its siblings" => (() => t.B.Transform.SetAsFirstSibling(), () => Assert.Equal(-30, X(t.B))),
            "a fade group disabled" => (() => t.Group.Enabled = false, () => Assert.Equal(1f, t.Label.inheritedAlpha)),
            "a fade group removed" => (() => SceneObject.Destroy(t.Group), () => Assert.Equal(1f, t.Label.inheritedAlpha)),
            "a renderer added" => (() => t.A.AddComponent<Text>().text = "new", () => Assert.Equal(3, t.A.GetComponent<Text>()!.sortingOrder)),
            "a hidden control shown" => (() => t.Spare.SetActive(true), () => Assert.Equal(0.5f, spareImage.inheritedAlpha)),
            "a nested canvas disabled" => (() => t.Nested.Enabled = false, () => Assert.Equal(3, t.InnerLabel.sortingOrder)),
            // The walk no longer meets it, and the rest is laid out as before.
            "a control destroyed" => (() => { SceneObject.Destroy(t.B); t.Layout.spacing = 10; }, () => Assert.Equal(0, X(t.A))),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_laid_out_in_the_next_frame_and_frames_without_one_skip_nothing(string name)
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Build();
        host.Step(2);
        // As built: the row's two controls side by side, centred; the fade group halves the label; the nested canvas
        // orders its own label.
        Assert.Equal((-20f, 30f), (X(t.A), X(t.B)));
        Assert.Equal(640 - 40, Y(t.Row));
        Assert.Equal((0.5f, 3, 8), (t.Label.inheritedAlpha, t.Label.sortingOrder, t.InnerLabel.sortingOrder));

        var unmarked = new List<string>();
        Canvas.unmarked = (_, what) => unmarked.Add(what);
        try
        {
            host.Step(2);
            var (change, check) = Case(name, t);
            change();
            host.Step(1);
            check();
            host.Step(2);
            check();
        }
        finally
        {
            Canvas.unmarked = null;
        }
        Assert.Empty(unmarked);
    }

    [Fact]
    public void Without_a_change_the_walk_is_skipped_and_what_moves_controls_stays_in_charge()
    {
        using var host = HeadlessHost.CreateTemporary();
        var t = Build();
        host.Step(2);
        // A tween (or any code) moving a control of the row: a walk would line the row up again, a skipped one leaves it.
        t.A.Transform.LocalPosition = new Vector3(123, 45, 0);
        host.Step(3);
        Assert.Equal(123, X(t.A));
        // Laying out by hand still walks everything.
        t.Canvas.Refresh();
        Assert.Equal(-20, X(t.A));
    }
}
