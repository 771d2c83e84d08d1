using System.Globalization;
using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>Weekly ranks: the lists, their reward bands, the player's rewards of past weeks and claiming them.</summary>
public sealed class RankActions(Database db, GameConfig config, ServerCalendar calendar)
{
    public const int MaxPageLength = 100;
    public const int StatusPaid = 1;
    public const int RecordLimit = 100;

    public JsonObject GetWeekRankWithdrawConfig(GameRequest request)
    {
        var ranks = new JsonObject();
        foreach (var rank in config.WeekRanks)
        {
            ranks[rank.Name] = new JsonArray([.. rank.Bands.Select(b => (JsonNode)new JsonObject
            {
                [TovParamKey.kDegree] = b.Degree,
                [TovParamKey.kStartIndex] = b.StartIndex,
                [TovParamKey.kEndIndex] = b.EndIndex,
                [TovParamKey.kCash] = b.Cash,
                [TovParamKey.kTitle] = b.Title,
            })]);
        }
        return new JsonObject { ["ec"] = 0, [TovParamKey.kWithdrawConfig] = ranks };
    }

    /// <summary>
    /// This week's rank of "rankName": the places "beginIndex" (from 1) to "beginIndex" + "length" - 1 under "data"
    /// when both are given, and the asker's own row under "mine" (place and value 0 when not ranked). Rows hold
    /// "playerid", the members "info" asks for ("nickname", null when the player has none, and "avatarurl"),
    /// "rankIndex" and "value".
    /// </summary>
    public Task<JsonObject> RankGet(GameRequest request)
    {
        var name = request.Text(TovParamKey.kRankName);
        var rank = config.FindRank(name) ?? throw GameFailure.Malformed($"no such rank list \"{PlayerActions.Shown(name)}\"");
        var asked = PlayerActions.TextArray(request, TovParamKey.kInfo).ToHashSet();
        var begin = request.OptionalInt(TovParamKey.kBeginIndex);
        var length = request.OptionalInt(TovParamKey.kLength);
        if (begin.HasValue != length.HasValue) throw GameFailure.Malformed("\"beginIndex\" and \"length\" come together");
        if (begin < 1) throw GameFailure.Malformed("\"beginIndex\" counts from 1");
        if (length is < 1 or > MaxPageLength) throw GameFailure.Malformed($"\"length\" must be from 1 to {MaxPageLength}");

        return db.Read(async s =>
        {
            var week = ServerCalendar.WeekName(calendar.CurrentWeek);
            var reply = new JsonObject { ["ec"] = 0 };
            if (begin is { } first && length is { } count)
            {
                var rows = await Ranks.Page(s, week, rank.Name, first, count);
                reply[TovParamKey.kData] = new JsonArray([.. rows.Select((r, i) =>
                    (JsonNode)Row(r.PlayerId, r.Nickname, r.AvatarUrl, first + i, r.Value, asked))]);
            }
            if (request.PlayerId > 0 && await Players.Find(s, request.PlayerId) is { } me)
            {
                var (index, value) = await Ranks.PlaceOf(s, week, rank.Name, me.Id);
                reply[TovParamKey.kMine] = Row(me.Id, me.Nickname, me.AvatarUrl, index, value, asked);
            }
            return reply;
        });
    }

    /// <summary>A rank row, "playerid" first so that a client naming a player without a nickname knows the id already.</summary>
    private static JsonObject Row(long playerId, string nickname, string avatarUrl, long index, long value, HashSet<string> asked)
    {
        var row = new JsonObject { [TovParamKey.kPlayerId] = playerId };
        if (asked.Contains(TovParamKey.kNickname)) row[TovParamKey.kNickname] = nickname.Length > 0 ? nickname : null;
        if (asked.Contains(TovParamKey.kAvatarUrl)) row[TovParamKey.kAvatarUrl] = avatarUrl;
        row[TovParamKey.kRankIndex] = index;
        row[TovParamKey.kValue] = value;
        return row;
    }

    /// <summary>The week's last day to claim its reward.</summary>
    private DateOnly ValidDay(DateOnly monday) => monday.AddDays(6 + config.RankClaimDays);

    /// <summary>
    /// The player's rewards of finished weeks whose claim period is still open: one per rank whose band pays the
    /// player's final place; "isValid" 1 while it can be claimed, 0 once claimed.
    /// </summary>
    public Task<JsonObject> GetWeekRankCanWithdrawData(GameRequest request) => db.Read(async s =>
    {
        var me = await Players.Require(s, request.PlayerId);
        var today = calendar.Today;
        var weeks = new List<DateOnly>();
        for (var monday = calendar.CurrentWeek.AddDays(-7); ValidDay(monday) >= today; monday = monday.AddDays(-7)) weeks.Add(monday);
        var data = new JsonArray();
        if (weeks.Count > 0)
        {
            var oldest = ServerCalendar.WeekName(weeks[^1]);
            var current = ServerCalendar.WeekName(calendar.CurrentWeek);
            var claimed = (await s.Query("SELECT rank_name, record_date FROM rank_claims WHERE player_id = @p AND record_date >= @oldest",
                r => (r.GetString(0), r.GetString(1)), ("p", me.Id), ("oldest", oldest))).ToHashSet();
            var entries = await s.Query("""
                SELECT week, rank_name FROM rank_values
                WHERE player_id = @p AND week >= @oldest AND week < @current AND value > 0
                ORDER BY week DESC, rank_name
                """, r => (week: r.GetString(0), rank: r.GetString(1)), ("p", me.Id), ("oldest", oldest), ("current", current));
            foreach (var (week, rankName) in entries)
            {
                var rank = config.FindRank(rankName);
                if (rank is null) continue;
                var (index, value) = await Ranks.PlaceOf(s, week, rankName, me.Id);
                if (rank.BandFor(index) is not { Cash: > 0 } band) continue;
                data.Add(new JsonObject
                {
                    [TovParamKey.kRankName] = rankName,
                    [TovParamKey.kRankIndex] = index,
                    [TovParamKey.kRankValue] = value,
                    [TovParamKey.kCash] = band.Cash,
                    [TovParamKey.kRecordDate] = week,
                    [TovParamKey.kValidDay] = ServerCalendar.DayName(ValidDay(ServerCalendar.ParseWeek(week)!.Value)),
                    [TovParamKey.kIsValid] = claimed.Contains((rankName, week)) ? 0 : 1,
                });
            }
        }
        return new JsonObject { ["ec"] = 0, [TovParamKey.kData] = data };
    });

    /// <summary>
    /// Claims the reward of a finished week's rank, paid to the bound WeChat account. Refusals: -1 a member is missing
    /// or unusable, -2 no such player, -3 the openid is not the bound one, -4 the server failed, -5 no such rank
    /// list, -8 no reward of that week at that place, -6 already claimed, -7 the claim period is over (checked in
    /// this order).
    /// </summary>
    public Task<JsonObject> WeekRankWithdraw(GameRequest request)
    {
        string openId, rankName, recordDate;
        int rankIndex;
        try
        {
            openId = PlayerActions.OpenId(request, refusal: "-1");
            rankName = request.Text(TovParamKey.kRankName);
            rankIndex = request.Int(TovParamKey.kRankIndex);
            recordDate = request.Text(TovParamKey.kRecordDate);
        }
        catch (GameFailure) { throw GameFailure.Refused("-1"); }
        if (!DateOnly.TryParseExact(recordDate, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw GameFailure.Refused("-1");

        return db.Write(async s =>
        {
            var me = request.PlayerId > 0 ? await Players.Find(s, request.PlayerId, forUpdate: true) : null;
            if (me is null) throw GameFailure.Refused("-2");
            if (me.OpenId is null || me.OpenId != openId) throw GameFailure.Refused("-3");
            var rank = config.FindRank(rankName) ?? throw GameFailure.Refused("-5");
            if (ServerCalendar.ParseWeek(recordDate) is not { } monday || monday >= calendar.CurrentWeek)
                throw GameFailure.Refused("-8");
            var week = ServerCalendar.WeekName(monday);
            var (index, _) = await Ranks.PlaceOf(s, week, rank.Name, me.Id);
            if (index == 0 || index != rankIndex || rank.BandFor(index) is not { Cash: > 0 } band) throw GameFailure.Refused("-8");
            if (await s.Long("SELECT COUNT(*) FROM rank_claims WHERE player_id = @p AND rank_name = @r AND record_date = @w",
                    ("p", me.Id), ("r", rank.Name), ("w", week)) > 0)
                throw GameFailure.Refused("-6");
            if (calendar.Today > ValidDay(monday)) throw GameFailure.Refused("-7");

            var now = calendar.NowMs;
            try
            {
                await s.Execute("""
                    INSERT INTO rank_claims (player_id, rank_name, record_date, rank_index, cash, status, insert_ms)
                    VALUES (@p, @r, @w, @i, @cash, @status, @now)
                    """, ("p", me.Id), ("r", rank.Name), ("w", week), ("i", index), ("cash", band.Cash),
                    ("status", (long)StatusPaid), ("now", now));
            }
            catch (Exception e) when (Database.IsUniqueViolation(e)) { throw GameFailure.Refused("-6"); }
            await s.Execute("UPDATE players SET total_pay = total_pay + @cash WHERE id = @p", ("cash", band.Cash), ("p", me.Id));
            await Ranks.Add(s, ServerCalendar.WeekName(calendar.CurrentWeek), TovParamKey.kTotalPay, me.Id, band.Cash, now);
            return new JsonObject { ["ec"] = 0, [TovParamKey.kTotalPay] = me.TotalPay + band.Cash };
        });
    }

    /// <summary>The player's claimed rank rewards, newest first.</summary>
    public Task<JsonObject> WeekRankWithdrawRecord(GameRequest request) => db.Read(async s =>
    {
        var me = await Players.Require(s, request.PlayerId);
        var rows = await s.Query($"""
            SELECT order_id, status, rank_name, rank_index, cash, record_date, insert_ms FROM rank_claims WHERE player_id = @p
            ORDER BY order_id DESC LIMIT {RecordLimit}
            """, r => new JsonObject
        {
            [TovParamKey.kOrderId] = r.GetInt64(0),
            [TovParamKey.kStatus] = r.GetInt64(1),
            [TovParamKey.kRankName] = r.GetString(2),
            [TovParamKey.kRankIndex] = r.GetInt64(3),
            [TovParamKey.kCash] = r.GetInt64(4),
            [TovParamKey.kRecordDate] = r.GetString(5),
            [TovParamKey.kInsertTime] = calendar.TimeText(r.GetInt64(6)),
        }, ("p", me.Id));
        return new JsonObject { ["ec"] = 0, [TovParamKey.kData] = new JsonArray([.. rows]) };
    });
}
