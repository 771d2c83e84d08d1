using System.Globalization;

namespace Brickwell.Server;

/// <summary>
/// Days and weeks as the players live them: the clock read at one offset from UTC (the configuration's), so that a
/// login day and a rank week end at the players' midnight whatever the server machine's time zone. Weeks are ISO
/// weeks, named by their Monday ("2025-01-13").
/// </summary>
public sealed class ServerCalendar(TimeProvider clock, TimeSpan offset)
{
    public DateTimeOffset Now => clock.GetUtcNow().ToOffset(offset);

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public DateOnly Today => DateOnly.FromDateTime(Now.DateTime);

    /// <summary>Days since 1970-01-01 on the players' calendar.</summary>
    public long DayNumber => Today.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    public DateOnly CurrentWeek => MondayOf(Today);

    public static DateOnly MondayOf(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    public static string WeekName(DateOnly monday) => monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The Monday a week name stands for, or null for a text that is not one.</summary>
    public static DateOnly? ParseWeek(string name) =>
        DateOnly.TryParseExact(name, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
        && day.DayOfWeek == DayOfWeek.Monday ? day : null;

    public static string DayName(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A stored moment as the players' local time, "yyyy-MM-dd HH:mm:ss".</summary>
    public string TimeText(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToOffset(offset).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
