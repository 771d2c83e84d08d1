/*
 * Runs the server program as child processes and talks to it over HTTP, to check what depends on
 * process boundaries: withdrawal limits when two servers share a database, data surviving a stop
 * and start, and exit codes. Requests are built by LocalServer.Request, sent with Call to
 * whichever server's address is given, and Outcome turns replies into words that can be counted.
 * Database and configuration must be in place before a process starts. The tests then read the
 * result from replies, from captured output, or straight from the database.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>Server programs as separate processes: several over one database, and a clean stop.</summary>
public class MultiProcessTests
{
    /// <summary>
    /// Takes the address as a parameter because one test spreads its requests over two servers. The
    /// HTTP status is not asserted; a reply that is not JSON, or not an object, fails the test at
    /// the parse or the cast.
    /// </summary>
    private static async Task<JsonObject> Call(string url, string action, long playerId, params (string, JsonNode?)[] members)
    {
        using var content = new StringContent(LocalServer.Request(action, playerId, members).ToJsonString(), Encoding.UTF8, "application/json");
        using var reply = await LocalServer.Http.PostAsync(url, content);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Success becomes "ok" and a refusal its status text, such as "-1", so that mixed replies can
    /// be grouped by one key.
    /// </summary>
    private static string Outcome(JsonObject reply) => (int)reply["ec"]! == 0 ? "ok" : (string)reply["status"]!;

    [Theory, OnSqlite, OnPostgres]
    public async Task Two_servers_on_one_database_withdraw_a_tier_no_more_often_than_it_allows(string backend)
    {
        var db = await LocalServer.NewDatabase(backend);
        var folder = TestTemp.Folder("brickwell-server-");
        var config = Path.Combine(folder, "server-config.json");
        await File.WriteAllTextAsync(config, TestConfig.Json);
        try
        {
            // Both processes get the same database and configuration but a data folder each, so
            // the limits tested below have to hold through the database.
            await using var a = await ServerProcess.Start(db, config, Path.Combine(folder, "a"));
            await using var b = await ServerProcess.Start(db, config, Path.Combine(folder, "b"));
            string[] urls = [a.Url, b.Url];

            async Task<(long id, string openId)> BoundPlayer(string url)
            {
                var id = (long)(await Call(url, "login", 0))["playerid"]!;
                // The openid is derived from the new id, so players made at the same time never
                // claim the same account.
                Assert.Equal(0, (int)(await Call(url, "bindWxOpenid", id, ("openid", "wx-" + id)))["ec"]!);
                return (id, "wx-" + id);
            }

            // One player, 100 requests at once for the tier allowed once, half through each server. The servers'
            // connection pools are filled first, so that the requests meet in the database, not in its handshakes.
            var (player, openId) = await BoundPlayer(a.Url);
            await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Call(urls[i % 2], "withdrawRecord", player)));
            // WhenAll enumerates the whole sequence before waiting, so all 100 requests are under
            // way together: even i goes to the first server, odd i to the second.
            var once = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
                Call(urls[i % 2], "withdraw", player, ("openid", openId), ("degree", 0), ("type", "cash"))));
            // The counts add up to all 100 requests. Any other status text would add a key and
            // fail the comparison, so an unexpected error cannot pass as a refusal.
            var outcomes = once.Select(Outcome).GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(new Dictionary<string, int> { ["ok"] = 1, ["-1"] = 99 }, outcomes);
            // Read through the second server although the player was made on the first. The 100
            // received on joining less one payment of 10 leaves 90; a second payment would show as
            // 80 and 20.
            var data = (JsonObject)(await Call(b.Url, "getPlayerData", player, ("info", """["totalcash","totalpay"]""")))["data"]!;
            Assert.Equal("""{"totalcash":90,"totalpay":10}""", data.ToJsonString());

            // Twenty players at once for the tier whose total for everybody pays one of them.
            var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => BoundPlayer(urls[i % 2])));
            await Task.WhenAll(players.Select((p, i) => Call(urls[i % 2], "withdrawRecord", p.id)));
            // Each request comes from a different player, so a limit per player cannot explain the
            // 19 refusals; only the total shared by everybody can, and it answers "-6" instead of
            // "-1".
            var budget = await Task.WhenAll(players.Select((p, i) =>
                Call(urls[i % 2], "withdraw", p.id, ("openid", p.openId), ("degree", 5), ("type", "cash"))));
            Assert.Equal(new Dictionary<string, int> { ["ok"] = 1, ["-6"] = 19 },
                budget.Select(Outcome).GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count()));

            // Looks past the servers' replies at the stored rows while both still run. One
            // withdrawal from each race makes 2, so the 118 refused requests left no row behind,
            // and the shared total grew by a single payment of 40.
            await using var check = Database.Open(db);
            Assert.Equal(2L, await check.Read(s => s.Long("SELECT COUNT(*) FROM withdrawals")));
            Assert.Equal(40L, await check.Read(s => s.Long("SELECT paid FROM tier_payouts WHERE tier_id = 'budget'")));
        }
        finally
        {
            // The servers and the checking connection are declared inside the try block, so they
            // are disposed before this runs; PostgreSQL does not drop a database that still has
            // connections.
            if (backend == "postgres") await PostgresCluster.DropDatabase(db);
        }
    }

    [Fact]
    public async Task Ctrl_C_stops_the_server_cleanly_and_the_next_start_finds_the_data()
    {
        var folder = TestTemp.Folder("brickwell-server-");
        var db = Path.Combine(folder, "game.db");
        // Uses the configuration file beside the test assembly, not the test configuration the
        // other tests write out.
        var config = Path.Combine(AppContext.BaseDirectory, "server-config.json");
        long id;
        // The block ends the first process before the second starts on the same database file and
        // data folder.
        await using (var first = await ServerProcess.Start(db, config, folder))
        {
            id = (long)(await Call(first.Url, "login", 0))["playerid"]!;
            Assert.Equal(0, await first.Interrupt());
            Assert.Contains(first.Output, l => l.Contains("Application is shutting down"));
            Assert.Contains(first.Output, l => l.Contains("POST / login -> 200 ec=0"));
        }
        await using var second = await ServerProcess.Start(db, config, folder);
        // No login is sent to the second server, so a day count of 1 can only come from what the
        // first one stored.
        Assert.Equal(1, (int)(await Call(second.Url, "getPlayerData", id, ("info", """["loginday"]""")))["data"]!["loginday"]!);
    }

    [Fact]
    public async Task A_start_that_cannot_serve_says_why_with_its_exit_code()
    {
        var folder = TestTemp.Folder("brickwell-server-");
        var db = Path.Combine(folder, "game.db");
        var badConfig = Path.Combine(folder, "bad.json");
        // Only the offset is spoiled, so the error must name utcOffset. The replacement relies on
        // the test configuration containing that exact quoted text.
        await File.WriteAllTextAsync(badConfig, TestConfig.Json.Replace("\"+08:00\"", "\"noon\""));

        // Code and message are compared as one pair, so a failure shows both. The codes told apart
        // here are 2 for a bad option or configuration, 0 for help and 3 for a database schema the
        // program does not accept.
        var (code, output) = await ServerProcess.RunToEnd(db, "--port", "80");
        Assert.Equal((2, true), (code, output.Contains("unknown option --port")));
        (code, output) = await ServerProcess.RunToEnd(db, "--config", badConfig);
        Assert.Equal((2, true), (code, output.Contains("bad.json: utcOffset must be an offset from UTC")));
        (code, output) = await ServerProcess.RunToEnd(db, "--help");
        Assert.Equal((0, true), (code, output.Contains("--identity-settings FILE")));

        // Migrate runs first so that the version table exists to be updated. The block closes this
        // connection before the server program opens the file.
        await using (var newer = Database.Open(db))
        {
            await newer.Migrate();
            await newer.Write(s => s.Execute("UPDATE schema_version SET version = 999"));
        }
        (code, output) = await ServerProcess.RunToEnd(db, "--urls", "http://127.0.0.1:0");
        Assert.Equal((3, true), (code, output.Contains("schema version 999")));
    }
}
