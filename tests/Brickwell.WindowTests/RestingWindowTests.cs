using System.Text.RegularExpressions;

namespace Brickwell.WindowTests;

/// <summary>
/// A frame that would show what the screen already shows is not drawn: a run waiting for its player draws about
/// once a second, while anything that moves (the tutorial's hand, the bot's drags) is drawn in every frame.
/// </summary>
public sealed class RestingWindowTests
{
    private const int Frames = 480;

    private static (int frames, int drawn) Counts(DesktopRun run)
    {
        var m = Regex.Match(run.Log, @"Quit after (\d+) frames \((\d+) drawn\)");
        Assert.True(m.Success, run.Report);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    private static void ReturningPlayer(DesktopRun run)
    {
        Directory.CreateDirectory(run.InData("save"));
        File.WriteAllText(run.InData("save/GameData.json"), "{\"tutorialStep\":5,\"round\":1}");
    }

    [WindowFact]
    public void A_run_waiting_for_its_player_is_drawn_only_while_its_opening_lines_move_and_once_a_second()
    {
        using var run = new DesktopRun();
        ReturningPlayer(run);
        run.Run("--seed", "3", "--frames", Frames.ToString());
        Assert.True(run.ExitCode == 0, run.Report);
        var (frames, drawn) = Counts(run);
        Assert.Equal(Frames, frames);
        // The two opening lines slide in over the first second; after that only the once-a-second refresh draws.
        Assert.InRange(drawn, 2, 60 + Frames / 60 + 2);
    }

    [WindowTheory]
    [InlineData(false)] // a first launch: the tutorial's hand moves all the time
    [InlineData(true)] // the bot drags pieces and the board moves
    public void What_moves_is_drawn_in_every_frame(bool autoplay)
    {
        using var run = new DesktopRun();
        if (autoplay) ReturningPlayer(run);
        run.Run(autoplay ? new[] { "--seed", "3", "--frames", $"{Frames}", "--autoplay" } : new[] { "--seed", "3", "--frames", $"{Frames}" });
        Assert.True(run.ExitCode == 0, run.Report);
        var (frames, drawn) = Counts(run);
        Assert.Equal(Frames, frames);
        Assert.True(drawn >= Frames * (autoplay ? 0.8 : 0.97), $"{drawn} of {frames} frames drawn");
    }
}
