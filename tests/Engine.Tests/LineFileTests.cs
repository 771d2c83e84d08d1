/*
 * Runs LineFile against real files in a temporary folder that the constructor makes and Dispose
 * deletes. xUnit builds a new instance of the class for every test case, so no case sees the files
 * of another. Paths point into a "logs" subfolder that does not exist at first: a test either
 * creates it to prepare a file or leaves that to LineFile, which must then make the folder on the
 * first append.
 */
using System.Text;
using Engine.Tests.Fixtures;

namespace Engine.Tests;

/// <summary>The file of whole lines that analytics are appended to.</summary>
public sealed class LineFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bw-lines-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(_folder, "logs", name);

    [Fact]
    public void Lines_are_appended_as_given_one_to_a_line_and_a_line_break_inside_one_becomes_a_space()
    {
        var file = new LineFile(PathOf("a.jsonl"), 4096);
        file.Append("[\"game_start\"]");
        file.Append("{\"grade\":\"优秀\"}");
        // The break here is two characters, \r and \n, and each becomes a space of its own, hence
        // the two spaces after the comma below.
        file.Append("[\"x\",\r\n{\"a\":1}]");
        Assert.Equal(["[\"game_start\"]", "{\"grade\":\"优秀\"}", "[\"x\",  {\"a\":1}]"], File.ReadAllLines(file.FilePath, Encoding.UTF8));
        Assert.EndsWith("\n", File.ReadAllText(file.FilePath));
    }

    [Fact]
    public void A_full_file_becomes_the_previous_one_and_a_new_one_is_started()
    {
        // Ten lines take 1,000 bytes; an eleventh would make 1,100 and pass the limit, so the
        // switch comes there and 25 lines split as 10, 10 and 5.
        var file = new LineFile(PathOf("a.jsonl"), 1024);
        var line = new string('x', 99); // 100 bytes with its line break
        for (int i = 0; i < 25; i++) file.Append(line);

        // 10 lines fill a file; the third file is being written, the second kept, the first gone.
        Assert.Equal(5, File.ReadAllLines(file.FilePath).Length);
        Assert.Equal(10, File.ReadAllLines(file.PreviousPath).Length);
        Assert.Equal(PathOf("a.1.jsonl"), file.PreviousPath);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "logs")).Length);
    }

    [Theory]
    [InlineData("[1]\n[2]\n[3", "[1]\n[2]\n")]
    [InlineData("[1", "")]
    [InlineData("[1]\n", "[1]\n")]
    public void A_torn_last_line_left_by_an_earlier_run_is_cut_off_before_the_next_line(string before, string kept)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "logs"));
        File.WriteAllText(PathOf("a.jsonl"), before);
        using var host = HeadlessHost.CreateTemporary();
        new LineFile(PathOf("a.jsonl"), 4096).Append("[4]");
        Assert.Equal(kept + "[4]\n", File.ReadAllText(PathOf("a.jsonl")));
        // The warning is expected just when something was cut: "[1]\n" ends whole, so kept equals
        // before and nothing may be logged.
        Assert.Equal(kept != before, Logs.Has(LogLevel.Warning, "ended in a torn line"));
    }

    [Fact]
    public void A_line_that_cannot_be_written_fails_with_the_file_systems_error()
    {
        Directory.CreateDirectory(PathOf("a.jsonl")); // a folder where the file should be
        var file = new LineFile(PathOf("a.jsonl"), 4096);
        var e = Record.Exception(() => file.Append("[1]"));
        // Record.Exception gives null when nothing is thrown, and null matches neither type, so a
        // silently lost line fails here too.
        Assert.True(e is IOException or UnauthorizedAccessException, $"threw {e}");
    }
}
