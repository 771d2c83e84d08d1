/*
 * Tests withdrawals through the server's game endpoint against the six tiers of TestConfig. Each
 * test starts its own LocalServer, makes one or two players where it needs them, and sends calls
 * whose "degree" is the zero-based position of a tier in the configuration. Most numbers expected
 * here follow from that configuration and from a new player's 100 cash, so a change to a tier's
 * order, cash or limits has to be carried over to these tests. Envelope.Ok and Envelope.Refused
 * stand for the two outcomes of a call.
 */
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>Withdrawal tiers: the tier list, each refusal code, the record, and what a withdrawal changes.</summary>
public class WithdrawTests
{
    /// <summary>
    /// The order is part of the contract, because a withdrawal names its tier by position only. The
    /// exact text for "loyal" also shows that countlimit is not sent to the client.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task The_tiers_come_in_configuration_order_with_the_members_the_client_reads(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var tiers = (JsonObject)Envelope.Ok(await server.Call("getWithdrawConfig", 0))["withdrawConfig"]!;
        Assert.Equal(["once", "loyal", "viewer", "expert", "big", "budget"], tiers.Select(t => t.Key));
        Assert.Equal("""{"cash":10,"logindaylimit":3,"videonumlimit":0,"levellimit":0}""", tiers["loyal"]!.ToJsonString());
    }

    /// <summary>A fresh player (100 cash, one login day, no videos, level 0) withdraws a tier twice.</summary>
    public static TheoryData<int, string, string> TwoWithdrawals => new()
    {
        { 0, "ok", "-1" },  // allowed once
        { 1, "-2", "-2" },  // needs 3 login days
        { 2, "-3", "-3" },  // needs 2 videos
        { 3, "-4", "-4" },  // needs level 10
        { 4, "-5", "-5" },  // 1000 is more than the balance
        { 5, "ok", "-6" },  // 40 of the tier's 50 for everybody is paid; 40 more would pass it
    };

    /// <summary>
    /// The same request is sent twice. A limit not yet met gives the same code both times, while
    /// tiers 0 and 5 pay first and then refuse because of that payment. For tier 5 the player still
    /// has 60 cash, enough for another 40, so the second refusal is for the tier's total (40 + 40
    /// is over 50) and not for the balance.
    /// </summary>
    [Theory, OnSqlite(nameof(TwoWithdrawals)), OnPostgres(nameof(TwoWithdrawals))]
    public async Task Each_limit_refuses_with_its_code_and_a_refusal_changes_nothing(string backend, int degree, string first, string second)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        foreach (var expected in new[] { first, second })
            await server.Expect(expected, () => server.Call("withdraw", id, ("openid", openId), ("degree", degree), ("type", "cash")));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_withdrawal_pays_from_the_balance_and_is_recorded(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        var reply = Envelope.Ok(await server.Call("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")));
        Assert.Equal(90, (int)reply["totalcash"]!);
        Assert.Equal(10, (int)reply["totalpay"]!);
        // Reads the values back with a separate request, so they must have been stored and not
        // just put in the reply.
        var data = await server.PlayerData(id, "totalcash", "totalpay");
        Assert.Equal("""{"totalcash":90,"totalpay":10}""", data.ToJsonString());

        // Moves the clock so that the two records get different times, 10:00 and 10:05, and their
        // order can be told.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Envelope.Ok(await server.Call("withdraw", id, ("openid", openId), ("degree", 5), ("type", "cash")));
        var records = (JsonArray)Envelope.Ok(await server.Call("withdrawRecord", id))["data"]!;
        Assert.Equal(2, records.Count);
        // Newest first; the time is the players' local time.
        Assert.Equal(["orderid", "status", "type", "cash", "degree", "insertTime"], ((JsonObject)records[0]!).Select(m => m.Key));
        // The clock stands at 02:05 UTC here; the expected 10:05 is that moment at the configured
        // offset of +08:00.
        Assert.Equal((40, 5, "cash", 1, "2025-03-12 10:05:00"),
            ((int)records[0]!["cash"]!, (int)records[0]!["degree"]!, (string?)records[0]!["type"], (int)records[0]!["status"]!, (string?)records[0]!["insertTime"]));
        Assert.Equal((10, 0, "2025-03-12 10:00:00"), ((int)records[1]!["cash"]!, (int)records[1]!["degree"]!, (string?)records[1]!["insertTime"]));
        // Order ids must grow with time, so the newer record has the larger one.
        Assert.True((long)records[0]!["orderid"]! > (long)records[1]!["orderid"]!);
    }

    /// <summary>
    /// One player is refused by each of three tiers, meets its limit, and is then paid. The tiers
    /// cost 10 each, 30 of the starting 100 in all, so the balance does not get in the way.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Meeting_a_limit_later_opens_the_tier(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        async Task<JsonObject> Withdraw(int degree) => await server.Call("withdraw", id, ("openid", openId), ("degree", degree), ("type", "cash"));

        Envelope.Refused(await Withdraw(2), "-3");
        // Each event counts one video, and exactly the 2 required are sent, so reaching the limit
        // is enough.
        await server.Call("updatePlayerData", id, ("event", "videonum"));
        await server.Call("updatePlayerData", id, ("event", "videonum"));
        Envelope.Ok(await Withdraw(2));

        Envelope.Refused(await Withdraw(3), "-4");
        // Level 10 equals the tier's levellimit, which must already open it.
        await server.Call("updatePlayerData", id, ("info", """{"maxlevel":10}"""));
        Envelope.Ok(await Withdraw(3));

        Envelope.Refused(await Withdraw(1), "-2");
        // The new player already has one login day. Two more, each with the clock moved a day
        // before the login, make the 3 that "loyal" asks for.
        for (int day = 0; day < 2; day++)
        {
            server.Clock.Advance(TimeSpan.FromDays(1));
            await server.Call("login", id);
        }
        Envelope.Ok(await Withdraw(1));
    }

    /// <summary>
    /// The second player has made no withdrawal and has 100 cash, so only the first player's 40 can
    /// cause the refusal: 40 + 40 passes the tier's 50.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task The_tier_total_is_shared_by_all_players(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (first, firstOpenId) = await server.NewBoundPlayer();
        var (second, secondOpenId) = await server.NewBoundPlayer();
        Envelope.Ok(await server.Call("withdraw", first, ("openid", firstOpenId), ("degree", 5), ("type", "cash")));
        Envelope.Refused(await server.Call("withdraw", second, ("openid", secondOpenId), ("degree", 5), ("type", "cash")), "-6");
    }

    /// <summary>
    /// OPENID is replaced by the player's bound id before sending, so those rows fail for another
    /// member. Degrees 6 and -1 lie just outside the six tiers, numbered 0 to 5.
    /// </summary>
    public static TheoryData<string, string> BadWithdrawals => new()
    {
        { """{"openid":"wx-other","degree":0,"type":"cash"}""", "openid does not match" },
        { """{"degree":0,"type":"cash"}""", "no \"openid\"" },
        { """{"openid":"OPENID","degree":"0","type":"cash"}""", "\"degree\" must be a whole number" },
        { """{"openid":"OPENID","degree":0.5,"type":"cash"}""", "\"degree\" must be a whole number" },
        { """{"openid":"OPENID","degree":6,"type":"cash"}""", "no such tier" },
        { """{"openid":"OPENID","degree":-1,"type":"cash"}""", "no such tier" },
        { """{"openid":"OPENID","degree":0,"type":"gold"}""", "unknown withdrawal type" },
        { """{"openid":"OPENID","degree":0}""", "no \"type\"" },
    };

    [Theory, OnSqlite(nameof(BadWithdrawals)), OnPostgres(nameof(BadWithdrawals))]
    public async Task A_withdrawal_that_does_not_say_what_it_wants_pays_nothing(string backend, string members, string status)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        var body = LocalServer.Request("withdraw", id);
        // A JSON node can have only one parent, so each value is cloned before it goes into the
        // request. A member absent from the row stays absent from the body.
        foreach (var (name, value) in (JsonObject)JsonNode.Parse(members.Replace("OPENID", openId))!) body[name] = value?.DeepClone();
        var before = await server.Dump();
        var reply = await server.Post(body.ToJsonString());
        Assert.NotEqual(0, (int)reply["ec"]!);
        Assert.Contains(status, (string?)reply["status"]);
        // Equal dumps from before and after show that the refused request left no record and no
        // change of balance.
        Assert.Equal(before, await server.Dump());
    }

    /// <summary>
    /// Tier 0 asks for nothing that a new player lacks, so the missing binding alone is the reason
    /// for the refusal.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task An_unbound_player_cannot_withdraw(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        Envelope.Refused(await server.Call("withdraw", id, ("openid", "wx-any"), ("degree", 0), ("type", "cash")),
            "openid does not match the WeChat account bound to this player");
    }
}
