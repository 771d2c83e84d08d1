namespace Brickwell.WindowTests;

/// <summary>The screens in the window and under the bot: every screen opens, and the bot plays on past a run's end.</summary>
public sealed class ScreenWindowTests(ScreenLaunches screens) : IClassFixture<ScreenLaunches>
{
    private readonly ScreenLaunches _screens = screens;

    [WindowTheory]
    [MemberData(nameof(ScreenLaunches.Cases), MemberType = typeof(ScreenLaunches))]
    public void Each_screen_opens_in_the_window_in_english_without_a_warning(string scene)
    {
        var (run, failure) = _screens[scene];
        Assert.True(failure is null, failure);
        Assert.True(run.ExitCode == 0, run.Report);
        var problems = run.Log.Split('\n').Where(l => (l.Contains(" Warning ") || l.Contains(" Error ")) && !l.Contains("audio")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [WindowFact]
    public void Six_hundred_frames_of_autoplay_from_a_run_that_has_ended_finish_cleanly()
    {
        using var run = new DesktopRun();
        Directory.CreateDirectory(run.InData("save"));
        var board = string.Join(",", Enumerable.Range(0, 90).Select(i => $"{{\"Item1\":{i / 9 + 1},\"Item2\":{i % 9 + 1},\"Item3\":{(i / 9 + i % 9) % 2},\"Item4\":6}}"));
        File.WriteAllText(run.InData("save/GameData.json"),
            $"{{\"tutorialStep\":5,\"round\":1,\"mapBlockList\":[{board}],\"blockGroupList\":[{{\"Item1\":0,\"Item2\":16,\"Item3\":[4,4,4,4,4,4]}}]}}");
        // Six hundred frames of the game after the launch screen's hundred.
        run.Run("--seed", "4", "--autoplay", "--frames", "700");
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain(" Error ", run.Log);
        Assert.Matches(@"[1-9]\d* pieces dropped by the bot", run.Log);
    }
}

/// <summary>
/// Every preview scene launched once, in English for 90 frames, all at the same time (each in its own data folder):
/// the screen tests read their runs. The first test that asks starts them, so skipped tests launch nothing.
/// </summary>
public sealed class ScreenLaunches : IDisposable
{
    private static readonly string[] Scenes =
    {
        "preview-revival", "preview-gameover", "preview-settings", "preview-shop", "preview-comment", "preview-reward",
        "preview-buyitem", "preview-tips", "preview-praise", "preview-record", "preview-toast",
    };

    public static IEnumerable<object[]> Cases => Scenes.Select(s => new object[] { s });

    private readonly Lazy<Dictionary<string, (DesktopRun run, string? failure)>> _runs = new(LaunchAll);

    /// <summary>The finished run of a scene, and why it did not finish if it did not.</summary>
    internal (DesktopRun run, string? failure) this[string scene] => _runs.Value[scene];

    private static Dictionary<string, (DesktopRun, string?)> LaunchAll()
    {
        var started = Scenes.Select(scene =>
        {
            var run = new DesktopRun();
            return (scene, run, process: run.Start("--scene", scene, "--lang", "English", "--frames", "90"));
        }).ToList();
        var runs = new Dictionary<string, (DesktopRun, string?)>();
        foreach (var (scene, run, process) in started)
        {
            string? failure = null;
            try { run.Finish(process); }
            catch (TimeoutException e) { failure = e.Message; }
            process.Dispose();
            runs[scene] = (run, failure);
        }
        return runs;
    }

    public void Dispose()
    {
        if (!_runs.IsValueCreated) return;
        foreach (var (run, _) in _runs.Value.Values) run.Dispose();
    }
}
