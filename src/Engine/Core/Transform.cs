using System.Numerics;

namespace Engine;

/// <summary>A transform's children, read-only; its enumerator is a struct, so walking the tree allocates nothing.</summary>
public readonly struct ChildList(List<Transform> children) : IReadOnlyList<Transform>
{
    public int Count => children.Count;
    public Transform this[int index] => children[index];
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => children.GetEnumerator();
}

/// <summary>Position, rotation and scale relative to a parent, and the ordered list of children.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    // Where this transform stood among its parent's children when last placed or found there. Siblings taken out
    // before it only move it a few places toward the front, so it is found near there by reference without a scan
    // of the whole list (a board holds many blocks under one parent).
    private int _siblingHint;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    /// <summary>The children in sibling order; a foreach over them allocates nothing.</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation about the screen axis in degrees, the only rotation a 2D scene uses.</summary>
    public float LocalAngle
    {
        get
        {
            var q = _localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>The world scale, ignoring rotation's skew (what a 2D scene needs).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Quaternion Rotation => Parent is null ? _localRotation : Parent.Rotation * _localRotation;

    /// <summary>A local point in world space: scaled, turned and moved by this transform and each parent in turn.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            local *= t._localScale;
            if (!t._localRotation.IsIdentity) local = Vector3.Transform(local, t._localRotation);
            local += t._localPosition;
        }
        return local;
    }

    /// <summary>
    /// A world point in this transform's local space. Undone one level at a time, so that an axis scaled to 0 (a flat
    /// 2D board) maps to 0 instead of making the whole conversion fail.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        if (!_localRotation.IsIdentity) p = Vector3.Transform(p, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDivide(p.X, _localScale.X), SafeDivide(p.Y, _localScale.Y), SafeDivide(p.Z, _localScale.Z));
    }

    private static float SafeDivide(float value, float scale) => scale == 0 ? 0 : value / scale;

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (to its scene's root when null), last among the siblings.
    /// With <paramref name="keepWorld"/> the object stays where it is on screen.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become its own descendant.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldScale = LossyScale;
            worldRot = Rotation;
        }

        if (Parent is not null)
        {
            Canvas.LayoutChanged(Parent.SceneObject);
            RemoveFromParent();
        }
        else SceneObject.scene.RemoveRoot(SceneObject);

        Parent = parent;
        if (parent is not null)
        {
            _siblingHint = parent._children.Count;
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.scene, SceneObject.scene))
                Runtime.SetSceneRecursive(SceneObject, parent.SceneObject.scene);
        }
        else SceneObject.scene.AddRoot(SceneObject);

        if (keepWorld)
        {
            Position = worldPos;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
        }
        Canvas.LayoutChanged(SceneObject);
        Runtime.RefreshActive(SceneObject);
    }

    internal void DetachSilently()
    {
        if (Parent is not null)
        {
            Canvas.LayoutChanged(Parent.SceneObject);
            RemoveFromParent();
            Parent = null;
        }
        else SceneObject.scene.RemoveRoot(SceneObject);
    }

    public int GetSiblingIndex()
        => Parent is not null ? IndexInParent() : SceneObject.scene.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            var siblings = Parent._children;
            RemoveFromParent();
            _siblingHint = Math.Clamp(index, 0, siblings.Count);
            siblings.Insert(_siblingHint, this);
            Canvas.LayoutChanged(Parent.SceneObject);
        }
        else
        {
            var roots = SceneObject.scene.RootList;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
        }
    }

    /// <summary>This transform's place among its parent's children (−1 if the list does not hold it).</summary>
    private int IndexInParent()
    {
        var siblings = Parent!._children;
        int count = siblings.Count, hint = _siblingHint;
        if ((uint)hint < (uint)count && ReferenceEquals(siblings[hint], this)) return hint;
        // Siblings taken out before it moved it toward the front; siblings put in before it, toward the back.
        for (int i = Math.Min(hint, count) - 1; i >= 0; i--)
            if (ReferenceEquals(siblings[i], this)) return _siblingHint = i;
        for (int i = Math.Max(hint + 1, 0); i < count; i++)
            if (ReferenceEquals(siblings[i], this)) return _siblingHint = i;
        return -1;
    }

    private void RemoveFromParent()
    {
        int index = IndexInParent();
        if (index >= 0) Parent!._children.RemoveAt(index);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first direct child with this name.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }
}
