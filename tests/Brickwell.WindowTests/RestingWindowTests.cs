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
        var m = Regex.Match(run.Log, @"Quit after (\d+) frames \((\d+) drawn");
        Assert.True(m.Success, run.Report);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    private static void ReturningPlayer(DesktopRun run)
    {
        Directory.CreateDirectory(run.InData("save"));
        File.WriteAllText(run.InData("save/GameData.json"), "{\"tutorialStep\":5,\"round\":1}");
    }

    [WindowFact]
    public void A_run_waiting_for_its_player_is_drawn_once_a_second_once_its_opening_has_settled()
    {
        (int frames, int drawn) RunFor(int frames)
        {
            using var run = new DesktopRun();
            ReturningPlayer(run);
            run.Run("--seed", "3", "--frames", frames.ToString());
            Assert.True(run.ExitCode == 0, run.Report);
            return Counts(run);
        }
        // The opening lines slide in and the new pieces sparkle for a few seconds; the second run's further frames
        // are all at rest, and only the once-a-second refresh draws them (give or take the opening's own frames,
        // which follow the real clock: every one of them drawn would be 480).
        var (shortFrames, shortDrawn) = RunFor(Frames);
        var (longFrames, longDrawn) = RunFor(2 * Frames);
        Assert.Equal((Frames, 2 * Frames), (shortFrames, longFrames));
        Assert.True(shortDrawn < Frames / 2, $"{shortDrawn} of {Frames} frames drawn");
        Assert.InRange(longDrawn - shortDrawn, 1, Frames / 60 + 20);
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

    [WindowTheory]
    [InlineData("preview-shop", "540x960")]
    [InlineData("preview-settings", "540x960")]
    [InlineData("preview-tips", "540x960")]
    // Odd sizes pair the screen's rows otherwise than a texture's, and a large window scales every edge anew.
    [InlineData("preview-shop", "979x1741")]
    [InlineData("preview-settings", "979x1741")]
    [InlineData("preview-tips", "1081x1921")]
    public void A_screen_drawn_over_its_kept_layers_looks_as_when_drawn_whole(string scene, string window)
    {
        Png Shot(bool whole)
        {
            using var run = new DesktopRun();
            if (whole) run.Environment["BRICKWELL_DRAW_WHOLE"] = "1";
            // Each frame one sixtieth of a second, however long it took: the 120th frame of one launch shows the
            // same moment of every animation as the 120th of the other (on the real clock a busy machine lets the
            // score behind the popup land a pixel apart).
            run.Environment["BRICKWELL_STEADY_CLOCK"] = "1";
            var path = run.InData("shot.png");
            run.Run("--scene", scene, "--lang", "English", "--seed", "3", "--window", window, "--frames", "120", "--screenshot", path);
            Assert.True(run.ExitCode == 0, run.Report);
            var overLayer = Regex.Match(run.Log, @"(\d+) of them over a kept layer");
            Assert.True(overLayer.Success, run.Report);
            // Drawn whole, no frame uses a kept layer; drawn the usual way, the screenshot's frame at least does.
            if (whole) Assert.Equal("0", overLayer.Groups[1].Value);
            else Assert.True(int.Parse(overLayer.Groups[1].Value) > 0, run.Report);
            return Png.Read(path);
        }
        var whole = Shot(whole: true);
        var kept = Shot(whole: false);
        var size = window.Split('x').Select(int.Parse).ToArray();
        Assert.Equal((size[0], size[1]), (kept.Width, kept.Height));
        Assert.Equal((whole.Width, whole.Height), (kept.Width, kept.Height));
        int differing = 0, most = 0;
        for (int i = 0; i < whole.Rgba.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(whole.Rgba[i + c] - kept.Rgba[i + c]));
            if (d > 0) differing++;
            most = Math.Max(most, d);
        }
        // The kept layer is a copy of the screen, so the two agree to the pixel but for a faint speck behind the
        // popup that may land a level apart.
        Assert.True(most <= 2 && differing * 1000 < whole.Width * whole.Height, $"{differing} pixels differ, by up to {most}");
    }
}
