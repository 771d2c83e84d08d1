using System.Text;

namespace Brickwell;

/// <summary>
/// A step-trace file of the auto-play tool, opened for looking at its steps one by one. Every line is checked when
/// the file is opened; the readable ones are remembered by their place in the file and read again when shown, so a
/// trace of many runs costs little memory. Unreadable lines are named with the reason.
/// </summary>
public sealed class StepTraceFile
{
    /// <summary>Longer lines are not trace lines (a trace line of a full board is a few kilobytes).</summary>
    public const int MaxLineBytes = 1 << 20;

    /// <summary>How many skipped lines are named one by one; the rest are counted.</summary>
    public const int MaxNamedSkips = 100;

    private readonly List<(int lineNumber, long offset, int length)> _lines = new();
    private readonly List<string> _skipped = new();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string Path { get; }

    /// <summary>Why the file could not be read at all; null when it was.</summary>
    public string? Failure { get; private set; }

    /// <summary>The readable steps.</summary>
    public int Count => _lines.Count;

    /// <summary>The skipped lines, each as "line N: reason" (at most <see cref="MaxNamedSkips"/>).</summary>
    public IReadOnlyList<string> Skipped => _skipped;

    public int SkippedCount { get; private set; }

    private StepTraceFile(string path) => Path = path;

    public static StepTraceFile Open(string path)
    {
        var file = new StepTraceFile(path);
        try
        {
            file.Scan();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file.Failure = e.Message;
            file._lines.Clear();
        }
        return file;
    }

    /// <summary>The line number in the file of a readable step.</summary>
    public int LineNumber(int index) => _lines[index].lineNumber;

    /// <summary>Reads a readable step again; null with the reason when the file changed since it was opened.</summary>
    public SimStep? Read(int index, out string? problem)
    {
        var (lineNumber, offset, length) = _lines[index];
        problem = null;
        try
        {
            using var stream = File.OpenRead(Path);
            stream.Position = offset;
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return Check(StepTrace.Parse(StrictUtf8.GetString(bytes)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException
                                      or StepTrace.TraceFormatException or InvalidOperationException or FormatException)
        {
            problem = $"line {lineNumber} can no longer be read: {e.Message}";
            return null;
        }
    }

    /// <summary>A traced step whose piece lands inside the board; throws naming the problem otherwise.</summary>
    private static SimStep Check(SimStep step)
    {
        int width = Math.Max(step.width, 1);
        int left = GameField.LeftColumn(step.putColumn, width);
        if (left < 1 || left + width - 1 > BoardMap.Columns)
            throw new StepTrace.TraceFormatException($"a piece {width} wide put at column {step.putColumn} lies outside the board");
        return step;
    }

    private void Scan()
    {
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var buffer = new byte[1 << 16];
        var line = new MemoryStream();
        long position = 0, lineStart = 0;
        int lineNumber = 0;
        bool tooLong = false;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            int start = 0;
            for (int i = 0; i < read; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                Append(buffer.AsSpan(start, i - start));
                Finish(++lineNumber, lineStart);
                lineStart = position + i + 1;
                start = i + 1;
            }
            Append(buffer.AsSpan(start, read - start));
            position += read;
        }
        if (line.Length > 0 || tooLong) Finish(++lineNumber, lineStart);

        void Append(ReadOnlySpan<byte> bytes)
        {
            if (tooLong) return;
            if (line.Length + bytes.Length > MaxLineBytes)
            {
                tooLong = true;
                line.SetLength(0);
                return;
            }
            line.Write(bytes);
        }

        void Finish(int number, long offset)
        {
            if (tooLong) Skip(number, $"longer than {MaxLineBytes} bytes");
            else Take(number, offset, line.GetBuffer().AsSpan(0, (int)line.Length));
            tooLong = false;
            line.SetLength(0);
        }
    }

    private void Take(int number, long offset, ReadOnlySpan<byte> bytes)
    {
        // A byte-order mark is what some editors put before UTF-8 text; it is not part of the first line.
        if (offset == 0 && bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
            offset = 3;
        }
        int length = bytes.Length;
        if (length > 0 && bytes[length - 1] == (byte)'\r') length--;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes[..length]);
        }
        catch (DecoderFallbackException)
        {
            Skip(number, "not UTF-8 text");
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            Check(StepTrace.Parse(text));
            _lines.Add((number, offset, length));
        }
        catch (Exception e) when (e is StepTrace.TraceFormatException or InvalidOperationException or FormatException)
        {
            Skip(number, e.Message);
        }
    }

    private void Skip(int number, string reason)
    {
        SkippedCount++;
        if (_skipped.Count < MaxNamedSkips) _skipped.Add($"line {number}: {reason}");
    }
}
