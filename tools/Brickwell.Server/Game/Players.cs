using System.Data.Common;

namespace Brickwell.Server;

/// <summary>A player's row.</summary>
public sealed record PlayerRow(long Id, string Nickname, string AvatarUrl, string? OpenId, long MaxLevel, long LoginDays,
    long ContinuousLoginDays, long LastLoginDay, long VideoNum, long TotalCash, long TotalPay);

public static class Players
{
    private const string Columns =
        "id, nickname, avatar_url, openid, max_level, login_days, continuous_login_days, last_login_day, video_num, total_cash, total_pay";

    private static PlayerRow Read(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8),
        r.GetInt64(9), r.GetInt64(10));

    /// <summary>The player's row, locked for the rest of a write transaction; null when there is no such player.</summary>
    public static Task<PlayerRow?> Find(DbSession s, long id, bool forUpdate = false) =>
        s.First($"SELECT {Columns} FROM players WHERE id = @id{(forUpdate ? s.ForUpdate : "")}", Read, ("id", id));

    /// <summary>The asking player's row, or the refusal every action but login gives an unknown player id.</summary>
    public static async Task<PlayerRow> Require(DbSession s, long id, bool forUpdate = false) =>
        id > 0 && await Find(s, id, forUpdate) is { } row ? row : throw GameFailure.Malformed("no such player");
}
