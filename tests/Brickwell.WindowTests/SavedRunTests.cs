using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brickwell.WindowTests;

/// <summary>A run survives closing the window: the next launch on the same data folder continues it as it was.</summary>
public sealed partial class SavedRunTests
{
    /// <summary>The unfinished run in the stored record: the board, the tray, the score and the rainbow progress.</summary>
    private sealed record SavedRun(string Board, string Tray, int Score, int Progress, int Steps);

    private static SavedRun Read(DesktopRun run)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.InData("save/GameData.json")));
        var r = doc.RootElement;
        var board = string.Join(" ", r.GetProperty("mapBlockList").EnumerateArray().Select(e =>
            $"{e.GetProperty("Item1")},{e.GetProperty("Item2")}={e.GetProperty("Item3")}/{e.GetProperty("Item4")}"));
        var tray = string.Join(" ", r.GetProperty("blockGroupList").EnumerateArray().Select(e =>
            $"{e.GetProperty("Item1")}:{e.GetProperty("Item2")}={string.Join(",", e.GetProperty("Item3").EnumerateArray())}"));
        return new SavedRun(board, tray, r.GetProperty("score").GetInt32(), r.GetProperty("lastColorProgress").GetInt32(),
            r.GetProperty("totalStep").GetInt32());
    }

    [GeneratedRegex(@"Continued the saved run: (?<blocks>\d+) blocks, pieces (?<pieces>[\d: ]*), score (?<score>\d+), rainbow progress (?<progress>\d+)")]
    private static partial Regex Continued();

    [WindowFact]
    public void A_run_played_by_the_bot_is_continued_as_it_was_after_closing_and_reopening_the_window()
    {
        using var run = new DesktopRun();
        var before = run.InData("before.png");
        var after = run.InData("after.png");

        // Each launch shows the launch screen for 100 frames before the game.
        run.Run("--seed", "7", "--autoplay", "--frames", "520", "--screenshot", before);
        Assert.True(run.ExitCode == 0, run.Report);
        var saved = Read(run);
        Assert.True(saved.Steps > 0 && saved.Board.Length > 0, run.Report);

        // The next launch: no input, the launch screen and a few frames of the game, close.
        run.Run("--seed", "8", "--frames", "140", "--screenshot", after);
        Assert.True(run.ExitCode == 0, run.Report);
        var continued = Continued().Match(run.Log);
        Assert.True(continued.Success, run.Report);
        Assert.Equal(saved.Board.Split(' ').Length, int.Parse(continued.Groups["blocks"].Value));
        Assert.Equal(string.Join(" ", saved.Tray.Split(' ').Select(p => p[..p.IndexOf('=')]).Where(p => !p.EndsWith(":0"))), continued.Groups["pieces"].Value);
        Assert.Equal(saved.Score, int.Parse(continued.Groups["score"].Value));
        Assert.Equal(saved.Progress, int.Parse(continued.Groups["progress"].Value));
        // Closing again stores the continued run unchanged.
        Assert.Equal(saved, Read(run));

        foreach (var shot in new[] { before, after })
            Assert.True(Png.Read(shot).ColourCount() > 200, $"{Path.GetFileName(shot)} shows no game screen");
    }
}
