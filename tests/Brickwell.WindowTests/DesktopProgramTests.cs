/*
 * Launches the built desktop program with different command lines and judges it by exit code, log,
 * error text, stored records and screenshot. Most tests call Run with a frame count so that the
 * program ends by itself; the signal test uses Start, waits for the game scene, and collects the
 * result with Finish. The tests for broken assets work on a temporary copy of the program folder,
 * which they pass to DesktopRun and delete afterwards.
 */
using System.Runtime.InteropServices;

namespace Brickwell.WindowTests;

/// <summary>The desktop program in a real window on the test display, driven only from its command line.</summary>
public sealed class DesktopProgramTests
{
    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(1080, 1920)]
    public void It_starts_draws_and_writes_a_screenshot_of_the_game(int width, int height)
    {
        using var run = new DesktopRun();
        var shot = run.InData("shot.png");
        // Naming the scene skips the launch screen, so 20 frames are enough to have the game
        // drawn.
        run.Run("--scene", "Game", "--seed", "3", "--window", $"{width}x{height}", "--frames", "20", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Contains("First frame shown", run.Log);
        var png = Png.Read(shot);
        // The picture must have exactly the size asked for with --window, in both cases.
        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        // A drawn game screen has gradients, soft edges and blocks: many colours, not a cleared window.
        Assert.True(png.ColourCount() > 200, $"only {png.ColourCount()} colours in the screenshot");
        // The night sky above the board: dark, and bluer than it is red.
        var (r, g, b, _) = png[width / 2, 2];
        Assert.True(b > r && b > g && b < 140, $"the top of the screen is ({r}, {g}, {b})");
    }

    [WindowFact]
    public void The_autoplay_puts_pieces_through_the_pointer_and_the_record_is_stored_on_quit()
    {
        using var run = new DesktopRun();
        // No scene is named, so the frame count has to cover the launch screen as well as at least
        // one finished drop.
        run.Run("--seed", "7", "--autoplay", "--frames", "520");

        Assert.True(run.ExitCode == 0, run.Report);
        Assert.True(run.Record("GameData", "totalStep").GetInt32() > 0, run.Report);
        // The first digit may not be zero, so a report of "0 pieces" does not match.
        Assert.Matches(@"[1-9]\d* pieces dropped by the bot", run.Log);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the C library is
    /// called to send a signal that it can. It returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    [WindowFact]
    public void Sigterm_quits_like_closing_the_window_and_stores_the_records()
    {
        using var run = new DesktopRun();
        using var process = run.Start("--seed", "5");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The game comes after the launch screen's count; its records are what a quit stores.
        while (!run.Log.Contains("Scene 'Game'") && !process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
        // The wait also ends when the process dies, so this check tells an early exit from a
        // program that is ready for the signal.
        Assert.False(process.HasExited, "the program ended by itself");
        Assert.Contains("First frame shown", run.Log);

        // Zero means the signal was delivered; how the program reacts to it is judged after
        // Finish.
        Assert.Equal(0, kill(process.Id, SigTerm));
        run.Finish(process);

        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Contains("Quit after", run.Log);
        Assert.True(File.Exists(run.InData("save/GameData.json")), run.Report);
    }

    /// <summary>
    /// The damage is done in a copy because the other tests launch the program from the shared base
    /// directory.
    /// </summary>
    [WindowFact]
    public void A_malformed_data_asset_stops_the_start_with_its_file_named_and_exit_code_2()
    {
        // A copy of the program whose shipped designer data has one broken file.
        var copy = Path.Combine(Path.GetTempPath(), "brickwell-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(AppContext.BaseDirectory, copy);
            // The array is closed by a brace, so this is not valid JSON and parsing has to fail.
            File.WriteAllText(Path.Combine(copy, "assets", "data", "GameSetting.json"), "{ \"ReviveTimes\": [ }");
            using var run = new DesktopRun(copy);
            run.Run("--frames", "5");
            Assert.True(run.ExitCode == 2, run.Report);
            Assert.Contains("GameSetting.json", run.Errors);
        }
        finally
        {
            // The run is declared inside the try block and is therefore disposed before this line,
            // so the folder is deleted only after the run has let go of it.
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Both faults must give the same exit code and the same advice, whether the font file is
    /// absent or present with content that is no font.
    /// </summary>
    [WindowTheory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_missing_or_damaged_font_stops_the_start_with_how_to_fix_it(string fault)
    {
        var copy = Path.Combine(Path.GetTempPath(), "brickwell-nofont-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(AppContext.BaseDirectory, copy);
            var font = Path.Combine(copy, "assets", "fonts", "NotoSansSC-Bold-subset.ttf");
            if (fault == "missing") File.Delete(font);
            else File.WriteAllText(font, new string('x', 4096));
            // The program is started from the copy, so it meets the altered font there and not the
            // intact one beside the tests.
            using var run = new DesktopRun(copy);
            run.Run("--frames", "5");
            Assert.True(run.ExitCode == 4, run.Report);
            Assert.Contains("font missing or damaged", run.Errors);
            Assert.Contains("tools/font/subset.sh", run.Errors);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Copies a whole tree. The target must not hold the same files yet, since File.Copy without
    /// the overwrite flag throws on an existing one; callers ensure this with a new GUID in the
    /// name.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come first, because File.Copy does not create missing ones.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders; otherwise the loop has already made the target
        // and this call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [WindowFact]
    public void A_scene_is_opened_by_name_and_an_unknown_one_is_refused()
    {
        using (var run = new DesktopRun())
        {
            run.Run("--scene", "Game", "--frames", "5");
            Assert.True(run.ExitCode == 0, run.Report);
        }
        // A fresh run, so the refusal is judged on its own error text and data folder.
        using (var run = new DesktopRun())
        {
            run.Run("--scene", "NoSuchScene", "--frames", "5");
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("There is no scene 'NoSuchScene'", run.Errors);
        }
    }

    /// <summary>
    /// Needs no window, hence a plain Fact: the program must end with its own code and a hint
    /// instead of failing inside the window library.
    /// </summary>
    [Fact]
    public void Without_a_display_the_program_says_how_to_get_one_and_exits()
    {
        using var run = new DesktopRun { NoDisplay = true };
        run.Run("--frames", "5");
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("no display: run under a desktop session or xvfb-run", run.Errors);
    }
}
