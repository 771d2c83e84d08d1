/*
 * Drives the game's server client over real loopback HTTP, mostly against a RawHttpServer with a
 * scripted reply, and checks both what was sent and what came back. Most tests build a
 * ClientHarness on the server's address, send through TovHttpRequest or straight through
 * TovServerManager, step frames until the request has ended, and then compare the handler's calls,
 * the lines given to requestCallback and the log. Settings such as the server list, the time-out
 * and the player's data are shared state, so a test sets them after building the harness and
 * before it sends. The last tests cover the choice of server, a start-up without one, and the
 * scrambler.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using MainProject;
using TestSupport;

namespace Brickwell.Tests.GameServer;

/// <summary>The server client over real loopback HTTP: the bodies it sends, the envelope it reads, and every way a request can fail.</summary>
public sealed class TransportTests
{
    /// <summary>
    /// The members that start the body of each operation, in the order they are sent. The order
    /// matters because the body is compared byte by byte. The channel comes from the platform data
    /// that the test sets.
    /// </summary>
    private static string Common(string action, int playerId = 7)
        => $$"""{"action":"{{action}}","playerid":{{playerId}},"packagename":"com.brickwell.game","version":100,"channel":"dev"}""";

    /// <summary>
    /// Attribute arguments must be constants, so a test row names its operation by text and this
    /// turns the text into the call. An unknown text throws, so a mistyped row fails instead of
    /// sending nothing.
    /// </summary>
    private static void Invoke(string operation)
    {
        switch (operation)
        {
            case "RequestLogin": TovHttpRequest.RequestLogin(); break;
            case "RequestBindWx": TovHttpRequest.RequestBindWx(); break;
            case "RequestPlayerData": TovHttpRequest.RequestPlayerData(); break;
            case "RequestWithdraw(2)": TovHttpRequest.RequestWithdraw(2); break;
            case "RequestWithdrawConfig": TovHttpRequest.RequestWithdrawConfig(); break;
            case "RequestWithdrawRecord": TovHttpRequest.RequestWithdrawRecord(); break;
            case "RequestUploadData(maxlevel, 1, false)": TovHttpRequest.RequestUploadData("maxlevel", 1, false); break;
            case "RequestUploadData(maxlevel, 1, true)": TovHttpRequest.RequestUploadData("maxlevel", 1, true); break;
            case "RequestUploadData(object)":
                // Quotes and Chinese letters inside a JSON text that is itself a string member:
                // the quotes end up escaped twice, while the letters stay as they are.
                TovHttpRequest.RequestUploadData(new JsonObject { ["nickname"] = "小明 \"Ming\"", ["maxlevel"] = 3 });
                break;
            case "RequestUploadVideoEvent": TovHttpRequest.RequestUploadVideoEvent(); break;
            case "RequestRankData(totalpay, true)": TovHttpRequest.RequestRankData("totalpay", true); break;
            case "RequestRankData(maxlevel, false)": TovHttpRequest.RequestRankData("maxlevel", false); break;
            case "RequestRankWithdrawConfig": TovHttpRequest.RequestRankWithdrawConfig(); break;
            case "RequestMyRankReward": TovHttpRequest.RequestMyRankReward(); break;
            case "RequestRankWithdrawRecord": TovHttpRequest.RequestRankWithdrawRecord(); break;
            case "RequestRankWithdraw(maxlevel, 3, 2025-03-10)": TovHttpRequest.RequestRankWithdraw("maxlevel", 3, "2025-03-10"); break;
            case "RequestCustomData(getLate)": TovHttpRequest.RequestCustomData("getLate"); break;
            case "RequestCustomData(getAdId)": TovHttpRequest.RequestCustomData("getAdId"); break;
            case "RequestGameConfig": TovHttpRequest.RequestGameConfig(); break;
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// Each row gives the members that follow the common ones, starting with a comma. The space at
    /// the end only keeps the last quote apart from the raw string's closing quotes and is trimmed
    /// off. Note that info and rankInfo are strings holding JSON, not nested JSON.
    /// </summary>
    [Theory]
    [InlineData("RequestLogin", "login", "")]
    [InlineData("RequestBindWx", "bindWxOpenid", ""","openid":"wx-7" """)]
    [InlineData("RequestPlayerData", "getPlayerData",
        ""","info":"[\"nickname\",\"avatarurl\",\"totalcash\",\"videonum\",\"loginday\",\"continuousloginday\",\"totalpay\",\"withdrawalrecord\",\"maxlevel\",\"openid\"]" """)]
    [InlineData("RequestWithdraw(2)", "withdraw", ""","openid":"wx-7","degree":2,"type":"cash" """)]
    [InlineData("RequestWithdrawConfig", "getWithdrawConfig", "")]
    [InlineData("RequestWithdrawRecord", "withdrawRecord", "")]
    [InlineData("RequestUploadData(maxlevel, 1, false)", "updatePlayerData", ""","info":"{\"maxlevel\":1}" """)]
    [InlineData("RequestUploadData(maxlevel, 1, true)", "updatePlayerData", ""","rankInfo":"{\"maxlevel\":1}" """)]
    [InlineData("RequestUploadData(object)", "updatePlayerData", ""","info":"{\"nickname\":\"小明 \\\"Ming\\\"\",\"maxlevel\":3}" """)]
    [InlineData("RequestUploadVideoEvent", "updatePlayerData", ""","event":"videonum" """)]
    [InlineData("RequestRankData(totalpay, true)", "rankGet", ""","rankName":"totalpay","info":"[\"nickname\",\"avatarurl\"]" """)]
    [InlineData("RequestRankData(maxlevel, false)", "rankGet",
        ""","rankName":"maxlevel","info":"[\"nickname\",\"avatarurl\"]","beginIndex":1,"length":50 """)]
    [InlineData("RequestRankWithdrawConfig", "getWeekRankWithdrawConfig", "")]
    [InlineData("RequestMyRankReward", "getWeekRankCanWithdrawData", "")]
    [InlineData("RequestRankWithdrawRecord", "weekRankWithdrawRecord", "")]
    [InlineData("RequestRankWithdraw(maxlevel, 3, 2025-03-10)", "weekRankWithdraw",
        ""","openid":"wx-7","rankName":"maxlevel","rankIndex":3,"recordDate":"2025-03-10" """)]
    [InlineData("RequestCustomData(getLate)", "getLate", "")]
    [InlineData("RequestCustomData(getAdId)", "getAdId", "")]
    [InlineData("RequestGameConfig", "getGameConfig", "")]
    public void Each_operation_posts_exactly_the_compact_json_of_its_members_in_order(string operation, string action, string members)
    {
        using var server = RawHttpServer.Replying(ScriptedServer.Ok("{\"ec\":0}"));
        using var client = new ClientHarness(server.Url);
        // Set after the harness is built, which is early enough because the channel, player id and
        // open id are read when a request is made.
        client.Plugin.Data = "{\"kChannel\":\"dev\"}";
        client.User.playerId = 7;
        client.User.openId = "wx-7";

        Invoke(operation);
        client.Settle(server);

        var request = Assert.Single(server.Requests);
        // Drops the closing brace of the common part, appends the members and closes it again. For
        // bindWxOpenid, the body ends in "channel":"dev","openid":"wx-7"}.
        var expected = Common(action)[..^1] + members.TrimEnd() + "}";
        // Comparing bytes rather than parsed JSON pins the member order, the lack of spaces, the
        // UTF-8 encoding and the absence of scrambling all at once.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.Body);
        Assert.Equal(("POST", "/"), (request.Method, request.Path));
        Assert.Equal("application/json;charset=utf-8", request.Headers["Content-Type"]);
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// Only the dots go and the digits are read as one number, so "1.0.3" becomes 103, and "10",
    /// with no dot, stays 10.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", 103)]
    [InlineData("2.1.0", 210)]
    [InlineData("10", 10)]
    public void The_version_member_is_the_version_without_its_dots(string version, int number)
        => Assert.Equal(number, TovRequestHelper.VersionNumber(version));

    /// <summary>
    /// The failure happens while the request is being put together, so it must reach the player and
    /// the panel as an ordinary failure, not as an exception out of RequestWithdraw.
    /// </summary>
    [Fact]
    public void A_version_that_gives_no_number_fails_the_request_before_it_is_sent()
    {
        using var server = RawHttpServer.Replying(ScriptedServer.Ok("{\"ec\":0}"));
        using var client = new ClientHarness(server.Url);
        // App.Version is shared by the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var version = App.Version;
        var lines = new List<string>();
        try
        {
            // Without its dots this is "103-beta", which does not parse as an integer.
            App.Version = "1.0.3-beta";
            Assert.Throws<FormatException>(() => TovRequestHelper.VersionNumber(App.Version));
            TovServerManager.requestCallback += lines.Add;
            TovHttpRequest.RequestWithdraw(0);
            // Gives a request sent by mistake some frames in which to go out before the server's
            // count is read.
            client.Host.Step(10);
        }
        finally { App.Version = version; }
        Assert.Equal(0, server.Accepted);
        // The withdrawal's failure is told as any other failure text is.
        Assert.Equal(["the app version '1.0.3-beta' gives no 32-bit number once its dots are removed"], client.Toasts());
        Assert.Equal(["请求失败 action:withdraw \n errorMsg:the app version '1.0.3-beta' gives no 32-bit number once its dots are removed"], lines);
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// Each row pairs a reply with the handler calls it must cause. An ec of 0, as number or text,
    /// is a success. Any other ec fails with the status text, or with the ec itself when there is
    /// no usable status: {"ec":1,"status":"-3"} gives -3, but {"ec":2,"status":null} gives 2. A
    /// missing or null ec calls neither method, even when a status is present.
    /// </summary>
    public static TheoryData<string, string[]> Envelopes => new()
    {
        { """{"ec":0,"playerid":5}""", ["OnSuccess {\"ec\":0,\"playerid\":5}"] },
        { """{"ec":"0"}""", ["OnSuccess {\"ec\":\"0\"}"] },
        { """{"ec":-1}""", ["OnFailed -1"] },
        { """{"ec":1,"status":"-3"}""", ["OnFailed -3"] },
        { """{"ec":2,"status":null}""", ["OnFailed 2"] },
        { """{"status":"-3"}""", [] },
        { """{"ec":null}""", [] },
        // An "ec" that is no whole number is a failure, not a success that lenient reading would make of it.
        { """{"ec":"abc"}""", ["OnFailed abc"] },
        { """{"ec":true,"status":"-2"}""", ["OnFailed -2"] },
        { """{"ec":0.5}""", ["OnFailed 0.5"] },
        { """{"ec":{}}""", ["OnFailed {}"] },
        { "<html>busy</html>", [] },
        { "[0]", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void The_envelope_decides_which_handler_is_called(string reply, string[] calls)
    {
        using var server = RawHttpServer.Replying(ScriptedServer.Ok(reply));
        using var client = new ClientHarness(server.Url);
        var lines = new List<string>();
        TovServerManager.requestCallback += lines.Add;
        var response = new RecordingResponse();

        // Sent through the manager rather than TovHttpRequest, so the handler under test is the
        // recording one.
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "login", ["playerid"] = 0 }, response);
        // Waits on the server and the transport rather than on the handler, because in several
        // rows no handler call ever comes.
        client.Settle(server);

        Assert.Equal(calls, response.Calls);
        // A reply that is a JSON object is told to the developers' panel whatever its envelope; anything else is
        // told as a failure, though no handler hears of it.
        if (JsonNode.Parse(reply.Length == 0 || reply[0] == '<' ? "null" : reply) is JsonObject obj)
            Assert.Equal([$"请求成功 action:login \n {TovJson.Indented(obj)}"], lines);
        else
            Assert.StartsWith("请求失败 action:login \n errorMsg:the reply is not a JSON object (", Assert.Single(lines));
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// The same reply is shown in two forms: indented by one space per level for the panel, and
    /// compact in the log, where the line starts with the handler's type name. Both keep Chinese
    /// letters unescaped.
    /// </summary>
    [Fact]
    public void A_success_is_told_to_the_panel_as_readable_json_and_the_handler_logs_the_reply()
    {
        using var server = RawHttpServer.Replying(ScriptedServer.Ok("""{"ec":0,"data":{"nickname":"小明"}}"""));
        using var client = new ClientHarness(server.Url);
        var lines = new List<string>();
        TovServerManager.requestCallback += lines.Add;
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "getPlayerData" }, new RecordingResponse());
        client.Settle(server);

        Assert.Equal(["请求成功 action:getPlayerData \n {\n \"ec\": 0,\n \"data\": {\n  \"nickname\": \"小明\"\n }\n}"], lines);
        Assert.Contains(Log.Recent, e => e.Message == "网络请求:{\"action\":\"getPlayerData\"}");
        Assert.Contains(Log.Recent, e => e.Message == "RecordingResponse OnSuccess => data:{\"ec\":0,\"data\":{\"nickname\":\"小明\"}}");
    }

    /// <summary>
    /// Each row pairs the raw reply with the error text expected. The 500 carries a body with ec 0
    /// to show that the HTTP status is judged before the envelope. In the last row the padding
    /// alone is MaxReplyBytes long, so the JSON around it takes the body over the cap.
    /// </summary>
    public static TheoryData<string, string> TransportFailures => new()
    {
        { RawHttpServer.Reply(500, "Internal Server Error", "{\"ec\":0}"), "HTTP/1.1 500 Internal Server Error" },
        { RawHttpServer.Reply(404, "Not Found", "<html>no</html>"), "HTTP/1.1 404 Not Found" },
        // A reply larger than the cap is refused while it is read, before it fills memory.
        { ScriptedServer.Ok("{\"ec\":0,\"pad\":\"" + new string('x', TovServerManager.MaxReplyBytes) + "\"}"), $"The reply is larger than {TovServerManager.MaxReplyBytes} bytes" },
    };

    /// <summary>
    /// Both the handler and the panel must hear of the failure exactly once, with the same text.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void A_transport_failure_reaches_OnFailed_once_with_the_error_text(string reply, string error)
    {
        using var server = RawHttpServer.Replying(reply);
        using var client = new ClientHarness(server.Url);
        var lines = new List<string>();
        TovServerManager.requestCallback += lines.Add;
        var response = new RecordingResponse();
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "rankGet" }, response);
        client.Settle(server);

        Assert.Equal(["OnFailed " + error], response.Calls);
        Assert.Equal([$"请求失败 action:rankGet \n errorMsg:{error}"], lines);
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public void A_refused_connection_reaches_OnFailed_once()
    {
        // No server is started here; the address points at a port where nothing listens.
        using var client = new ClientHarness($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/");
        var response = new RecordingResponse();
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "login" }, response);
        client.Until(() => response.Calls.Count > 0);
        // A second call to OnFailed would show up during these extra frames.
        client.Host.Step(10);
        var call = Assert.Single(response.Calls);
        Assert.StartsWith("OnFailed ", call);
        // The rest of the message depends on the platform, so only this word is looked for.
        Assert.Contains("refused", call, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// With false the server accepts the request and stays silent; with true it promises 1000 bytes
    /// and stops after the first few. The time-out therefore has to cover reading the body as well
    /// as waiting for the headers.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_never_answers_or_never_ends_its_reply_reaches_OnFailed_once_after_the_time_out(bool partReply)
    {
        // Headers and the start of a body, then nothing: the connection stays open.
        using var server = partReply
            ? new RawHttpServer(_ => "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n{\"ec\":0,") { HoldAfterReply = true }
            : RawHttpServer.Replying(null);
        using var client = new ClientHarness(server.Url);
        // Cuts the wait to one second, and must be set before the request is sent.
        TovServerSetting.Instance.timeoutSeconds = 1;
        var response = new RecordingResponse();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "login" }, response);

        client.Until(() => response.Calls.Count > 0);
        // Shows that the failure came from the time-out and not at once. The bound is a little
        // under the one second set, to allow for small timing differences.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.9, $"failed after {clock.Elapsed.TotalSeconds:F2} s");
        var ended = clock.Elapsed;
        // Keeps stepping for longer than another time-out, so that a repeated call or a retry
        // would be seen by the checks below.
        RealTime.Until(() => clock.Elapsed - ended > TimeSpan.FromSeconds(1), () => client.Host.Step());
        Assert.Equal(["OnFailed Request timeout"], response.Calls);
        Assert.Equal(1, server.Accepted);
        // The client must close the connection it gave up on, not leave it open to the server.
        Assert.Equal(1, server.ClosedByClient);
    }

    [Fact]
    public void Several_requests_are_in_flight_at_once_and_each_reaches_its_own_handler()
    {
        // The first is never answered; the second is, while the first still waits.
        using var server = new RawHttpServer(request => request.BodyText.Contains("\"slow\"") ? null : ScriptedServer.Ok("{\"ec\":0,\"n\":2}"));
        using var client = new ClientHarness(server.Url);
        // Long enough for the quick reply to arrive while the slow request is still waiting.
        TovServerSetting.Instance.timeoutSeconds = 2;
        var slow = new RecordingResponse();
        var quick = new RecordingResponse();
        // The slow request goes first: if requests were queued one behind another, the quick one
        // could not finish before the slow one timed out.
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "slow" }, slow);
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "quick" }, quick);
        client.Until(() => quick.Calls.Count == 1);
        Assert.Equal(["OnSuccess {\"ec\":0,\"n\":2}"], quick.Calls);
        Assert.Empty(slow.Calls);
        client.Until(() => slow.Calls.Count == 1);
        Assert.Equal(["OnFailed Request timeout"], slow.Calls);
        // The slow request's time-out must not add a call to the other handler.
        Assert.Single(quick.Calls);
    }

    /// <summary>
    /// Covers both forms of Request, with a handler and with callbacks.
    /// </summary>
    [Fact]
    public void A_null_request_fails_at_once_and_sends_nothing()
    {
        using var server = RawHttpServer.Replying(ScriptedServer.Ok("{\"ec\":0}"));
        using var client = new ClientHarness(server.Url);
        var response = new RecordingResponse();
        TovServerManager.Instance.Request(null, response);
        // Asserted without stepping a frame, so the failure has to be reported inside the call
        // itself.
        Assert.Equal(["OnFailed requestData is null!"], response.Calls);
        // With no handler to tell, the call must simply return without throwing.
        TovServerManager.Instance.Request(null, null);
        string? failed = null;
        // Both callbacks write to the same variable, so a call to the wrong one would change the
        // text compared below.
        TovServerManager.Instance.Request(null, _ => failed = "reply", msg => failed = msg);
        Assert.Equal("requestData is null!", failed);
        client.Host.Step(5);
        Assert.Equal(0, server.Accepted);
    }

    /// <summary>
    /// Unlike a handler, the reply callback gets any JSON object, here one with ec 5, and judges it
    /// itself. A body that is not JSON reaches neither callback, and an HTTP error goes to the
    /// failure callback.
    /// </summary>
    [Theory]
    [InlineData("{\"ec\":5,\"status\":\"-1\"}", null, "reply {\"ec\":5,\"status\":\"-1\"}")]
    [InlineData("not json", null, null)]
    [InlineData(null, 503, "fail HTTP/1.1 503 Service Unavailable")]
    public void The_callback_form_hands_over_the_reply_whatever_its_ec_or_the_error_text(string? reply, int? status, string? outcome)
    {
        // A row sets either a reply or a status, so the status is read only where the reply is
        // null.
        using var server = RawHttpServer.Replying(reply is not null ? ScriptedServer.Ok(reply) : RawHttpServer.Reply(status!.Value, "Service Unavailable"));
        using var client = new ClientHarness(server.Url);
        var outcomes = new List<string>();
        TovServerManager.Instance.Request(new JsonObject { ["action"] = "getLate" }, r => outcomes.Add("reply " + r.ToJsonString()), e => outcomes.Add("fail " + e));
        client.Settle(server);

        Assert.Equal(outcome is null ? [] : [outcome], outcomes);
        // The log holds the raw reply text even when it could not be read as JSON, which is the
        // only trace checked for the "not json" row.
        Assert.Contains(Log.Recent, e => e.Message == (reply is not null
            ? $"action:getLate, data:{reply}"
            : "action:getLate, errorMsg:HTTP/1.1 503 Service Unavailable"));
    }

    /// <summary>
    /// In the first row the package matches at positions 1 and 2, and the earlier one wins. In the
    /// second nothing matches, so position 0 is used.
    /// </summary>
    [Theory]
    [InlineData("com.other.one,com.brickwell.game,com.brickwell.game", 1)]
    [InlineData("com.other.one,com.other.two", 0)]
    public void The_first_server_of_the_apps_package_is_chosen_else_the_first_entry(string packages, int chosen)
    {
        // With a null address the harness leaves the server list alone, and the test supplies its
        // own.
        using var client = new ClientHarness(null);
        var servers = packages.Split(',').Select((p, i) => new TovServer { package = p, url = $"http://127.0.0.1:{i + 1}/" }).ToList();
        TovServerSetting.Instance.servers = servers;
        // Init makes the choice, so it has to run after the list has been replaced.
        TovServerManager.Init();
        // Compared by reference, because two entries carry the same package and only identity
        // tells them apart.
        Assert.Same(servers[chosen], TovServerManager.server);
    }

    [Fact]
    public void With_no_server_configured_start_up_says_so_once_and_the_game_plays_on_without_any_request()
    {
        // Uses a bare host instead of ClientHarness, which would install the request helper itself
        // and hide what start-up does without a server.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        Assert.Empty(TovServerSetting.Instance.servers); // the shipped default
        Scenes.LoadNow((int)SceneIndex.Login);
        // The game scene must be reached even though no login can ever succeed.
        host.RunUntil(() => Scenes.Active.Name == GameScene.Name, 10);
        // Asked for after start-up, these must neither send anything nor log an error or a second
        // notice.
        TovHttpRequest.RequestRankData("maxlevel", false);
        TovHttpRequest.RequestUploadVideoEvent();
        host.Step(60);

        // Shows that the start-up step did run, so the single notice comes from a step that found
        // no server and not from one that was skipped.
        Assert.Contains(nameof(TovHttpRequest), AppInit.Started);
        Assert.Single(Log.Recent, e => e.Message.StartsWith("no game server configured", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent, e => e.Message.StartsWith("网络请求:", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
        Assert.Equal(0, WebTransport.RunningCount);
        Assert.Empty(host.Errors);
        Assert.Equal(0, TovDataManager.Instance.data.playerId);
    }

    /// <summary>
    /// In these pairs the decrypt key equals the encrypt key plus the text's length, which is why
    /// one undoes the other: 5 + 2 = 7 and -3 + 2 = -1.
    /// </summary>
    [Fact]
    public void The_scrambler_xors_each_byte_with_its_key_and_index_and_is_off_when_told()
    {
        using var client = new ClientHarness(null);
        // The keys are taken from the chosen server, so replacing it is enough to change them.
        TovServerManager.server = new TovServer { encryptKey = 5, decryptKey = 7 };
        // With the flag off the result is the plain UTF-8 bytes, whatever the keys are.
        Assert.Equal("{\"a\":\"小\"}"u8.ToArray(), TovServerManager.Encrypt("{\"a\":\"小\"}", false));
        Assert.Equal("[1, 2]", TovServerManager.Decrypt("[1, 2]", false));

        // "ab": n = 2, so 'a' ^ (2 + 5 + 0) and 'b' ^ (2 + 5 + 1).
        Assert.Equal(new byte[] { 97 ^ 7, 98 ^ 8 }, TovServerManager.Encrypt("ab", true));
        // Element i is read for its low 8 bits, then xored with (7 + i).
        Assert.Equal("ab", TovServerManager.Decrypt($"[{97 ^ 7}, {256 + (98 ^ 8)}]", true));
        // A negative key works modulo 256 as well: (2 - 3 + 0) mod 256 is 255.
        TovServerManager.server = new TovServer { encryptKey = -3, decryptKey = -1 };
        // At index 1 the sum is 2 - 3 + 1 = 0, so 'b' passes through unchanged.
        Assert.Equal(new byte[] { 97 ^ 255, 98 ^ 0 }, TovServerManager.Encrypt("ab", true));
        Assert.Equal("ab", TovServerManager.Decrypt($"[{97 ^ 255}, {98 ^ 0}]", true));
        Assert.Equal("", TovServerManager.Decrypt("{\"ec\":0}", true));
    }
}
