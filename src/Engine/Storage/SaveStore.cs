using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The save-game store: one JSON file per key under save/ in the data folder, holding a record's public fields.
/// Writes are atomic. A file that cannot be read as the requested record is moved aside, logged, and treated as absent.
/// </summary>
public static class SaveStore
{
    /// <summary>Only public instance fields are a record's content; properties are not stored.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        if (info.Type.IsValueType && info.Type.IsGenericType && info.Type.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
            return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
    }

    public static string Folder => Path.Combine(App.DataDirectory, "save");

    private static readonly Dictionary<string, string> Damage = new();

    static SaveStore() => StaticState.Register(Damage.Clear);

    /// <summary>
    /// What was wrong with the key's file when it was last found damaged in this run (the file was then moved aside),
    /// for screens that tell the player why they start from defaults; null when it never was.
    /// </summary>
    public static string? DamageOf(string key) => Damage.GetValueOrDefault(key);

    private static string PathOf(string key)
    {
        StoreKey.Check(key);
        return Path.Combine(Folder, key + ".json");
    }

    public static bool Exists(string key) => File.Exists(PathOf(key));

    /// <summary>The stored record, or null when there is none or the file is damaged (then moved aside).</summary>
    public static T? Load<T>(string key) where T : class => TryLoad<T>(key, out var value) ? value : null;

    public static bool TryLoad<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        var path = PathOf(key);
        RemoveLeftovers(key);
        if (!File.Exists(path)) return false;
        string reason;
        try
        {
            var bytes = File.ReadAllBytes(path);
            value = JsonSerializer.Deserialize<T>(bytes, Options);
            if (value is not null) return true;
            reason = "it holds no record";
        }
        catch (JsonException e) { reason = e.Message; }
        catch (NotSupportedException e) { reason = e.Message; }
        catch (InvalidOperationException e) { reason = e.Message; }
        catch (IOException e)
        {
            Log.Error($"Save '{key}' could not be read: {e.Message}");
            return false;
        }
        try
        {
            var aside = AtomicFile.MoveAside(path);
            Damage[key] = $"{reason}; moved to '{Path.GetFileName(aside)}'";
            Log.Warning($"Save '{key}' is damaged ({reason}); moved to '{Path.GetFileName(aside)}', starting from defaults.");
        }
        catch (IOException e)
        {
            Damage[key] = $"{reason}; it could not be moved aside: {e.Message}";
            Log.Error($"Save '{key}' is damaged ({reason}) and could not be moved aside: {e.Message}");
        }
        value = null;
        return false;
    }

    /// <summary>
    /// A store cut short (the process killed between writing its temporary file and renaming it) leaves that file
    /// behind while the record itself stays whole; records are read when the game starts, so that is when the
    /// leftovers go.
    /// </summary>
    private static void RemoveLeftovers(string key)
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(Folder, $".{key}.json.*.tmp")) File.Delete(leftover);
        }
        catch (IOException e) { Log.Warning($"Leftovers of an interrupted store of '{key}' could not be removed: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Leftovers of an interrupted store of '{key}' could not be removed: {e.Message}"); }
    }

    public static void Save<T>(string key, T record) where T : class
    {
        var path = PathOf(key);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), Options);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (IOException e)
        {
            Log.Error($"Save '{key}' could not be written: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Save '{key}' could not be written: {e.Message}");
        }
    }

    public static void Delete(string key)
    {
        var path = PathOf(key);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { Log.Error($"Save '{key}' could not be deleted: {e.Message}"); }
    }
}
