/*
 * Starts a LocalServer for each test, on SQLite or PostgreSQL, and sends it requests that are
 * broken, too large or hostile. A body that can't be taken as a request still gets HTTP 200 with
 * the reason in its JSON envelope, while a wrong method or path gets 405 or 404 with the same kind
 * of envelope. Where a request must change nothing, a Dump of the database from before is compared
 * with one from after. Call builds a request from an action name, Post sends text and PostRaw
 * sends bytes.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>Bodies that are not requests, members of the wrong type, oversized bodies and hostile texts.</summary>
public class BadInputTests
{
    /// <summary>
    /// A body and the words its refusal must contain, from text that is no JSON, through JSON that
    /// is no object, to members missing or of the wrong type. 1099511627776 is 2 to the power of
    /// 40, whole but too large for 32 bits. The hundred nested arrays are well formed, yet must be
    /// refused as no JSON.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "hello", "the body is not JSON" },
        { "", "the body is not JSON" },
        { """{"action":"login","playerid":0""", "the body is not JSON" },
        { """[{"action":"login","playerid":0}]""", "the body is not a JSON object" },
        { "\"login\"", "the body is not a JSON object" },
        { """{"action":"login","playerid":0,"playerid":7}""", "the body is not JSON" },  // which id would it be?
        { string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)), "the body is not JSON" },
        { """{"playerid":0}""", "no \"action\"" },
        { """{"action":7,"playerid":0}""", "\"action\" must be a text" },
        { """{"action":"login"}""", "no \"playerid\"" },
        { """{"action":"login","playerid":"12"}""", "\"playerid\" must be a whole number" },
        { """{"action":"login","playerid":1.5}""", "\"playerid\" must be a whole number" },
        { """{"action":"login","playerid":1099511627776}""", "\"playerid\" must be a whole number" },
        { """{"action":"login","playerid":0,"version":"1.0.3"}""", "\"version\" must be a whole number" },
        { """{"action":"login","playerid":0,"channel":5}""", "\"channel\" must be a text" },
        { """{"action":"getPlayerData","playerid":1,"info":["nickname"]}""", "\"info\" must be a text" },
    };

    [Theory, OnSqlite(nameof(BadBodies)), OnPostgres(nameof(BadBodies))]
    public async Task A_body_that_is_not_a_request_gets_the_reason_and_changes_nothing(string backend, string body, string status)
    {
        await using var server = await LocalServer.Start(backend);
        // A player is there first, so that the dumps have a row a wrongly accepted request could
        // change.
        await server.NewPlayer();
        var before = await server.Dump();
        Envelope.Malformed(await server.Post(body), status);
        Assert.Equal(before, await server.Dump());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Bytes_that_are_not_UTF8_are_not_JSON(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var body = Encoding.UTF8.GetBytes("""{"action":"login","playerid":0,"channel":"X"}""");
        // Third from the end is the X of the channel text, before the closing quote and brace. The
        // byte 0xff can't occur in UTF-8, so only the encoding is wrong and the structure is
        // whole.
        body[^3] = 0xff;
        var (status, text) = await server.PostRaw(body);
        Assert.Equal(200, status);
        Envelope.Malformed((JsonObject)JsonNode.Parse(text)!, "the body is not JSON");
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_unknown_action_is_named_back_and_kept_out_of_the_log(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var reply = await server.Call("dropEverything\nINFO forged line", 0);
        // The reply names the action with its line break taken out. The log entry carries ec=3
        // without the name, so neither half of the sent text may turn up there.
        Envelope.Failed(reply, GameFailure.EcUnknownAction, "unknown action \"dropEverythingINFO forged line\"");
        var line = Assert.Single(server.Logs, l => l.Contains("ec=3"));
        Assert.DoesNotContain("dropEverything", line);
        Assert.DoesNotContain(server.Logs, l => l.Contains("forged"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_body_over_the_limit_is_refused_unread_whether_its_length_is_given_or_not(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        var before = await server.Dump();
        // 70,000 one-byte characters pass the limit of 65,536 before the rest of the request is
        // counted.
        var huge = LocalServer.Request("updatePlayerData", id, ("info", $$"""{"nickname":"{{new string('x', 70_000)}}"}""")).ToJsonString();
        Envelope.Malformed(await server.Post(huge), "larger than 65536 bytes");

        // The same bytes sent in chunks, with no length up front.
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge)));
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url) { Content = content };
        // The memory stream knows its length, which HttpClient would send; asking for chunks keeps
        // Content-Length out of the request.
        request.Headers.TransferEncodingChunked = true;
        using var reply = await LocalServer.Http.SendAsync(request);
        Envelope.Malformed((JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!, "larger than 65536 bytes");
        Assert.Equal(before, await server.Dump());

        // Past the drain limit the connection is closed without reading on; the server goes on with the next request.
        try
        {
            // Two outcomes are accepted: the client reads the reply, or its sending fails with an
            // HttpRequestException because the connection was closed on it.
            var (status, text) = await server.PostRaw(new byte[HttpBodies.DrainLimit * 2]);
            Assert.Equal(200, status);
            Envelope.Malformed((JsonObject)JsonNode.Parse(text)!, "larger than 65536 bytes");
        }
        catch (HttpRequestException) { }
        Envelope.Ok(await server.Call("login", id));
        Assert.Equal(before, await server.Dump());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_nickname_that_looks_like_SQL_is_stored_as_text(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        var other = await server.NewPlayer();
        const string hostile = "x'); DROP TABLE players; --";
        Envelope.Ok(await server.Call("updatePlayerData", id, ("info", new JsonObject { ["nickname"] = hostile }.ToJsonString())));
        Assert.Equal(hostile, (string?)(await server.PlayerData(id, "nickname"))["nickname"]);
        Assert.Equal("", (string?)(await server.PlayerData(other, "nickname"))["nickname"]);
        // Pasted into a query, this condition would match every row; the next check shows that the
        // first player's openid stayed empty.
        Envelope.Ok(await server.Call("bindWxOpenid", other, ("openid", "' OR '1'='1")));
        Assert.Equal("", (string?)(await server.PlayerData(id, "openid"))["openid"]);
        Assert.Equal(2L, await server.Database.Read(s => s.Long("SELECT COUNT(*) FROM players")));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Other_methods_and_paths_get_an_envelope_not_an_error_page(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        using var get = await LocalServer.Http.GetAsync(server.Url);
        Assert.Equal(405, (int)get.StatusCode);
        Envelope.Malformed((JsonObject)JsonNode.Parse(await get.Content.ReadAsStringAsync())!, "takes POST");
        // This body has no action either, but the reply must speak of the endpoint: the path is
        // judged before the body.
        var (status, text) = await server.PostRaw(Encoding.UTF8.GetBytes("{}"), "/api/login");
        Assert.Equal(404, status);
        Envelope.Malformed((JsonObject)JsonNode.Parse(text)!, "no such endpoint");
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Each_request_is_one_log_line(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        await server.Call("withdraw", id, ("openid", "wx-none"), ("degree", 4), ("type", "cash"));
        await server.Post("not json");
        var lines = server.Logs.Where(l => l.Contains("Brickwell.Server: POST")).ToList();
        // NewPlayer's login is the first of the three. A failed request still logs status 200,
        // with ec telling the outcome, and a body without a readable action is logged with a dash
        // in its place.
        Assert.Equal(3, lines.Count);
        Assert.Contains("POST / login -> 200 ec=0", lines[0]);
        Assert.Contains("POST / withdraw -> 200 ec=1", lines[1]);
        Assert.Contains("POST / - -> 200 ec=2", lines[2]);
    }
}
