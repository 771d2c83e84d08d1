/*
 * Drives the account requests against a scripted server on the local machine and checks what a
 * reply stores, what is sent next, which events are raised and which toasts appear. A test scripts
 * replies by action name, opens a ClientHarness on the server's address, sends a request and calls
 * Settle with the number of requests it expects before it asserts. Stored values are set to
 * something recognisable first, so a reply that must change nothing can be told from one that
 * stored a default. TovDataManager and the events are shared, static state, which the tests reach
 * directly.
 */
using System.Text.Json.Nodes;
using Engine;
using MainProject;
using TestSupport;

namespace Brickwell.Tests.GameServer;

/// <summary>The start-up conversation and what each reply's handler stores, sends and tells, over loopback HTTP.</summary>
public sealed class AccountFlowTests
{
    /// <summary>
    /// Expected where neither the platform nor the server supplies an avatar.
    /// </summary>
    private const string DefaultAvatar = "https://avatar.brickwell.invalid/default.png";

    /// <summary>
    /// Scripts one full start-up. The nickname and avatar are empty, so the client has to fill them
    /// in, and the record [1,0] marks the first tier as withdrawn, which makes "regular" the
    /// current one.
    /// </summary>
    private static RawHttpServer StartupServer() => ScriptedServer.Start(
        ("login", """{"ec":0,"playerid":42}"""),
        ("getLate", """{"ec":0,"late":2,"realname":1}"""),
        ("getAdId", """{"ec":0,"adid":{"video":"v-1","native":"n-1"}}"""),
        ("getGameConfig", """{"ec":0,"gameConfig":{"noticeText":"hi"}}"""),
        ("getPlayerData", """{"ec":0,"data":{"nickname":"","avatarurl":"","totalcash":30,"videonum":4,"loginday":2,"continuousloginday":1,"totalpay":0,"withdrawalrecord":{"cash":[1,0]},"maxlevel":6,"openid":""}}"""),
        ("getWithdrawConfig", """{"ec":0,"withdrawConfig":{"newcomer":{"cash":30,"logindaylimit":1,"videonumlimit":0,"levellimit":0},"regular":{"cash":100,"logindaylimit":3,"videonumlimit":10,"levellimit":5}}}"""),
        ("getWeekRankWithdrawConfig", """{"ec":0,"withdrawConfig":{"maxlevel":[{"degree":1,"startIndex":1,"endIndex":1,"cash":1000,"title":"第1名"}]}}"""),
        ("getWeekRankCanWithdrawData", """{"ec":0,"data":[{"rankName":"maxlevel","rankIndex":2,"rankValue":40,"cash":500,"recordDate":"2025-03-03","validDay":"2025-03-16","isValid":1}]}"""));

    [Fact]
    public void Start_up_logs_in_then_asks_for_the_account_and_hands_the_custom_switches_to_the_platform()
    {
        using var server = StartupServer();
        // No helper is installed by the harness, because this test goes through the start scene,
        // whose load starts the platform service itself.
        using var client = new ClientHarness(server.Url, installHelper: false);
        var logins = new List<int>();
        var configs = new List<string>();
        TovHttpResponseEvent.onLoginSuccess += logins.Add;
        TovHttpResponseEvent.onGetGameConfig += c => configs.Add(c.ToJsonString());

        Scenes.LoadNow((int)SceneIndex.Login);
        // Sent together, before any reply came.
        Assert.Equal(["login", "getLate", "getAdId", "getGameConfig"], ClientHarness.SentActions());
        // No login has been answered yet, so the first request goes out with player id 0.
        Assert.Equal(0, (int)ClientHarness.SentRequests()[0]["playerid"]!);

        // Nine requests are expected: four at the start, four after the login reply, and one
        // upload after the player data reply.
        client.Settle(server, 9);
        var sent = ClientHarness.SentRequests();
        Assert.Equal(["login", "getLate", "getAdId", "getGameConfig", "getPlayerData", "getWithdrawConfig", "getWeekRankWithdrawConfig",
            "getWeekRankCanWithdrawData", "updatePlayerData"], sent.Select(r => (string)r["action"]!));
        // The first four were sent before the id was known; those that follow carry the 42 from
        // the login reply.
        Assert.All(sent.Skip(4), r => Assert.Equal(42, (int)r["playerid"]!));
        // The server has no avatar for the player: the platform's (its default here) is sent.
        Assert.Equal($$"""{"avatarurl":"{{DefaultAvatar}}"}""", (string)sent[8]["info"]!);
        Assert.Equal([42], logins);
        Assert.Equal(["{\"noticeText\":\"hi\"}"], configs);

        // The switches reach the plugin as the types it takes: two boxed ints and a text.
        var written = client.SetData().ToDictionary(d => d.key, d => d.value);
        // Three separate replies lead to these values: late and realname from getLate, adid from
        // getAdId.
        Assert.Equal(3, written.Count);
        Assert.Equal(2, Assert.IsType<int>(written["kNativePress"]));
        Assert.Equal(1, Assert.IsType<int>(written["kRealName"]));
        Assert.Equal("{\"video\":\"v-1\",\"native\":\"n-1\"}", Assert.IsType<string>(written["kAdConfig"]));

        var user = client.User;
        // The empty nickname becomes a guest name made from the id, 游客42, and the empty avatar
        // becomes the platform's default.
        Assert.Equal((42, "游客42", DefaultAvatar, 30, 4, 2, 1, 6, ""),
            (user.playerId, user.nickname, user.avatarUrl, user.totalCash, user.videoNum, user.loginDay, user.continuousLoginDay, user.maxLevel, user.openId));
        Assert.Equal([1, 0], user.withdrawRecord);
        var manager = TovDataManager.Instance;
        Assert.Equal(["newcomer", "regular"], manager.withdrawConfigs.Select(c => c.id));
        Assert.Equal("regular", manager.GetCurWithdrawConfig()?.id);
        Assert.Equal("第1名", Assert.Single(manager.rankWithdrawConfigs["maxlevel"]).title);
        Assert.Equal((500, true), (Assert.Single(manager.myRewards).reward, manager.myRewards[0].isValid));

        // The player id is stored as soon as the server gives it, not only when the app pauses.
        SaveStore.WaitForWrites();
        // The wait just before is needed because saves may still be under way; reading the file
        // sooner could find it missing or old. The harness has not quit, so the id got there
        // through a save made while running.
        Assert.Equal(42, JsonNode.Parse(File.ReadAllText(Path.Combine(SaveStore.Folder, "TovUserData.json")))!["playerId"]!.GetValue<int>());
        Assert.Empty(client.Host.Errors);
    }

    /// <summary>
    /// A missing or null id is passed over without a word, while one of the wrong kind is logged
    /// once. 4294967296 is a whole number but is 2 to the power 32, beyond the range of an int.
    /// </summary>
    [Theory]
    [InlineData("""{"ec":0}""", false)]
    [InlineData("""{"ec":0,"playerid":null}""", false)]
    [InlineData("""{"ec":0,"playerid":"abc"}""", true)]
    [InlineData("""{"ec":0,"playerid":4294967296}""", true)]
    [InlineData("""{"ec":0,"playerid":[42]}""", true)]
    public void A_login_reply_without_a_usable_player_id_keeps_the_stored_one_and_sends_nothing_more(string reply, bool said)
    {
        using var server = ScriptedServer.Start(("login", reply));
        using var client = new ClientHarness(server.Url);
        // Starts from a known id, so that keeping it can be told from resetting it to 0.
        client.User.playerId = 9;
        int logins = 0;
        TovHttpResponseEvent.onLoginSuccess += _ => logins++;

        TovHttpRequest.RequestLogin();
        client.Settle(server);
        // Login alone in the list shows that the account requests wait for a usable id and are not
        // sent just because a reply came.
        Assert.Equal(["login"], ClientHarness.SentActions());
        Assert.Equal(9, client.User.playerId);
        Assert.Equal(0, logins);
        Assert.Equal(said ? 1 : 0, Log.Recent.Count(e => e.Message.StartsWith("LoginResponse: the reply's \"playerid\"", StringComparison.Ordinal)));
        Assert.Empty(client.Host.Errors);
    }

    [Theory]
    // The server's name is the platform's: it is kept, nothing is sent.
    [InlineData("nickname", "{\"kNickname\":\"Ming\"}", "Ming", "Ming", false)]
    // No platform name: the player is a guest, whatever the server says.
    [InlineData("nickname", "{}", "Bob", "游客42", false)]
    [InlineData("nickname", "{}", "", "游客42", false)]
    // The platform's name wins and is sent.
    [InlineData("nickname", "{\"kNickname\":\"Ming\"}", "Bob", "Ming", true)]
    [InlineData("nickname", "{\"kNickname\":\"Ming\"}", "", "Ming", true)]
    // The avatar likewise, but a platform with none (and no default) leaves the stored one.
    [InlineData("avatarurl", "{\"kAvatarUrl\":\"https://a.test/p.png\"}", "https://a.test/p.png", "https://a.test/p.png", false)]
    [InlineData("avatarurl", "{\"kAvatarUrl\":\"https://a.test/p.png\"}", "https://a.test/old.png", "https://a.test/p.png", true)]
    [InlineData("avatarurl", "{\"kAvatarUrl\":\"\"}", "https://a.test/old.png", "kept", false)]
    public void The_stored_nickname_and_avatar_follow_the_platform_and_the_server_is_told_when_they_differ(
        string member, string platform, string serverValue, string stored, bool sent)
    {
        // The reply holds one member alone, so the other one stays out of the case and causes no
        // upload of its own.
        using var server = ScriptedServer.Start(("getPlayerData", $$$"""{"ec":0,"data":{"{{{member}}}":"{{{serverValue}}}"}}"""));
        using var client = new ClientHarness(server.Url);
        client.Plugin.Data = platform;
        client.User.playerId = 42;
        // With both set to "kept", the last case shows that an empty platform avatar stores
        // neither itself nor the server's old address.
        client.User.nickname = client.User.avatarUrl = "kept";

        TovHttpRequest.RequestPlayerData();
        // When an upload is due, two requests must arrive before the asserts run: the player data
        // request and the update that follows its reply.
        client.Settle(server, sent ? 2 : 1);
        Assert.Equal(stored, member == "nickname" ? client.User.nickname : client.User.avatarUrl);
        var uploads = ClientHarness.SentRequests().Where(r => (string)r["action"]! == "updatePlayerData").Select(r => (string)r["info"]!);
        Assert.Equal(sent ? [$$"""{"{{member}}":"{{stored}}"}"""] : [], uploads);
    }

    /// <summary>
    /// In the cases with a second member, a good loginday of 5 stands ahead of the bad one. It must
    /// not be stored, so the members have to be checked before the first of them is written. The
    /// fraction 1.5 is refused too, as no whole number.
    /// </summary>
    [Theory]
    [InlineData(""" "data":"none" """, "GetPlayerDataResponse: the reply's \"data\" is a text, not an object")]
    [InlineData(""" "data":{"loginday":5,"nickname":"n","totalcash":"lots"} """, "\"totalcash\" is a text, not a whole number")]
    [InlineData(""" "data":{"loginday":5,"openid":{"id":1}} """, "\"openid\" is an object, not a text")]
    [InlineData(""" "data":{"loginday":5,"withdrawalrecord":{"cash":[1,"x"]}} """, "\"withdrawalrecord.cash[1]\" is a text, not a whole number")]
    [InlineData(""" "data":{"loginday":5,"withdrawalrecord":[1]} """, "\"withdrawalrecord\" is an array, not an object")]
    [InlineData(""" "data":{"loginday":1.5} """, "\"loginday\" is a number, not a whole number")]
    public void Player_data_with_a_member_of_the_wrong_type_is_stored_not_at_all(string members, string said)
    {
        using var server = ScriptedServer.Start(("getPlayerData", $"{{\"ec\":0,{members}}}"));
        using var client = new ClientHarness(server.Url);
        client.User.loginDay = 3;
        client.User.nickname = "Ming";
        // Two entries that differ from the scripted lists, so a record that was partly replaced or
        // cleared would show.
        client.User.withdrawRecord.AddRange([1, 1]);
        int events = 0;
        TovHttpResponseEvent.onGetPlayerData += _ => events++;

        TovHttpRequest.RequestPlayerData();
        client.Settle(server);
        Assert.Equal((3, "Ming", 0), (client.User.loginDay, client.User.nickname, client.User.totalCash));
        Assert.Equal([1, 1], client.User.withdrawRecord);
        Assert.Equal(0, events);
        Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(said));
        // The request itself is the one thing sent: a refused reply leads to no nickname or avatar
        // upload.
        Assert.Equal(["getPlayerData"], ClientHarness.SentActions());
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public void Player_data_takes_numbers_written_as_text_and_ignores_members_it_does_not_keep()
    {
        // Covers the lenient side: "3" is taken as 3, a null maxlevel leaves the stored 8 alone,
        // and totalpay is passed over, so totalPay stays 0 despite the 900. Unknown members beside
        // the cash list do no harm.
        using var server = ScriptedServer.Start(("getPlayerData",
            """{"ec":0,"data":{"loginday":"3","totalpay":900,"openid":"wx-1","maxlevel":null,"extra":[1],"withdrawalrecord":{"cash":[0,1],"other":2}}}"""));
        using var client = new ClientHarness(server.Url);
        client.User.maxLevel = 8;
        var told = new List<string>();
        TovHttpResponseEvent.onGetPlayerData += d => told.Add(d.ToJsonString());

        TovHttpRequest.RequestPlayerData();
        client.Settle(server);
        Assert.Equal((3, 0, "wx-1", 8), (client.User.loginDay, client.User.totalPay, client.User.openId, client.User.maxLevel));
        Assert.Equal([0, 1], client.User.withdrawRecord);
        Assert.Single(told);
    }

    /// <summary>
    /// Codes -1 to -6 have texts of their own; a status that is not one of them is shown as the
    /// server wrote it, as the last row checks.
    /// </summary>
    public static TheoryData<string, string> WithdrawFailures => new()
    {
        { "-1", "超过该门槛提现次数上限!" },
        { "-2", "累计登录天数不够!" },
        { "-3", "观看视频次数不够!" },
        { "-4", "游戏等级不够!" },
        { "-5", "余额不足!" },
        { "-6", "超过该门槛提现总金额上限!" },
        { "the account is not bound", "the account is not bound" },
    };

    [Theory]
    [MemberData(nameof(WithdrawFailures))]
    public void A_refused_withdrawal_is_told_in_a_toast_of_its_code(string status, string toast)
    {
        using var server = ScriptedServer.Start(("withdraw", $$"""{"ec":1,"status":"{{status}}"}"""));
        using var client = new ClientHarness(server.Url);
        // A balance that must survive the refusal; the reply carries none, so reading a missing
        // one as 0 would show here.
        client.User.totalCash = 50;
        TovHttpRequest.RequestWithdraw(1);
        client.Settle(server);
        Assert.Equal([toast], client.Toasts());
        Assert.Equal(50, client.User.totalCash);
    }

    [Fact]
    public void A_withdrawal_is_told_and_stores_the_new_balance_and_a_transport_error_is_shown_as_it_is()
    {
        using var server = ScriptedServer.Start(("withdraw", """{"ec":0,"totalcash":70,"totalpay":30,"orderid":5}"""));
        using var client = new ClientHarness(server.Url);
        client.User.totalCash = 100;
        var tiers = new List<int>();
        // The event passes on the tier position given to RequestWithdraw, 1 here, and not the
        // order id 5 from the reply.
        TovHttpResponseEvent.onWithdrawSuccess += tiers.Add;
        TovHttpRequest.RequestWithdraw(1);
        client.Settle(server);
        Assert.Equal(["提现成功!"], client.Toasts());
        // Both amounts are taken from the reply.
        Assert.Equal((70, 30), (client.User.totalCash, client.User.totalPay));
        Assert.Equal([1], tiers);

        // Swaps in an address with no listener, so the connection is refused and the failure comes
        // from the transport and not from a reply.
        TovServerManager.server = new TovServer { url = $"http://127.0.0.1:{RawHttpServer.ClosedPort()}/" };
        TovHttpRequest.RequestWithdraw(1);
        // No request reaches the scripted server now, so there is nothing for Settle to count. The
        // test waits for the second toast instead; the first is from the withdrawal that
        // succeeded.
        client.Until(() => client.Toasts().Count == 2);
        Assert.Contains("refused", client.Toasts()[1], StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// These codes have a table of their own, so -1 here does not mean what it means for a
    /// withdrawal. A status outside the table gives an empty toast, where a withdrawal would show
    /// the status itself.
    /// </summary>
    [Theory]
    [InlineData("-1", "缺少参数")]
    [InlineData("-2", "该玩家不存在")]
    [InlineData("-3", "微信openid与绑定的openid不符合")]
    [InlineData("-4", "服务器出错")]
    [InlineData("-5", "该排行榜不存在")]
    [InlineData("-6", "该周排行榜记录已领取")]
    [InlineData("-7", "超过有效领取日期")]
    [InlineData("-8", "没有该周排行榜记录")]
    [InlineData("-9", "")]
    [InlineData("server error", "")]
    public void A_refused_rank_reward_claim_is_told_in_a_toast_of_its_code_and_any_other_in_an_empty_one(string status, string toast)
    {
        using var server = ScriptedServer.Start(("weekRankWithdraw", $$"""{"ec":1,"status":"{{status}}"}"""));
        using var client = new ClientHarness(server.Url);
        TovHttpRequest.RequestRankWithdraw("maxlevel", 2, "2025-03-03");
        client.Settle(server);
        Assert.Equal([toast], client.Toasts());
    }

    [Fact]
    public void A_rank_reward_claim_stores_the_total_paid_out()
    {
        using var server = ScriptedServer.Start(("weekRankWithdraw", """{"ec":0,"totalpay":530}"""));
        using var client = new ClientHarness(server.Url);
        int claims = 0;
        TovHttpResponseEvent.onRankWithdrawSuccess += () => claims++;
        TovHttpRequest.RequestRankWithdraw("maxlevel", 2, "2025-03-03");
        client.Settle(server);
        // The total paid out becomes the reply's 530 and the event is raised once. Unlike a
        // withdrawal, a claim that succeeds shows no toast.
        Assert.Equal((530, 1), (client.User.totalPay, claims));
        Assert.Empty(client.Toasts());
    }

    /// <summary>
    /// With oldPlayerid the stored id changes from 7 to 12, and the player data and both sets of
    /// withdrawal configs are asked for again, since they belonged to the former player. Without it
    /// the id stays and nothing more is sent. The success event is raised in both cases.
    /// </summary>
    [Theory]
    [InlineData("""{"ec":0,"oldPlayerid":12}""", 12, new[] { "bindWxOpenid", "getPlayerData", "getWithdrawConfig", "getWeekRankWithdrawConfig" })]
    [InlineData("""{"ec":0}""", 7, new[] { "bindWxOpenid" })]
    public void A_binding_to_an_account_of_another_player_takes_that_players_id(string reply, int playerId, string[] actions)
    {
        using var server = ScriptedServer.Start(("bindWxOpenid", reply));
        using var client = new ClientHarness(server.Url);
        client.User.playerId = 7;
        int bound = 0;
        TovHttpResponseEvent.onBindWechatSuccess += () => bound++;
        TovHttpRequest.RequestBindWx();
        // The number of actions expected in the case is also the number of requests to wait for.
        client.Settle(server, actions.Length);
        Assert.Equal(actions, ClientHarness.SentActions());
        Assert.Equal((playerId, 1), (client.User.playerId, bound));
    }

    /// <summary>
    /// The reply holds the player's own row and the full list in both cases, so what is stored
    /// depends on the onlyMe flag of the request and not on what the server sent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rank_reply_fills_the_players_row_and_only_when_asked_for_all_the_rows(bool onlyMe)
    {
        using var server = ScriptedServer.Start(("rankGet",
            """{"ec":0,"mine":{"playerid":42,"nickname":null,"avatarurl":"","rankIndex":3,"value":17},"data":[{"playerid":8,"nickname":"A","avatarurl":"","rankIndex":1,"value":30}]}"""));
        using var client = new ClientHarness(server.Url);
        var told = new List<bool>();
        TovDataManager.onGetRankData += told.Add;
        var manager = TovDataManager.Instance;
        TovHttpRequest.RequestRankData("maxlevel", onlyMe);
        client.Settle(server);

        var mine = manager.myRankDatas["maxlevel"]!;
        // The nickname is null and comes after the id, so the row is named after guest 42.
        Assert.Equal((42, "游客42", 3, 17), (mine.playerId, mine.nickName, mine.index, mine.value));
        // With onlyMe the board's key is not added at all, so readers of rankDatas must allow for
        // it being absent.
        Assert.Equal(!onlyMe, manager.rankDatas.ContainsKey("maxlevel"));
        if (!onlyMe) Assert.Equal("A", Assert.Single(manager.rankDatas["maxlevel"])!.nickName);
        Assert.Equal([onlyMe], told);
    }

    /// <summary>
    /// The switches are picked by member name: late, realname and adid. A number may come as text,
    /// an adid of whatever shape is handed on as JSON text, and null is skipped. The text "soon"
    /// and the value true are no numbers, so the last case writes nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"ec":0,"late":2}""", "kNativePress=2")]
    [InlineData("""{"ec":0,"realname":"1","other":5}""", "kRealName=1")]
    [InlineData("""{"ec":0,"adid":[1,"b"],"late":null}""", "kAdConfig=[1,\"b\"]")]
    [InlineData("""{"ec":0,"late":"soon","realname":true}""", "")]
    public void Custom_data_reaches_the_platform_under_its_keys_and_nothing_else_does(string reply, string written)
    {
        using var server = ScriptedServer.Start(("getLate", reply));
        using var client = new ClientHarness(server.Url);
        TovHttpRequest.RequestCustomData("getLate");
        client.Settle(server);
        Assert.Equal(written.Length == 0 ? [] : [written], client.SetData().Select(d => $"{d.key}={d.value}"));
    }

    [Fact]
    public void New_platform_data_keeps_the_nickname_and_avatar_in_step_while_the_manager_is_enabled()
    {
        using var server = ScriptedServer.Start();
        using var client = new ClientHarness(server.Url);
        var manager = TovDataManager.Instance;
        // The guest name and default avatar are what the client settles on when the platform gives
        // neither, so the first event finds nothing to change.
        client.User.nickname = "游客42";
        client.User.avatarUrl = DefaultAvatar;

        // A platform with no nickname leaves the guest name as it is; an unchanged avatar is not sent again.
        PlatformEvent.updateDataEvent();
        // A few frames give an unwanted upload time to go out before the list is checked for being
        // empty.
        client.Host.Step(5);
        Assert.Empty(ClientHarness.SentActions());

        client.Plugin.Data = "{\"kNickname\":\"Ming\",\"kAvatarUrl\":\"https://a.test/m.png\"}";
        PlatformEvent.updateDataEvent();
        // The nickname and the avatar go up as two separate requests, the nickname first.
        client.Settle(server, 2);
        Assert.Equal((string?)"Ming", client.User.nickname);
        Assert.Equal(["{\"nickname\":\"Ming\"}", "{\"avatarurl\":\"https://a.test/m.png\"}"],
            ClientHarness.SentRequests().Select(r => (string)r["info"]!));

        // While disabled, the manager must take neither event: the name stays Ming, no tier is
        // stored and the count of sent requests stays at the earlier 2.
        manager.Enabled = false;
        client.Plugin.Data = "{\"kNickname\":\"Mei\"}";
        PlatformEvent.updateDataEvent();
        TovHttpResponseEvent.onWithdrawConfig(JsonNode.Parse("""{"a":{}}""")!.AsObject());
        client.Host.Step(5);
        Assert.Equal(("Ming", 0, 2), (client.User.nickname, manager.withdrawConfigs.Count, ClientHarness.SentActions().Count));

        // Enabling it again must bring the listening back. The same reply that was passed over a
        // moment ago is now stored, even with an empty tier object.
        manager.Enabled = true;
        TovHttpResponseEvent.onWithdrawConfig(JsonNode.Parse("""{"a":{}}""")!.AsObject());
        Assert.Single(manager.withdrawConfigs);
    }

    [Fact]
    public void A_cache_reply_of_the_wrong_shape_leaves_the_cache_as_it_was()
    {
        // The shapes are swapped: an array where the tiers need an object, and an object where the
        // records need an array.
        using var server = ScriptedServer.Start(
            ("getWithdrawConfig", """{"ec":0,"withdrawConfig":[1,2]}"""),
            ("withdrawRecord", """{"ec":0,"data":{"orderid":1}}"""));
        using var client = new ClientHarness(server.Url);
        var manager = TovDataManager.Instance;
        // Puts a marked entry in each cache, so a cache that was cleared or refilled by the bad
        // reply would be noticed.
        manager.withdrawConfigs = [new TovWithdrawConfig { id = "kept" }];
        manager.withdrawRecords = [new TovWithdrawRecord { orderId = 3 }];
        TovHttpRequest.RequestWithdrawConfig();
        TovHttpRequest.RequestWithdrawRecord();
        client.Settle(server, 2);
        Assert.Equal("kept", Assert.Single(manager.withdrawConfigs).id);
        Assert.Equal(3, Assert.Single(manager.withdrawRecords).orderId);
        // Two warnings, one for each bad reply; the mismatch is logged and does not surface as an
        // error on the host.
        Assert.Equal(2, Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("; it is ignored.")));
        Assert.Empty(client.Host.Errors);
    }
}
