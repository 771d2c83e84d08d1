/*
 * Groups assets into keyed lists for ResManager. Keyed reads and Add share the indexer's linear,
 * case-sensitive scan, so the first entry with a matching key wins.
 */
namespace OrinFramework;

/// <summary>One category of registered assets: a key and its assets in list order.</summary>
public sealed class AssetKeyValue
{
    public string key = "";
    public List<object>? values = new();

    /// <summary>
    /// While values is null the asset is silently dropped.
    /// </summary>
    public void Add(object asset) => values?.Add(asset);

    public List<object> FindAll(Predicate<object> predicate) => values?.FindAll(predicate) ?? new List<object>();

    /// <summary>
    /// Lazy: mapping runs when the result is enumerated, and again on each new enumeration.
    /// </summary>
    public IEnumerable<TResult> Select<TResult>(Func<object, TResult> mapping)
        => values is null ? Enumerable.Empty<TResult>() : values.Select(mapping);
}

/// <summary>An ordered list of categories, looked up by key.</summary>
public sealed class AssetDictionary
{
    public List<AssetKeyValue> dic = new();

    public AssetKeyValue? this[string key]
    {
        get
        {
            foreach (var entry in dic)
                if (entry.key == key) return entry;
            return null;
        }
    }

    public bool ContainsKey(string key) => this[key] is not null;

    /// <summary>
    /// Can return true with null assets, because a found entry may hold a null list.
    /// </summary>
    public bool TryGetValue(string key, out List<object>? assets)
    {
        var entry = this[key];
        assets = entry?.values;
        return entry is not null;
    }

    public bool Contains(object asset)
    {
        foreach (var entry in dic)
            if (entry.values is not null && entry.values.Contains(asset)) return true;
        return false;
    }

    /// <summary>
    /// Stores the caller's list itself and replaces, not merges: Add("A", [x]) then Add("A", [y])
    /// leaves one entry, in its old position, holding [y].
    /// </summary>
    public void Add(string key, List<object> objects)
    {
        var entry = this[key];
        if (entry is not null) entry.values = objects;
        else dic.Add(new AssetKeyValue { key = key, values = objects });
    }

    public void Clear() => dic.Clear();
}
