namespace Brickwell.Server;

/// <summary>
/// Weekly rank values: one per week, rank name and player. Players are ordered by value (highest first), then by
/// who reached it first, then by player id; only values above 0 are ranked. Places count from 1.
/// </summary>
public static class Ranks
{
    /// <summary>Raises the player's value of the week to at least value (a best-of-the-week score).</summary>
    public static Task Raise(DbSession s, string week, string rank, long playerId, long value, long nowMs) => s.Execute("""
        INSERT INTO rank_values (week, rank_name, player_id, value, updated_ms) VALUES (@week, @rank, @player, @value, @now)
        ON CONFLICT (week, rank_name, player_id) DO UPDATE SET
            updated_ms = CASE WHEN excluded.value > rank_values.value THEN excluded.updated_ms ELSE rank_values.updated_ms END,
            value = CASE WHEN excluded.value > rank_values.value THEN excluded.value ELSE rank_values.value END
        """, ("week", week), ("rank", rank), ("player", playerId), ("value", value), ("now", nowMs));

    /// <summary>Adds to the player's value of the week (a counter the server keeps).</summary>
    public static Task Add(DbSession s, string week, string rank, long playerId, long amount, long nowMs) => s.Execute("""
        INSERT INTO rank_values (week, rank_name, player_id, value, updated_ms) VALUES (@week, @rank, @player, @amount, @now)
        ON CONFLICT (week, rank_name, player_id) DO UPDATE SET
            value = rank_values.value + excluded.value, updated_ms = excluded.updated_ms
        """, ("week", week), ("rank", rank), ("player", playerId), ("amount", amount), ("now", nowMs));

    /// <summary>The player's place and value in a week's rank; place 0 when the player is not ranked.</summary>
    public static async Task<(long index, long value)> PlaceOf(DbSession s, string week, string rank, long playerId)
    {
        var mine = await s.First("SELECT value, updated_ms FROM rank_values WHERE week = @week AND rank_name = @rank AND player_id = @player",
            r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("week", week), ("rank", rank), ("player", playerId));
        if (mine is null || mine[0] <= 0) return (0, mine?[0] ?? 0);
        var ahead = await s.Long("""
            SELECT COUNT(*) FROM rank_values
            WHERE week = @week AND rank_name = @rank AND value > 0
              AND (value > @value OR (value = @value AND (updated_ms < @updated OR (updated_ms = @updated AND player_id < @player))))
            """, ("week", week), ("rank", rank), ("value", mine[0]), ("updated", mine[1]), ("player", playerId));
        return (ahead + 1, mine[0]);
    }

    public sealed record Row(long PlayerId, string Nickname, string AvatarUrl, long Value);

    /// <summary>Places begin to begin + length - 1 of a week's rank, in order.</summary>
    public static Task<List<Row>> Page(DbSession s, string week, string rank, int begin, int length) => s.Query("""
        SELECT r.player_id, p.nickname, p.avatar_url, r.value
        FROM rank_values r JOIN players p ON p.id = r.player_id
        WHERE r.week = @week AND r.rank_name = @rank AND r.value > 0
        ORDER BY r.value DESC, r.updated_ms, r.player_id
        LIMIT @length OFFSET @offset
        """, r => new Row(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
        ("week", week), ("rank", rank), ("length", (long)length), ("offset", (long)begin - 1));
}
