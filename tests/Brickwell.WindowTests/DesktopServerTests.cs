/*
 * Checks the choice of game server at two levels. The first theory boots the game on a headless
 * host, lets DesktopServer.Apply choose, then reads the outcome from the shared TovServerSetting
 * list and the recent log entries. The second launches the real program through DesktopRun against
 * a RawHttpServer and judges it by the requests received, the log and the stored player record.
 */
using Brickwell.Desktop;
using Engine;
using TestSupport;

namespace Brickwell.WindowTests;

/// <summary>Pointing the desktop program at a game server: --server, or server.json in the data folder.</summary>
public sealed class DesktopServerTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// One unknown key spoils the whole file: the "timeout" case holds a usable url, yet expects no
    /// server and one warning. Comments and a trailing comma are accepted; an address without http
    /// or https is not.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "")]
    [InlineData(null, """{ "url": "http://127.0.0.1:5080" }""", "http://127.0.0.1:5080", "")]
    [InlineData(null, """
        // the local server
        { "url": "https://game.example.test/api", }
        """, "https://game.example.test/api", "")]
    // The command line wins over the file, whatever the file holds.
    [InlineData("http://127.0.0.1:6000", """{ "url": "http://127.0.0.1:5080" }""", "http://127.0.0.1:6000", "")]
    [InlineData("http://127.0.0.1:6000", "not json", "http://127.0.0.1:6000", "")]
    [InlineData(null, "not json", null, "server.json is not JSON")]
    [InlineData(null, "[\"http://127.0.0.1:5080\"]", null, "server.json does not hold a JSON object")]
    [InlineData(null, """{ "url": "127.0.0.1:5080" }""", null, "server.json has no \"url\" that is an http or https address")]
    [InlineData(null, """{ "url": 5080 }""", null, "server.json has no \"url\" that is an http or https address")]
    [InlineData(null, """{ "url": "http://127.0.0.1:5080", "timeout": 3 }""", null, "server.json has \"timeout\", a key it does not take")]
    public void The_server_comes_from_the_command_line_else_from_server_json_and_a_file_that_cannot_be_used_is_told_once(
        string? commandLine, string? file, string? url, string warning)
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: Assets);
        BrickwellGame.Boot();
        // A null file leaves server.json absent, which must give no warning. It has to be written
        // before Apply runs.
        if (file is not null) File.WriteAllText(Path.Combine(App.DataDirectory, DesktopServer.FileName), file);
        DesktopServer.Apply(commandLine, App.DataDirectory);

        var servers = TovServerSetting.Instance.servers;
        if (url is null) Assert.Empty(servers);
        else Assert.Equal((App.Identifier, url), (Assert.Single(servers).package, servers[0].url));
        var warnings = Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Assert.Single is what holds the warning to one; only its start is compared, so details
        // may follow.
        if (warning.Length == 0) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings));
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_program_pointed_at_a_server_logs_in_there_at_start(bool byOption)
    {
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "{\"ec\":0,\"playerid\":31}"));
        using var run = new DesktopRun();
        if (!byOption) File.WriteAllText(run.InData(DesktopServer.FileName), $$"""{ "url": "{{server.Url}}" }""");
        run.Run(byOption ? ["--server", server.Url, "--frames", "120"] : ["--frames", "120"]);
        Assert.True(run.ExitCode == 0, run.Report);
        // The fresh data folder has no player yet, so the login carries playerid 0.
        Assert.Contains(server.Requests, r => r.BodyText.StartsWith("{\"action\":\"login\",\"playerid\":0,", StringComparison.Ordinal));
        Assert.Contains($"Game server: {server.Url}.", run.Log);
        // 31 comes from the server's reply, so finding it stored proves the reply was read and
        // saved.
        Assert.Equal(31, run.Record("TovUserData", "playerId").GetInt32());
    }
}
