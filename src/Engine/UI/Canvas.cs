using System.Numerics;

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
/// space), lets its rectangles follow their parents' sizes, and hands down to its renderers the drawing order of the
/// canvas and the opacity of the fade groups above them. Renderers under a canvas draw in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Live = new();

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

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Live.Add(this);
        ScreenRaycast.Install();
        Refresh();
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Fits and lays out every canvas now (tests and code that move controls between frames use it).</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].Refresh();
    }

    /// <summary>Fits the canvas to its camera and lays out what is under it.</summary>
    public void Refresh()
    {
        if (renderMode == RenderMode.ScreenSpaceCamera) Fit();
        Layout(SceneObject, 1f, root: true);
    }

    private void Fit()
    {
        var camera = worldCamera;
        if (camera is null) return;
        float w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
        var scaler = GetComponent<CanvasScaler>();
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
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !root && !ReferenceEquals(nested, this) && nested.IsActiveAndEnabled:
                    return; // a canvas of its own lays itself out
                case RectTransform rt when !root:
                    rt.Relayout();
                    break;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha *= group.alpha;
                    break;
                case HorizontalLayoutGroup row when row.IsActiveAndEnabled:
                    row.Arrange();
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Renderer r:
                    r.sortingOrder = sortingOrder;
                    r.inheritedAlpha = alpha;
                    break;
                case ParticleSystem ps:
                    ps.sortingOrder = sortingOrder;
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i].SceneObject, alpha, root: false);
    }
}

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
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// Lines up the shown children side by side, centred on the row, in sibling order: controls that come and go (one
/// language's extra button) leave no gap.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float spacing;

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
