using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle for laying out screen controls, in the units of its canvas (design pixels). Its size comes from the
/// parent rectangle through the anchors plus <see cref="sizeDelta"/>; its position is the transform's local position,
/// measured from the parent's pivot. When the parent's size changes (a resized window), the canvas moves the local
/// position by as much as the anchor point moved, so an element anchored to the top edge stays on the top edge.
/// Tweens move the transform directly and stay in charge.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    // The anchor point the local position was last laid out against; null until first needed.
    private Vector2? _reference;

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var parentSize = parent is null ? Vector2.Zero : parent.Size;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in local units, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The point of the parent rectangle that the anchors and pivot tie this rectangle to.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var size = parent.Size;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return -parent.pivot * size + size * anchor;
    }

    /// <summary>The position relative to the anchor point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Relayout();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _reference!.Value;
        }
        set
        {
            var reference = AnchorReference();
            _reference = reference;
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(reference + value, z);
        }
    }

    /// <summary>Follows a change of the parent's size: the local position moves with the anchor point.</summary>
    internal void Relayout()
    {
        var reference = AnchorReference();
        if (_reference is not { } old)
        {
            _reference = reference;
            return;
        }
        if (old == reference) return;
        var delta = reference - old;
        Transform.LocalPosition += new Vector3(delta, 0);
        _reference = reference;
    }

    /// <summary>Anchors, pivot, position and size in one call: the usual way code lays out a control.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Covers the whole parent: anchors from (0, 0) to (1, 1), pivot in the middle, no offsets.</summary>
    public RectTransform Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return this;
    }

    /// <summary>Whether a world point falls inside the rectangle (on its plane).</summary>
    public bool ContainsWorld(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return rect.Contains(local.X, local.Y);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }
}

public static class TransformPaths
{
    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public static Transform? FindPath(this Transform t, string path)
    {
        Transform? at = t;
        foreach (var part in path.Split('/'))
        {
            at = at.Find(part);
            if (at is null) return null;
        }
        return at;
    }
}
