/*
 * Runs the auto-play command with real arguments and checks its exit code, its output and error
 * lines, and the files it leaves behind. `Sim` makes the call and splits both streams into lines,
 * while each test case works in a temporary folder of its own that is deleted afterwards. The
 * tests cover serial against parallel runs, bad input, chart reports and their comparison, and the
 * replay of edited trace lines. One test drives the report folder directly, to make a write fail
 * in the middle.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickwell.Sim;
using SkiaSharp;

namespace Brickwell.Tests.Devtools;

/// <summary>The auto-play tool's command line, run in this process (and its worker processes) as a script would run it.</summary>
public sealed class SimCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder and fixed
    /// names inside it cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brickwell-sim-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the exit code with the non-empty lines of both streams. Blank lines are dropped and
    /// a trailing carriage return is cut, so line counts and texts are the same on every platform.
    /// </summary>
    private static (int code, List<string> output, List<string> errors) Sim(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(args, output, error);
        static List<string> Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return (code, Lines(output), Lines(error));
    }

    /// <summary>A copy of the shipped assets that a test may damage.</summary>
    private string CopyOfAssets(string name)
    {
        // Keeps the relative layout of the assets. `File.Copy` neither creates folders nor
        // overwrites, so each target folder is made first and `name` must be new within the test.
        var copy = Path.Combine(_dir, name);
        foreach (var file in Directory.GetFiles(GameHarness.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(GameHarness.AssetsFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    [Fact]
    public void A_seeded_parallel_run_gives_the_same_runs_summary_and_trace_as_a_serial_one()
    {
        string serialTrace = Path.Combine(_dir, "serial.jsonl"), parallelTrace = Path.Combine(_dir, "parallel.jsonl");
        var serial = Sim("--runs", "9", "--seed", "40", "--parallel", "1", "--trace", serialTrace);
        var parallel = Sim("--runs", "9", "--seed", "40", "--parallel", "3", "--trace", parallelTrace);

        Assert.Equal(0, serial.code);
        Assert.Equal(0, parallel.code);
        // Nine run lines and the summary, which comes last.
        Assert.Equal(10, serial.output.Count);
        Assert.Equal(serial.output.SkipLast(1), parallel.output.SkipLast(1));
        static JsonObject WithoutSpeed(string line)
        {
            var summary = JsonNode.Parse(line)!.AsObject();
            // The speed depends on the clock, so it is the one summary member left out of the
            // comparison. The assertion also makes sure that it was there.
            Assert.True(summary.Remove("stepsPerSecond"));
            return summary;
        }
        Assert.Equal(WithoutSpeed(serial.output[^1]).ToJsonString(), WithoutSpeed(parallel.output[^1]).ToJsonString());
        Assert.Equal(File.ReadAllBytes(serialTrace), File.ReadAllBytes(parallelTrace));
        // No partial files may remain beside the two finished traces.
        Assert.Empty(Directory.GetFiles(_dir, "*.part*"));
    }

    /// <summary>
    /// What is wrong, the options that cause it, and how the error line must begin. "{dir}" stands
    /// for the test's own folder, which this static table cannot know; the test fills it in for
    /// both options and message.
    /// </summary>
    public static TheoryData<string, string[], string> BadInput => new()
    {
        { "a trace into a missing folder", new[] { "--trace", "{dir}/missing/steps.jsonl" }, "cannot write the trace '{dir}/missing/steps.jsonl'" },
        { "a trace onto a folder", new[] { "--trace", "{dir}" }, "cannot write the trace '{dir}'" },
        { "a missing assets folder", new[] { "--assets", "{dir}/nowhere" }, "no assets folder '{dir}/nowhere'" },
        { "an assets folder without data", new[] { "--assets", "{dir}" }, "'{dir}' is not an assets folder" },
        { "a report under a file", new[] { "--report", "{dir}/file.txt/report" }, "cannot write the report '{dir}/file.txt/report'" },
        { "a report onto a file", new[] { "--report", "{dir}/file.txt" }, "cannot write the report '{dir}/file.txt': it is a file" },
        { "a report over a folder of other files", new[] { "--report", "{dir}/others" }, "cannot write the report '{dir}/others': the folder holds other files than an earlier report" },
        { "a comparison with a malformed asset", new[] { "--report", "{dir}/report", "--compare", "{dir}/broken" }, "{dir}/broken/data/BlockTypeWeight.json: " },
        { "a comparison with a missing folder", new[] { "--report", "{dir}/report", "--compare", "{dir}/nowhere" }, "no assets folder '{dir}/nowhere'" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_one_line_naming_it_and_exit_code_2_before_any_run(string what, string[] options, string message)
    {
        // These are the fixtures the table's paths refer to: a plain file, a folder with a foreign
        // file in it, and a copy of the assets with one JSON file whose inner object is never
        // closed.
        File.WriteAllText(Path.Combine(_dir, "file.txt"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "others"));
        File.WriteAllText(Path.Combine(_dir, "others", "notes.txt"), "keep me");
        var broken = CopyOfAssets("broken");
        File.WriteAllText(Path.Combine(broken, "data", "BlockTypeWeight.json"), "{ \"weightList\": [ { \"maxScore\": 10, \"ratio\": \"1, 2\" ] }");

        var (code, output, errors) = Sim(new[] { "--runs", "2" }.Concat(options.Select(o => o.Replace("{dir}", _dir))).ToArray());

        Assert.True(code == 2, $"{what}: exit code {code}");
        // Only the start is compared, since the parser or the system may add details of its own
        // after it.
        Assert.StartsWith(message.Replace("{dir}", _dir), Assert.Single(errors));
        // With two runs asked for, empty output shows that the input was refused before a run line
        // was written.
        Assert.Empty(output);
        Assert.False(Directory.Exists(Path.Combine(_dir, "report")), $"{what}: a report was left");
        // A refused report must not leave its staging folder behind, and the foreign file checked
        // below must survive.
        Assert.Empty(Directory.GetDirectories(_dir, ".*partial*"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(_dir, "others", "notes.txt")));
    }

    [Fact]
    public void A_report_draws_every_chart_as_a_real_picture_and_its_page_links_them_all()
    {
        var report = Path.Combine(_dir, "report");
        var (code, output, errors) = Sim("--runs", "6", "--seed", "3", "--parallel", "1", "--report", report);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Equal(7, output.Count); // the JSON lines are what they are without a report
        var charts = Directory.GetFiles(report, "*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(9, charts.Count);
        string page = File.ReadAllText(Path.Combine(report, "index.html"));
        foreach (var chart in charts)
        {
            Assert.Contains($"src=\"{chart}\"", page);
            using var bitmap = SKBitmap.Decode(Path.Combine(report, chart!));
            Assert.NotNull(bitmap);
            Assert.Equal((BalanceReport.Width, BalanceReport.Height), (bitmap.Width, bitmap.Height));
            // Axes, text and data in several colours, not a blank or one-colour image.
            var colours = new HashSet<uint>();
            // Looking at every third pixel in both directions covers about a ninth of the picture,
            // enough to count colours without reading it all.
            for (int y = 0; y < bitmap.Height; y += 3)
                for (int x = 0; x < bitmap.Width; x += 3)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 20, $"{chart} has only {colours.Count} colours");
        }
        Assert.Contains("<tr><th>runs</th><td>6</td></tr>", page);
        Assert.Contains("href=\"data.json\"", page);
        using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(report, "data.json")));
        // The data file must name the same charts as the pictures on disk, with none missing on
        // either side.
        Assert.Equal(charts, data.RootElement.EnumerateArray().Select(c => c.GetProperty("File").GetString()).Order().ToList());
        Assert.All(data.RootElement.EnumerateArray(), c => Assert.NotEmpty(c.GetProperty("Series").EnumerateArray()));
    }

    [Fact]
    public void Comparing_two_identical_asset_folders_draws_identical_series_and_a_second_report_replaces_the_first()
    {
        var report = Path.Combine(_dir, "report");
        var copy = CopyOfAssets("copy");
        // The first report has 4 runs and the second 5 in the same folder, so the "5" found in the
        // page at the end proves that the second replaced the first.
        Assert.Equal(0, Sim("--runs", "4", "--seed", "8", "--parallel", "1", "--report", report).code);
        var (code, _, errors) = Sim("--runs", "5", "--seed", "8", "--parallel", "1", "--report", report, "--compare", copy);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(report, "data.json")));
        foreach (var chart in data.RootElement.EnumerateArray())
        {
            var series = chart.GetProperty("Series").EnumerateArray().ToList();
            // Joins the raw JSON of the X and Y values of one asset set, so numbers are compared
            // exactly as written. Set 0 and set 1 are the two folders compared.
            string Values(int set) => string.Join(" | ", series.Where(s => s.GetProperty("Set").GetInt32() == set)
                .Select(s => s.GetProperty("X").GetRawText() + s.GetProperty("Y").GetRawText()));
            // Without this, two sets with no series would count as equal.
            Assert.NotEmpty(Values(0));
            Assert.Equal(Values(0), Values(1));
        }
        Assert.Contains("<tr><th>runs</th><td>5</td></tr>", File.ReadAllText(Path.Combine(report, "index.html")));
    }

    [Fact]
    public void A_report_that_fails_half_way_leaves_no_report_and_keeps_the_earlier_one()
    {
        var report = Path.Combine(_dir, "report");
        // First case, with no earlier report: the write fails after one picture is already staged.
        // The `IOException` has to come out as a `BadInputException` naming the report, and
        // nothing may stand at the report's path afterwards.
        using (var folder = ReportFolder.Open(report))
        {
            var e = Assert.Throws<BadInputException>(() => folder.Write(staging =>
            {
                File.WriteAllText(Path.Combine(staging, "score.png"), "half");
                throw new IOException("No space left on device");
            }));
            Assert.Equal($"cannot write the report '{report}': No space left on device", e.Message);
        }
        Assert.False(Directory.Exists(report));

        // Second case: a good report is written first, then a write over it fails with a different
        // exception type. The old page must still be readable.
        using (var folder = ReportFolder.Open(report)) folder.Write(staging => File.WriteAllText(Path.Combine(staging, "index.html"), "earlier"));
        using (var folder = ReportFolder.Open(report))
            Assert.Throws<BadInputException>(() => folder.Write(_ => throw new UnauthorizedAccessException("denied")));
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(report, "index.html")));
        // A staging folder left beside the report would appear here as a second directory.
        Assert.Equal(new[] { report }, Directory.GetDirectories(_dir));
    }

    /// <summary>A real traced put, changed by <paramref name="edit"/>, as the only line of a trace file.</summary>
    private string TraceWith(Action<JsonObject> edit)
    {
        // The line comes from a real simulation, so that only the edited member is wrong. The
        // first put 3 wide is picked because the expected messages speak of a piece 3 wide;
        // `First` throws if the run has none.
        var lines = new List<string>();
        new Simulation(GameHarness.AssetsFolder) { OnStep = s => lines.Add(StepTrace.ToJson(s)) }.Run(0, 2);
        var line = JsonNode.Parse(lines.First(l => l.Contains("\"width\":3")))!.AsObject();
        edit(line);
        var path = Path.Combine(_dir, "edited.jsonl");
        File.WriteAllText(path, line.ToJsonString() + "\n");
        return path;
    }

    /// <summary>
    /// A piece 3 wide is placed by its middle column, so 2 to 8 are valid on nine columns: 9 would
    /// cover 8-10 and 0 would cover -1 to 1. With `int.MaxValue` the right edge does not fit in an
    /// `int`, yet the line must still be refused. The huge width must be reported as a bad width,
    /// not as a bad column.
    /// </summary>
    [Theory]
    [InlineData("putColumn", 0, "a piece 3 wide put at column 0 lies outside the board")]
    [InlineData("putColumn", 10, "a piece 3 wide put at column 10 lies outside the board")]
    [InlineData("putColumn", 9, "a piece 3 wide put at column 9 lies outside the board")]
    [InlineData("putColumn", int.MaxValue, "a piece 3 wide put at column 2147483647 lies outside the board")]
    [InlineData("width", 2_000_000_000, "width 2000000000 is outside 1-9")]
    public void A_replayed_line_outside_the_board_is_named_and_exits_2(string member, int value, string reason)
    {
        var trace = TraceWith(line => line[member] = value);
        var (code, output, errors) = Sim("--replay", trace);

        Assert.Equal(2, code);
        // A line that cannot be read counts as a mismatch but not as a replayed step, hence 0
        // steps and 1 mismatch. The error stream gets the file name and the number of such lines.
        Assert.Equal(new[] { $"line 1: cannot be read: {reason}", "replayed 0 steps, 1 mismatches" }, output);
        Assert.Equal($"{trace}: 1 line(s) could not be read", Assert.Single(errors));
    }

    [Fact]
    public void A_replayed_piece_that_cannot_fit_under_its_board_is_named()
    {
        var trace = TraceWith(line =>
        {
            // Fills every cell, leaving the piece no room. Colours alternate like a chessboard,
            // (1,1) Blue and (1,2) Red, so no two cells side by side or above each other share a
            // colour.
            var full = new JsonArray();
            for (int r = 1; r <= BoardMap.Rows; r++)
                for (int c = 1; c <= BoardMap.Columns; c++)
                    full.Add(new JsonArray(r, c, (r + c) % 2 == 0 ? "Blue" : "Red", "None"));
            line["before"] = full;
        });
        var (code, output, _) = Sim("--replay", trace);

        Assert.Equal(2, code);
        Assert.StartsWith("line 1: cannot be read: the piece does not fit under the traced board", output[0]);
    }
}
