/*
 * Launches the real program in its own window and judges it by its exit code, its log, its error
 * output and the pixels of its screenshots. Each test makes its own DesktopRun, and launches that
 * share one also share its data folder, which the cache test relies on. The toast test goes
 * through ToastUp, which stops the program by signal at a chosen moment, and then measures the
 * picture with PanelSpan and TextPixels. The fixed pixel positions hold only for the 540x960
 * window those launches ask for.
 */
using System.Runtime.InteropServices;

namespace Brickwell.WindowTests;

/// <summary>What the program shows first, its toasts in the window, and the cache a later launch starts from.</summary>
public sealed class StartupWindowTests
{
    [WindowFact]
    public void Without_a_scene_the_program_shows_the_launch_screen_first_and_then_the_game()
    {
        // Five frames end the program while the launch screen is still up, so the log must not
        // mention the game scene yet.
        using (var run = new DesktopRun())
        {
            var shot = run.InData("launch.png");
            run.Run("--window", "540x960", "--frames", "5", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Report);
            Assert.Contains("Scene 'Start' (build index 0) loaded.", run.Log);
            Assert.DoesNotContain("Scene 'Game'", run.Log);
            Assert.Matches(@"First frame shown \d+ ms after the process started", run.Log);
            var png = Png.Read(shot);
            // The emblem's top left block (red) and the one beside it (yellow), over the night sky.
            var (r, g, b, _) = png[205, 262];
            // The colours are checked as ranges, not exact values, so slight shading does not fail
            // the test.
            Assert.True(r > 180 && g < 110 && b < 110, $"the emblem's red block is ({r}, {g}, {b})");
            (r, g, b, _) = png[270, 262];
            Assert.True(r > 180 && g > 150 && b < 110, $"the emblem's yellow block is ({r}, {g}, {b})");
            (r, g, b, _) = png[270, 4];
            Assert.True(b > r && b > g && b < 140, $"the top of the launch screen is ({r}, {g}, {b})");
        }
        // A fresh run with enough frames to get past the launch screen.
        using (var run = new DesktopRun())
        {
            run.Run("--window", "540x960", "--frames", "200");
            Assert.True(run.ExitCode == 0, run.Report);
            int start = run.Log.IndexOf("Scene 'Start' (build index 0) loaded.", StringComparison.Ordinal);
            int game = run.Log.IndexOf("Scene 'Game' (build index 1) loaded.", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing line, so this fails when either scene is absent as
            // well as when they load in the wrong order.
            Assert.True(start >= 0 && game > start, run.Report);
        }
    }

    /// <summary>
    /// The cases cover both ways to name a scene: "2" is the index of "title" in the list the
    /// program prints for an unknown scene.
    /// </summary>
    [WindowTheory]
    [InlineData("title")]
    [InlineData("launch")]
    [InlineData("2")]
    public void The_title_and_the_bootstrap_open_by_name_or_index(string scene)
    {
        using var run = new DesktopRun();
        run.Run("--scene", scene, "--frames", "10");
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain(" Error ", run.Log);
    }

    [WindowTheory]
    [InlineData("99")]
    [InlineData("NoSuchScene")]
    public void An_unknown_scene_name_or_index_lists_the_scenes_and_exits_2(string scene)
    {
        using var run = new DesktopRun();
        run.Run("--scene", scene, "--frames", "5");
        Assert.Equal(2, run.ExitCode);
        // The message must repeat the argument as given, whether it was read as an index or as a
        // name.
        Assert.Contains($"There is no scene '{scene}'", run.Errors);
        Assert.Contains("0 Start, 1 Game, 2 title, 3 launch", run.Errors);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Runs the toast preview until toast <paramref name="number"/> is up, stops the program and gives its last frame.</summary>
    private static (Png shot, string log) ToastUp(int number)
    {
        using var run = new DesktopRun();
        var shot = run.InData($"toast{number}.png");
        // No frame count is given, so the program runs until it is signalled. The process is
        // declared after the run and is therefore disposed before it.
        using var process = run.Start("--scene", "preview-toast", "--window", "540x960", "--screenshot", shot);
        // The log is polled until the toast's line appears, for at most a minute, and the wait
        // also ends early if the program exits.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!run.Log.Contains($"Toast #{number} on screen.") && !process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.False(process.HasExited, "the program ended by itself");
        // Signal 15 is SIGTERM, which a program can handle: it has to close in an orderly way for
        // the screenshot to be written and the exit code to be 0. A return of 0 from kill means
        // the signal was sent.
        Assert.Equal(0, kill(process.Id, 15));
        run.Finish(process);
        Assert.True(run.ExitCode == 0, run.Report);
        return (Png.Read(shot), run.Log);
    }

    /// <summary>
    /// The toast's panel along a row through it, above its text: the run of its dark navy around the middle of the
    /// window, as (leftmost, rightmost) column; empty when the middle is not the panel.
    /// </summary>
    private static (int left, int right) PanelSpan(Png png, int y)
    {
        // The blue limits admit a dark navy but reject pure black, where blue does not exceed red.
        bool Panel(int x)
        {
            var (r, g, b, _) = png[x, y];
            return r < 30 && g < 30 && b < 60 && b > r;
        }
        int middle = png.Width / 2;
        // The right end lies one before the left, (270, 269) in a 540-wide window, so the width
        // comes out as -1 and a loop over the span does nothing.
        if (!Panel(middle)) return (middle, middle - 1);
        // The span grows outwards one column at a time and stops at the first pixel that is not
        // panel, so the row must not cross the white text.
        int left = middle, right = middle;
        while (left > 0 && Panel(left - 1)) left--;
        while (right < png.Width - 1 && Panel(right + 1)) right++;
        return (left, right);
    }

    /// <summary>White text pixels inside the panel's span along the rows of its text.</summary>
    private static int TextPixels(Png png, (int left, int right) span)
    {
        int count = 0;
        // These 22 rows belong to the 960-high window; another size would need other rows.
        for (int y = 796; y < 818; y++)
            for (int x = span.left; x <= span.right; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 215 && g > 215 && b > 215) count++;
            }
        return count;
    }

    [WindowFact]
    public void Two_toasts_are_shown_one_after_the_other_near_the_bottom()
    {
        // Two separate launches are used because each screenshot shows only the last frame before
        // the stop. The first log must not mention toast 2, which shows that the toasts do not
        // come up together.
        var (first, firstLog) = ToastUp(1);
        Assert.DoesNotContain("Toast #2", firstLog);
        var (second, secondLog) = ToastUp(2);
        Assert.True(secondLog.IndexOf("Toast #1 on screen.", StringComparison.Ordinal) < secondLog.IndexOf("Toast #2 on screen.", StringComparison.Ordinal));

        // A dark panel near the bottom, centred, with the message in white; the second, longer message's is wider.
        var one = PanelSpan(first, 788);
        var two = PanelSpan(second, 788);
        Assert.True(one.right - one.left > 100, $"no toast panel in the first picture: {one}");
        // The middle of a 540-wide window is column 270, and five columns either way are allowed.
        Assert.InRange((one.left + one.right) / 2, 265, 275);
        Assert.InRange((two.left + two.right) / 2, 265, 275);
        // Compares widths, so a panel of fixed size that ignored its message's length would fail.
        Assert.True(two.right - two.left > one.right - one.left + 60, $"first {one}, second {two}");
        Assert.True(TextPixels(first, one) > 150, "no text on the first toast");
        Assert.True(TextPixels(second, two) > 150, "no text on the second toast");
    }

    [WindowFact]
    public void The_program_keeps_its_cache_in_the_data_folder_and_a_second_launch_uses_it()
    {
        // Both launches use this one run, so the second finds the cache files the first left in
        // the data folder.
        using var run = new DesktopRun();
        run.Run("--seed", "3", "--frames", "2");
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.True(File.Exists(run.InData("cache/atlas.bin")) && File.Exists(run.InData("cache/font.bin")), run.Report);
        // The write times are taken between the launches; a second launch that rewrote either file
        // would change its time and fail the last check, even if the log said nothing.
        var stamps = (File.GetLastWriteTimeUtc(run.InData("cache/atlas.bin")), File.GetLastWriteTimeUtc(run.InData("cache/font.bin")));
        run.Run("--seed", "3", "--frames", "2");
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain("made again", run.Log);
        Assert.Equal(stamps, (File.GetLastWriteTimeUtc(run.InData("cache/atlas.bin")), File.GetLastWriteTimeUtc(run.InData("cache/font.bin"))));
    }
}
