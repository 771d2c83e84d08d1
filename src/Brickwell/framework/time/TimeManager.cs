using System.Collections;
using System.Globalization;
using Engine;

namespace OrinFramework;

/// <summary>
/// The game's clock. About once a second it reads the time from the Date header of a web server's reply, so that
/// moving the device clock does not move the game's days while the network is reachable; whenever that fails it
/// follows the device clock. Also week boundaries, countdowns, duration texts and Unix time stamps.
/// </summary>
public sealed class TimeManager : ComponentSingleton<TimeManager>
{
    /// <summary>Local time: the last network result, else the device clock. A snapshot, refreshed about once a second.</summary>
    public static DateTime Now { get; private set; }

    /// <summary>The date part (midnight) of <see cref="Now"/>.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>The device clock, in universal time. Tests stand in a wrong clock here.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The device's time zone. Tests stand in another zone here.</summary>
    public static TimeZoneInfo DeviceZone { get; set; } = TimeZoneInfo.Local;

    static TimeManager() => StaticState.Register(() =>
    {
        Now = default;
        DeviceUtcNow = () => DateTime.UtcNow;
        DeviceZone = TimeZoneInfo.Local;
    });

    /// <summary>The longest pause between two requests to a server that cannot be reached.</summary>
    internal const int MaxRetrySeconds = 60;

    private Wait? _oneSecond;
    private WebRequest? _request;

    // Seconds from one request to the next: 1 while the server answers, doubled after each request that reached
    // nothing (up to a minute), so that an offline device does not pay for a failed connection every second.
    private int _retrySeconds = 1;
    private int _secondsToNextRequest;

    /// <summary>Seconds from the last request to the next one.</summary>
    internal int RetrySeconds => _retrySeconds;

    /// <summary>The device's local time now.</summary>
    public static DateTime DeviceNow => ToDeviceLocal(DeviceUtcNow());

    private static DateTime ToDeviceLocal(DateTime utc)
        => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), DeviceZone);

    /// <summary>Start-up: makes the service and sets <see cref="Now"/> to the device time before any game code reads it.</summary>
    internal static void Initialize() => Instance.Init();

    public override void Init() => Now = DeviceNow;

    protected override void OnStart() => StartRoutine(NetworkTime());

    protected override void OnDestroy() => _request?.Dispose();

    /// <summary>
    /// One request at a time: ask, wait for the reply (or its time-out), take the time, wait a second, again. Between
    /// the requests of a back-off the device clock is the time, still taken once a second.
    /// </summary>
    private IEnumerator NetworkTime()
    {
        _oneSecond ??= Wait.RealSeconds(1f);
        while (true)
        {
            var setting = TimeSetting.Instance;
            DateTime time;
            // With no server to ask (none set, or a host that runs offline) the device clock is the time, and
            // nothing is built for a request that could only fail.
            if (!Reachable(setting.url) || --_secondsToNextRequest > 0) time = DeviceNow;
            else
            {
                var request = WebRequest.Get(setting.url);
                // A request with no end would freeze the clock for good; after the time-out the device clock stands in.
                request.Timeout = setting.timeoutSeconds;
                request.HeadersOnly = true;
                _request = request.Send();
                yield return request;
                time = TimeOf(request);
                _request = null;
                _retrySeconds = request.Result == WebResult.ConnectionError ? Math.Min(_retrySeconds * 2, MaxRetrySeconds) : 1;
                _secondsToNextRequest = _retrySeconds;
            }
            Now = time;
            yield return _oneSecond;
        }
    }

    private string? _checkedUrl;
    private bool _reachable;

    // The address is read once a second; working out whether it can be reached is done once per address.
    private bool Reachable(string url)
    {
        if (!ReferenceEquals(url, _checkedUrl))
        {
            _checkedUrl = url;
            _reachable = url.Length > 0 && WebRequest.CanReach(url);
        }
        return _reachable;
    }

    /// <summary>The time a finished request tells, or the device's local time when it tells none.</summary>
    internal static DateTime TimeOf(WebRequest request)
    {
        if (!request.IsDone || request.Error is not null) return DeviceNow;
        var date = request.GetResponseHeader("Date");
        if (string.IsNullOrEmpty(date))
        {
            Debugger.Log("DATE is null");
            return DeviceNow;
        }
        return ParseDate(date);
    }

    /// <summary>
    /// Reads a Date header as local time: the RFC 1123 form with GMT, or the same with a numeric offset such as
    /// +08:00, else whatever the general date parser makes of it. Anything unreadable gives the device's local time.
    /// </summary>
    public static DateTime ParseDate(string value)
    {
        string? format = null;
        if (value.Contains("+0", StringComparison.Ordinal))
        {
            value = value.Replace("GMT", "", StringComparison.Ordinal);
            format = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (value.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal))
            format = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
        try
        {
            if (format is null) return DateTime.Parse(value, CultureInfo.CurrentCulture);
            var utc = DateTime.ParseExact(value.Trim(), format, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            return ToDeviceLocal(utc);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // ArgumentException: a date at the very edge of the calendar that no zone offset can move.
            return DeviceNow;
        }
    }

    // ----- calendar -----

    /// <summary>The date part of the device's local time (not of <see cref="Now"/>).</summary>
    public static DateTime GetToday() => DeviceNow.Date;

    /// <summary>The Monday of the week (Monday to Sunday) holding <see cref="Now"/>, at the same time of day.</summary>
    public static DateTime GetMondayDate() => GetMondayDate(Now);

    public static DateTime GetMondayDate(DateTime someDate)
    {
        int day = (int)someDate.DayOfWeek;
        return someDate.AddDays(day == 0 ? -6 : -(day - 1));
    }

    /// <summary>The Sunday of the week (Monday to Sunday) holding <see cref="Now"/>, at the same time of day.</summary>
    public static DateTime GetSundayDate() => GetSundayDate(Now);

    public static DateTime GetSundayDate(DateTime someDate)
    {
        int day = (int)someDate.DayOfWeek;
        return someDate.AddDays(day == 0 ? 0 : 7 - day);
    }

    /// <summary>
    /// Whole seconds from <see cref="Now"/> to the moment written in <paramref name="timeEndStr"/>, never negative.
    /// An empty text means now, a missing one the earliest date; a text that is no date is logged and gives 0.
    /// </summary>
    public static int GetLeftTime(string? timeEndStr)
    {
        var now = Now;
        var end = now;
        if (timeEndStr is null) end = DateTime.MinValue;
        else if (timeEndStr.Length > 0 && !DateTime.TryParse(timeEndStr, CultureInfo.CurrentCulture, DateTimeStyles.None, out end))
        {
            Log.Warning($"GetLeftTime: '{timeEndStr}' is not a date; no time is left.");
            return 0;
        }
        double seconds = Math.Truncate((end - now).TotalSeconds);
        if (seconds <= 0) return 0;
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    // ----- duration texts -----

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour on.</summary>
    public static string ConvertSecondsToHmsTimeString(int s)
        => s < 3600
            ? Format("{0:D2}:{1:D2}", s % 3600 / 60, s % 60)
            : Format("{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);

    /// <summary>Always "hh:mm:ss"; hours beyond 99 keep all their digits.</summary>
    public static string ConvertSecondsToHms(int s) => Format("{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);

    /// <summary>
    /// Days, hours and minutes (seconds dropped). <paramref name="param"/> holds the unit words joined by "|" (such as
    /// "d|h|m"); with fewer than three parts a non-empty text separates all three numbers, and no text gives "dd:hh:mm".
    /// </summary>
    public static string ConvertSecondsToDHM(int s, string? param)
    {
        int days = s / 86400, hours = s % 86400 / 3600, minutes = s % 3600 / 60;
        var parts = (param ?? "").Split('|');
        if (parts.Length >= 3) return Format("{0:D2}{1}{2:D2}{3}{4:D2}{5}", days, parts[0], hours, parts[1], minutes, parts[2]);
        if (string.IsNullOrEmpty(param)) return Format("{0:D2}:{1:D2}:{2:D2}", days, hours, minutes);
        return Format("{0:D2}{1}{2:D2}{3}{4:D2}", days, param, hours, param, minutes);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ----- Unix time stamps -----

    /// <summary>
    /// The local date-time of a Unix time stamp in milliseconds, with the zone's offset in force at that moment (so a
    /// summer time stamp reads in summer time).
    /// </summary>
    public static DateTime GetTime(long timestamp) => ToDeviceLocal(DateTime.UnixEpoch.AddMilliseconds(timestamp));

    /// <summary>The same from a text holding the stamp as a signed decimal integer; any other text fails.</summary>
    public static DateTime GetTime(string timestamp)
    {
        if (!long.TryParse(timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms))
            throw new FormatException($"'{timestamp}' is not a Unix time stamp in milliseconds.");
        return GetTime(ms);
    }

    /// <summary>The device's current time as a Unix time stamp in whole milliseconds (not <see cref="Now"/>).</summary>
    public static long GetNowTimeStamp() => (DeviceUtcNow() - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
}
