using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using MainProject;

namespace Brickwell;

/// <summary>
/// A put as one line of JSON: the board before, the piece and the column the drag left, and the settled result.
/// Boards are lists of [row, column, "Colour", "SecondColour"] in the board's own (row-major) order; pieces are
/// lists of [shapeRow, shapeColumn, "Colour"] in shape order.
/// </summary>
public static class StepTrace
{
    public static string ToJson(SimStep step)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer, step);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes one trace line (without its line break).</summary>
    public static void Write(Utf8JsonWriter w, SimStep step)
    {
        w.WriteStartObject();
        w.WriteNumber("run", step.run);
        w.WriteNumber("step", step.step);
        w.WriteNumber("seed", step.seed);
        WriteBoard(w, "before", step.before);
        w.WriteStartArray("piece");
        foreach (var (row, column, colour) in step.piece)
        {
            w.WriteStartArray();
            w.WriteNumberValue(row);
            w.WriteNumberValue(column);
            w.WriteStringValue(Names[(int)colour]);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteNumber("width", step.width);
        w.WriteNumber("putColumn", step.putColumn);
        WriteBoard(w, "after", step.after);
        w.WriteNumber("onceScore", step.onceScore);
        w.WriteNumber("combo", step.combo);
        w.WriteNumber("destoryBlocks", step.destoryBlocks);
        w.WriteStartArray("sounds");
        foreach (var sound in step.sounds) w.WriteStringValue(sound);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static readonly string[] Names = Enum.GetNames<ColorType>();

    private static void WriteBoard(Utf8JsonWriter w, string name, List<(int row, int column, ColorType colour, ColorType second)> cells)
    {
        w.WriteStartArray(name);
        foreach (var (row, column, colour, second) in cells)
        {
            w.WriteStartArray();
            w.WriteNumberValue(row);
            w.WriteNumberValue(column);
            w.WriteStringValue(Names[(int)colour]);
            w.WriteStringValue(Names[(int)second]);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>Writes trace lines to a file as they come.</summary>
    public sealed class Writer(string path) : IDisposable
    {
        private static readonly byte[] NewLine = "\n"u8.ToArray();
        private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        private readonly Utf8JsonWriter _json = new(Stream.Null);

        public void Add(SimStep step)
        {
            _json.Reset(_file);
            Write(_json, step);
            _json.Flush();
            _file.Write(NewLine);
        }

        public void Dispose()
        {
            _json.Dispose();
            _file.Dispose();
        }
    }

    /// <summary>A trace line that cannot be read: the reason names what is wrong.</summary>
    public sealed class TraceFormatException(string message) : Exception(message);

    /// <summary>Reads one trace line; throws <see cref="TraceFormatException"/> naming the first problem.</summary>
    public static SimStep Parse(string line)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(line, documentOptions: LenientJson.DocumentOptions); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new TraceFormatException($"not JSON ({e.Message})"); }
        if (node is not JsonObject obj) throw new TraceFormatException("not a JSON object");
        if (LenientJson.FirstBadText(obj, values: true) is { } at) throw new TraceFormatException($"the text at {at} is not valid Unicode");
        var step = new SimStep
        {
            run = Int(obj, "run"),
            step = Int(obj, "step"),
            seed = Int(obj, "seed"),
            width = Int(obj, "width"),
            putColumn = Int(obj, "putColumn"),
            onceScore = Int(obj, "onceScore"),
            combo = Int(obj, "combo"),
            destoryBlocks = Int(obj, "destoryBlocks"),
            before = ReadBoard(obj, "before"),
            after = ReadBoard(obj, "after"),
        };
        foreach (var (item, i) in Array(obj, "piece").Select((n, i) => (n, i)))
        {
            if (item is not JsonArray a || a.Count < 3) throw new TraceFormatException($"piece[{i}] is not [shapeRow, shapeColumn, colour]");
            step.piece.Add((Number(a[0], $"piece[{i}][0]"), Number(a[1], $"piece[{i}][1]"), Colour(a[2], $"piece[{i}][2]")));
        }
        foreach (var (item, i) in Array(obj, "sounds").Select((n, i) => (n, i)))
            step.sounds.Add(item is JsonValue v && v.TryGetValue(out string? s) ? s : throw new TraceFormatException($"sounds[{i}] is not a text"));
        if (step.piece.Count == 0) throw new TraceFormatException("the piece has no blocks");
        if (step.width is < 1 or > BoardMap.Columns)
            throw new TraceFormatException($"width {step.width} is outside 1-{BoardMap.Columns}");
        foreach (var (r, c, _) in step.piece)
            if (r < 0 || c < 0 || c >= step.width || r >= BoardMap.Rows)
                throw new TraceFormatException($"piece block ({r}, {c}) lies outside a shape {step.width} wide");
        // The column as the drag reports it, turned into the piece's left column the way the put does.
        long left = GameField.LeftColumn(step.putColumn, step.width);
        if (left < 1 || left + step.width - 1 > BoardMap.Columns)
            throw new TraceFormatException($"a piece {step.width} wide put at column {step.putColumn} lies outside the board");
        if (!FitsOn(step.before, step.piece, (int)left))
            throw new TraceFormatException($"the piece does not fit under the traced board at putColumn {step.putColumn}");
        return step;
    }

    /// <summary>Whether each column of the piece has room under the board's blocks, as a put needs.</summary>
    private static bool FitsOn(List<(int row, int column, ColorType colour, ColorType second)> board,
        List<(int row, int column, ColorType colour)> piece, int left)
    {
        Span<int> depth = stackalloc int[BoardMap.Columns + 1];
        foreach (var (row, column, _, _) in board) depth[column] = Math.Max(depth[column], row);
        // A column needs as many free rows as lie from its top block to the bottom of the shape.
        int rows = piece.Max(p => p.row) + 1;
        Span<int> height = stackalloc int[BoardMap.Columns];
        foreach (var (row, column, _) in piece) height[column] = Math.Max(height[column], rows - row);
        for (int c = 0; c < BoardMap.Columns && left + c <= BoardMap.Columns; c++)
            if (BoardMap.Rows - depth[left + c] < height[c]) return false;
        return true;
    }

    private static int Int(JsonObject obj, string name)
        => obj.TryGetPropertyValue(name, out var n) && n is not null ? Number(n, name) : throw new TraceFormatException($"'{name}' is missing");

    private static int Number(JsonNode? n, string where)
        => n is JsonValue v && v.TryGetValue(out int i) ? i : throw new TraceFormatException($"{where} is not a whole number");

    private static JsonArray Array(JsonObject obj, string name)
        => obj.TryGetPropertyValue(name, out var n) && n is JsonArray a ? a : throw new TraceFormatException($"'{name}' is missing or not a list");

    private static ColorType Colour(JsonNode? n, string where)
    {
        if (n is JsonValue v && v.TryGetValue(out string? s) && Enum.TryParse<ColorType>(s, ignoreCase: false, out var c)
            && Enum.IsDefined(c) && !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return c;
        throw new TraceFormatException($"{where}: '{n?.ToJsonString()}' names no colour");
    }

    private static List<(int, int, ColorType, ColorType)> ReadBoard(JsonObject obj, string name)
    {
        var list = new List<(int, int, ColorType, ColorType)>();
        var seen = new HashSet<(int, int)>();
        foreach (var (item, i) in Array(obj, name).Select((n, i) => (n, i)))
        {
            if (item is not JsonArray a || a.Count < 4) throw new TraceFormatException($"{name}[{i}] is not [row, column, colour, second colour]");
            int r = Number(a[0], $"{name}[{i}][0]"), c = Number(a[1], $"{name}[{i}][1]");
            if (r is < 1 or > BoardMap.Rows || c is < 1 or > BoardMap.Columns) throw new TraceFormatException($"{name}[{i}] cell ({r}, {c}) is outside the board");
            if (!seen.Add((r, c))) throw new TraceFormatException($"{name}[{i}] cell ({r}, {c}) appears twice");
            var colour = Colour(a[2], $"{name}[{i}][2]");
            if (colour == ColorType.None) throw new TraceFormatException($"{name}[{i}] has no colour");
            list.Add((r, c, colour, Colour(a[3], $"{name}[{i}][3]")));
        }
        return list;
    }

    /// <summary>
    /// Whether a sound is the board's own. The display's sounds (the praise, a new record, the rainbow bar's) hang on
    /// the run before the step (its best score, its bar), which a trace does not hold, so traces leave them out.
    /// </summary>
    public static bool IsBoardSound(string key)
        => !key.StartsWith("encourage_", StringComparison.Ordinal) && key is not ("new_record" or "prop_colour_full");

    /// <summary>
    /// Replays one traced put on a fresh board: the traced board is laid out, the traced piece is put at the traced
    /// column through the put path, and the settled result is compared. Returns null when everything matches, else
    /// the first difference. The board's data folder is made in <paramref name="dataRoot"/> (by default the system's
    /// temporary folder).
    /// </summary>
    public static string? Replay(SimStep expected, string assetsDirectory, string? dataRoot = null)
    {
        using var host = HeadlessHost.CreateTemporary(expected.seed, 1f / 60f, assetsDirectory, dataRoot);
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        var sounds = new List<string>();
        AudioSource.Played += (_, clip) => { if (IsBoardSound(clip.Name)) sounds.Add(clip.Name); };
        host.Step(1);
        var field = GameField.inst!;
        host.RunUntil(() => !field.isMoving, 30, "the first opening line to settle");
        host.RunUntil(() => field.mapBlockList.Count >= 2 * BoardMap.Columns && !field.isMoving, 30, "the second opening line to settle");

        field.ClearBoardAndTray();
        foreach (var (row, column, colour, second) in expected.before) field.PlaceBlock(new CellKey(row, column), colour, second);

        int rows = expected.piece.Max(p => p.row) + 1;
        int width = Math.Max(expected.width, 1);
        var mask = new byte[rows * width];
        foreach (var (r, c, _) in expected.piece) mask[r * width + c] = 1;
        var ordered = expected.piece.OrderBy(p => p.row).ThenBy(p => p.column).Select(p => p.colour).ToList();
        var piece = field.NewPiece(0);
        piece.CreateReloadGroup(new BlockGroupType { id = 0, row = rows, column = width, data = mask }, ordered);
        field._cubeGroups.Add(piece);

        var actual = new SimStep();
        field.StepSettled += () =>
        {
            actual.after = Simulation.Snapshot(field);
            actual.onceScore = field.onceScore;
            actual.combo = field.combo;
            actual.destoryBlocks = field.destoryBlocks;
            actual.sounds = new List<string>(sounds);
        };
        sounds.Clear();
        piece.AimAt(1);
        field.putColumn = expected.putColumn;
        BlockGroup.RaisePut(piece);
        bool settled = false;
        field.StepSettled += () => settled = true;
        host.RunUntil(() => settled, 120, "the replayed step to settle");
        return Difference(expected, actual);
    }

    /// <summary>
    /// Replays every line of a trace; an unreadable line and a line whose replay differs are each told to
    /// <paramref name="report"/> with the line number, and the replay goes on with the next line. Mismatches count
    /// both; <c>unreadable</c> counts the lines that could not be read.
    /// </summary>
    public static (int replayed, int mismatches, int unreadable) ReplayLines(IEnumerable<string> lines, string assetsDirectory,
        Action<string> report, string? dataRoot = null)
    {
        int lineNumber = 0, replayed = 0, mismatches = 0, unreadable = 0;
        foreach (var line in lines)
        {
            lineNumber++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            SimStep step;
            try
            {
                step = Parse(line);
            }
            catch (TraceFormatException e)
            {
                mismatches++;
                unreadable++;
                report($"line {lineNumber}: cannot be read: {e.Message}");
                continue;
            }
            replayed++;
            string? difference;
            try
            {
                difference = Replay(step, assetsDirectory, dataRoot);
            }
            catch (TimeoutException e)
            {
                difference = $"the replayed step never settled ({e.Message})";
            }
            if (difference is null) continue;
            mismatches++;
            report($"line {lineNumber}: {difference}");
        }
        return (replayed, mismatches, unreadable);
    }

    /// <summary>The first cell in which two boards (in the board's order) differ, or null when they are the same.</summary>
    internal static string? BoardDifference(string name, List<(int row, int column, ColorType colour, ColorType second)> expected,
        List<(int row, int column, ColorType colour, ColorType second)> actual)
    {
        for (int i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            string Cell(List<(int row, int column, ColorType colour, ColorType second)> l)
                => i < l.Count ? $"[{l[i].row}, {l[i].column}, {l[i].colour}, {l[i].second}]" : "nothing";
            if (i >= expected.Count || i >= actual.Count || expected[i] != actual[i])
                return $"{name}[{i}]: expected {Cell(expected)}, got {Cell(actual)}";
        }
        return null;
    }

    /// <summary>The first difference between two settled steps (their boards, points, passes and crushed blocks,
    /// and with <paramref name="sounds"/> their board sounds), or null when they match.</summary>
    internal static string? Difference(SimStep expected, SimStep actual, bool sounds = true)
    {
        if (BoardDifference("after", expected.after, actual.after) is { } board) return board;
        if (expected.onceScore != actual.onceScore) return $"onceScore: expected {expected.onceScore}, got {actual.onceScore}";
        if (expected.combo != actual.combo) return $"combo: expected {expected.combo}, got {actual.combo}";
        if (expected.destoryBlocks != actual.destoryBlocks) return $"destoryBlocks: expected {expected.destoryBlocks}, got {actual.destoryBlocks}";
        if (sounds && !expected.sounds.SequenceEqual(actual.sounds))
            return $"sounds: expected [{string.Join(", ", expected.sounds)}], got [{string.Join(", ", actual.sounds)}]";
        return null;
    }
}
