/*
 * Starts the game as a separate process, drives it with xdotool and judges it from outside: by log
 * lines, window geometry, the stored settings.json and screenshots. A test creates one DesktopRun,
 * launches from it, gets the window and waits for a log line that says the game is ready before it
 * sends input. Since xdotool returns without knowing whether the game has reacted, a further log
 * line or a short sleep stands between an input and the check on it. Launches from the same
 * DesktopRun share its data folder, so a second launch finds what the first one saved. Settings
 * and screenshots are read only once the process that writes them has ended.
 */
using System.Text.Json;

namespace Brickwell.WindowTests;

/// <summary>
/// The desktop around the game, through real X input: the back key, fullscreen, the window remembered across
/// launches, and the veil while the window has lost its focus.
/// </summary>
public sealed class WindowBehaviourTests
{
    // The launch screen comes first; the game's keys mean something once the game scene is up.
    private const string Ready = "Scene 'Game' (build index 1) loaded.";

    /// <summary>
    /// Clone copies the element out of the document, which is disposed on return; without it the
    /// caller's first GetProperty would throw ObjectDisposedException.
    /// </summary>
    private static JsonElement Settings(DesktopRun run)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.InData("settings.json")));
        return doc.RootElement.Clone();
    }

    [KeyboardFact]
    public void Escape_and_the_mouses_back_button_close_the_popup_on_top_and_with_none_open_the_settings()
    {
        using var run = new DesktopRun();
        using var process = run.Start("--window", "450x800");
        var window = run.WindowOf(process);
        Assert.True(run.WaitForLog(process, Ready), run.Report);

        XDoTool.Key("Escape");
        Assert.True(run.WaitForLog(process, "back key: no popup up, the settings open"), run.Report);
        Thread.Sleep(400);
        XDoTool.Key("Escape");
        Assert.True(run.WaitForLog(process, "back key: SettingPopup is answered"), run.Report);
        Thread.Sleep(400);
        XDoTool.Click(window, 8);
        // The line from the first Escape is already in the log, so only a second occurrence proves
        // that the mouse button did the same.
        Assert.True(run.WaitForLog(process, "back key: no popup up, the settings open", times: 2), run.Report);
        Thread.Sleep(400);
        XDoTool.Click(window, 8);
        Assert.True(run.WaitForLog(process, "back key: SettingPopup is answered", times: 2), run.Report);
        run.Stop(process);
        Assert.True(run.ExitCode == 0, run.Report);
    }

    // The shop's Remove Ads button (in a 540 x 960 window) logs each press; the mouse's back button (X11's 8) the back key's answer.
    [KeyboardTheory]
    [InlineData(1, 416, 358, "remove_ad")]
    [InlineData(8, 30, 30, "back key:")]
    public void Quick_clicks_whose_press_and_release_come_between_two_looks_each_count_once(int button, int x, int y, string logged)
    {
        using var run = new DesktopRun();
        using var process = run.Start("--scene", "preview-shop", "--lang", "English", "--window", "540x960");
        var window = XDoTool.WindowOf(process);
        Assert.True(run.WaitForLog(process, "First frame shown"), run.Report);
        // The shop has opened and stands still.
        Thread.Sleep(1500);

        XDoTool.QuickClicks(window, button, x, y, times: 10, gapMs: 400);
        Assert.True(run.WaitForLog(process, logged, times: 10), run.Report);
        Thread.Sleep(400);
        // The wait above proves at least ten lines for ten clicks; this one proves there was no
        // eleventh, which a click counted twice would leave. The sleep before it gives a late line
        // time to arrive.
        Assert.False(run.WaitForLog(process, logged, limitSeconds: 0, times: 11), run.Report);
        run.Stop(process);
        Assert.True(run.ExitCode == 0, run.Report);
    }

    [KeyboardFact]
    public void F11_and_Alt_Enter_toggle_fullscreen_and_the_next_launch_opens_as_the_last_one_closed()
    {
        using var run = new DesktopRun();
        using (var process = run.Start())
        {
            var window = run.WindowOf(process);
            Assert.True(run.WaitForLog(process, Ready), run.Report);
            // Taken before the first toggle, because leaving fullscreen must bring back exactly
            // this place and size.
            var windowed = XDoTool.GeometryOf(window);
            var screen = XDoTool.GeometryOf(XDoTool.Root());

            XDoTool.Key("F11");
            Assert.True(run.WaitForLog(process, "Fullscreen."), run.Report);
            Thread.Sleep(300);
            Assert.Equal((screen.Width, screen.Height), (XDoTool.GeometryOf(window).Width, XDoTool.GeometryOf(window).Height));
            XDoTool.Chord("alt", "Return");
            Assert.True(run.WaitForLog(process, "Windowed."), run.Report);
            Thread.Sleep(300);
            Assert.Equal(windowed, XDoTool.GeometryOf(window));
            // Fullscreen is entered once more so that the program is closed in that state; the
            // stored value and the second launch below depend on it.
            XDoTool.Key("F11");
            Assert.True(run.WaitForLog(process, "Fullscreen.", times: 2), run.Report);
            run.Stop(process);
        }
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Equal(1, Settings(run).GetProperty("window.fullscreen").GetInt32());

        // No window argument is given here, so the stored fullscreen setting decides the size, and
        // the screenshot must measure the same as the root window.
        using (var process = run.Start("--frames", "20", "--screenshot", run.InData("full.png")))
            run.Finish(process);
        var shot = Png.Read(run.InData("full.png"));
        var root = XDoTool.GeometryOf(XDoTool.Root());
        Assert.Equal((root.Width, root.Height), (shot.Width, shot.Height));
    }

    [KeyboardFact]
    public void The_windows_size_and_place_are_remembered_across_launches()
    {
        using var run = new DesktopRun();
        XDoTool.Geometry first;
        using (var process = run.Start())
        {
            var window = run.WindowOf(process);
            Assert.True(run.WaitForLog(process, Ready), run.Report);
            first = XDoTool.GeometryOf(window);
            // The first window fits the screen: 9:16, about 85 % of its height, in the middle.
            var screen = XDoTool.GeometryOf(XDoTool.Root());
            Assert.InRange(first.Height, (int)(screen.Height * 0.8), (int)(screen.Height * 0.9));
            // Integer division and rounding may shift the width a little, hence the two pixels
            // either way. A window 850 high gives 850 * 9 / 16 = 478, so 476 to 480 passes.
            Assert.InRange(first.Width, first.Height * 9 / 16 - 2, first.Height * 9 / 16 + 2);
            Assert.InRange(first.X, (screen.Width - first.Width) / 2 - 2, (screen.Width - first.Width) / 2 + 2);

            XDoTool.Run("windowsize", window, "500", "900");
            XDoTool.Run("windowmove", window, "120", "60");
            Thread.Sleep(1200);
            // Below the minimum the window does not go.
            XDoTool.Run("windowsize", window, "200", "200");
            Thread.Sleep(600);
            var small = XDoTool.GeometryOf(window);
            Assert.True(small.Width >= 360 && small.Height >= 640, $"the window shrank to {small}");
            // The attempt to shrink has changed the size, so 500 x 900 is set again before
            // closing; the position is still 120, 60 from the earlier move. These four numbers are
            // what the settings and the next launch must show.
            XDoTool.Run("windowsize", window, "500", "900");
            Thread.Sleep(1200);
            run.Stop(process);
        }
        Assert.True(run.ExitCode == 0, run.Report);
        var stored = Settings(run);
        Assert.Equal((120, 60, 500, 900), (stored.GetProperty("window.x").GetInt32(), stored.GetProperty("window.y").GetInt32(),
            stored.GetProperty("window.width").GetInt32(), stored.GetProperty("window.height").GetInt32()));

        using (var process = run.Start())
        {
            var window = run.WindowOf(process);
            Assert.True(run.WaitForLog(process, Ready), run.Report);
            Assert.Equal(new XDoTool.Geometry(120, 60, 500, 900), XDoTool.GeometryOf(window));
            run.Stop(process);
        }
    }

    /// <summary>
    /// The rows place the window far to the right, far to the upper left, give it no size, and make
    /// it larger than any screen; all must end in the same fitted window.
    /// </summary>
    [KeyboardTheory]
    [InlineData(9000, 40, 500, 900)]
    [InlineData(-7000, -3000, 500, 900)]
    [InlineData(100, 100, 0, 0)]
    [InlineData(100, 100, 100000, 100000)]
    public void A_stored_window_that_fits_no_connected_monitor_opens_fitted_to_the_screen(int x, int y, int width, int height)
    {
        using var run = new DesktopRun();
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON. It is written before Start so that the launch finds it.
        run.WriteSettings($$"""{ "window.x": {{x}}, "window.y": {{y}}, "window.width": {{width}}, "window.height": {{height}} }""");
        using var process = run.Start();
        var window = run.WindowOf(process);
        Assert.True(run.WaitForLog(process, Ready), run.Report);
        var placed = XDoTool.GeometryOf(window);
        var screen = XDoTool.GeometryOf(XDoTool.Root());
        Assert.InRange(placed.Height, (int)(screen.Height * 0.8), (int)(screen.Height * 0.9));
        Assert.True(placed.X >= 0 && placed.X + placed.Width <= screen.Width, $"the window stands at {placed}");
        // A fitted window alone could also come from settings that were never read; the log line
        // shows that the stored place was looked at and refused.
        Assert.Contains("fits no connected monitor", run.Log);
        run.Stop(process);
        Assert.True(run.ExitCode == 0, run.Report);
    }

    [KeyboardFact]
    public void Losing_focus_veils_the_game_as_paused_and_coming_back_lifts_the_veil()
    {
        using var run = new DesktopRun();
        run.WriteRecord("GameData", """{ "tutorialStep": 5 }""");
        var veiled = run.InData("veiled.png");
        var back = run.InData("back.png");
        using (var process = run.Start("--window", "450x800", "--screenshot", veiled))
        {
            var window = run.WindowOf(process);
            Assert.True(run.WaitForLog(process, Ready), run.Report);
            Thread.Sleep(500);
            XDoTool.Focus(XDoTool.Root());
            Assert.True(run.WaitForLog(process, "The window lost focus: the game is paused."), run.Report);
            Thread.Sleep(300);
            run.Stop(process);
        }
        // This launch loses the focus and regains it, rather than just keeping it, so the second
        // picture shows a veil that was lifted and not one that never came.
        using (var process = run.Start("--window", "450x800", "--screenshot", back))
        {
            var window = run.WindowOf(process);
            Assert.True(run.WaitForLog(process, Ready), run.Report);
            XDoTool.Focus(XDoTool.Root());
            Assert.True(run.WaitForLog(process, "The window lost focus"), run.Report);
            XDoTool.Focus(window);
            Assert.True(run.WaitForLog(process, "The window is back in focus"), run.Report);
            Thread.Sleep(300);
            run.Stop(process);
        }
        // The veil dims the whole game and lays its pill in the middle; without it the board's blocks shine through.
        var dim = Png.Read(veiled);
        var clear = Png.Read(back);
        // Relative to the clear picture: if that averages 100, the veiled one must stay under 60.
        Assert.True(Brightness(dim) < Brightness(clear) * 0.6, $"veiled {Brightness(dim):F1}, clear {Brightness(clear):F1}");
        // For a 450 x 800 picture this is the pixel at (225, 360), slightly above the centre.
        var (r, g, b, _) = dim[dim.Width / 2, (int)(dim.Height * 0.45)];
        Assert.True(b > r && b > 70, $"the middle of the veil is ({r}, {g}, {b})");
    }

    /// <summary>
    /// Averages the three colour channels over every eighth pixel in both directions, which is 57 *
    /// 100 samples for 450 x 800. An empty picture would give 0 / 0, which is NaN, and the
    /// comparison above would then fail.
    /// </summary>
    private static double Brightness(Png png)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
            {
                var (r, g, b, _) = png[x, y];
                sum += (r + g + b) / 3.0;
                n++;
            }
        return sum / n;
    }
}
