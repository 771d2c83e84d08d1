/*
 * Checks the game clock, which takes its time from a server's Date header and falls back to the
 * device clock. TimeManagerTests runs the service frame by frame against local servers that
 * answer, refuse, hang or drop the connection, and also checks its settings. TimeTextTests covers
 * the date, week, countdown and text helpers with a fixed device time. TimeManager keeps its zone
 * and clock in static members, so both classes set them before they call Initialize, which copies
 * the device time into Now.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>The network clock against real HTTP servers on 127.0.0.1, with a device clock and zone of the test's choosing.</summary>
public sealed class TimeManagerTests
{
    /// <summary>
    /// A fixed offset with no summer time, so the expected local times do not depend on the zone of
    /// the machine running the tests. TimeTextTests uses it too.
    /// </summary>
    internal static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+08", TimeSpan.FromHours(8), "Test+08", "Test+08");

    // The device clock: far from the servers' 1994, so that each reading shows where it came from.
    private DateTime _deviceUtc = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Worked out on each read, so it follows later changes to _deviceUtc. The 8 has to match
    /// Plus8.
    /// </summary>
    private DateTime DeviceLocal => _deviceUtc.AddHours(8);

    /// <summary>
    /// Zone and clock are set before Initialize because it reads them at once. The clock is passed
    /// as a lambda over the field, so a test can move the device time after start-up. The short
    /// default time-out keeps failing requests quick in real time.
    /// </summary>
    private HeadlessHost NewHost(string url, float timeout = 0.4f)
    {
        var host = HeadlessHost.CreateTemporary();
        TimeManager.DeviceZone = Plus8;
        TimeManager.DeviceUtcNow = () => _deviceUtc;
        TimeSetting.Instance.url = url;
        TimeSetting.Instance.timeoutSeconds = timeout;
        TimeManager.Initialize();
        return host;
    }

    /// <summary>Runs frames until the server has seen <paramref name="requests"/> requests (each one after the last was taken in).</summary>
    private static void RunUntilRequests(HeadlessHost host, RawHttpServer server, int requests)
        => RealTime.Until(() => server.Requests.Count >= requests, () => host.Step());

    [Fact]
    public void Before_the_service_starts_now_is_the_first_instant_and_init_sets_the_device_time()
    {
        using var host = HeadlessHost.CreateTemporary();
        // Now has no value until Initialize runs, so it reads as the default DateTime, the first
        // instant of year 1.
        Assert.Equal(default, TimeManager.Now);
        TimeManager.DeviceZone = Plus8;
        TimeManager.DeviceUtcNow = () => _deviceUtc;
        TimeManager.Initialize();
        Assert.Equal(DeviceLocal, TimeManager.Now);
        Assert.Equal("TimeManager", TimeManager.Instance.SceneObject.Name);
    }

    /// <summary>
    /// Expected times are at +08:00. For example, 03:12:31 at +03:00 is 00:12:31 in UTC and so
    /// 08:12:31 local. The word device stands for whatever the device clock says at that moment.
    /// </summary>
    public static TheoryData<string?, string> DateHeaders => new()
    {
        { "Tue, 15 Nov 1994 08:12:31 GMT", "1994-11-15 16:12:31" },      // the RFC 1123 form
        { "Tue, 15 Nov 1994 16:12:31 +08:00", "1994-11-15 16:12:31" },   // a numeric offset
        { "Tue, 15 Nov 1994 03:12:31 +03:00", "1994-11-15 08:12:31" },
        { null, "device" },                                              // no Date header
        { "", "device" },                                                // an empty one
        { "garbage", "device" },
        { "Wed, 15 Nov 1994 08:12:31 GMT", "device" },                   // the day name does not match the date
    };

    [Theory]
    [MemberData(nameof(DateHeaders))]
    public void The_date_header_of_the_reply_becomes_now_in_local_time_and_anything_else_the_device_time(string? header, string expected)
    {
        using var server = RawHttpServer.Replying(RawHttpServer.WithDate(header));
        using var host = NewHost(server.Url);
        // The device clock moves after start-up, so a fallback shows as the new device time rather than the old one.
        _deviceUtc = _deviceUtc.AddMinutes(7);
        // The second request goes out after the first reply has been taken in, so seeing two means
        // Now already reflects a reply.
        RunUntilRequests(host, server, 2);
        var want = expected == "device" ? DeviceLocal : DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(want, TimeManager.Now);
        // The message belongs to a missing or empty header. A header with unreadable text falls
        // back as well, but must not log it.
        Assert.Equal(header is null or "", Log.Recent.Any(e => e.Message == "DATE is null"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Today_follows_the_network_while_get_today_follows_a_wrong_device_clock()
    {
        using var server = RawHttpServer.Replying(RawHttpServer.WithDate("Tue, 15 Nov 1994 20:00:00 GMT"));
        using var host = NewHost(server.Url);
        RunUntilRequests(host, server, 2);
        Assert.Equal(new DateTime(1994, 11, 16), TimeManager.Today); // 04:00 the next day at +08:00
        // GetToday reads the device clock, 11:04 local on 2 January 2030, whatever the server
        // said.
        Assert.Equal(new DateTime(2030, 1, 2), TimeManager.GetToday());
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_error_status_falls_back_to_the_device_time_even_with_a_date(int status, string reason)
    {
        // The reply carries a valid date, so a result in 1994 would show that the status had been
        // ignored.
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(status, reason, "", "Date: Tue, 15 Nov 1994 08:12:31 GMT"));
        using var host = NewHost(server.Url);
        _deviceUtc = _deviceUtc.AddMinutes(3);
        RunUntilRequests(host, server, 2);
        Assert.Equal(DeviceLocal, TimeManager.Now);
    }

    [Fact]
    public void While_a_request_hangs_frames_go_on_now_holds_and_no_second_request_is_sent()
    {
        // With null the server takes the connection and sends nothing back.
        using var server = RawHttpServer.Replying(null);
        // The host has its own block because the last check needs it disposed while the server is
        // still there to see the connection close.
        using (var host = NewHost(server.Url, timeout: 30f))
        {
            host.Step();
            // Waits in real time without stepping, so the request is known to be hanging before
            // Now is noted.
            RealTime.Until(() => server.Requests.Count == 1);
            var before = TimeManager.Now;
            _deviceUtc = _deviceUtc.AddMinutes(5);
            long frame = Time.FrameCount;
            host.Advance(3); // three refresh periods
            // Three seconds at 60 frames a second are 180 frames; fewer would mean that the
            // hanging request held up the loop.
            Assert.True(Time.FrameCount >= frame + 180);
            // The device clock moved five minutes meanwhile, so Now must not fall back to it
            // before the request has ended.
            Assert.Equal(before, TimeManager.Now);
            Assert.Equal(1, server.Accepted);
        }
        // The host going away closes the hanging connection.
        RealTime.Until(() => server.ClosedByClient == 1 && server.Open == 0);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_to_the_device_time_one_connection_at_a_time_each_closed()
    {
        using var server = RawHttpServer.Replying(null);
        using var host = NewHost(server.Url, timeout: 0.3f);
        _deviceUtc = _deviceUtc.AddMinutes(5);
        // A third request means that the first two have run into their time-out and been dealt
        // with.
        RunUntilRequests(host, server, 3);
        // The server notices a closed connection a little later than the client closes it, so this
        // is waited for rather than asserted at once.
        RealTime.Until(() => server.ClosedByClient >= 2);
        Assert.Equal(1, server.MaxOpen);
        Assert.Equal(DeviceLocal, TimeManager.Now);
        // The third request may still be waiting here, so one running transfer is allowed.
        Assert.True(WebTransport.RunningCount <= 1);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void While_the_server_cannot_be_reached_it_is_asked_less_and_less_often_and_once_a_second_again_when_it_answers()
    {
        bool answering = false;
        // An empty reply ends the connection before any status line: the request reaches nothing.
        using var server = new RawHttpServer(_ => answering ? RawHttpServer.WithDate("Tue, 15 Nov 1994 08:12:31 GMT") : "");
        using var host = NewHost(server.Url);
        var asked = new List<double>();
        // Steps until the given virtual time has passed and notes the moment of each frame in
        // which the server got a new request. Waiting for the transfer inside the loop keeps real
        // network delay out of the measured gaps.
        void RunFor(double seconds)
        {
            double end = host.VirtualSeconds + seconds;
            while (host.VirtualSeconds < end)
            {
                int before = server.Requests.Count;
                host.Step();
                // Each request ends before virtual time goes on, so the gaps are the service's own.
                RealTime.Until(() => WebTransport.RunningCount == 0);
                if (server.Requests.Count > before) asked.Add(host.VirtualSeconds);
            }
        }

        RunFor(130);
        var gaps = asked.Zip(asked.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        // The wait doubles after each failure, but 64 is cut to 60. The gaps add up to 122 s, so
        // they fit into the 130 s run, and the next request would come at about 182 s.
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 60 }, gaps);
        Assert.Equal(TimeManager.MaxRetrySeconds, TimeManager.Instance.RetrySeconds);
        _deviceUtc = _deviceUtc.AddMinutes(1);
        host.Advance(1.1);
        Assert.Equal(DeviceLocal, TimeManager.Now); // between requests the device clock is still taken every second

        answering = true;
        asked.Clear();
        // The pending wait can be up to 60 s, so 65 s reaches the next request and leaves at least
        // about 5 s of asking once a second. That gives the lower bound of 5, and one request a
        // second gives the upper.
        RunFor(65);
        Assert.InRange(asked.Count, 5, 66);
        // Requests leave on frame boundaries, so the gaps may stray a little from one second.
        Assert.All(asked.Zip(asked.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.9, 1.2));
        Assert.Equal(new DateTime(1994, 11, 15, 16, 12, 31), TimeManager.Now);
        // A single good answer puts the wait straight back to one second instead of halving it
        // step by step.
        Assert.Equal(1, TimeManager.Instance.RetrySeconds);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Offline_now_follows_the_device_clock_refreshed_once_a_second_of_real_time()
    {
        using var host = NewHost("https://www.example.com/");
        Time.TimeScale = 0; // real time, not game time, paces the refresh
        host.Step(2);
        Assert.Equal(DeviceLocal, TimeManager.Now);
        _deviceUtc = _deviceUtc.AddSeconds(42);
        host.Step(30);
        // Thirty frames are about half a second, so Now still shows the reading from before the
        // clock moved by 42 seconds.
        Assert.Equal(DeviceLocal.AddSeconds(-42), TimeManager.Now);
        // Together with the 30 frames above this makes more than one second, so the next refresh
        // has taken place.
        host.Step(40);
        Assert.Equal(DeviceLocal, TimeManager.Now);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void With_no_server_set_the_service_follows_the_device_clock()
    {
        // An empty address is allowed: no server is asked and the refresh once a second goes on
        // from the device clock.
        using var host = NewHost("");
        host.Step(2);
        _deviceUtc = _deviceUtc.AddHours(1);
        host.Advance(1.1);
        Assert.Equal(DeviceLocal, TimeManager.Now);
    }

    [Fact]
    public void The_shipped_setting_names_an_https_server_and_a_bounded_time_out()
    {
        // Loads the game's own assets instead of values set by the test, so a bad edit to the
        // shipped setting fails here.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        var setting = TimeSetting.Instance;
        Assert.StartsWith("https://", setting.url);
        Assert.InRange(setting.timeoutSeconds, 0.5f, 30f);
        Assert.Empty(setting.Validate());
    }

    /// <summary>
    /// Two cases break the address, by a scheme that is not HTTP and by text that is no address,
    /// and two put the time-out out of range, at 0 and at 600 seconds.
    /// </summary>
    [Theory]
    [InlineData("ftp://time.example.com/", 5f, "url")]
    [InlineData("not an address", 5f, "url")]
    [InlineData("https://time.example.com/", 0f, "timeoutSeconds")]
    [InlineData("https://time.example.com/", 600f, "timeoutSeconds")]
    public void A_malformed_time_setting_stops_start_up_naming_the_entry(string url, float timeout, string entry)
    {
        // Doubled braces stand for literal ones in the interpolated text. The invariant culture
        // keeps a decimal comma out of the JSON.
        var json = $"{{ \"url\": \"{url}\", \"timeoutSeconds\": {timeout.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}";
        var e = Assert.Throws<AssetLoadException>(() =>
            DataAssets.Parse(json, "TimeSetting", "TimeSetting.json", DataAssets.KnownTypes()));
        Assert.Equal("TimeSetting.json", e.File);
        // The error has to name the faulty entry as well as the file, so that whoever edits the
        // setting can find it.
        Assert.Equal(entry, e.Entry);
    }
}

/// <summary>The clock's pure parts: reading dates, weeks, countdowns, duration texts and time stamps.</summary>
public sealed class TimeTextTests : IDisposable
{
    /// <summary>
    /// It does not move during a test, so exact times can be expected.
    /// </summary>
    private static readonly DateTime DeviceUtc = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test case, so zone, clock and Now are set afresh even
    /// after a test that replaced one of them.
    /// </summary>
    public TimeTextTests()
    {
        _host = HeadlessHost.CreateTemporary();
        TimeManager.DeviceZone = TimeManagerTests.Plus8;
        TimeManager.DeviceUtcNow = () => DeviceUtc;
        TimeManager.Initialize(); // Now = 2030-01-02 11:04:05 at +08:00
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The text has no zone, so the result is of unspecified kind. DateTime equality compares the
    /// ticks and ignores the kind, so it can be compared with local times.
    /// </summary>
    private static DateTime D(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The known forms are matched strictly: a two-digit year or missing seconds give the device
    /// time. Text with no zone is taken as local already, so 08:12:31 is not shifted by eight
    /// hours.
    /// </summary>
    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", "1994-11-15 16:12:31")]
    [InlineData("Tue, 15 Nov 1994 16:12:31 GMT+08:00", "1994-11-15 16:12:31")] // GMT is dropped before the offset is read
    [InlineData("Tue, 15 Nov 1994 08:12:31 +00:00", "1994-11-15 16:12:31")]
    [InlineData("Tue, 15 Nov 1994 23:12:31 +08:00", "1994-11-15 23:12:31")]
    [InlineData("1994-11-15 08:12:31", "1994-11-15 08:12:31")]                  // no known form: the general parser, unchanged
    [InlineData("Tue, 15 Nov 1994 08:12:31 gmt", "device")]                     // GMT in any case picks the form, which wants it upper-case
    [InlineData("Tue, 15 Nov 94 08:12:31 GMT", "device")]
    [InlineData("Tue, 15 Nov 1994 08:12 GMT", "device")]
    [InlineData("garbage", "device")]
    [InlineData("", "device")]
    public void Date_headers_read_as_local_time_or_the_device_time(string header, string expected)
    {
        var want = expected == "device" ? DeviceUtc.AddHours(8) : D(expected);
        Assert.Equal(want, TimeManager.ParseDate(header));
    }

    /// <summary>
    /// Sunday closes the week. DayOfWeek counts it as 0, so it needs care: 9 June 2024 must go back
    /// six days to 3 June and not forward to the 10th.
    /// </summary>
    [Theory]
    [InlineData("2024-06-09 10:00", "2024-06-03 10:00", "2024-06-09 10:00")] // a Sunday
    [InlineData("2024-06-03 00:00", "2024-06-03 00:00", "2024-06-09 00:00")] // a Monday
    [InlineData("2024-06-08 23:59", "2024-06-03 23:59", "2024-06-09 23:59")] // a Saturday
    [InlineData("2024-05-01 12:30", "2024-04-29 12:30", "2024-05-05 12:30")] // across a month
    [InlineData("2025-01-01 08:00", "2024-12-30 08:00", "2025-01-05 08:00")] // across a year
    [InlineData("2024-02-29 06:00", "2024-02-26 06:00", "2024-03-03 06:00")] // a leap day
    public void Weeks_run_monday_to_sunday_at_the_same_time_of_day(string day, string monday, string sunday)
    {
        Assert.Equal(D(monday), TimeManager.GetMondayDate(D(day)));
        Assert.Equal(D(sunday), TimeManager.GetSundayDate(D(day)));
    }

    [Fact]
    public void The_week_of_now_is_the_week_of_the_network_clock()
    {
        // From Wednesday it is two days back to Monday, across the year's end, and four days on to
        // Sunday.
        Assert.Equal(D("2029-12-31 11:04:05"), TimeManager.GetMondayDate()); // 2030-01-02 is a Wednesday
        Assert.Equal(D("2030-01-06 11:04:05"), TimeManager.GetSundayDate());
    }

    /// <summary>
    /// The count is taken from Now, 11:04:05. The year 9999 is some 250 thousand million seconds
    /// away, more than an int can hold, so the result stops at int.MaxValue instead of wrapping to
    /// a negative number.
    /// </summary>
    [Theory]
    [InlineData("2030-01-02 12:04:05", 3600)]
    [InlineData("2030-01-02 11:04:06.9", 1)]   // truncated, not rounded
    [InlineData("2030-01-02 11:04:05", 0)]
    [InlineData("2030-01-02 11:00:00", 0)]     // in the past
    [InlineData("", 0)]                        // empty: now
    [InlineData(null, 0)]                      // missing: the earliest date
    [InlineData("9999-12-31 23:59:59", int.MaxValue)]
    public void Left_time_is_whole_seconds_to_the_end_and_never_negative(string? end, int seconds)
        => Assert.Equal(seconds, TimeManager.GetLeftTime(end));

    [Fact]
    public void A_left_time_text_that_is_no_date_gives_zero_and_says_so()
    {
        // Bad text does not throw: the caller gets 0, the same as for a date that has passed, and
        // the warning quotes the text to tell the two apart.
        Assert.Equal(0, TimeManager.GetLeftTime("tomorrow-ish"));
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("'tomorrow-ish' is not a date"));
    }

    /// <summary>
    /// The form changes at exactly 3600. Hours are not turned into days and may take more than two
    /// digits: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(125, "02:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(360000, "100:00:00")]
    public void The_short_duration_text_drops_the_hours_below_an_hour(int seconds, string text)
        => Assert.Equal(text, TimeManager.ConvertSecondsToHmsTimeString(seconds));

    /// <summary>
    /// Unlike the short form, 100 seconds keep a leading 00 for the hours: 1 minute and 40 seconds
    /// give 00:01:40.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(100, "00:01:40")]
    [InlineData(3725, "01:02:05")]
    [InlineData(360000, "100:00:00")]
    public void The_long_duration_text_always_shows_hours(int seconds, string text)
        => Assert.Equal(text, TimeManager.ConvertSecondsToHms(seconds));

    /// <summary>
    /// 93784 is 86400 + 2 * 3600 + 3 * 60 + 4, so 1 day, 2 hours, 3 minutes, and the last 4 seconds
    /// are dropped. Three parts each follow their number; with fewer, the whole text goes between
    /// the numbers and nothing follows the last. Null and empty act as a colon.
    /// </summary>
    [Theory]
    [InlineData(93784, "d|h|m", "01d02h03m")]
    [InlineData(90061, "", "01:01:01")]
    [InlineData(90061, null, "01:01:01")]
    [InlineData(90061, ":", "01:01:01")]
    [InlineData(90061, "d|h|m", "01d01h01m")]
    [InlineData(90061, "d|h|m|s", "01d01h01m")]   // parts beyond the third are ignored
    [InlineData(90061, "a|b", "01a|b01a|b01")]    // fewer than three parts: the whole text between the numbers
    [InlineData(59, "d|h|m", "00d00h00m")]        // seconds are dropped
    [InlineData(8640000, "天|时|分", "100天00时00分")]
    public void The_days_hours_minutes_text_takes_its_units_from_the_parameter(int seconds, string? param, string text)
        => Assert.Equal(text, TimeManager.ConvertSecondsToDHM(seconds, param));

    /// <summary>
    /// Stamps count from 1970 in UTC, so 0 reads as 08:00 in this zone. Negative stamps go back
    /// before 1970, and the milliseconds are kept.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01 08:00:00")]
    [InlineData(-1000L, "1970-01-01 07:59:59")]
    [InlineData(784887151000L, "1994-11-15 16:12:31")]
    [InlineData(784887151999L, "1994-11-15 16:12:31.999")]
    public void A_time_stamp_in_milliseconds_reads_as_local_time(long stamp, string local)
    {
        Assert.Equal(D(local), TimeManager.GetTime(stamp));
        // The overload taking text has to agree with the numeric one.
        Assert.Equal(D(local), TimeManager.GetTime(stamp.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_summer_time_stamp_reads_with_the_summer_offset()
    {
        // This zone has summer time, which Plus8 lacks. The offset must come from the date of the
        // stamp: noon UTC is 14:00 in July and 13:00 in January.
        TimeManager.DeviceZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var july = new DateTimeOffset(2024, 7, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var january = new DateTimeOffset(2024, 1, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(D("2024-07-01 14:00"), TimeManager.GetTime(july));
        Assert.Equal(D("2024-01-15 13:00"), TimeManager.GetTime(january));
    }

    /// <summary>
    /// 12.5 and 1e9 are numbers but not plain integers, so they are refused just like words and
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("1e9")]
    [InlineData("soon")]
    public void A_time_stamp_text_that_is_not_an_integer_fails_clearly(string text)
    {
        var e = Assert.Throws<FormatException>(() => TimeManager.GetTime(text));
        Assert.Contains("not a Unix time stamp", e.Message);
    }

    [Fact]
    public void The_current_time_stamp_is_the_device_clock_in_whole_milliseconds()
    {
        // There are 10,000 ticks in a millisecond, so 6,789,999 ticks are 678.9999 ms. The
        // expected 678 shows that the rest is cut off and not rounded, and that the zone's eight
        // hours are not added.
        TimeManager.DeviceUtcNow = () => new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(6_789_999);
        Assert.Equal(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeMilliseconds() + 678, TimeManager.GetNowTimeStamp());
    }
}
