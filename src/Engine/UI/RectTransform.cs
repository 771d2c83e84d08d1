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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    // Layout is redone only for what changed: every change of anchors, pivot or size counts up _version, every new
    // size (or pivot) counts up _shape, and the size and the laid-out position each remember the versions they were
    // worked out for (their own, and their parent rectangle's shape). A new parent is noticed by reference.
    private int _version;
    private int _shape;
    private Transform? _parentOf;
    private RectTransform? _parentRect;
    private Vector2 _size;
    private int _sizeVersion = -1, _sizeParentShape = -1;
    private RectTransform? _sizeParent;
    private int _laidVersion = -1, _laidParentShape = -1;
    private RectTransform? _laidParent;

#pragma warning disable IDE1006 // the Unity names that screen code knows
    public Vector2 anchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Change(ref _pivot, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }
#pragma warning restore IDE1006

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _version++;
        Canvas.LayoutChanged(SceneObject);
    }

    // The anchor point the local position was last laid out against; null until first needed.
    private Vector2? _reference;

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!ReferenceEquals(parent, _parentOf) || _parentRect is null || _parentRect.IsDestroyed)
            {
                _parentOf = parent;
                _parentRect = parent?.SceneObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    /// <summary>Counts up whenever the size or the pivot changes: what the children's layout depends on.</summary>
    private int Shape
    {
        get
        {
            _ = Size;
            return _shape;
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            int parentShape = parent?.Shape ?? 0;
            if (_sizeVersion == _version && ReferenceEquals(_sizeParent, parent) && _sizeParentShape == parentShape) return _size;
            var parentSize = parent is null ? Vector2.Zero : parent._size;
            _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            (_sizeVersion, _sizeParent, _sizeParentShape) = (_version, parent, parentShape);
            _shape++;
            return _size;
        }
    }

#pragma warning disable IDE1006 // the Unity names that screen code knows
    /// <summary>The rectangle in local units, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }
#pragma warning restore IDE1006

    /// <summary>The point of the parent rectangle that the anchors and pivot tie this rectangle to.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var size = parent.Size;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return -parent._pivot * size + size * anchor;
    }

#pragma warning disable IDE1006 // the Unity names that screen code knows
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
            Laid();
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(reference + value, z);
        }
    }
#pragma warning restore IDE1006

    /// <summary>Notes the versions the position was just laid out for.</summary>
    private void Laid()
    {
        var parent = ParentRect;
        (_laidVersion, _laidParent, _laidParentShape) = (_version, parent, parent?.Shape ?? 0);
    }

    /// <summary>Follows a change of the parent's size: the local position moves with the anchor point.</summary>
    internal void Relayout()
    {
        var parent = ParentRect;
        if (_reference is not null && _laidVersion == _version && ReferenceEquals(_laidParent, parent)
            && _laidParentShape == (parent?.Shape ?? 0)) return;
        var reference = AnchorReference();
        Laid();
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
