using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell.Desktop;

/// <summary>
/// platform.json in the data folder: the platform data a developer gives the desktop program in place of a phone's
/// plugin (the channel, the player id, the switches). It is read again whenever it changes. A file that is not a
/// JSON object is read as absent; a member of an unknown key or of the wrong type is left out; each problem is
/// logged once for each version of the file. JSON null reads as absent; comments and trailing commas are allowed.
/// </summary>
public sealed class PlatformJson
{
    public const string FileName = "platform.json";

    /// <summary>More than this is not a settings file.</summary>
    public const int MaxBytes = 64 * 1024;

    private enum Kind { Text, WholeNumber, Flag }

    /// <summary>The keys the file takes, with the type of each.</summary>
    private static readonly (string key, Kind kind)[] Keys =
    {
        (UDataKey.kChannel, Kind.Text),
        (UDataKey.kPid, Kind.Text),
        (UDataKey.kNickname, Kind.Text),
        (UDataKey.kAvatarUrl, Kind.Text),
        (UDataKey.kCurrencyCode, Kind.WholeNumber),
        (UDataKey.kAdLevel, Kind.WholeNumber),
        (UDataKey.kIsRedVersion, Kind.Flag),
        (UDataKey.kIsShowPrivacy, Kind.Flag),
        (UDataKey.kIsNeedIdentity, Kind.Flag),
        (UDataKey.kIsDebug, Kind.Flag),
    };

    /// <summary>The keys platform.json takes, in the order the README lists them.</summary>
    public static IEnumerable<string> KnownKeys => Keys.Select(k => k.key);

    /// <summary>How the desktop's hand-edited JSON files are read: comments and trailing commas allowed, no member twice.</summary>
    internal static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    private readonly string _path;
    private (DateTime written, long length)? _stamp;
    private JsonObject? _data;
    private string? _lastProblem;

    public PlatformJson(string dataDirectory) => _path = Path.Combine(dataDirectory, FileName);

    /// <summary>The valid members of the file as it is now (read again if it changed), or null when there are none.</summary>
    public JsonObject? Current()
    {
        (DateTime, long)? stamp = null;
        try
        {
            var info = new FileInfo(_path);
            if (info.Exists) stamp = (info.LastWriteTimeUtc, info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (stamp == _stamp) return _data;
        _stamp = stamp;
        _data = stamp is null ? null : Load(stamp.Value.Item2);
        return _data;
    }

    private JsonObject? Load(long length)
    {
        string text;
        try
        {
            if (length > MaxBytes) return Problem($"{FileName} is larger than {MaxBytes / 1024} KiB and is not read.");
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Problem($"{FileName} could not be read ({e.Message}); the platform data keeps its defaults.");
        }
        var data = Parse(text, out var problems);
        if (problems.Count > 0) Problem(string.Join(" ", problems));
        else _lastProblem = null;
        return data;
    }

    /// <summary>Logs a problem unless it is the one logged last.</summary>
    private JsonObject? Problem(string message)
    {
        if (message != _lastProblem) Log.Warning(message);
        _lastProblem = message;
        return null;
    }

    /// <summary>The valid members of a platform.json text, and what is wrong with the rest.</summary>
    public static JsonObject? Parse(string text, out List<string> problems)
    {
        problems = new List<string>();
        JsonNode? root;
        // Telling names apart decodes them: a name that is not valid Unicode (a lone surrogate) shows there.
        try { root = JsonNode.Parse(text, documentOptions: Options); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add($"{FileName} is not JSON ({e.Message}); the platform data keeps its defaults.");
            return null;
        }
        if (root is not JsonObject obj)
        {
            problems.Add($"{FileName} does not hold a JSON object; the platform data keeps its defaults.");
            return null;
        }
        var data = new JsonObject();
        foreach (var (key, value) in obj)
        {
            int known = Array.FindIndex(Keys, k => k.key == key);
            if (known < 0)
            {
                problems.Add($"{FileName}: \"{key}\" is not a key it takes ({string.Join(", ", KnownKeys)}); left out.");
                continue;
            }
            if (value is null) continue;
            var kind = Keys[known].kind;
            if (Fits(value, kind)) data[key] = value.DeepClone();
            else problems.Add($"{FileName}: \"{key}\" takes {Describe(kind)}, not {value.GetValueKind().ToString().ToLowerInvariant()}; left out.");
        }
        return data.Count == 0 ? null : data;
    }

    private static bool Fits(JsonNode value, Kind kind) => value.GetValueKind() switch
    {
        // A text written as a lone surrogate is no text: it could be neither read nor written out.
        JsonValueKind.String => kind == Kind.Text && LenientJson.TryText(value.AsValue(), out _),
        JsonValueKind.True or JsonValueKind.False => kind == Kind.Flag,
        JsonValueKind.Number => kind == Kind.WholeNumber && value.AsValue().TryGetValue(out int _),
        _ => false,
    };

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Text => "a text",
        Kind.WholeNumber => "a whole number",
        _ => "true or false",
    };
}
