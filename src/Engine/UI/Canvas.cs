using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum RenderMode
{
    /// <summary>Laid over the screen by a camera: its rectangle is the screen, in the scaler's units.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world like any object; its rectangle is set by code.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a group of screen controls. Every frame, after the tweens, it fits itself to its camera (in screen
/// space); when anything it lays out changed, it lets its rectangles follow their parents' sizes and hands down to its
/// renderers the drawing order of the canvas and the opacity of the fade groups above them. Renderers under a canvas
/// draw in hierarchy order.
/// </summary>
/// <remarks>
/// What the layout reads changes only through a few doors, and each tells the canvases above the object it changed
/// (<see cref="LayoutChanged"/>): a rectangle's anchors, pivot or size, a fade group's opacity, a renderer's order, a
/// row's spacing, an object shown, hidden, moved to another parent or among its siblings, and a component added,
/// removed, enabled or disabled that the layout looks at. A frame in which none of them opened skips the walk:
/// the walk would find everything where the last one left it.
/// </remarks>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = new();

    // Whether something under the canvas changed since it last laid out, and the order it handed down then.
    private bool _dirty = true;
    private int _laidOrder;

    /// <summary>
    /// Checks, instead of trusting them, the frames in which nothing changed: the walk runs and each difference it
    /// makes is reported here (tests hold this to none).
    /// </summary>
    internal static Action<Canvas, string>? unmarked;

    static Canvas() => StaticState.Register(Live.Clear);

    public RenderMode renderMode = RenderMode.WorldSpace;

    /// <summary>The camera that draws the canvas and turns touches into its space.</summary>
    public Camera? worldCamera;

    /// <summary>How far in front of its camera a screen-space canvas stands.</summary>
    public float planeDistance = 100f;

    /// <summary>The drawing order of every renderer under the canvas.</summary>
    public int sortingOrder;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    /// <summary>Screen pixels per canvas unit, set by the scaler.</summary>
    public float scaleFactor { get; private set; } = 1f;
#pragma warning restore IDE1006

    /// <summary>The enabled canvases in the loaded scenes.</summary>
    public static IReadOnlyList<Canvas> All => Live;

    /// <summary>The camera touches are turned into canvas space with.</summary>
    public Camera? EventCamera => worldCamera ?? Camera.Main;

    private RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is { IsDestroyed: false } rect && ReferenceEquals(rect.SceneObject, SceneObject)) return rect;
            return _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Live.Add(this);
        ScreenRaycast.Install();
        Refresh();
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void LateUpdate()
    {
        if (renderMode == RenderMode.ScreenSpaceCamera) Fit();
        if (!_dirty && _laidOrder == sortingOrder)
        {
            if (unmarked is not null) CheckUnchanged();
            return;
        }
        LayoutNow();
    }

    private void LayoutNow()
    {
        _dirty = false;
        _laidOrder = sortingOrder;
        Layout(SceneObject, 1f, root: true);
    }

    /// <summary>
    /// Tells the canvases on <paramref name="obj"/> and above it that what they lay out changed. An object under no
    /// canvas costs a walk up its parents.
    /// </summary>
    internal static void LayoutChanged(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.canvases == 0) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas canvas) canvas._dirty = true;
        }
    }

    /// <summary>Sets a value the layout reads, telling the canvases above when it changes.</summary>
    internal static void Change<T>(ref T field, T value, Component owner) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        LayoutChanged(owner.SceneObject);
    }

    /// <summary>Whether the layout looks at a component of this kind (its presence, its being enabled).</summary>
    internal static bool Lays(Component c) => c.layoutRole != LayoutRole.None;

    /// <summary>What the layout does with a component of this kind; worked out once, as the component is made.</summary>
    internal static LayoutRole RoleOf(Component c) => c switch
    {
        Renderer => LayoutRole.Renderer,
        ParticleSystem => LayoutRole.Particles,
        Engine.RectTransform => LayoutRole.Rect,
        CanvasGroup => LayoutRole.FadeGroup,
        HorizontalLayoutGroup => LayoutRole.Row,
        Canvas => LayoutRole.Canvas,
        _ => LayoutRole.None,
    };

    /// <summary>Fits and lays out every canvas now (tests and code that move controls between frames use it).</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].Refresh();
    }

    /// <summary>Fits the canvas to its camera and lays out what is under it.</summary>
    public void Refresh()
    {
        if (renderMode == RenderMode.ScreenSpaceCamera) Fit();
        LayoutNow();
    }

    // What a walk would change, read before it runs: the laid-out positions, the orders and opacities handed down.
    private readonly List<(Component what, Vector3 position, int order, float alpha)> _before = new();

    private void CheckUnchanged()
    {
        _before.Clear();
        Collect(SceneObject, _before);
        Layout(SceneObject, 1f, root: true);
        int i = 0;
        Compare(SceneObject, _before, ref i);
    }

    private static void Collect(SceneObject obj, List<(Component, Vector3, int, float)> into)
    {
        foreach (var c in obj.Components)
            switch (c)
            {
                case Engine.RectTransform: into.Add((c, obj.Transform.LocalPosition, 0, 0)); break;
                case Renderer r: into.Add((c, default, r.sortingOrderValue, r.inheritedAlpha)); break;
                case ParticleSystem ps: into.Add((c, default, ps.sortingOrderValue, 0)); break;
            }
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    private void Compare(SceneObject obj, List<(Component what, Vector3 position, int order, float alpha)> before, ref int i)
    {
        foreach (var c in obj.Components)
        {
            if (c is not (Engine.RectTransform or Renderer or ParticleSystem)) continue;
            var (what, position, order, alpha) = before[i++];
            string? change = c switch
            {
                Engine.RectTransform when obj.Transform.LocalPosition != position => $"moved from {position} to {obj.Transform.LocalPosition}",
                Renderer r when r.sortingOrderValue != order => $"order {order} became {r.sortingOrderValue}",
                Renderer r when r.inheritedAlpha != alpha => $"opacity {alpha} became {r.inheritedAlpha}",
                ParticleSystem ps when ps.sortingOrderValue != order => $"order {order} became {ps.sortingOrderValue}",
                _ => null,
            };
            if (change is not null) unmarked!(this, $"{Path(obj)} ({c.GetType().Name}) {change} though nothing was marked");
        }
        foreach (var child in obj.Transform.Children) Compare(child.SceneObject, before, ref i);
    }

    private static string Path(SceneObject obj)
        => obj.Transform.Parent is { } parent ? Path(parent.SceneObject) + "/" + obj.Name : obj.Name;

    private CanvasScaler? _scaler;

    /// <summary>The canvas's scaler, as GetComponent finds it; the one found last is kept while it is there.</summary>
    private CanvasScaler? Scaler()
    {
        if (_scaler is { IsDestroyed: false } kept && ReferenceEquals(kept.SceneObject, SceneObject)) return kept;
        return _scaler = GetComponent<CanvasScaler>();
    }

    private void Fit()
    {
        var camera = worldCamera;
        if (camera is null) return;
        float w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
        var scaler = Scaler();
        float f = scaler is null ? 1f : scaler.ScaleFactor(w, h);
        scaleFactor = f;
        var rt = RectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / f, h / f);

        // One canvas unit is f screen pixels; one screen pixel is 2 * size / height world units.
        float unit = f * 2f * camera.orthographicSize / h;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(
            parentScale.X == 0 ? unit : unit / parentScale.X,
            parentScale.Y == 0 ? unit : unit / parentScale.Y,
            1f);
        Transform.LocalRotation = Quaternion.Identity;
        var c = camera.Transform.Position;
        Transform.Position = new Vector3(c.X, c.Y, c.Z + planeDistance);
    }

    private void Layout(SceneObject obj, float alpha, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        // Each component's role was worked out as it was made, so the walk asks no component for its class.
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c.layoutRole)
            {
                case LayoutRole.Canvas when !root && !ReferenceEquals(c, this) && c.IsActiveAndEnabled:
                    return; // a canvas of its own lays itself out
                case LayoutRole.Rect when !root:
                    Unsafe.As<RectTransform>(c).Relayout();
                    break;
                case LayoutRole.FadeGroup when c.IsActiveAndEnabled:
                    alpha *= Unsafe.As<CanvasGroup>(c).alpha;
                    break;
                case LayoutRole.Row when c.IsActiveAndEnabled:
                    Unsafe.As<HorizontalLayoutGroup>(c).Arrange();
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c.layoutRole)
            {
                case LayoutRole.Renderer:
                    var r = Unsafe.As<Renderer>(c);
                    r.sortingOrderValue = sortingOrder;
                    r.inheritedAlpha = alpha;
                    break;
                case LayoutRole.Particles:
                    Unsafe.As<ParticleSystem>(c).sortingOrderValue = sortingOrder;
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i].SceneObject, alpha, root: false);
    }
}

/// <summary>What a canvas's layout does with a component.</summary>
internal enum LayoutRole : byte { None, Renderer, Particles, Rect, FadeGroup, Row, Canvas }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a screen-space canvas so that a reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(720, 1280);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactor(float width, float height)
    {
        float sx = width / referenceResolution.X, sy = height / referenceResolution.Y;
        return screenMatchMode switch
        {
            // The whole reference area stays on screen; the longer side gets more room.
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            // Blended on a log scale, so that halfway between width and height is fair to both.
            _ => MathF.Pow(2, MathF.Log2(sx) * (1 - matchWidthOrHeight) + MathF.Log2(sy) * matchWidthOrHeight),
        };
    }
}

/// <summary>Fades a whole subtree of screen controls, and can keep it from taking touches.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public float alpha
    {
        get => _alpha;
        set => Canvas.Change(ref _alpha, value, this);
    }
#pragma warning restore IDE1006

    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// Lines up the shown children side by side, centred on the row, in sibling order: controls that come and go (one
/// language's extra button) leave no gap.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    private float _spacing;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    public float spacing
    {
        get => _spacing;
        set => Canvas.Change(ref _spacing, value, this);
    }
#pragma warning restore IDE1006


    public void Arrange()
    {
        var children = Transform.Children;
        float total = 0;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].SceneObject.GetComponent<RectTransform>();
            if (rt is null || !children[i].SceneObject.ActiveSelf) continue;
            total += rt.Size.X;
            shown++;
        }
        if (shown == 0) return;
        total += spacing * (shown - 1);
        float x = -total / 2;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].SceneObject.GetComponent<RectTransform>();
            if (rt is null || !children[i].SceneObject.ActiveSelf) continue;
            float w = rt.Size.X;
            rt.anchoredPosition = rt.anchoredPosition with { X = x + w * rt.pivot.X };
            x += w + spacing;
        }
    }
}

/// <summary>Lets a canvas take touches: canvases without one are looked at, never touched.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>Fades of fade groups.</summary>
public static class CanvasGroupTweens
{
    public static Tween Fade(this CanvasGroup group, float alpha, float duration)
        => Tweens.To(() => group.alpha, a => group.alpha = a, alpha, duration, group);

    /// <summary><see cref="Fade(CanvasGroup, float, float)"/> with the tween kept from the last call started again (see <see cref="Tweens.Again"/>).</summary>
    public static Tween Fade(this CanvasGroup group, float alpha, float duration, Tween? kept)
        => Tweens.Again(kept, group, alpha, duration) ?? group.Fade(alpha, duration);
}
