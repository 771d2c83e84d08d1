using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickwell.Server;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// The local server (tools/Brickwell.Server) in this process on a free loopback port, over a fresh SQLite file, with
/// the shipped server configuration and a random verifier key of its own: a test hands the key to the game, or
/// withholds it. Test numbers (valid forms, check characters worked out by hand) are held pending or failed.
/// </summary>
internal sealed class LocalVerifier : IDisposable
{
    public const string VerifiedNumber = "11010519491231002X";
    public const string OtherVerifiedNumber = "440304199001011233";
    public const string PendingNumber = "32010219850615041X";
    public const string FailedNumber = "110101200002290034";

    private readonly ServerHost _host;
    private readonly string _folder;

    private LocalVerifier(ServerHost host, string folder, string key)
    {
        _host = host;
        _folder = folder;
        KeyHex = key;
    }

    public string KeyHex { get; }

    public string Url => _host.Urls[0].TrimEnd('/');
    public string CheckUrl => Url + IdentityVerifier.CheckPath;
    public string QueryUrl => Url + IdentityVerifier.QueryPath;
    public string BehaviourUrl => Url + IdentityVerifier.BehaviourPath;

    public static LocalVerifier Start()
    {
        var folder = Directory.CreateTempSubdirectory("brickwell-verifier-").FullName;
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server-config.json"));
        var config = JsonNode.Parse(shipped, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        config["identity"]!["pendingNumbers"] = new JsonArray(PendingNumber);
        config["identity"]!["failedNumbers"] = new JsonArray(FailedNumber);
        var configPath = Path.Combine(folder, "server-config.json");
        File.WriteAllText(configPath, config.ToJsonString());

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var keyPath = Path.Combine(folder, "identity.json");
        WriteOwnerOnly(keyPath, new JsonObject { ["secretKey"] = key }.ToJsonString());
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = Path.Combine(folder, "verifier.db"),
            ConfigPath = configPath,
            DataDir = Path.Combine(folder, "data"),
            IdentitySettingsPath = keyPath,
            Quiet = true,
        };
        var host = ServerHost.StartAsync(options, logging: l => l.ClearProviders()).GetAwaiter().GetResult();
        return new LocalVerifier(host, folder, key);
    }

    /// <summary>
    /// Writes the game's identity settings into a data folder, readable by its owner only: this verifier's key (or
    /// <paramref name="key"/>) and its three endpoints, with any further members given.
    /// </summary>
    public string WriteGameSettings(string dataDirectory, string? key = null, params (string name, string value)[] more)
    {
        var settings = new JsonObject
        {
            ["secretKey"] = key ?? KeyHex,
            ["checkUrl"] = CheckUrl,
            ["queryUrl"] = QueryUrl,
            ["behaviourUrl"] = BehaviourUrl,
        };
        foreach (var (name, value) in more) settings[name] = value;
        var path = Path.Combine(dataDirectory, "identity.json");
        Directory.CreateDirectory(dataDirectory);
        WriteOwnerOnly(path, settings.ToJsonString());
        return path;
    }

    public static void WriteOwnerOnly(string path, string text)
    {
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>The result the verifier keeps for an account (its status and "pi"), or null when it has none.</summary>
    public StoredResult? StoredCheck(string ai) => _host.Database.Read(s => s.First(
        "SELECT status, pi FROM identity_checks WHERE ai = @ai",
        r => new StoredResult((int)r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1)), ("ai", ai))).GetAwaiter().GetResult();

    public sealed record StoredResult(int Status, string? Pi);

    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
