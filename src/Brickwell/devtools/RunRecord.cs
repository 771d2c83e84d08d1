using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickwell;

/// <summary>
/// A whole run as a file of JSON lines: a header with the run's seed, then, in the order they happened, every put
/// (a line in the form of the auto-play tool's step traces: the board before, the piece, the column, the settled
/// result) and every other turn of the run: a refresh, a rainbow piece, the run's end ("over", with its score) and
/// a revival. A seed and its puts are the whole run: the seed deals the pieces and lines, the puts do the rest.
/// </summary>
public sealed class RunRecord
{
    public const string Magic = "brickwellRun";
    public const int Version = 1;

    public int seed;
    public bool daily;
    public bool tutorial;
    public List<Entry> entries = new();

#pragma warning disable IDE1006 // as a recorded run's lines name them
    /// <summary>A turn of the run: a put (with its traced step) or an action between puts.</summary>
    public sealed record Entry(string action, int step, SimStep? put = null, int score = 0)
    {
        public const string Put = "put";
        public bool IsPut => action == Put;
    }
#pragma warning restore IDE1006

    /// <summary>The actions a record holds besides puts.</summary>
    public static readonly string[] Actions = { "refresh", "rainbow", "over", "revive" };

    /// <summary>A file that is not a recorded run, or a line of one that cannot be read; the message names the line.</summary>
    public sealed class FormatException(string message) : Exception(message);

    public static string Header(int seed, bool daily, bool tutorial)
        => new JsonObject { [Magic] = Version, ["seed"] = seed, ["daily"] = daily, ["tutorial"] = tutorial }.ToJsonString();

    public static string ActionLine(string action, int step, int? score = null)
    {
        var line = new JsonObject { ["action"] = action, ["step"] = step };
        if (score is not null) line["score"] = score.Value;
        return line.ToJsonString();
    }

    /// <summary>Reads a recorded run; throws <see cref="FormatException"/> naming the first line that is wrong.</summary>
    public static RunRecord Read(string path)
    {
        IEnumerable<string> lines;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new FormatException($"{path}: no such file");
            // A run of many thousand puts is a few megabytes; anything far larger is no recorded run.
            if (info.Length > 256L << 20) throw new FormatException($"{path}: {info.Length} bytes is too large for a recorded run");
            lines = File.ReadAllLines(path);
        }
        catch (IOException e) { throw new FormatException($"{path}: cannot be read ({e.Message})"); }
        catch (UnauthorizedAccessException e) { throw new FormatException($"{path}: cannot be read ({e.Message})"); }
        return Parse(lines, path);
    }

    public static RunRecord Parse(IEnumerable<string> lines, string name = "the recorded run")
    {
        RunRecord? record = null;
        int number = 0;
        foreach (var line in lines)
        {
            number++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (record is null)
            {
                record = ReadHeader(line, $"{name}, line {number}");
                continue;
            }
            record.entries.Add(ReadEntry(line, $"{name}, line {number}"));
        }
        return record ?? throw new FormatException($"{name} is empty: it is not a recorded run");
    }

    private static JsonObject Object(string line, string where)
    {
        try
        {
            return JsonNode.Parse(line) as JsonObject ?? throw new FormatException($"{where}: not a JSON object");
        }
        catch (JsonException e) { throw new FormatException($"{where}: not JSON ({e.Message})"); }
    }

    private static RunRecord ReadHeader(string line, string where)
    {
        var header = Object(line, where);
        if (!header.TryGetPropertyValue(Magic, out var version) || version is not JsonValue v || !v.TryGetValue(out int n))
            throw new FormatException($"{where}: not a recorded run (it has no \"{Magic}\" header)");
        if (n != Version) throw new FormatException($"{where}: a recorded run of version {n}; this game reads version {Version}");
        if (!header.TryGetPropertyValue("seed", out var seedNode) || seedNode is not JsonValue s || !s.TryGetValue(out long seed))
            throw new FormatException($"{where}: the header has no seed");
        if (!RunSeeds.InRange(seed)) throw new FormatException($"{where}: the seed {seed} is out of range ({RunSeeds.MinSeed} to {RunSeeds.MaxSeed})");
        return new RunRecord { seed = (int)seed, daily = Flag(header, "daily"), tutorial = Flag(header, "tutorial") };
    }

    private static bool Flag(JsonObject obj, string name) => obj[name] is JsonValue v && v.TryGetValue(out bool b) && b;

    private static Entry ReadEntry(string line, string where)
    {
        var obj = Object(line, where);
        if (obj["action"] is null)
        {
            try
            {
                var step = StepTrace.Parse(line);
                return new Entry(Entry.Put, step.step, step);
            }
            catch (StepTrace.TraceFormatException e) { throw new FormatException($"{where}: {e.Message}"); }
        }
        if (obj["action"] is not JsonValue a || !a.TryGetValue(out string? action) || Array.IndexOf(Actions, action) < 0)
            throw new FormatException($"{where}: the action {obj["action"]?.ToJsonString()} is none of {string.Join(", ", Actions)}");
        int stepNumber = obj["step"] is JsonValue st && st.TryGetValue(out int k) ? k : throw new FormatException($"{where}: the {action} has no step");
        int score = obj["score"] is JsonValue sc && sc.TryGetValue(out int points) ? points : 0;
        if (action == "over" && obj["score"] is null) throw new FormatException($"{where}: the end of the run has no score");
        return new Entry(action, stepNumber, score: score);
    }

    public override string ToString()
        => $"seed {seed.ToString(CultureInfo.InvariantCulture)}{(daily ? " (daily)" : "")}, {entries.Count(e => e.IsPut)} puts";
}
