using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Brickwell.Server.Tests;

/// <summary>
/// The server started in the test process on a free loopback port, over a fresh database of the backend, with the
/// test's configuration, a clock the test moves, its own random verifier key, and its log lines kept. Requests go
/// through real HTTP, shaped as the game's client shapes them.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string PackageName = "com.brickwell.game";

    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private ServerHost _host;
    private readonly ServerOptions _options;
    private readonly LogLines _logs;

    public string Backend { get; }
    public string DbArgument { get; }
    public string KeyHex { get; }
    public TestClock Clock { get; }
    public string DataDir => _options.DataDir!;
    public string Url => _host.Urls[0];
    public Database Database => _host.Database;
    public IReadOnlyList<string> Logs => _logs.Snapshot();

    private LocalServer(string backend, string db, ServerOptions options, string keyHex, TestClock clock, LogLines logs, ServerHost host)
    {
        Backend = backend;
        DbArgument = db;
        _options = options;
        KeyHex = keyHex;
        Clock = clock;
        _logs = logs;
        _host = host;
    }

    /// <summary>A fresh database of the backend ("sqlite": a file in a temporary folder; "postgres": a new database).</summary>
    public static async Task<string> NewDatabase(string backend) => backend switch
    {
        "sqlite" => Path.Combine(TestTemp.Folder("brickwell-server-"), "test.db"),
        "postgres" => await PostgresCluster.CreateDatabase(),
        _ => throw new ArgumentException(backend),
    };

    /// <summary>Starts a server; withKey false leaves the verifier without a key (verification off).</summary>
    public static async Task<LocalServer> Start(string backend, string? configJson = null, bool withKey = true)
    {
        var folder = TestTemp.Folder("brickwell-server-");
        var configPath = Path.Combine(folder, "server-config.json");
        await File.WriteAllTextAsync(configPath, configJson ?? TestConfig.Json);
        var keyHex = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var keyPath = Path.Combine(folder, "identity.json");
        if (withKey)
        {
            await File.WriteAllTextAsync(keyPath, $$"""{"secretKey": "{{keyHex}}"}""");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var db = await NewDatabase(backend);
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Db = db,
            ConfigPath = configPath,
            DataDir = Path.Combine(folder, "data"),
            IdentitySettingsPath = keyPath,
        };
        var clock = new TestClock();
        var logs = new LogLines();
        var host = await ServerHost.StartAsync(options, clock, l => l.AddProvider(logs));
        return new LocalServer(backend, db, options, keyHex, clock, logs, host);
    }

    /// <summary>Stops the server and starts a new one on the same database and files.</summary>
    public async Task Restart()
    {
        await _host.DisposeAsync();
        _host = await ServerHost.StartAsync(_options, Clock, l => l.AddProvider(_logs));
    }

    /// <summary>A request as the client builds it: the common members in order, then the action's own.</summary>
    public static JsonObject Request(string action, long playerId, params (string name, JsonNode? value)[] members)
    {
        var body = new JsonObject
        {
            ["action"] = action,
            ["playerid"] = playerId,
            ["packagename"] = PackageName,
            ["version"] = 103,
            ["channel"] = "default",
        };
        foreach (var (name, value) in members) body[name] = value;
        return body;
    }

    public Task<JsonObject> Call(string action, long playerId, params (string name, JsonNode? value)[] members) =>
        Post(Request(action, playerId, members).ToJsonString());

    /// <summary>Posts a body to the game endpoint and reads the reply, which must be a JSON object.</summary>
    public async Task<JsonObject> Post(string body)
    {
        var (status, text) = await PostRaw(Encoding.UTF8.GetBytes(body));
        Assert.Equal(200, status);
        return JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException($"not a JSON object: {text}");
    }

    public async Task<(int status, string text)> PostRaw(byte[] body, string path = "/")
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        using var reply = await Http.PostAsync(Url.TrimEnd('/') + path, content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>A new player: logs in with player id 0 and returns the id given.</summary>
    public async Task<long> NewPlayer()
    {
        var reply = await Call(TovApiAction.ACTION_LOGIN, 0);
        Assert.Equal(0, (int)reply["ec"]!);
        return (long)reply["playerid"]!;
    }

    /// <summary>A new player bound to a WeChat account of its own.</summary>
    public async Task<(long id, string openId)> NewBoundPlayer()
    {
        var id = await NewPlayer();
        var openId = "wx-" + id;
        Assert.Equal(0, (int)(await Call(TovApiAction.ACTION_BIND_WX, id, ("openid", openId)))["ec"]!);
        return (id, openId);
    }

    /// <summary>Reads members of the player's data, as the client asks for them.</summary>
    public async Task<JsonObject> PlayerData(long id, params string[] names)
    {
        var reply = await Call(TovApiAction.ACTION_GET_PLAYER_DATA, id, ("info", new JsonArray([.. names.Select(n => (JsonNode)n)]).ToJsonString()));
        Assert.Equal(0, (int)reply["ec"]!);
        return (JsonObject)reply["data"]!;
    }

    /// <summary>Runs a request expecting "ok" (ec 0) or a refusal code; a refusal must leave the database as it was.</summary>
    public async Task<JsonObject> Expect(string expected, Func<Task<JsonObject>> call)
    {
        var before = await Dump();
        var reply = await call();
        if (expected == "ok") return Envelope.Ok(reply);
        Envelope.Refused(reply, expected);
        Assert.Equal(before, await Dump());
        return reply;
    }

    /// <summary>Every row of the player tables, in order, as text: to show that a refused request changed nothing.</summary>
    public Task<string> Dump() => Database.Read(async s =>
    {
        var text = new StringBuilder();
        foreach (var table in new[] { "players ORDER BY id", "withdrawals ORDER BY order_id", "tier_payouts ORDER BY tier_id",
                     "rank_values ORDER BY week, rank_name, player_id", "rank_claims ORDER BY order_id", "identity_checks ORDER BY ai" })
        {
            text.AppendLine(table);
            foreach (var row in await s.Query($"SELECT * FROM {table}", r =>
                         string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i))))))
                text.AppendLine(row);
        }
        return text.ToString();
    });

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        if (Backend == "postgres") await PostgresCluster.DropDatabase(DbArgument);
    }

    /// <summary>The server's log lines, formatted.</summary>
    private sealed class LogLines : ILoggerProvider
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Snapshot() { lock (_lines) return _lines.ToList(); }

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose() { }

        private sealed class Logger(LogLines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lock (owner._lines) owner._lines.Add($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
            }
        }
    }
}
