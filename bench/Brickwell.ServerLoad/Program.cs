/*
 * Runs a child server process on a loopback port and measures it over HTTP. Options are read
 * first, then the server is started and its address is taken from its output. Call sends one JSON
 * action and turns a refusal into an exception; it first fills the database, then serves as the
 * request that Drive repeats and times. The actions are measured one after the other, so they
 * don't compete for the server. The finally block stops the server and removes the temporary
 * folder, whether the run succeeded or threw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// Load figures of the local game server: requests per second and latency of "login" and "rankGet" under concurrent
// loopback clients, each sending its next request as soon as its last is answered.
const string usage = """
    Brickwell.ServerLoad: starts the local server (Release build of this folder's copy, --quiet) over a fresh
    database, fills it with players and a week's rank, then drives "login" and then "rankGet" (50 rows) with
    concurrent loopback clients and prints requests per second and latency percentiles for each.

    Usage: dotnet run -c Release --project bench/Brickwell.ServerLoad -- [options]
      --clients N     concurrent clients (default 50)
      --seconds S     measured seconds per action, after 3 s of warm-up (default 20)
      --players N     players made before the run (default 2000)
      --db DB         the server's database (default: a new SQLite file in a temporary folder; a PostgreSQL
                      connection string must name an empty database)
      --help          this text
    """;

int clients = 50, seconds = 20, playerCount = 2000;
string? db = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then goes on to the next option. With no value
    // left, i stays put and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--players": playerCount = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--db": db = Next(); break;
        case "--help" or "-h": Console.WriteLine(usage); return 0;
        default: Console.Error.WriteLine($"unknown option {args[i]}\n{usage}"); return 2;
    }
}

var folder = Directory.CreateTempSubdirectory("brickwell-load-").FullName;
db ??= Path.Combine(folder, "load.db");
// Port 0 lets the system pick a free port, so the real address is known only once the server
// prints it.
var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
    [Path.Combine(AppContext.BaseDirectory, "Brickwell.Server.dll"), "--urls", "http://127.0.0.1:0", "--quiet", "--data-dir", folder])
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
    UseShellExecute = false,
};
start.Environment["BRICKWELL_SERVER_DB"] = db;
using var server = Process.Start(start)!;
// Completed by the first output line that matches; TrySetResult ignores later matches instead of
// throwing.
var listening = new TaskCompletionSource<string>();
server.OutputDataReceived += (_, e) =>
{
    if (e.Data is not null && Regex.Match(e.Data, @"Now listening on: (http://\S+)") is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
};
server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
// Both redirected streams are read for the whole run, since a full pipe would block the server in
// the middle of a measurement.
server.BeginOutputReadLine();
server.BeginErrorReadLine();
try
{
    if (await Task.WhenAny(listening.Task, Task.Delay(60_000)) != listening.Task) throw new TimeoutException("the server did not start");
    var url = listening.Task.Result;
    // One connection for each client, so no request waits in the handler for a free connection and
    // adds that wait to its latency.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    // Any status but 200 and any nonzero "ec" become HttpRequestException, which Drive counts as
    // an error but which ends the run while players are being made.
    async Task<JsonObject> Call(string action, long player, params (string, JsonNode?)[] members)
    {
        var body = new JsonObject { ["action"] = action, ["playerid"] = player, ["packagename"] = "com.brickwell.game", ["version"] = 103, ["channel"] = "default" };
        foreach (var (name, value) in members) body[name] = value;
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var reply = await http.PostAsync(url, content);
        if (reply.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"HTTP {(int)reply.StatusCode}");
        var answer = (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return (int)answer["ec"]! == 0 ? answer : throw new HttpRequestException($"ec {answer["ec"]}: {answer["status"]}");
    }

    Console.WriteLine($"Making {playerCount} players with nicknames and this week's levels...");
    // The fixed seed gives the same levels, 1 to 499, on each run with the same player count. They
    // are drawn before the concurrent work because Random is not thread-safe.
    var random = new Random(7);
    var players = new long[playerCount];
    var levels = Enumerable.Range(0, playerCount).Select(_ => random.Next(1, 500)).ToArray();
    // The gate keeps at most as many players in the making as there are clients. Each task writes
    // only its own slot of players, so the array needs no lock.
    using (var gate = new SemaphoreSlim(clients))
        await Task.WhenAll(Enumerable.Range(0, playerCount).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                // The id in the login reply is needed by both updates, so the three calls of one
                // player go in order.
                players[i] = (long)(await Call("login", 0))["playerid"]!;
                await Call("updatePlayerData", players[i], ("info", $$"""{"nickname":"玩家{{i}}"}"""));
                await Call("updatePlayerData", players[i], ("rankInfo", $$"""{"maxlevel":{{levels[i]}}}"""));
            }
            finally { gate.Release(); }
        }));

    foreach (var (action, request) in new (string, Func<Random, Task>)[]
             {
                 ("login", r => Call("login", players[r.Next(players.Length)])),
                 ("rankGet", r => Call("rankGet", players[r.Next(players.Length)], ("rankName", "maxlevel"),
                     ("info", """["nickname","avatarurl"]"""), ("beginIndex", 1), ("length", 50))),
             })
    {
        var (rps, p50, p99, max, count, errors) = await Drive(request, clients, seconds);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{action}: {count} requests in {seconds} s with {clients} clients: {rps:0} requests/s, p50 {p50:0.00} ms, p99 {p99:0.00} ms, max {max:0.0} ms, {errors} errors");
        Console.WriteLine(line);
    }
    Console.WriteLine($"Database: {(db.Contains('=') ? "PostgreSQL" : "SQLite " + db)}; {Environment.ProcessorCount} cores.");
    return 0;
}
finally
{
    // The process must have ended before the folder is deleted, as it may still hold files there.
    // If deletion fails with an IOException, the folder is left behind.
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

// Each client sends, awaits and sends again until the time is up; only replies after the warm-up are counted.
static async Task<(double rps, double p50, double p99, double max, int count, int errors)> Drive(Func<Random, Task> request, int clients, int seconds)
{
    var warmUp = TimeSpan.FromSeconds(3);
    var clock = Stopwatch.StartNew();
    var end = warmUp + TimeSpan.FromSeconds(seconds);
    var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
    {
        // Each client has its own generator, seeded by its index, so none is shared between
        // threads and the sequence of picks repeats for each action.
        var random = new Random(c);
        var latencies = new List<double>(64 * 1024);
        int errors = 0;
        while (clock.Elapsed < end)
        {
            var sent = clock.Elapsed;
            try { await request(random); }
            catch (HttpRequestException) { if (sent >= warmUp) errors++; continue; }
            // A reply counts only if it was sent and answered inside the window. With 20 seconds
            // the window is 3 s to 23 s: a request sent at 2.9 s or answered at 23.1 s is left
            // out.
            if (sent >= warmUp && clock.Elapsed <= end) latencies.Add((clock.Elapsed - sent).TotalMilliseconds);
        }
        return (latencies, errors);
    }));
    var all = perClient.SelectMany(p => p.latencies).Order().ToArray();
    // Nearest rank in the sorted latencies: of 5 values, p50 takes index ceil(2.5) - 1 = 2 and p99
    // index ceil(4.95) - 1 = 4. With no replies it gives NaN instead of indexing an empty array.
    double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
    return (all.Length / (double)seconds, Percentile(0.50), Percentile(0.99), all.Length == 0 ? double.NaN : all[^1], all.Length, perClient.Sum(p => p.errors));
}
