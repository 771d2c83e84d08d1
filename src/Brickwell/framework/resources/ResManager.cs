using Engine;

namespace OrinFramework;

/// <summary>
/// The registry of the game's assets, found by class and name. It is built once, at first use, from the object
/// templates registered by code and the designer data files under assets/data/. Lookups are linear scans and
/// return a new list each call, so callers cache what they use often.
/// </summary>
public sealed class ResManager : DataAsset
{
    /// <summary>Category of the object templates.</summary>
    public const string SceneObjectKey = "SceneObject";

    /// <summary>Category of the designer data assets.</summary>
    public const string DataAssetKey = "DataAsset";

#pragma warning disable IDE1006 // the framework's name for a singleton's instance
    private static ResManager? inst;
#pragma warning restore IDE1006

    static ResManager() => StaticState.Register(() => inst = null);

    /// <summary>Folders the registry was built from; kept for the record, never read while the game runs.</summary>
    public List<string> resFolders = new();

    public AssetDictionary resDic = new();

    /// <summary>
    /// The registry. Built on first use; a malformed data file stops the build with an
    /// <see cref="AssetLoadException"/> that names the file and the entry.
    /// </summary>
    public static ResManager Instance => inst ??= Build();

    /// <summary>Builds the registry now (start-up does this to surface data errors before the first scene).</summary>
    public static ResManager Build()
    {
        var dataFolder = Path.Combine(App.AssetsDirectory, "data");
        var registry = new ResManager { Name = nameof(ResManager) };
        registry.resFolders.Add(dataFolder);
        registry.resDic.Add(SceneObjectKey, ObjectTemplates.All.Cast<object>().ToList());
        registry.resDic.Add(DataAssetKey, DataAssets.LoadKept(dataFolder).Cast<object>().ToList());
        inst = registry;
        return registry;
    }

    /// <summary>Registers an asset of another class under its short class name (sounds, fonts, pictures).</summary>
    public void AddAsset(object asset)
    {
        var key = asset.GetType().Name;
        var entry = resDic[key];
        if (entry is null) resDic.Add(key, new List<object> { asset });
        else entry.values?.Add(asset);
    }

    /// <summary>Every registered asset of class T, in list order; for a component class, the T components of the templates that carry one.</summary>
    public List<T> LoadAll<T>() where T : class
    {
        var type = typeof(T);
        if (typeof(Component).IsAssignableFrom(type))
        {
            var templates = resDic[SceneObjectKey]?.values;
            var list = new List<T>();
            if (templates is null) return list;
            foreach (var value in templates)
                if (value is ObjectTemplate template && template.Prototype.GetComponent<T>() is { } component) list.Add(component);
            return list;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            var assets = resDic[DataAssetKey]?.values;
            return assets is null ? new List<T>() : assets.OfType<T>().ToList();
        }
        var category = resDic[type.Name]?.values;
        return category is null ? new List<T>() : category.Select(v => v as T).Where(v => v is not null).ToList()!;
    }

    /// <summary>The first registered asset of class T named exactly <paramref name="name"/>, or null.</summary>
    public T? Load<T>(string name) where T : class
    {
        foreach (var asset in LoadAll<T>())
            if (NameOf(asset) == name) return asset;
        return null;
    }

    /// <summary>The asset of class T named after the class.</summary>
    public T? Load<T>() where T : class => Load<T>(typeof(T).Name);

    /// <summary>The template named <paramref name="name"/>, or null.</summary>
    public ObjectTemplate? LoadTemplate(string name)
    {
        var templates = resDic[SceneObjectKey]?.values;
        if (templates is null) return null;
        foreach (var value in templates)
            if (value is ObjectTemplate t && t.Name == name) return t;
        return null;
    }

    /// <summary>A copy of the template named <paramref name="name"/> under <paramref name="parent"/>, named exactly so; null if there is none.</summary>
    public SceneObject? CreateEntity(string name, Transform? parent)
    {
        var template = LoadTemplate(name);
        if (template is null) return null;
        var copy = template.Instantiate(parent);
        copy.Name = name;
        return copy;
    }

    /// <summary>A copy of the template named <paramref name="name"/> (T's class name when empty) that carries a T; its T component.</summary>
    public T? CreateEntity<T>(string? name, Transform? parent) where T : Component
    {
        if (string.IsNullOrEmpty(name)) name = typeof(T).Name;
        var original = Load<T>(name);
        if (original is null) return null;
        var copy = SceneObject.Instantiate(original, parent);
        copy.SceneObject.Name = name;
        return copy;
    }

    private static string NameOf(object asset) => asset switch
    {
        ObjectTemplate t => t.Name,
        EngineObject e => e.Name,
        _ => asset.ToString() ?? "",
    };
}

/// <summary>Base of components that name a registered asset by text.</summary>
public abstract class ResSelectorBehaviour : Component
{
}
