using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>Weekly ranks: paging, the asker's row, reward bands, rewards of past weeks and claiming them.</summary>
public class RankTests
{
    private static readonly string Info = """["nickname","avatarurl"]""";

    private static Task<JsonObject> Upload(LocalServer server, long id, int level) =>
        server.Call("updatePlayerData", id, ("rankInfo", $$"""{"maxlevel":{{level}}}"""));

    private static Task<JsonObject> Page(LocalServer server, long asker, int begin, int length, string rank = "maxlevel") =>
        server.Call("rankGet", asker, ("rankName", rank), ("info", Info), ("beginIndex", begin), ("length", length));

    private static IEnumerable<(long id, int index, int value)> Rows(JsonObject reply) =>
        ((JsonArray)reply["data"]!).Select(r => ((long)r!["playerid"]!, (int)r["rankIndex"]!, (int)r["value"]!));

    [Theory, OnSqlite, OnPostgres]
    public async Task Rank_pages_follow_value_then_who_got_there_first(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var p = new long[7];
        for (int i = 0; i < p.Length; i++) p[i] = await server.NewPlayer();
        Envelope.Ok(await server.Call("updatePlayerData", p[0], ("info", """{"nickname":"一号","avatarurl":"https://example.com/1.png"}""")));
        // p2 reaches 80 a second after p3 does: p3 ranks first. p6 uploads 0 and is not ranked.
        foreach (var (who, level) in new[] { (0, 50), (3, 20), (2, 80), (1, 80), (4, 90), (5, 10), (6, 0) })
        {
            Envelope.Ok(await Upload(server, p[who], level));
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        Envelope.Ok(await Upload(server, p[0], 30)); // a lower score does not lower the best of the week

        var top = Envelope.Ok(await Page(server, p[2], 1, 3));
        Assert.Equal([(p[4], 1, 90), (p[2], 2, 80), (p[1], 3, 80)], Rows(top));
        Assert.Equal(["ec", "data", "mine"], top.Select(m => m.Key));
        // The client names a row without a nickname after its player id, so the id comes first and the name is null.
        Assert.Equal($$"""{"playerid":{{p[2]}},"nickname":null,"avatarurl":"","rankIndex":2,"value":80}""", top["mine"]!.ToJsonString());

        var next = Envelope.Ok(await Page(server, p[6], 4, 3));
        Assert.Equal([(p[0], 4, 50), (p[3], 5, 20), (p[5], 6, 10)], Rows(next));
        Assert.Equal(("一号", "https://example.com/1.png"), ((string?)next["data"]![0]!["nickname"], (string?)next["data"]![0]!["avatarurl"]));
        Assert.Equal((0, 0), ((int)next["mine"]!["rankIndex"]!, (int)next["mine"]!["value"]!));
        Assert.Empty(Rows(Envelope.Ok(await Page(server, p[0], 7, 50))));

        // Only the asker's row when no page is asked for; only the asked members in rows.
        var onlyMe = Envelope.Ok(await server.Call("rankGet", p[0], ("rankName", "maxlevel"), ("info", """["nickname"]""")));
        Assert.Equal($$$"""{"ec":0,"mine":{"playerid":{{{p[0]}}},"nickname":"一号","rankIndex":4,"value":50}}""", Envelope.Json(onlyMe));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Each_week_starts_a_new_rank_and_withdrawals_feed_the_totalpay_rank(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        Envelope.Ok(await Upload(server, id, 40));
        Envelope.Ok(await server.Call("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")));
        Assert.Equal([(id, 1, 10)], Rows(Envelope.Ok(await Page(server, id, 1, 10, "totalpay"))));

        // Sunday 23:59 at +08:00 is still this week; a minute later the ranks are empty.
        server.Clock.Set(new DateTimeOffset(2025, 3, 16, 23, 59, 0, TimeSpan.FromHours(8)));
        Assert.Single(Rows(Envelope.Ok(await Page(server, id, 1, 10))));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Empty(Rows(Envelope.Ok(await Page(server, id, 1, 10))));
        Assert.Empty(Rows(Envelope.Ok(await Page(server, id, 1, 10, "totalpay"))));
    }

    public static TheoryData<string, string> BadRankRequests => new()
    {
        { """{"rankName":"nosuch","info":"[]","beginIndex":1,"length":5}""", "no such rank list" },
        { """{"info":"[]"}""", "no \"rankName\"" },
        { """{"rankName":"maxlevel"}""", "no \"info\"" },
        { """{"rankName":"maxlevel","info":"[1]"}""", "array of texts" },
        { """{"rankName":"maxlevel","info":"[]","beginIndex":1}""", "come together" },
        { """{"rankName":"maxlevel","info":"[]","beginIndex":0,"length":5}""", "counts from 1" },
        { """{"rankName":"maxlevel","info":"[]","beginIndex":1,"length":101}""", "from 1 to 100" },
    };

    [Theory, OnSqlite(nameof(BadRankRequests)), OnPostgres(nameof(BadRankRequests))]
    public async Task A_rank_request_without_usable_members_is_answered_with_the_reason(string backend, string members, string status)
    {
        await using var server = await LocalServer.Start(backend);
        var body = LocalServer.Request("rankGet", await server.NewPlayer());
        foreach (var (name, value) in (JsonObject)JsonNode.Parse(members)!) body[name] = value?.DeepClone();
        Envelope.Malformed(await server.Post(body.ToJsonString()), status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_reward_bands_come_by_rank_name(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var bands = (JsonObject)Envelope.Ok(await server.Call("getWeekRankWithdrawConfig", 0))["withdrawConfig"]!;
        Assert.Equal(["maxlevel", "totalpay"], bands.Select(b => b.Key));
        Assert.Equal("""[{"degree":1,"startIndex":1,"endIndex":1,"cash":300,"title":"第1名"},{"degree":2,"startIndex":2,"endIndex":3,"cash":100,"title":"第2-3名"}]""",
            Envelope.Json(bands["maxlevel"]));
    }

    /// <summary>
    /// Last week's "maxlevel" rank (the week of 2025-03-10): first 90, second 80, third 70, fourth 60 (no band pays it). The clock
    /// stands on the Monday after, 10:00.
    /// </summary>
    private static async Task<Dictionary<string, (long id, string openId)>> FinishedWeek(LocalServer server)
    {
        var players = new Dictionary<string, (long, string)>();
        foreach (var (name, level) in new[] { ("first", 90), ("second", 80), ("third", 70), ("fourth", 60) })
        {
            players[name] = await server.NewBoundPlayer();
            Envelope.Ok(await Upload(server, players[name].Item1, level));
        }
        server.Clock.Advance(TimeSpan.FromDays(5));
        return players;
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_finished_week_offers_its_reward_until_the_claim_period_ends(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (first, _) = (await server.NewBoundPlayer());
        Envelope.Ok(await Upload(server, first, 90));
        Assert.Empty((JsonArray)Envelope.Ok(await server.Call("getWeekRankCanWithdrawData", first))["data"]!);

        server.Clock.Advance(TimeSpan.FromDays(5)); // Monday 2025-03-17
        var rewards = (JsonArray)Envelope.Ok(await server.Call("getWeekRankCanWithdrawData", first))["data"]!;
        Assert.Equal("""[{"rankName":"maxlevel","rankIndex":1,"rankValue":90,"cash":300,"recordDate":"2025-03-10","validDay":"2025-03-23","isValid":1}]""",
            rewards.ToJsonString());

        server.Clock.Set(new DateTimeOffset(2025, 3, 23, 23, 0, 0, TimeSpan.FromHours(8)));
        Assert.Single((JsonArray)Envelope.Ok(await server.Call("getWeekRankCanWithdrawData", first))["data"]!);
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Empty((JsonArray)Envelope.Ok(await server.Call("getWeekRankCanWithdrawData", first))["data"]!);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_claim_pays_once_and_is_recorded(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var players = await FinishedWeek(server);
        var (id, openId) = players["second"];
        var claim = Envelope.Ok(await server.Call("weekRankWithdraw", id, ("openid", openId), ("rankName", "maxlevel"), ("rankIndex", 2),
            ("recordDate", "2025-03-10")));
        Assert.Equal(100, (int)claim["totalpay"]!);
        Assert.Equal(100, (int)(await server.PlayerData(id, "totalpay"))["totalpay"]!);
        Envelope.Refused(await server.Call("weekRankWithdraw", id, ("openid", openId), ("rankName", "maxlevel"), ("rankIndex", 2),
            ("recordDate", "2025-03-10")), "-6");

        var record = (JsonArray)Envelope.Ok(await server.Call("weekRankWithdrawRecord", id))["data"]!;
        var row = Assert.Single(record)!;
        Assert.Equal(["orderid", "status", "rankName", "rankIndex", "cash", "recordDate", "insertTime"], ((JsonObject)row).Select(m => m.Key));
        Assert.Equal(("maxlevel", 2, 100, "2025-03-10", "2025-03-17 10:00:00"),
            ((string?)row["rankName"], (int)row["rankIndex"]!, (int)row["cash"]!, (string?)row["recordDate"], (string?)row["insertTime"]));
        // Claimed rewards stay listed, no longer claimable.
        Assert.Equal(0, (int)((JsonArray)Envelope.Ok(await server.Call("getWeekRankCanWithdrawData", id))["data"]!)[0]!["isValid"]!);
    }

    /// <summary>Who claims (a player of the finished week, or "nobody"), with which openid, for what, how many days later.</summary>
    public static TheoryData<string, string, string?, int?, string?, int, string> Claims => new()
    {
        { "first", "own", "maxlevel", 1, "2025-03-10", 0, "ok" },
        { "first", "own", "maxlevel", 1, "2025-03-10", 6, "ok" },     // Sunday, the last day
        { "first", "own", "maxlevel", 1, "2025-03-10", 7, "-7" },     // the Monday after
        { "first", "own", "maxlevel", null, "2025-03-10", 0, "-1" },
        { "first", "own", null, 1, "2025-03-10", 0, "-1" },
        { "first", "none", "maxlevel", 1, "2025-03-10", 0, "-1" },
        { "first", "own", "maxlevel", 1, "last week", 0, "-1" },
        { "nobody", "own", "maxlevel", 1, "2025-03-10", 0, "-2" },
        { "first", "other", "maxlevel", 1, "2025-03-10", 0, "-3" },
        { "first", "own", "nosuch", 1, "2025-03-10", 0, "-5" },
        { "fourth", "own", "maxlevel", 4, "2025-03-10", 0, "-8" },    // no band pays fourth place
        { "first", "own", "maxlevel", 2, "2025-03-10", 0, "-8" },     // not the player's place
        { "first", "own", "maxlevel", 1, "2025-03-17", 0, "-8" },     // this week is not over
        { "first", "own", "maxlevel", 1, "2025-03-11", 0, "-8" },     // not a week's Monday
        { "first", "own", "maxlevel", 1, "2025-03-03", 0, "-8" },     // a week the player had no rank in
    };

    [Theory, OnSqlite(nameof(Claims)), OnPostgres(nameof(Claims))]
    public async Task A_claim_is_refused_with_the_code_that_fits(string backend, string who, string openId, string? rankName,
        int? rankIndex, string? recordDate, int daysLater, string expected)
    {
        await using var server = await LocalServer.Start(backend);
        var players = await FinishedWeek(server);
        server.Clock.Advance(TimeSpan.FromDays(daysLater));
        var (id, ownOpenId) = who == "nobody" ? (987_654, "wx-nobody") : players[who];
        var members = new List<(string, JsonNode?)>();
        if (openId != "none") members.Add(("openid", openId == "own" ? ownOpenId : "wx-someone-else"));
        if (rankName is not null) members.Add(("rankName", rankName));
        if (rankIndex is not null) members.Add(("rankIndex", rankIndex));
        if (recordDate is not null) members.Add(("recordDate", recordDate));
        await server.Expect(expected, () => server.Call("weekRankWithdraw", id, [.. members]));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_failing_database_answers_a_claim_with_minus_4_and_other_actions_with_a_server_error(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var players = await FinishedWeek(server);
        var (id, openId) = players["first"];
        await server.Database.Write(s => s.Execute("DROP TABLE rank_claims"));
        Envelope.Refused(await server.Call("weekRankWithdraw", id, ("openid", openId), ("rankName", "maxlevel"), ("rankIndex", 1),
            ("recordDate", "2025-03-10")), "-4");
        Envelope.Failed(await server.Call("weekRankWithdrawRecord", id), GameFailure.EcServerError, "server error");
        Assert.Contains(server.Logs, l => l.StartsWith("Error") && l.Contains("weekRankWithdrawRecord failed"));
        // The server goes on answering.
        Envelope.Ok(await server.Call("login", id));
    }
}
