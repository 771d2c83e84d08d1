using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>Cash withdrawal tiers: their limits, withdrawing one, and the player's withdrawals.</summary>
public sealed class WithdrawActions(Database db, GameConfig config, ServerCalendar calendar)
{
    public const string CashType = "cash";
    /// <summary>The status of a withdrawal the server has paid (the local server pays at once).</summary>
    public const int StatusPaid = 1;
    public const int RecordLimit = 100;

    public JsonObject GetWithdrawConfig(GameRequest request)
    {
        var tiers = new JsonObject();
        foreach (var t in config.WithdrawTiers)
        {
            tiers[t.Id] = new JsonObject
            {
                [TovParamKey.kCash] = t.Cash,
                [TovParamKey.kLoginDayLimit] = t.LoginDayLimit,
                [TovParamKey.kVideoNumLimit] = t.VideoNumLimit,
                [TovParamKey.kLevelLimit] = t.LevelLimit,
            };
        }
        return new JsonObject { ["ec"] = 0, [TovParamKey.kWithdrawConfig] = tiers };
    }

    /// <summary>
    /// Withdraws tier "degree" (0-based, in the configuration's order) to the player's bound WeChat account. The
    /// checks, in order, answer: -1 the player's withdrawals of this tier are used up, -2 too few login days, -3 too
    /// few videos, -4 too low a level, -5 too low a balance, -6 the tier's total for all players is used up.
    /// The player's row is locked for the whole check and change, so concurrent requests withdraw a tier at most
    /// as often as it allows.
    /// </summary>
    public Task<JsonObject> Withdraw(GameRequest request)
    {
        var openId = PlayerActions.OpenId(request);
        var degree = request.Int(TovParamKey.kDegree);
        var type = request.Text(TovParamKey.kType);
        if (type != CashType) throw GameFailure.Malformed($"unknown withdrawal type \"{PlayerActions.Shown(type)}\"");
        if (degree < 0 || degree >= config.WithdrawTiers.Count) throw GameFailure.Malformed($"no such tier: degree {degree}");
        var tier = config.WithdrawTiers[degree];

        return db.Write(async s =>
        {
            var me = await Players.Require(s, request.PlayerId, forUpdate: true);
            if (me.OpenId is null || me.OpenId != openId)
                throw GameFailure.Refused("openid does not match the WeChat account bound to this player");
            var count = await s.Long("SELECT COUNT(*) FROM withdrawals WHERE player_id = @p AND tier_id = @t", ("p", me.Id), ("t", tier.Id));
            if (count >= tier.CountLimit) throw GameFailure.Refused("-1");
            if (me.LoginDays < tier.LoginDayLimit) throw GameFailure.Refused("-2");
            if (me.VideoNum < tier.VideoNumLimit) throw GameFailure.Refused("-3");
            if (me.MaxLevel < tier.LevelLimit) throw GameFailure.Refused("-4");
            if (me.TotalCash < tier.Cash) throw GameFailure.Refused("-5");

            // The tier's total is shared by every player: its row is locked after the player's, always in this order.
            await s.Execute("INSERT INTO tier_payouts (tier_id, paid) VALUES (@t, 0) ON CONFLICT (tier_id) DO NOTHING", ("t", tier.Id));
            var paid = await s.Long($"SELECT paid FROM tier_payouts WHERE tier_id = @t{s.ForUpdate}", ("t", tier.Id));
            if (tier.TotalLimit > 0 && paid + tier.Cash > tier.TotalLimit) throw GameFailure.Refused("-6");

            var now = calendar.NowMs;
            var orderId = await s.Long("""
                INSERT INTO withdrawals (player_id, tier_id, degree, type, cash, status, insert_ms)
                VALUES (@p, @t, @degree, @type, @cash, @status, @now) RETURNING order_id
                """, ("p", me.Id), ("t", tier.Id), ("degree", (long)degree), ("type", type), ("cash", tier.Cash),
                ("status", (long)StatusPaid), ("now", now));
            await s.Execute("UPDATE tier_payouts SET paid = paid + @cash WHERE tier_id = @t", ("cash", tier.Cash), ("t", tier.Id));
            await s.Execute("UPDATE players SET total_cash = total_cash - @cash, total_pay = total_pay + @cash WHERE id = @p",
                ("cash", tier.Cash), ("p", me.Id));
            await Ranks.Add(s, ServerCalendar.WeekName(calendar.CurrentWeek), TovParamKey.kTotalPay, me.Id, tier.Cash, now);
            return new JsonObject
            {
                ["ec"] = 0,
                [TovParamKey.kTotalCash] = me.TotalCash - tier.Cash,
                [TovParamKey.kTotalPay] = me.TotalPay + tier.Cash,
                [TovParamKey.kOrderId] = orderId,
            };
        });
    }

    /// <summary>The player's withdrawals, newest first.</summary>
    public Task<JsonObject> WithdrawRecord(GameRequest request) => db.Read(async s =>
    {
        var me = await Players.Require(s, request.PlayerId);
        var rows = await s.Query($"""
            SELECT order_id, status, type, cash, degree, insert_ms FROM withdrawals WHERE player_id = @p
            ORDER BY order_id DESC LIMIT {RecordLimit}
            """, r => new JsonObject
        {
            [TovParamKey.kOrderId] = r.GetInt64(0),
            [TovParamKey.kStatus] = r.GetInt64(1),
            [TovParamKey.kType] = r.GetString(2),
            [TovParamKey.kCash] = r.GetInt64(3),
            [TovParamKey.kDegree] = r.GetInt64(4),
            [TovParamKey.kInsertTime] = calendar.TimeText(r.GetInt64(5)),
        }, ("p", me.Id));
        return new JsonObject { ["ec"] = 0, [TovParamKey.kData] = new JsonArray([.. rows]) };
    });

    /// <summary>One element per tier, in order: 1 when the player's withdrawals of it are used up, else 0.</summary>
    public static async Task<JsonArray> UsedTiers(DbSession s, GameConfig config, long playerId)
    {
        var counts = (await s.Query("SELECT tier_id, COUNT(*) FROM withdrawals WHERE player_id = @p GROUP BY tier_id",
            r => (tier: r.GetString(0), count: r.GetInt64(1)), ("p", playerId))).ToDictionary(x => x.tier, x => x.count);
        return new JsonArray([.. config.WithdrawTiers.Select(t => (JsonNode)(counts.GetValueOrDefault(t.Id) >= t.CountLimit ? 1 : 0))]);
    }
}
