/*
 * Checks how server replies become account data, and how the manager answers questions about
 * withdrawal tiers from that data. The parser tests hand JSON straight to TovDataHelper and need
 * no host, while the manager tests first open a headless host and then raise TovHttpResponseEvent
 * as a reply would. TovDataManager is reached through its shared Instance, so each of those tests
 * works on the state of its own host. The last test opens three hosts in turn on one folder to
 * check what is stored.
 */
using System.Text.Json.Nodes;
using Engine;
using TestSupport;

namespace Brickwell.Tests.GameServer;

/// <summary>The account manager's queries and the parsers of the server's replies, on the shapes the replies take.</summary>
public sealed class AccountDataTests
{
    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    private static JsonArray Arr(string json) => JsonNode.Parse(json)!.AsArray();

    /// <summary>
    /// Tier a asks for 1 login day, 5 videos and level 0; tier b asks for 3 days, 10 videos and
    /// level 5. The expected values in the tests below rest on these limits.
    /// </summary>
    private const string TwoTiers = """
        {"a":{"cash":30,"logindaylimit":1,"videonumlimit":5,"levellimit":0},
         "b":{"cash":100,"logindaylimit":3,"videonumlimit":10,"levellimit":5}}
        """;

    /// <summary>
    /// Fills the manager the way a reply does. Instance is taken before the event is raised, so
    /// that the manager is there to receive it. The withdrawn flags are added to the stored record
    /// by tier position, 1 for withdrawn, and a host must already be open.
    /// </summary>
    private static TovDataManager Manager(string tiers = TwoTiers, params int[] withdrawn)
    {
        var manager = TovDataManager.Instance;
        TovHttpResponseEvent.onWithdrawConfig(Obj(tiers));
        manager.data.withdrawRecord.AddRange(withdrawn);
        return manager;
    }

    [Fact]
    public void Tiers_come_in_the_order_of_the_servers_object_and_the_current_one_is_the_first_not_withdrawn()
    {
        using var host = HeadlessHost.CreateTemporary();
        int told = 0;
        // Subscribed before Manager() is called, since that call raises the tier reply being
        // counted.
        TovDataManager.onWithdrawConfigs += () => told++;
        var manager = Manager();
        Assert.Equal(1, told);
        Assert.Equal([("a", 30, 1, 5, 0), ("b", 100, 3, 10, 5)],
            manager.withdrawConfigs.Select(t => (t.id, t.cash, t.loginDayLimit, t.videoNumLimit, t.levelLimit)));
        Assert.Equal("a", manager.GetCurWithdrawConfig()?.id);
        // Zeros in the record mean the same as no entry: tier a stays current until its own flag
        // turns 1.
        manager.data.withdrawRecord.AddRange([0, 0]);
        Assert.Equal("a", manager.GetCurWithdrawConfig()?.id);
        manager.data.withdrawRecord[0] = 1;
        Assert.Equal("b", manager.GetCurWithdrawConfig()?.id);
        manager.data.withdrawRecord[1] = 1;
        // With both flags at 1 there is no current tier, and callers get null.
        Assert.Null(manager.GetCurWithdrawConfig());
    }

    [Fact]
    public void A_tiers_status_needs_its_videos_and_is_0_once_withdrawn()
    {
        using var host = HeadlessHost.CreateTemporary();
        var manager = Manager();
        // Tier a needs 5 videos, so 4 give -1 and 5 give 1. Login days are left unset here, which
        // shows that the status does not look at them, although a tier's being open does.
        manager.data.videoNum = 4;
        Assert.Equal(-1, manager.GetWithdrawStatus(0));
        manager.data.videoNum = 5;
        Assert.Equal(1, manager.GetWithdrawStatus(0));
        // Withdrawing tier a turns its status to 0 while its videos still suffice. Tier b stays at
        // -1, since 5 videos are short of its 10.
        manager.data.withdrawRecord.AddRange([1]);
        Assert.Equal(0, manager.GetWithdrawStatus(0));
        Assert.Equal(-1, manager.GetWithdrawStatus(1));
        // Positions before the first and after the last tier do not throw: the status is -1 and
        // the video limit is 0.
        Assert.Equal([-1, -1], new[] { manager.GetWithdrawStatus(-1), manager.GetWithdrawStatus(2) });
        Assert.Equal([5, 10, 0, 0], new[] { 0, 1, 2, -1 }.Select(manager.GetWithdrawVideoLimit));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void IsWithdrawn_reads_the_record_and_is_false_outside_it(int index, bool withdrawn)
    {
        using var host = HeadlessHost.CreateTemporary();
        // The record is 1, 0, 1, one entry longer than the two tiers. Position 2 still reads as
        // withdrawn, so the answer comes from the record and not from the tier list.
        var manager = Manager(TwoTiers, 1, 0, 1);
        Assert.Equal(withdrawn, manager.IsWithdrawn(index));
    }

    [Theory]
    // login days, videos, level given, tiers withdrawn → whether a tier is open
    [InlineData(1, 5, 0, new int[0], true)]
    [InlineData(0, 5, 0, new int[0], false)]
    [InlineData(1, 4, 9, new int[0], false)]
    [InlineData(3, 10, 4, new[] { 1 }, false)]
    [InlineData(3, 10, 5, new[] { 1 }, true)]
    [InlineData(9, 99, 99, new[] { 1, 1 }, false)]
    public void A_tier_is_open_when_it_is_not_withdrawn_and_every_limit_is_met(int loginDay, int videos, int level, int[] withdrawn, bool open)
    {
        using var host = HeadlessHost.CreateTemporary();
        // With nothing withdrawn, meeting tier a is enough, even though 5 videos fail tier b. With
        // the record { 1 } tier b alone is left, and level 4 fails its limit of 5 while level 5
        // meets it. With both withdrawn no figures help.
        var manager = Manager(TwoTiers, withdrawn);
        manager.data.loginDay = loginDay;
        manager.data.videoNum = videos;
        Assert.Equal(open, manager.AnyValidWithdraw(level));
    }

    /// <summary>
    /// Members are read in the order they are written, so a null nickname ahead of the id names
    /// guest 0 instead of 42. A nickname that is absent stays null, and numbers may come as text. A
    /// row whose value or rank index is 0 does not count as valid.
    /// </summary>
    [Theory]
    [InlineData("""{"playerid":42,"nickname":null,"avatarurl":"u","rankIndex":3,"value":17}""", 42, "游客42", "u", 3, 17, true)]
    [InlineData("""{"nickname":null,"playerid":42,"rankIndex":3,"value":17}""", 42, "游客0", null, 3, 17, true)]
    [InlineData("""{"playerid":"42","nickname":"小明","rankIndex":"2","value":0}""", 42, "小明", null, 2, 0, false)]
    [InlineData("""{"playerid":5,"extra":{"x":1},"rankIndex":0,"value":9}""", 5, null, null, 0, 9, false)]
    public void A_rank_row_is_read_member_by_member_and_a_null_nickname_names_a_guest_by_the_id_read_so_far(
        string json, int playerId, string? nickName, string? avatarUrl, int index, int value, bool valid)
    {
        var row = TovDataHelper.MakeRankData(Obj(json))!;
        Assert.Equal((playerId, nickName, avatarUrl, index, value, valid), (row.playerId, row.nickName, row.avatarUrl, row.index, row.value, row.IsValid()));
    }

    [Fact]
    public void A_rank_reply_gives_its_rows_and_the_players_own_row_and_nothing_for_what_it_lacks()
    {
        var reply = Obj("""{"ec":0,"mine":{"playerid":9,"rankIndex":4,"value":2},"data":[{"playerid":1,"rankIndex":1,"value":50},"x",{"playerid":2,"rankIndex":2,"value":40}]}""");
        Assert.Equal(9, TovDataHelper.MakeMyRankData(reply)!.playerId);
        // The entry "x" is not an object and becomes a null row in its place, so the rows after it
        // keep their positions; callers must expect nulls in the list.
        Assert.Equal([1, null, 2], TovDataHelper.MakeRankDatas(reply).Select(r => r?.playerId));
        Assert.Null(TovDataHelper.MakeMyRankData(Obj("""{"ec":0,"mine":[1]}""")));
        Assert.Null(TovDataHelper.MakeRankData(null));
        Assert.Empty(TovDataHelper.MakeRankDatas(null));
        // A data member that is not an array gives an empty list rather than null, unlike the
        // single row above, which is null when it cannot be read.
        Assert.Empty(TovDataHelper.MakeRankDatas(Obj("""{"ec":0,"data":"none"}""")));
    }

    [Fact]
    public void Records_bands_and_rewards_take_their_members_and_leave_missing_texts_null()
    {
        var withdrawals = TovDataHelper.MakeWithdrawRecords(Arr("""[{"orderid":7,"status":1,"type":"cash","cash":30,"degree":2,"insertTime":"2025-03-12 10:00:00"},{"orderid":"8"}]"""));
        // The second entry has an id alone: its missing numbers read as 0 and its missing texts as
        // null, and its id is taken from text.
        Assert.Equal([(7, 1, 30, "2025-03-12 10:00:00", (string?)null, 0), (8, 0, 0, null, null, 0)],
            withdrawals.Select(r => (r.orderId, r.status, r.cash, r.insertTime, r.type, r.degree)));

        var bands = TovDataHelper.MakeRankWithdrawConfigs(Obj("""{"maxlevel":[{"degree":1,"startIndex":1,"endIndex":3,"cash":500,"title":"前三"}],"totalpay":[],"odd":5}"""));
        // The key "odd" is kept although its value is the number 5; it gets an empty list, so a
        // key being present does not mean it has bands.
        Assert.Equal(["maxlevel", "totalpay", "odd"], bands.Keys);
        Assert.Equal((1, 1, 3, 500, "前三"), bands["maxlevel"].Select(b => (b.degree, b.startIndex, b.endIndex, b.cash, b.title)).Single());
        Assert.Empty(bands["odd"]);

        var claims = TovDataHelper.MakeRankWithdrawRecords(Arr("""[{"orderid":3,"status":1,"rankName":"maxlevel","rankIndex":2,"cash":500,"recordDate":"2025-03-03","insertTime":"2025-03-10 09:00:00"}]"""));
        Assert.Equal((3, 1, "maxlevel", 2, 500, "2025-03-03", "2025-03-10 09:00:00"),
            claims.Select(c => (c.orderId, c.status, c.rankName, c.rankIndex, c.cash, c.recordDate, c.insertTime)).Single());

        var rewards = TovDataHelper.MakeRankRewardDatas(Arr("""
            [{"rankName":"maxlevel","rankIndex":2,"rankValue":40,"cash":500,"recordDate":"2025-03-03","validDay":"2025-03-16","isValid":1},
             {"rankName":"totalpay","isValid":0},{"isValid":"1"},{"isValid":true},{"isValid":2}]
            """));
        Assert.Equal(("maxlevel", 2, 40, 500, "2025-03-03", "2025-03-16"),
            (rewards[0].rankName, rewards[0].rankIndex, rewards[0].rankValue, rewards[0].reward, rewards[0].recordDate, rewards[0].validDate));
        // A reward is valid when isValid is 1, "1" or true. Both 0 and 2 are refused, so this is
        // not a test for nonzero.
        Assert.Equal([true, false, true, true, false], rewards.Select(r => r.isValid));
    }

    [Fact]
    public void Each_reply_replaces_its_cache_whole_and_tells_its_listeners()
    {
        using var host = HeadlessHost.CreateTemporary();
        var manager = TovDataManager.Instance;
        var told = new List<string>();
        TovDataManager.onWithdrawRecords += () => told.Add("withdrawRecords");
        TovDataManager.onRankWithdrawConfigs += () => told.Add("rankWithdrawConfigs");
        TovDataManager.onRankWithdrawRecords += () => told.Add("rankWithdrawRecords");
        TovDataManager.onGetMyRankReward += () => told.Add("myRewards");

        TovHttpResponseEvent.onWithdrawRecord(Arr("""[{"orderid":1},{"orderid":2}]"""));
        // The second reply must leave order 3 alone in the cache, with orders 1 and 2 gone, which
        // shows the list is replaced and not extended.
        TovHttpResponseEvent.onWithdrawRecord(Arr("""[{"orderid":3}]"""));
        TovHttpResponseEvent.onRankWithdrawConfig(Obj("""{"maxlevel":[{}]}"""));
        TovHttpResponseEvent.onRankWithdrawConfig(Obj("""{"totalpay":[{},{}]}"""));
        TovHttpResponseEvent.onRankWithdrawRecord(Arr("""[{}]"""));
        TovHttpResponseEvent.onGetRankRewardData(Arr("""[{},{}]"""));
        // An empty reply still counts: it clears the two rewards and raises the event a second
        // time.
        TovHttpResponseEvent.onGetRankRewardData(Arr("[]"));

        Assert.Equal(3, Assert.Single(manager.withdrawRecords).orderId);
        Assert.Equal(["totalpay"], manager.rankWithdrawConfigs.Keys);
        Assert.Single(manager.rankWithdrawRecords);
        Assert.Empty(manager.myRewards);
        Assert.Equal(["withdrawRecords", "withdrawRecords", "rankWithdrawConfigs", "rankWithdrawConfigs", "rankWithdrawRecords", "myRewards", "myRewards"], told);
    }

    [Fact]
    public void A_stored_record_comes_back_and_one_whose_list_was_written_as_null_reads_as_no_tier_withdrawn()
    {
        var dir = TestTemp.Folder("brickwell-account-");
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
        {
            var manager = TovDataManager.Instance;
            manager.data.playerId = 42;
            manager.data.withdrawRecord.AddRange([1, 0]);
            // Quitting before the host is disposed gives the account data its chance to be saved;
            // the next host reads it from the same folder.
            host.Quit();
        }
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
        {
            Assert.Equal(42, TovDataManager.Instance.data.playerId);
            Assert.Equal([1, 0], TovDataManager.Instance.data.withdrawRecord);
        }
        // Written while no host is open, so the next one loads this text. A null list must read as
        // an empty one and a null nickname as an empty text, or the Count and IsWithdrawn calls
        // below would throw.
        File.WriteAllText(Path.Combine(dir, "save", "TovUserData.json"), """{"playerId":7,"withdrawRecord":null,"nickname":null}""");
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
        {
            var data = TovDataManager.Instance.data;
            Assert.Equal((7, 0, ""), (data.playerId, data.withdrawRecord.Count, data.nickname));
            Assert.False(TovDataManager.Instance.IsWithdrawn(0));
        }
    }
}
