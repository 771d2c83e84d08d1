/*
 * Copying takes two passes that share one map from each original object to its copy. CopyTree
 * first builds the whole hierarchy and fills the map; CopyFields then fills in the components,
 * swapping references through it. The order matters because a field may point to an object that
 * comes later in the tree.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object that no template built: its hierarchy, transforms and components, field by field. A field that
/// points into the original's hierarchy points into the copy's; everything else is shared, as a shallow copy does.
/// </summary>
internal static class ShallowCopy
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// The returned root has no parent, even when the original had one.
    /// </summary>
    public static SceneObject Of(SceneObject original)
    {
        // Keyed by identity, so two distinct objects never share an entry, whatever their Equals
        // says.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && fc is not Transform) CopyFields(fc, tc, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(original.Name) { Layer = original.Layer, Template = original.Template };
        copy.SetActiveSelfSilently(original.ActiveSelf);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        var t = copy.Transform;
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        t.LocalPosition = original.Transform.LocalPosition;
        t.LocalRotation = original.Transform.LocalRotation;
        t.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.Components)
        {
            // The new object already has its Transform, mapped above. A destroyed component gets
            // no map entry, so a field pointing to it keeps the original reference.
            if (c is Transform || c.IsDestroyed) continue;
            var added = copy.AddComponent(c.GetType());
            added.Enabled = c.Enabled;
            map[c] = added;
        }
        foreach (var child in original.Transform.Children) CopyTree(child.SceneObject, t, map);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(from.GetType()))
        {
            var value = f.GetValue(from);
            // Only a direct reference is swapped: a list of components is the same list in both
            // objects.
            if (value is EngineObject eo && map.TryGetValue(eo, out var mapped)) value = mapped;
            f.SetValue(to, value);
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Reflection omits a base class's private fields, hence the walk level by level. It
            // stops before Component, whose own state belongs to each instance.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
            // Readonly fields are left as the copy's own construction set them.
            fields = list.Where(f => !f.IsInitOnly).ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
