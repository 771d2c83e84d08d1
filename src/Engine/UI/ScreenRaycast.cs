using System.Numerics;

namespace Engine;

/// <summary>A picture under the pointer that takes touches, with the canvas it belongs to.</summary>
public readonly record struct ScreenHit(SceneObject SceneObject, UIImage Graphic, Canvas Canvas);

/// <summary>
/// The ray cast over screen controls: every touchable picture (an <see cref="UIImage"/> with raycastTarget) of every
/// canvas with a <see cref="GraphicRaycaster"/> that lies under a screen point, topmost first: by the drawing order
/// of its camera, then of its canvas, then of the hierarchy. The pointer's events go to the first object at or above
/// the topmost picture that has a pointer handler; a picture without one above it still stops the touch.
/// </summary>
public static class ScreenRaycast
{
    private static readonly List<(ScreenHit hit, float cameraDepth, int canvasOrder, int walk)> Found = new();
    private static int _walk;

    /// <summary>Makes the pointer ask screen controls first (canvases do this when they appear).</summary>
    public static void Install() => PointerEvents.ScreenHitTest ??= HitTest;

    /// <summary>The object that takes a touch at this screen point, or null when no screen control is there.</summary>
    public static SceneObject? HitTest(Vector2 screen)
    {
        // The topmost only, from the sorted finds (a touch makes no list of its own).
        Raycast(screen);
        if (Found.Count == 0) return null;
        var top = Found[0].hit.SceneObject;
        return HandlerFor(top) ?? top;
    }

    /// <summary>The first object at or above <paramref name="obj"/> with a pointer handler.</summary>
    public static SceneObject? HandlerFor(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler && components[i].IsActiveAndEnabled)
                    return o;
        }
        return null;
    }

    /// <summary>Every touchable picture under a screen point, topmost first.</summary>
    public static List<ScreenHit> RaycastAll(Vector2 screen)
    {
        Raycast(screen);
        var result = new List<ScreenHit>(Found.Count);
        foreach (var f in Found) result.Add(f.hit);
        return result;
    }

    private static void Raycast(Vector2 screen)
    {
        Found.Clear();
        _walk = 0;
        var canvases = Canvas.All;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.GetComponent<GraphicRaycaster>() is null) continue;
            var camera = canvas.EventCamera;
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
            Collect(canvas, canvas.SceneObject, world, camera.depth, blocks: true);
        }
        Found.Sort((a, b) =>
        {
            int c = b.cameraDepth.CompareTo(a.cameraDepth);
            if (c != 0) return c;
            c = b.canvasOrder.CompareTo(a.canvasOrder);
            return c != 0 ? c : b.walk.CompareTo(a.walk);
        });
    }

    private static void Collect(Canvas canvas, SceneObject obj, Vector3 world, float depth, bool blocks)
    {
        if (!obj.ActiveInHierarchy) return;
        // A control clipped away where the point is cannot be touched there.
        if (obj.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } mask && !mask.Contains(world)) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true, blocksRaycasts: false }) blocks = false;
        if (blocks)
        {
            var image = obj.GetComponent<UIImage>();
            if (image is { raycastTarget: true, IsActiveAndEnabled: true } && Contains(image, world))
                Found.Add((new ScreenHit(obj, image, canvas), depth, canvas.sortingOrder, _walk));
        }
        _walk++;
        foreach (var child in obj.Transform.Children) Collect(canvas, child.SceneObject, world, depth, blocks);
    }

    private static bool Contains(UIImage image, Vector3 world)
    {
        var local = image.Transform.InverseTransformPoint(world);
        var r = image.DrawRect;
        // A flattened rectangle (scaled to nothing on an axis) covers nothing.
        var s = image.Transform.LossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        return r.Contains(local.X, local.Y);
    }
}
