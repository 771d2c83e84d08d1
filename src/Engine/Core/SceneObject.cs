using System.Reflection;

namespace Engine;

/// <summary>
/// A node of a scene: a name, a layer, an active flag, a transform and a list of components.
/// A new object goes to the root of the scene that objects are currently being created in
/// (the active scene, or the scene or template being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene scene;
    // How many canvases this object carries: a change below it asks them to lay out again.
    internal int canvases;
    // How many fade groups it carries: controls below ask them whether they take touches.
    internal int fadeGroups;

    public SceneObject(string name = "SceneObject", params Type[] components)
    {
        Name = name;
        scene = Runtime.CreationScene;
        Transform = new Transform { SceneObject = this };
        _components.Add(Transform);
        Transform.awoken = true;
        scene.AddRoot(this);
        activeInHierarchy = scene.IsLive;
        foreach (var type in components) AddComponent(type);
    }

    public Transform Transform { get; }
    public int Layer { get; set; }
    public Scene Scene => scene;

    /// <summary>Set when a template built this object; instantiating it builds a fresh copy from the same template.</summary>
    public ObjectTemplate? Template { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Runtime.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.SceneObject = this;
        _components.Add(component);
        if (component is Canvas) canvases++;
        if (component is CanvasGroup) fadeGroups++;
        if (Canvas.Lays(component)) Canvas.LayoutChanged(this);
        if (activeInHierarchy) Runtime.AwakeAndEnable(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        var exact = Kind<T>.Exact;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((exact is not null ? c.GetType() == exact : c is T) && !c.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
        }
        return null;
    }

    /// <summary>
    /// What a component must be to be a <typeparamref name="T"/>: of a sealed class, exactly that class, which one
    /// compare tells (a cast in shared generic code would ask the runtime for every component it looks at).
    /// </summary>
    private static class Kind<T>
    {
        public static readonly Type? Exact = typeof(T).IsSealed ? typeof(T) : null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="GetComponents{T}()"/> returns.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && scene.IsLive) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="GetComponentsInChildren{T}(bool)"/> returns.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && scene.IsLive) return;
        var exact = Kind<T>.Exact;
        foreach (var c in _components)
            if ((exact is not null ? c.GetType() == exact : c is T) && !c.IsDestroyed) into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Remove(component)) return;
        if (component is Canvas) canvases--;
        if (component is CanvasGroup) fadeGroups--;
        if (Canvas.Lays(component)) Canvas.LayoutChanged(this);
    }

    /// <summary>
    /// Calls every method named <paramref name="method"/> on this object's components, with the text argument when the
    /// method takes one text, without it when it takes none. This is how native callbacks reach the game.
    /// Returns whether any component had such a method.
    /// </summary>
    public bool SendMessage(string method, string? text = null)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageTarget(c.GetType(), method);
            if (m is null) continue;
            any = true;
            var args = m.GetParameters().Length == 1 ? new object?[] { text } : Array.Empty<object?>();
            m.Invoke(c, args);
        }
        return any;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MessageCache = new();

    private static MethodInfo? MessageTarget(Type type, string method)
    {
        lock (MessageCache)
        {
            if (MessageCache.TryGetValue((type, method), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = type.GetMethod(method, flags, new[] { typeof(string) }) ?? type.GetMethod(method, flags, Type.EmptyTypes);
            MessageCache[(type, method)] = m;
            return m;
        }
    }

    // ----- static lookups -----

    /// <summary>The first active object with this exact name in the loaded scenes, searched depth-first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in Runtime.LiveScenes())
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.activeInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of class T on an active object in the loaded scenes.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var scene in Runtime.LiveScenes())
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null) return found;
            }
        return null;
    }

    public static List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        FindComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindComponents{T}()"/> returns.</summary>
    public static void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var scene in Runtime.LiveScenes())
            foreach (var root in scene.RootList)
                root.CollectInChildren(into, includeInactive: false);
    }

    /// <summary>Moves a root object (and everything under it) out of the scenes that a load replaces.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj.Exists()) return;
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"KeepAcrossLoads works on root objects only; '{obj.Name}' has a parent.");
            return;
        }
        Runtime.MoveToScene(obj, Scenes.Kept);
    }

    /// <summary>Destroys the object and its children at once: disabled, then told of their destruction, then detached.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj.Exists()) Runtime.DestroyObject(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component is Transform t) { Destroy(t.SceneObject); return; }
        if (component.Exists()) Runtime.DestroyComponent(component);
    }

    /// <summary>A fresh copy of an object under <paramref name="parent"/> (the active scene's root when null).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => Runtime.Instantiate(original, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Runtime.Instantiate(original.SceneObject, parent);
        int index = original.SceneObject.Components.ToList().FindIndex(c => ReferenceEquals(c, original));
        return (copy.Components.ElementAtOrDefault(index) as T) ?? copy.GetComponent<T>()!;
    }

    internal List<Component> ComponentList => _components;
    internal bool ActiveSelfFlag => _activeSelf;
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}
