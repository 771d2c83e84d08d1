/*
 * Checks the game's player requests by sending them to an in-process server and reading the
 * effects back with getPlayerData. Each test case starts its own LocalServer on a fresh database,
 * so ids, counters and cash begin from a known state. The Envelope helpers tell success, refusal
 * and malformed request apart. Where a request must change nothing, the tests compare a dump of
 * the player tables taken before and after it.
 */
namespace Brickwell.Server.Tests;

/// <summary>Login, WeChat binding, the player's data and its updates, through HTTP on both databases.</summary>
public class PlayerActionTests
{
    /// <summary>
    /// NewPlayer logs in with id 0, which is how a client without an id asks for one; logging in
    /// with a known id must give back that same id.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Login_makes_an_id_once_and_returns_it_after(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var first = await server.NewPlayer();
        var second = await server.NewPlayer();
        Assert.True(first > 0);
        Assert.NotEqual(first, second);

        Assert.Equal(first, (long)Envelope.Ok(await server.Call("login", first))["playerid"]!);
        // An id the database does not know (a wiped server, a hand-made request) gets a new player, not an error.
        var unknown = (long)Envelope.Ok(await server.Call("login", 999_999))["playerid"]!;
        // The server must choose an id of its own and not adopt the number the client sent.
        Assert.NotEqual(999_999, unknown);
        Assert.NotEqual(first, unknown);
    }

    /// <summary>
    /// The total of login days only grows, while the run starts again after a gap. The test moves
    /// the server's clock, so no real time has to pass.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Login_counts_days_and_the_run_of_consecutive_days(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        // Reads both counters in one request, through the same action a client uses. Reading does
        // not log in, so it does not alter them.
        async Task<(int days, int run)> Days()
        {
            var data = await server.PlayerData(id, "loginday", "continuousloginday");
            return ((int)data["loginday"]!, (int)data["continuousloginday"]!);
        }
        // The login that created the player already counts as the first day.
        Assert.Equal((1, 1), await Days());

        await server.Call("login", id);
        Assert.Equal((1, 1), await Days()); // the same day again
        // Day boundaries are midnight at +08:00: 10:00 on day one, then 00:30 the next day.
        server.Clock.Advance(TimeSpan.FromHours(14.5));
        // Only 14.5 hours have passed, so this would fail if days were counted as 24-hour spans
        // instead of calendar dates.
        await server.Call("login", id);
        Assert.Equal((2, 2), await Days());
        // From 00:30 on day two to 00:30 on day four: day three has no login, so the total goes
        // from 2 to 3 while the run falls back to 1.
        server.Clock.Advance(TimeSpan.FromDays(2)); // a day missed
        await server.Call("login", id);
        Assert.Equal((3, 1), await Days());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Player_data_answers_the_asked_members_with_their_types(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        Envelope.Ok(await server.Call("updatePlayerData", id, ("info", """{"nickname":"小明","avatarurl":"https://example.com/a.png","maxlevel":7}""")));
        Envelope.Ok(await server.Call("updatePlayerData", id, ("event", "videonum")));

        var all = new[] { "nickname", "avatarurl", "totalcash", "videonum", "loginday", "continuousloginday", "totalpay",
            "withdrawalrecord", "maxlevel", "openid" };
        // Ten names are asked for at once, and the casts below fix the JSON type of the members
        // they read as well as their values.
        var data = await server.PlayerData(id, all);
        // Compares the sequence of keys, so the reply must hold exactly the asked names, in the
        // order asked.
        Assert.Equal(all, data.Select(m => m.Key));
        Assert.Equal("小明", (string?)data["nickname"]);
        Assert.Equal("https://example.com/a.png", (string?)data["avatarurl"]);
        Assert.Equal(110, (int)data["totalcash"]!); // 100 on joining, 10 for the video
        Assert.Equal(1, (int)data["videonum"]!);
        Assert.Equal(1, (int)data["loginday"]!);
        Assert.Equal(0, (int)data["totalpay"]!);
        Assert.Equal(7, (int)data["maxlevel"]!);
        Assert.Equal(openId, (string?)data["openid"]);
        // One element per tier, 1 once the player's withdrawals of it are used up.
        Assert.Equal("""{"cash":[0,0,0,0,0,0]}""", data["withdrawalrecord"]!.ToJsonString());
        // Degree 0 is the first tier, so the first element of the record turns to 1 after a single
        // withdrawal and the other five stay 0.
        Envelope.Ok(await server.Call("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")));
        Assert.Equal("""{"cash":[1,0,0,0,0,0]}""", (await server.PlayerData(id, "withdrawalrecord"))["withdrawalrecord"]!.ToJsonString());

        // Only what is asked, and names the server does not keep are left out.
        Assert.Equal("""{"maxlevel":7}""", (await server.PlayerData(id, "maxlevel", "favouritecolour")).ToJsonString());
    }

    /// <summary>
    /// The two kinds of update behave differently when repeated: a level sent later counts only if
    /// it is higher, while each video event adds to the count and to the cash.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Updates_keep_the_highest_level_and_count_each_video(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        Envelope.Ok(await server.Call("updatePlayerData", id, ("info", """{"maxlevel":12}""")));
        Envelope.Ok(await server.Call("updatePlayerData", id, ("info", """{"maxlevel":5}""")));
        // Three identical events must count as three, not be merged. At 10 each on top of the 100
        // from joining, they give the 130 checked below.
        for (int i = 0; i < 3; i++) Envelope.Ok(await server.Call("updatePlayerData", id, ("event", "videonum")));
        var data = await server.PlayerData(id, "maxlevel", "videonum", "totalcash");
        Assert.Equal(12, (int)data["maxlevel"]!);
        Assert.Equal(3, (int)data["videonum"]!);
        Assert.Equal(130, (int)data["totalcash"]!);
    }

    /// <summary>
    /// Each row holds the member sent, its value as text, and words the status must contain. The
    /// row with a good nickname beside "videonum" shows that one forbidden member spoils the whole
    /// update: the nickname must not be stored either. The long nickname has 34 characters against
    /// a limit of 32, and "7" in quotes is refused because it is a string, not a number.
    /// </summary>
    public static TheoryData<string, string, string> RefusedUpdates => new()
    {
        // What the client may not set: money and counters are the server's.
        { "info", """{"totalcash":99999}""", "info.totalcash cannot be set" },
        { "info", """{"nickname":"ok","videonum":9}""", "info.videonum cannot be set" },
        { "info", """{"maxlevel":"7"}""", "info.maxlevel must be a whole number" },
        { "info", """{"maxlevel":-1}""", "info.maxlevel must be a whole number" },
        { "info", """{"nickname":"0123456789012345678901234567890123"}""", "info.nickname must be at most 32" },
        { "info", """{"avatarurl":"javascript:alert(1)"}""", "info.avatarurl must be an http(s) address" },
        { "info", """["nickname"]""", "\"info\" must be the JSON text of an object" },
        { "info", "{nickname:1", "\"info\" must be the JSON text of an object" },
        { "rankInfo", """{"totalpay":100}""", "rankInfo.totalpay is kept by the server" },
        { "rankInfo", """{"nosuchrank":1}""", "no such rank list" },
        { "event", "watchedad", "unknown event" },
    };

    /// <summary>
    /// The backend comes from the attribute and the other three arguments from the row, so each row
    /// runs on both databases. The value is sent as a JSON string whose content the server has to
    /// parse itself, which is why broken JSON such as the unclosed object can reach that check at
    /// all.
    /// </summary>
    [Theory, OnSqlite(nameof(RefusedUpdates)), OnPostgres(nameof(RefusedUpdates))]
    public async Task An_update_that_cannot_be_stored_is_refused_whole(string backend, string member, string value, string status)
    {
        await using var server = await LocalServer.Start(backend);
        var id = await server.NewPlayer();
        // Taken after the player is made, so that player's row is part of the comparison and a
        // partly applied update would show.
        var before = await server.Dump();
        Envelope.Malformed(await server.Call("updatePlayerData", id, (member, value)), status);
        Assert.Equal(before, await server.Dump());
    }

    /// <summary>
    /// Covers the four cases of binding: the same pair again, an account that already has a player,
    /// a player that already has an account, and an id without a player.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Binding_a_WeChat_account_that_has_a_player_answers_that_player(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (owner, openId) = await server.NewBoundPlayer();
        // Binding again is harmless.
        Assert.Equal("""{"ec":0}""", (await server.Call("bindWxOpenid", owner, ("openid", openId))).ToJsonString());

        // The same account on a new install: the old player id comes back and the new player stays unbound.
        var newcomer = await server.NewPlayer();
        // This is a success, not a refusal: ec is 0 and oldPlayerid carries the owner's id, so the
        // client can tell which player the account belongs to.
        var reply = Envelope.Ok(await server.Call("bindWxOpenid", newcomer, ("openid", openId)));
        Assert.Equal(owner, (long)reply["oldPlayerid"]!);
        // An unbound player has an empty openid in the reply; the member is not left out.
        Assert.Equal("", (string?)(await server.PlayerData(newcomer, "openid"))["openid"]);

        // A bound player cannot be moved to another account.
        Envelope.Refused(await server.Call("bindWxOpenid", owner, ("openid", "wx-other")), "the player is bound to another WeChat account");
        // Unlike login, which makes a new player for an id it does not know, binding answers such
        // an id as a malformed request.
        Envelope.Malformed(await server.Call("bindWxOpenid", 424242, ("openid", "wx-x")), "no such player");
    }
}
