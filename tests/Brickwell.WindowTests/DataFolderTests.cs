/*
 * Starts the desktop program as a separate process and checks what it does with folders it cannot
 * use, share or write to, and what is left after a kill. A DesktopRun holds the data folder, the
 * log, the error text and the exit code of a launch. Tests that need only the outcome call Run,
 * which goes to the program's end. Those that must act during play call Start and poll the log
 * through WaitFor before they kill the process or launch a second copy.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brickwell.Desktop;

namespace Brickwell.WindowTests;

/// <summary>The desktop program and its data folder: one copy at a time, bad folders, full disks, kills.</summary>
public sealed partial class DataFolderTests
{
    /// <summary>Every file under the folder with its size and time of last change.</summary>
    private static List<string> Listing(string folder)
        => Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}").ToList();

    /// <summary>
    /// Polls every 50 ms and throws when the process ends or the time runs out, so a failed launch
    /// cannot hang the test. The condition is tried first: if it already holds, the wait succeeds
    /// even when the process has just exited.
    /// </summary>
    private static void WaitFor(Process process, Func<bool> condition, string what, int seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (process.HasExited) throw new InvalidOperationException($"the program ended before {what}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    // The sound library talks on standard error when the machine has no sound card: those lines are not the game's.
    private static string[] Lines(string text)
        => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Kinds rather than paths, because the real paths exist only once a test has its own
    /// DesktopRun.
    /// </summary>
    public static TheoryData<string> BadFolders => new() { "under a file", "a file", "empty" };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_naming_it_and_exit_2(string kind)
    {
        // A launch without a display ends with its own exit code, so getting BadInput here also
        // shows that the folder is checked before the display.
        using var run = new DesktopRun { NoDisplay = true };
        var file = run.InData("a-file");
        File.WriteAllText(file, "not a folder");
        // For "under a file" the path runs through a plain file, as in a-file/data, so no folder
        // can be created there. The last arm passes an empty argument.
        var folder = kind switch { "under a file" => Path.Combine(file, "data"), "a file" => file, _ => "" };

        run.Run("--data-dir", folder);

        Assert.True(run.ExitCode == ExitCodes.BadInput, run.Report);
        var line = Assert.Single(Lines(run.Errors));
        Assert.Contains(kind == "empty" ? "the empty text" : folder, line);
        // The reason differs by case: an empty value is blamed on the option, a file given as the
        // folder is named itself, and for a-file/data the message must point at a-file, the part
        // of the path that blocks it.
        Assert.Contains(kind == "empty" ? "--data-dir" : kind == "a file" ? "it is a file" : $"{file} is a file", line);
        // The file in the way must keep its content: a refusal may not delete or replace it.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_one_line_naming_it_and_exit_2()
    {
        using var run = new DesktopRun { NoDisplay = true };
        var file = run.InData("a-file");
        File.WriteAllText(file, "not a folder");
        var folder = Path.Combine(file, "cache");

        run.Run("--make-cache", folder);

        Assert.True(run.ExitCode == ExitCodes.BadInput, run.Report);
        var line = Assert.Single(Lines(run.Errors));
        Assert.Contains($"the folder {folder} cannot be made", line);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// The first copy stays running while the second is refused, then is killed so that a third
    /// launch meets the lock file it left.
    /// </summary>
    [WindowFact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_touches_nothing_and_a_killed_copy_does_not_block_the_next()
    {
        using var run = new DesktopRun();
        using var first = run.Start("--seed", "5");
        WaitFor(first, () => run.Log.Contains("First frame shown"), "the first frame");
        // Taken after the first frame, so the files written during startup are already in the
        // list. Sizes and change times are part of each entry, so even a rewrite with the same
        // content would show up below.
        var before = Listing(run.DataDirectory);

        using var result = RunOn(run.DataDirectory, "--frames", "5");
        Assert.True(result.ExitCode == ExitCodes.FolderInUse, result.Report);
        var line = Assert.Single(Lines(result.Errors));
        Assert.Contains("in use by another copy", line);
        Assert.Contains(run.DataDirectory, line);
        Assert.Equal(before, Listing(run.DataDirectory));

        first.Kill(); // SIGKILL: the lock is left behind, held by no one
        first.WaitForExit();
        // Proves that the lock file really outlived its process; without this the next launch
        // would say nothing about leftover locks.
        Assert.True(File.Exists(run.InData(DataFolder.LockFileName)));
        using var next = RunOn(run.DataDirectory, "--frames", "5");
        Assert.True(next.ExitCode == ExitCodes.Quit, next.Report);
    }

    /// <summary>Runs the program to its end on a given data folder (the folder's own run is busy).</summary>
    private static DesktopRun RunOn(string dataDirectory, params string[] args)
    {
        // Not disposed here: the finished run goes to the caller, who reads its exit code and
        // errors and disposes it.
        var run = new DesktopRun();
        run.Run(new[] { "--data-dir", dataDirectory }.Concat(args).ToArray());
        return run;
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_exit_7_after_the_records_are_stored()
    {
        using var run = new DesktopRun();
        File.WriteAllText(run.InData("a-file"), "");
        // The parent of shot.png is a plain file, so the write must fail.
        var shot = Path.Combine(run.InData("a-file"), "shot.png");

        run.Run("--seed", "7", "--autoplay", "--frames", "520", "--screenshot", shot);

        Assert.True(run.ExitCode == ExitCodes.NoScreenshot, run.Report);
        var line = Assert.Single(Lines(run.Errors), l => l.Contains("screenshot"));
        Assert.Equal($"the screenshot could not be written to {shot}: {run.InData("a-file")} is a file", line);
        Assert.DoesNotContain(Lines(run.Errors), l => l.Contains("Exception") || l.StartsWith("at ", StringComparison.Ordinal));
        // The records are read after the failed screenshot: a step count above zero means the
        // failure did not cost the player the stored progress.
        Assert.True(run.Record("GameData", "totalStep").GetInt32() > 0, run.Report);
        Assert.True(run.Record("GameData", "bestScore").GetInt32() >= run.Record("GameData", "score").GetInt32());
    }

    [WindowFact]
    public void Progress_that_cannot_be_saved_is_logged_once_and_the_exit_code_says_so()
    {
        using var run = new DesktopRun();
        // With a plain file at the path of the save folder, no record can be written below it.
        File.WriteAllText(run.InData("save"), "a file where the records' folder should be");

        run.Run("--seed", "7", "--lang", "English", "--autoplay", "--frames", "520");

        Assert.True(run.ExitCode == ExitCodes.NotSaved, run.Report);
        // The summary has to be the last error line, and it lists the records that failed by name.
        Assert.Contains("progress could not be saved (AudioDB, GameData, TovUserData)", Lines(run.Errors)[^1]);
        // Assert.Single also fails on a second match, so later failed saves of the same record
        // must stay silent.
        Assert.Single(Lines(run.Log), l => l.Contains("Save 'GameData' could not be written"));
        Assert.Contains("Quit after", run.Log);
    }

    [GeneratedRegex(@"Step (\d+) ended")]
    private static partial Regex StepEnded();

    /// <summary>
    /// Gives the number in the last matching line, or 0 while no step has ended, so it can be
    /// polled from the start. A log with "Step 1 ended" and then "Step 2 ended" gives 2.
    /// </summary>
    private static int LastStep(string log) => StepEnded().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Last();

    [WindowFact]
    public void A_window_killed_in_play_keeps_every_step_that_had_ended()
    {
        using var run = new DesktopRun();
        using var process = run.Start("--seed", "7", "--autoplay");
        WaitFor(process, () => LastStep(run.Log) >= 3, "three steps");
        int ended = LastStep(run.Log);
        Thread.Sleep(300); // the bot is dragging its next piece; the last step's store is long done
        process.Kill();
        process.WaitForExit();
        // Read again after the kill, because another step may have ended between the first reading
        // and the signal.
        int logged = LastStep(run.Log);

        using var doc = JsonDocument.Parse(File.ReadAllText(run.InData("save/GameData.json")));
        int stored = doc.RootElement.GetProperty("totalStep").GetInt32();
        // If 3 steps had ended at the first reading and 4 were logged at the kill, a stored 3 or 4
        // passes. A stored 2 would mean that a finished step was lost.
        Assert.InRange(stored, ended, logged);
        // No file set aside as damaged: the kill must not leave a half-written record behind.
        Assert.Empty(Directory.GetFiles(run.InData("save"), "*.damaged-*"));

        // The next launch continues the stored run (after the launch screen's hundred frames).
        run.Run("--frames", "140");
        // The same DesktopRun is used again, so this launch finds the data folder of the killed
        // one.
        Assert.True(run.ExitCode == ExitCodes.Quit, run.Report);
        Assert.Contains("Continued the saved run", run.Log);
    }
}
