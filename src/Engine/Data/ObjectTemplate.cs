namespace Engine;

/// <summary>
/// A stored object that can be instantiated: a name and the code that builds it. The prototype (built once, never
/// live) is what lookups inspect; every instance is a fresh build, woken up only once it is complete.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;
    private SceneObject? _prototype;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>The template as built once, outside every scene: no lifecycle runs on it.</summary>
    public SceneObject Prototype
    {
        get
        {
            if (_prototype is { IsDestroyed: false }) return _prototype;
            _prototype = BuildDetached();
            return _prototype;
        }
    }

    internal SceneObject BuildDetached()
    {
        SceneObject obj;
        using (Runtime.BuildIn(Scenes.Staging)) obj = _build();
        obj.Name = Name;
        obj.Template = this;
        return obj;
    }

    /// <summary>A new copy under <paramref name="parent"/> (the active scene's root when null), named exactly as the template.</summary>
    public SceneObject Instantiate(Transform? parent = null) => SceneObject.Instantiate(Prototype, parent);
}

/// <summary>The object templates registered by code, in registration order.</summary>
public static class ObjectTemplates
{
    private static readonly List<ObjectTemplate> Registered = new();

    public static IReadOnlyList<ObjectTemplate> All => Registered;

    public static ObjectTemplate Register(string name, Func<SceneObject> build)
    {
        var template = new ObjectTemplate(name, build);
        Registered.Add(template);
        return template;
    }

    public static void Clear() => Registered.Clear();
}
