using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell.Desktop;

/// <summary>
/// Which game server the desktop program talks to: the address of --server, else the one of server.json in the data
/// folder (<c>{ "url": "http://127.0.0.1:5080" }</c>, comments allowed), else the shipped list, which is empty: the
/// game then plays offline. A file that cannot be used is told in one line and changes nothing.
/// </summary>
public static class DesktopServer
{
    public const string FileName = "server.json";

    /// <summary>More than this is not a settings file.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Whether a text is an address the client can post to: an absolute http or https address.</summary>
    public static bool IsAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && uri.Host.Length > 0;

    /// <summary>Points the game-server client at the address of the command line, else at the one of server.json.</summary>
    public static void Apply(string? commandLine, string dataDirectory)
    {
        var url = commandLine ?? FromFile(dataDirectory);
        if (url is null) return;
        TovServerSetting.Instance.servers = [new TovServer { package = App.Identifier, url = url }];
    }

    /// <summary>The address server.json gives, or null: no file, or (said in one line) one that gives none that can be used.</summary>
    public static string? FromFile(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > MaxBytes) return Problem($"is larger than {MaxBytes / 1024} KiB and is not read");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Problem($"could not be read ({e.Message})");
        }
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: PlatformJson.Options); }
        catch (JsonException e) { return Problem($"is not JSON ({e.Message})"); }
        if (root is not JsonObject obj) return Problem("does not hold a JSON object");
        if (obj.Select(m => m.Key).FirstOrDefault(k => k != "url") is { } other) return Problem($"has \"{other}\", a key it does not take (only \"url\")");
        var url = obj["url"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (!IsAddress(url)) return Problem("has no \"url\" that is an http or https address");
        return url;
    }

    private static string? Problem(string what)
    {
        Log.Warning($"{FileName} {what}; the game talks to no server of its own.");
        return null;
    }
}
