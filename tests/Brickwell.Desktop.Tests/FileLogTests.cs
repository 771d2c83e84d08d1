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

            Assert.Null(log.PathName);
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("The log can no longer be written to /dev/full"));
            Assert.Single(lines, l => l.Contains("still heard"));
            Assert.Equal(2, lines.Length);
        }
        finally
        {
            Console.SetError(console);
        }
    }
}
