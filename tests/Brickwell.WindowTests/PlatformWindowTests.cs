using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brickwell.WindowTests;

/// <summary>The program with the simulated plugin (--platform sim) and with the desktop's own analytics file.</summary>
public sealed class PlatformWindowTests
{
    /// <summary>A saved run that cannot go on (a full board, a six-block piece), so the run ends as soon as it is shown.</summary>
    private static void SaveStuckRun(DesktopRun run)
    {
        Directory.CreateDirectory(run.InData("save"));
        var board = string.Join(",", Enumerable.Range(0, 90).Select(i => $"{{\"Item1\":{i / 9 + 1},\"Item2\":{i % 9 + 1},\"Item3\":{(i / 9 + i % 9) % 2},\"Item4\":6}}"));
        var started = DateTime.UtcNow.AddMinutes(-1).ToString("o", CultureInfo.InvariantCulture);
        File.WriteAllText(run.InData("save/GameData.json"),
            $"{{\"tutorialStep\":5,\"round\":1,\"lastStartTime\":\"{started}\",\"mapBlockList\":[{board}],\"blockGroupList\":[{{\"Item1\":0,\"Item2\":16,\"Item3\":[4,4,4,4,4,4]}}]}}");
    }

    [WindowFact]
    public void With_the_simulated_plugin_a_revival_plays_its_video_behind_the_overlay_then_rewards_and_the_run_goes_on()
    {
        using var run = new DesktopRun();
        SaveStuckRun(run);
        run.Run("--seed", "4", "--autoplay", "--platform", "sim", "--frames", "480");
        Assert.True(run.ExitCode == 0, run.Report);
        var log = run.Log;
        var video = Regex.Match(log, @"Plugin call com\.orin\.plugin\.mgr\.AdManager\.showVideo\(""Restart""\) in frame (\d+)");
        Assert.True(video.Success, run.Report);
        // The reward comes after the video: the revival counts it, and the bot, stuck before, puts pieces again.
        int reward = log.IndexOf("TrackManager.userAdd(\"{\"total_video\":1}\")", StringComparison.Ordinal);
        Assert.True(reward > video.Index, run.Report);
        Assert.Matches(@"[1-9]\d* pieces dropped by the bot", log);
        Assert.DoesNotContain(" Error ", log);
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains(" Warning ") && !l.Contains("audio"));

        // The same start again, stopped while the video "loads": the overlay is over the revival screen.
        using var again = new DesktopRun();
        SaveStuckRun(again);
        var picture = again.InData("overlay.png");
        int frame = int.Parse(video.Groups[1].Value, CultureInfo.InvariantCulture);
        again.Run("--seed", "4", "--autoplay", "--platform", "sim", "--frames", (frame + 40).ToString(CultureInfo.InvariantCulture), "--screenshot", picture);
        Assert.True(again.ExitCode == 0, again.Report);
        var png = Png.Read(picture);
        int white = 0;
        for (int y = png.Height / 2 - 15; y < png.Height / 2 + 20; y++)
            for (int x = png.Width / 3; x < png.Width * 2 / 3; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (Math.Min(r, Math.Min(g, b)) > 215) white++;
            }
        Assert.True(white > 200, $"no loading line in the middle ({white} white pixels)");
        // The revival panel (purple) and its green button, seen through the black veil at 0.78.
        var panel = png[100, 250];
        Assert.True(Math.Max(panel.r, Math.Max(panel.g, panel.b)) < 40, $"the panel is {panel}");
        var button = png[200, 585];
        Assert.True(button.g < 80, $"the button is {button}");
    }

    [WindowFact]
    public void A_run_played_to_its_game_over_leaves_its_start_and_its_end_in_the_analytics_file_with_their_types()
    {
        using var run = new DesktopRun();
        SaveStuckRun(run);
        run.Run("--seed", "4", "--autoplay", "--frames", "1500");
        Assert.True(run.ExitCode == 0, run.Report);
        var lines = File.ReadAllLines(run.InData("logs/analytics.jsonl"));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();

        Assert.Contains(events, e => e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 1 && e[0].GetString() == "game_start");
        var over = events.Single(e => e.ValueKind == JsonValueKind.Array && e[0].GetString() == "game_over")[1];
        Assert.Equal(["duration", "score", "combo", "max_crush", "grade", "use_refresh", "use_colour", "step", "is_revival"],
            over.EnumerateObject().Select(p => p.Name));
        foreach (var number in new[] { "duration", "score", "combo", "max_crush", "use_refresh", "use_colour", "step" })
            Assert.Equal(JsonValueKind.Number, over.GetProperty(number).ValueKind);
        Assert.Equal(JsonValueKind.String, over.GetProperty("grade").ValueKind);
        Assert.Equal(JsonValueKind.True, over.GetProperty("is_revival").ValueKind); // the bot revived before it ended
        Assert.InRange(over.GetProperty("duration").GetInt32(), 60, 600);
        // A new run follows the game over, and the end of play is reported when the program quits.
        Assert.True(lines.ToList().FindLastIndex(l => l == "[\"game_start\"]") > lines.ToList().FindIndex(l => l.StartsWith("[\"game_over\"")));
        Assert.StartsWith("[\"app_end\",{\"duration\":", lines[^1]);
    }
}
