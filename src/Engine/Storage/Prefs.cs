using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored key-value settings (numbers and texts) in settings.json of the data folder, written atomically on every
/// change. A damaged file is moved aside and the settings start empty.
/// </summary>
public static class Prefs
{
    private static JsonObject? _values;

    // Why the settings file could not be read, if it could not: then it is not written over in this run.
    private static string? _unreadable;

    /// <summary>Far more than settings ever take; a larger file is not read into memory.</summary>
    private const int MaxBytes = 1 << 20;

    private static string FilePath => Path.Combine(App.DataDirectory, "settings.json");

    internal static void Reset()
    {
        _values = null;
        _unreadable = null;
    }

    private static JsonObject Values
    {
        get
        {
            if (_values is not null) return _values;
            _values = new JsonObject();
            var path = FilePath;
            if (Directory.Exists(path))
            {
                _unreadable = "a folder stands where the file should be";
                Log.Error($"Settings file could not be read ({_unreadable}); the settings start empty and it is left as it is.");
                return _values;
            }
            if (!File.Exists(path)) return _values;
            try
            {
                var bytes = AtomicFile.ReadAtMost(path, MaxBytes) ?? throw new JsonException($"the file is larger than {MaxBytes / 1024} KiB");
                ReadOnlySpan<byte> json = bytes;
                if (json.StartsWith("\uFEFF"u8)) json = json[3..];
                JsonNode? node;
                // Telling member names apart decodes them: a name that is not valid Unicode shows there.
                try { node = JsonNode.Parse(json, documentOptions: LenientJson.DocumentOptions); }
                catch (InvalidOperationException e) { throw new JsonException(e.Message); }
                if (node is not JsonObject obj) throw new JsonException("the file does not hold an object");
                if (LenientJson.FirstBadText(obj, values: true) is { } at) throw new JsonException($"the text at {at} is not valid Unicode");
                return _values = obj;
            }
            catch (JsonException e)
            {
                try
                {
                    var aside = AtomicFile.MoveAside(path);
                    Log.Warning($"Settings file is damaged ({e.Message}); moved to '{Path.GetFileName(aside)}'.");
                }
                catch (IOException io) { Log.Error($"Settings file is damaged and could not be moved aside: {io.Message}"); }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _unreadable = SaveStore.Reason(e);
                Log.Error($"Settings file could not be read ({_unreadable}); the settings start empty and the file is left as it is.");
            }
            return _values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0)
        => TryNumber(key, out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    public static float GetFloat(string key, float fallback = 0)
        => TryNumber(key, out var d) ? (float)d : fallback;

    // A value set in this run is still the int or double it was set as, one read from the file is a JSON element:
    // both are read through their JSON text so that they read the same.
    private static bool TryNumber(string key, out double number)
    {
        number = 0;
        return Values[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
    }

    public static string GetString(string key, string fallback = "")
        => Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    private static void Set(string key, JsonNode? value)
    {
        Values[key] = value;
        Save();
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static void Save()
    {
        if (_unreadable is not null) return;
        // Indented, unless that makes the file larger than it is read at (a long list takes a line an entry): then
        // compact. Settings too large even so are not written, so that the next launch still reads the stored ones.
        var text = Values.ToJsonString(Indented);
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) text = Values.ToJsonString();
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes)
        {
            Log.Error($"Settings could not be written: they are larger than {MaxBytes / 1024} KiB, more than is read back; the stored file is kept.");
            return;
        }
        try { AtomicFile.WriteAllText(FilePath, text); }
        catch (IOException e) { Log.Error($"Settings could not be written: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"Settings could not be written: {e.Message}"); }
    }
}
