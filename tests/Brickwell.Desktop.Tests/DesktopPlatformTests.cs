/*
 * Checks the desktop helpers through the facades the game calls: platform.json and the game's own
 * writes come back through PlatformDataHelper and PlatformManager, page requests end in
 * DesktopToast, and TrackHelper events end as lines in the analytics file. Each test first creates
 * a temporary HeadlessHost, then puts any prepared file under App.DataDirectory, and only then
 * hands the helper to its manager. That order matters because the managers, App and Log are
 * reached statically, so a helper works against whatever host and folder are current. Results are
 * read back from the readers, the files on disk and Log.Recent.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Desktop.Tests;

/// <summary>The desktop's own platform bindings: platform.json for the platform data, toasts, logs/analytics.jsonl.</summary>
public sealed class DesktopPlatformTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// A null argument leaves the data folder without a platform.json, which is a different case
    /// from a file holding "{}". The file is written before Init, so the helper finds it from its
    /// first read on.
    /// </summary>
    private static HeadlessHost Host(string? platformJson)
    {
        var host = HeadlessHost.CreateTemporary(assetsDirectory: Assets);
        if (platformJson is not null) File.WriteAllText(Path.Combine(App.DataDirectory, PlatformJson.FileName), platformJson);
        PlatformManager.Instance.Init(new DesktopPlatformHelper());
        return host;
    }

    /// <summary>
    /// Flattens nine readers into one string, so a single comparison also shows that a bad member
    /// did not disturb its neighbours. The nickname needs its "(null)" mark because string.Join
    /// would write null as nothing, just like an empty text.
    /// </summary>
    private static string Readers() => string.Join("|",
        PlatformDataHelper.GetChannel(), PlatformDataHelper.GetPid(), PlatformDataHelper.GetNickname() ?? "(null)",
        PlatformDataHelper.GetCurrencyCode(), PlatformDataHelper.GetOpenAdLevel(), PlatformDataHelper.IsRedVersion(),
        PlatformDataHelper.IsShowPrivacy(), PlatformDataHelper.IsNeedIdentity(), PlatformDataHelper.IsDebug());

    /// <summary>
    /// In the order of Readers: channel, pid, nickname, currency, ad level, then the four flags. A
    /// change of order there must be made here and in the rows below too.
    /// </summary>
    private const string Defaults = "default|000|(null)|CNY|1|True|True|True|True";

    private static List<string> Warnings() => Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>
    /// Rows go from no file to partly usable ones. Comments and a trailing comma are accepted, and
    /// an explicit null counts as absent without a warning. A repeated name rejects the whole
    /// document, whereas a member of the wrong type falls back alone: with "kAdLevel" 2.5 the level
    /// stays 1, while "kPid" still gives p1 and currency 2 gives HKD. Names are case-sensitive, so
    /// "kchannel" leaves the channel at its default.
    /// </summary>
    [Theory]
    [InlineData(null, Defaults, "")]
    [InlineData("{}", Defaults, "")]
    [InlineData("""
        // a developer's edition
        { "kChannel": "dev", "kPid": "p-17", "kNickname": "Tester", "kCurrencyCode": 1, "kAdLevel": 3,
          "kIsRedVersion": false, "kIsShowPrivacy": false, "kIsNeedIdentity": false, "kIsDebug": false, }
        """, "dev|p-17|Tester|USD|3|False|False|False|False", "")]
    [InlineData("{ \"kChannel\": null, \"kIsDebug\": null }", Defaults, "")]
    [InlineData("[1, 2]", Defaults, "does not hold a JSON object")]
    [InlineData("kChannel = dev", Defaults, "is not JSON")]
    [InlineData("{ \"kChannel\": \"a\", \"kChannel\": \"b\" }", Defaults, "is not JSON")]
    [InlineData("{ \"kChannel\": 5, \"kPid\": \"p1\", \"kAdLevel\": 2.5, \"kIsDebug\": \"no\", \"kCurrencyCode\": 2 }",
        "default|p1|(null)|HKD|1|True|True|True|True", "\"kChannel\" takes a text, not number")]
    [InlineData("{ \"kchannel\": \"dev\", \"kIsRedVersion\": false }", "default|000|(null)|CNY|1|False|True|True|True", "\"kchannel\" is not a key it takes")]
    public void Platform_json_gives_the_platform_data_and_what_does_not_fit_is_logged_once_and_read_as_absent(string? json, string readers, string warning)
    {
        using var host = Host(json);
        Assert.Equal(readers, Readers());
        // Two forced reloads of an unchanged file: if each read logged its problem again,
        // Assert.Single below would find more than one match.
        PlatformManager.Instance.GetData(UDataKey.kPid, reload: true);
        PlatformManager.Instance.GetData(UDataKey.kPid, reload: true);
        var warnings = Warnings();
        // An empty expectation means no warnings whatever; otherwise exactly one must name both
        // the file and the given fragment.
        if (warning.Length == 0) Assert.Empty(warnings);
        else Assert.Single(warnings, w => w.Contains(PlatformJson.FileName) && w.Contains(warning));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_edited_file_is_read_again_and_its_new_problem_is_told()
    {
        using var host = Host("{ \"kChannel\": \"one\" }");
        Assert.Equal("one", PlatformDataHelper.GetChannel());
        var path = Path.Combine(App.DataDirectory, PlatformJson.FileName);
        File.WriteAllText(path, "{ \"kChannel\": \"two\", \"kAdLevel\": \"high\" }");
        // Moves the write time five seconds ahead, so it differs from the first version's even if
        // both writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        PlatformManager.Instance.GetData(UDataKey.kChannel, reload: true);
        Assert.Equal("two", PlatformDataHelper.GetChannel());
        Assert.Single(Warnings(), w => w.Contains("\"kAdLevel\" takes a whole number"));
        File.Delete(path);
        PlatformManager.Instance.GetData(UDataKey.kChannel, reload: true);
        Assert.Equal("two", PlatformDataHelper.GetChannel()); // no data at all leaves the last data in force
    }

    [Fact]
    public void What_the_game_writes_is_kept_while_the_program_runs_over_the_file_and_never_reaches_a_file_or_the_log()
    {
        using var host = Host("{ \"kChannel\": \"dev\", \"kPid\": \"p-1\" }");
        var platform = PlatformManager.Instance;
        platform.SetData(UDataKey.kRealName, "张三丰");
        platform.SetData(UDataKey.kNativePress, 2);
        // This key is also in the file, as "p-1". The written value must win for it alone, so the
        // channel asserted below still comes from the file.
        platform.SetData(UDataKey.kPid, "p-2");
        Assert.Equal("张三丰", platform.GetData(UDataKey.kRealName, reload: true)!.GetValue<string>());
        Assert.Equal(2, platform.GetData(UDataKey.kNativePress, false)!.GetValue<int>());
        Assert.Equal(("dev", "p-2"), (PlatformDataHelper.GetChannel(), PlatformDataHelper.GetPid()));

        // Quitting before the scan means that files written during shutdown are searched as well.
        host.Quit();
        foreach (var file in Directory.EnumerateFiles(App.DataDirectory, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("张三丰", File.ReadAllText(file));
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("张三丰"));
    }

    [Fact]
    public void Starting_the_services_again_keeps_the_desktops_bindings_and_what_the_game_wrote()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: Assets);
        BrickwellGame.Boot();
        DesktopPlatformHelper.Install(keys: false);
        MainProject.AppInit.Init();
        PlatformManager.Instance.SetData(UDataKey.kNativePress, 2);
        TrackManager.Instance.Track("game_start", null);

        // The test panel starts them again as it opens.
        MainProject.AppInit.StartAgain();
        // The value exists only in memory, so it survives only if StartAgain keeps the binding
        // that holds it.
        Assert.Equal(2, PlatformManager.Instance.GetData(UDataKey.kNativePress, reload: true)!.GetValue<int>());
        TrackManager.Instance.Track("game_over", null);
        // One event from before the restart and one from after, in the same file: tracking still
        // goes to the desktop's binding, and the earlier line was not overwritten.
        Assert.Equal(["[\"game_start\"]", "[\"game_over\"]"], File.ReadAllLines(Path.Combine(App.DataDirectory, DesktopTrackHelper.RelativePath)));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("Chinese", "当前版本无法评分", "当前版本暂无用户协议", "当前版本暂无隐私政策", "当前版本暂无游戏中心")]
    [InlineData("English", "Rating is not available on the desktop", "The user agreement is not available on the desktop",
        "The privacy policy is not available on the desktop", "The game centre is not available on the desktop")]
    public void Pages_the_desktop_has_none_of_say_so_in_a_toast_in_the_players_language(string language, params string[] toasts)
    {
        using var host = Host(null);
        Localization.CurrentLanguage = language;
        var shown = new List<string>();
        var platform = PlatformManager.Instance;
        // Same order as the toasts in the rows above, since the two lists are compared position by
        // position.
        foreach (var open in new Action[] { platform.GoGameComment, platform.ShowUserAgreement, platform.ShowPrivacyPolicy, platform.GoGameCenter })
        {
            open();
            shown.Add(DesktopToast.Instance.Current!);
            // Lets the toast run its whole life plus a 0.1 s margin; otherwise the next one would
            // wait in the queue and Current would still show the old text.
            host.Advance(DesktopToast.FadeIn + DesktopToast.Stay + DesktopToast.FadeOut + 0.1);
        }
        Assert.Equal(toasts, shown);
    }

    // ----- analytics -----

    private static DesktopTrackHelper Analytics(HeadlessHost host, long maxBytes = DesktopTrackHelper.MaxBytes)
    {
        var binding = new DesktopTrackHelper(App.DataDirectory, maxBytes);
        TrackManager.Instance.Init(binding);
        return binding;
    }

    [Fact]
    public void Every_text_is_one_line_of_the_analytics_file_exactly_as_handed()
    {
        using var host = HeadlessHost.CreateTemporary();
        var binding = Analytics(host);
        TrackHelper.GameStart();
        TrackHelper.GameOver(95, 640, 5, 17, "b", 2, 1, 48, true);
        TrackHelper.Record(640);
        TrackHelper.TotalVideo(1);
        Assert.Equal(Path.Combine(App.DataDirectory, "logs", "analytics.jsonl"), binding.FilePath);
        // Three shapes: an event without data is a one-element array, an event with data adds an
        // object, and Record and TotalVideo write a bare object.
        Assert.Equal(
            ["[\"game_start\"]",
             "[\"game_over\",{\"duration\":95,\"score\":640,\"combo\":5,\"max_crush\":17,\"grade\":\"b\",\"use_refresh\":2,\"use_colour\":1,\"step\":48,\"is_revival\":true}]",
             "{\"record\":640}", "{\"total_video\":1}"],
            File.ReadAllLines(binding.FilePath));
    }

    [Fact]
    public void A_line_torn_by_a_kill_of_the_run_before_is_cut_off_as_the_program_starts()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(App.DataDirectory, "logs", "analytics.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "[\"game_start\"]\n[\"game_ov");
        // Making the binding is what trims the file, so the torn text has to be there first.
        // Everything after the last newline goes, and the complete line stays.
        Analytics(host);
        Assert.Equal("[\"game_start\"]\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_full_analytics_file_is_kept_as_the_previous_one_and_a_new_one_started()
    {
        using var host = HeadlessHost.CreateTemporary();
        var binding = Analytics(host, maxBytes: 1024);
        // A line with a two-digit count takes 47 bytes with its newline, so 100 events come to
        // about 4.7 kB, over four times the limit. The file therefore rolls over repeatedly and
        // the oldest events are dropped, which is why only the last line's count is checked.
        for (int i = 0; i < 100; i++) TrackHelper.PropRefresh("Ad", i);
        var previous = Path.Combine(App.DataDirectory, "logs", "analytics.1.jsonl");
        // The previous file is read first to keep the lines in time order, making lines[^1] the
        // newest event.
        var lines = File.ReadAllLines(previous).Concat(File.ReadAllLines(binding.FilePath)).ToList();
        Assert.All(lines, l => Assert.StartsWith("[\"prop_refresh\",", l));
        Assert.Equal("[\"prop_refresh\",{\"situation\":\"Ad\",\"count\":99}]", lines[^1]);
        Assert.True(new FileInfo(binding.FilePath).Length <= 1024 && new FileInfo(previous).Length <= 1024);
    }

    [Fact]
    public void Analytics_that_cannot_be_written_are_told_once_and_the_game_goes_on_and_catches_up_when_it_can()
    {
        using var host = HeadlessHost.CreateTemporary();
        var logs = Path.Combine(App.DataDirectory, "logs");
        // A plain file with the folder's name makes the folder impossible to create, so each write
        // fails.
        File.WriteAllText(logs, "a file where the folder should be");
        var binding = Analytics(host);
        for (int i = 0; i < 5; i++) TrackHelper.GameStart();
        Assert.Single(Warnings(), w => w.Contains("Analytics cannot be written"));
        Assert.Empty(host.Errors);

        File.Delete(logs);
        TrackHelper.Comment();
        // Only the new event is there: the five that failed earlier are not written afterwards.
        Assert.Equal(["[\"comment\"]"], File.ReadAllLines(binding.FilePath));
        Assert.Contains(Log.Recent, e => e.Message.Contains("written to") && e.Message.Contains("again"));
    }
}
