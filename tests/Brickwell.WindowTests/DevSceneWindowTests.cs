using System.Text.RegularExpressions;
using TestSupport;

namespace Brickwell.WindowTests;

/// <summary>
/// The map editor and the step viewer in the window: opened, painted, and fed by a game the bot really played; the plugin
/// and server test panel against a server on loopback.
/// </summary>
public sealed class DevSceneWindowTests
{
    /// <summary>The screen pixel of a world point in a 540 x 960 window (the design area fills it).</summary>
    private static (int x, int y) Pixel(float worldX, float worldY) => ((int)((worldX + 3.6f) * 75), (int)((6.4f - worldY) * 75));

    private static void OpensCleanly(DesktopRun run, Png shot)
    {
        Assert.True(run.ExitCode == 0, run.Report);
        var problems = run.Log.Split('\n').Where(l => (l.Contains(" Warning ") || l.Contains(" Error ")) && !l.Contains("audio")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(shot.ColourCount() > 200, $"only {shot.ColourCount()} colours in the screenshot");
    }

    private static bool IsBlock((byte r, byte g, byte b, byte a) p) => Math.Max(p.r, Math.Max(p.g, p.b)) > 150;

    [WindowFact]
    public void The_map_editor_opens_on_the_painted_board_in_the_games_art()
    {
        using var run = new DesktopRun();
        Directory.CreateDirectory(run.InData("save"));
        // Yellow at the top left, nothing at the bottom right.
        File.WriteAllText(run.InData("save/TestGameData.json"), """{"mapBlockList2":[{"Item1":1,"Item2":1,"Item3":4,"Item4":6}]}""");
        var shotPath = run.InData("editor.png");
        run.Run("--scene", "map-editor", "--lang", "English", "--window", "540x960", "--frames", "40", "--screenshot", shotPath);
        var shot = Png.Read(shotPath);
        OpensCleanly(run, shot);

        var (x, y) = Pixel(-2.96f, 1.2f + 3.33f);
        var yellow = shot[x, y];
        Assert.True(yellow.r > 200 && yellow.g > 150 && yellow.b < 120, $"the top left cell is {yellow}");
        var (ex, ey) = Pixel(2.96f, 1.2f - 3.33f);
        Assert.False(IsBlock(shot[ex, ey]), $"the bottom right cell is {shot[ex, ey]}");
    }

    [WindowFact]
    public void A_game_recorded_under_the_bot_opens_in_the_step_viewer()
    {
        using var run = new DesktopRun();
        run.Run("--record", "--autoplay", "--seed", "3", "--frames", "600");
        Assert.True(run.ExitCode == 0, run.Report);
        int recorded = run.Record("TestGameData", "index").GetInt32();
        Assert.True(recorded > 0, run.Report);
        // The saved run counts the puts whose step had ended at the quit; the last put may still have been moving.
        int saved = run.Record("GameData", "totalStep").GetInt32();
        Assert.InRange(recorded, saved, saved + 1);

        var shotPath = run.InData("viewer.png");
        run.Run("--scene", "step-viewer", "--lang", "English", "--window", "540x960", "--frames", "30", "--screenshot", shotPath);
        var shot = Png.Read(shotPath);
        OpensCleanly(run, shot);
        var shown = Regex.Match(run.Log, @"Step viewer: (\d+) recorded steps");
        Assert.True(shown.Success, run.Report);
        Assert.Equal(recorded, int.Parse(shown.Groups[1].Value));
        // Step 0 is the board before the first put: the run's two opening lines stand at the top.
        var (x, y) = Pixel(-2.96f * 0.85f, 1.75f + 3.33f * 0.85f);
        Assert.True(IsBlock(shot[x, y]), $"the top left cell is {shot[x, y]}");
    }

    [WindowFact]
    public void An_auto_play_trace_opens_in_the_step_viewer_with_its_unreadable_lines_named()
    {
        using var run = new DesktopRun();
        var steps = new List<SimStep>();
        new Simulation(Path.Combine(AppContext.BaseDirectory, "assets")) { MaxSteps = 5, OnStep = steps.Add }.Run(0, 2);
        var trace = run.InData("steps.jsonl");
        File.WriteAllLines(trace, steps.Select(StepTrace.ToJson).Prepend("{ not a step"));

        var shotPath = run.InData("trace.png");
        run.Run("--trace", trace, "--lang", "English", "--window", "540x960", "--frames", "30", "--screenshot", shotPath);
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Contains($"Step viewer: {steps.Count} steps of the trace {trace}; unreadable lines skipped: 1.", run.Log);
        Assert.Contains("Step viewer: skipped line 1: not JSON", run.Log);
        Assert.True(Png.Read(shotPath).ColourCount() > 200);
    }

    /// <summary>How many pixels of a band of screen rows, across the dialog's view, are as bright as text.</summary>
    private static int TextPixels(Png shot, int fromRow, int toRow)
    {
        int count = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 60; x < 480; x++)
            {
                var p = shot[x, y];
                if (Math.Min(p.r, Math.Min(p.g, p.b)) > 200) count++;
            }
        return count;
    }

    [WindowFact]
    public void The_plugin_test_panel_opens_starts_the_services_again_and_its_dialog_holds_the_replies_clipped_to_its_view()
    {
        // Each reply is longer than the dialog.
        var rows = string.Join(",", Enumerable.Range(1, 40).Select(i => $"{{\"rankIndex\":{i}}}"));
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", $"{{\"ec\":0,\"data\":[{rows}]}}", "Content-Type: application/json"));
        using var run = new DesktopRun();
        var shotPath = run.InData("panel.png");
        run.Run("--scene", "plugin-test", "--server", server.Url, "--platform", "sim", "--lang", "English", "--window", "540x960", "--frames", "90",
            "--screenshot", shotPath);
        var shot = Png.Read(shotPath);
        OpensCleanly(run, shot);

        // Start-up's four requests, once as the process started and once more as the panel opened.
        var actions = server.Requests.Select(r => Regex.Match(r.BodyText, "\"action\":\"(\\w+)\"").Groups[1].Value).Order();
        Assert.Equal(["getAdId", "getAdId", "getGameConfig", "getGameConfig", "getLate", "getLate", "login", "login"], actions);
        Assert.Contains("Services started again: PlatformManager, AdManager, TrackManager, TovHttpRequest.", run.Log);

        // The dialog is up, scrolled to the last reply; the lines above and below its view are clipped away.
        var (_, viewTop) = Pixel(0, 4.0f);
        var (_, viewBottom) = Pixel(0, -5.0f);
        Assert.True(TextPixels(shot, viewTop + 4, viewBottom - 4) > 500, "no text in the dialog");
        Assert.Equal(0, TextPixels(shot, viewTop - 14, viewTop - 1));
        Assert.Equal(0, TextPixels(shot, viewBottom + 1, viewBottom + 16));
    }
}
