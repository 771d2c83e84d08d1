/*
 * Sends entries through the static Log into a FileLog and checks what reaches the file and
 * standard error. FileLog.Over takes an open writer and the path to go with it, so a test can hand
 * it a failing device or a temporary file. Log's recent entries and Console.Error are shared by
 * the whole process: the tests clear the first before attaching, and those that redirect the
 * second put it back in a finally block.
 */
using Engine;

namespace Brickwell.Desktop.Tests;

public sealed class FileLogTests
{
    [Fact]
    public void A_log_whose_disk_is_full_is_dropped_with_one_line_on_standard_error_and_the_game_goes_on()
    {
        var errors = new StringWriter();
        var console = Console.Error;
        Console.SetError(errors);
        try
        {
            Log.ClearRecent(); // what earlier tests logged would be written out first
            // /dev/full takes the open and fails every write as a full disk does.
            var writer = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
            using var log = FileLog.Over(writer, "/dev/full");
            for (int i = 0; i < 50; i++) Log.Info($"line {i}");
            Log.Warning("still heard");

            // A null PathName is how the log shows that it has let go of its file.
            Assert.Null(log.PathName);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("The log can no longer be written to /dev/full"));
            Assert.Single(lines, l => l.Contains("still heard"));
            // 51 entries were logged, yet two lines come out: the notice, given once, and the
            // warning. The Info entries do not go to standard error.
            Assert.Equal(2, lines.Length);
        }
        finally
        {
            Console.SetError(console);
        }
    }

    [Fact]
    public void Each_entry_is_one_line_of_its_local_time_its_level_and_its_whole_message()
    {
        Log.ClearRecent();
        var path = Path.Combine(Path.GetTempPath(), $"brickwell-filelog-{Guid.NewGuid():N}.log");
        var errors = new StringWriter();
        var console = Console.Error;
        Console.SetError(errors);
        var longer = new string('x', 700); // longer than the line's first buffer
        try
        {
            using (var log = FileLog.Over(new StreamWriter(path) { AutoFlush = true }, path))
            {
                Log.Info("Step 3 ended with score 40; the run is stored.");
                Log.Warning(longer);
                Log.Info("短い");
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            // The level is padded to seven characters and followed by a space, so Info has four
            // spaces after it and Warning one.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    Step 3 ended with score 40; the run is stored\.$", lines[0]);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Warning x{700}$", lines[1]);
            Assert.EndsWith(" Info    短い", lines[2]);
            // Only the warning goes to standard error, as the very line the file has.
            Assert.Equal(lines[1], Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            Console.SetError(console);
            File.Delete(path);
        }
    }

    [Fact]
    public void A_streamed_line_reaches_the_file_as_the_same_text_would_and_makes_no_text_of_its_own()
    {
        Log.ClearRecent();
        var path = Path.Combine(Path.GetTempPath(), $"brickwell-filelog-{Guid.NewGuid():N}.log");
        try
        {
            using (var log = FileLog.Over(new StreamWriter(path) { AutoFlush = true }, path))
            {
                int step = 3, score = 40;
                Log.Stream($"Step {step} ended with score {score}; the run is stored.");
                Log.Stream($"{new string('y', 600)} {step}"); // longer than the buffers' first room
                // The two lines before have already run the code and grown the buffers, so what is
                // counted from here is the steady cost of a line. The counter covers this thread
                // only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (step = 4; step < 54; step++) Log.Stream($"Step {step} ended with score {score += 15}; the run is stored.");
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(52, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    Step 3 ended with score 40; the run is stored\.$", lines[0]);
            Assert.EndsWith($" Info    {new string('y', 600)} 3", lines[1]);
            // Fifty times 15 on top of 40 makes 790; steps 4 to 53 and the two earlier lines make
            // the 52 above.
            Assert.EndsWith(" Info    Step 53 ended with score 790; the run is stored.", lines[^1]);
            Assert.Empty(Log.Recent); // streamed lines are the file's only
        }
        finally
        {
            File.Delete(path);
        }
    }
}
