namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>A sink of the log: each line's level and message, as text that is only good during the call.</summary>
public delegate void LogSink(LogLevel level, ReadOnlySpan<char> message);

/// <summary>
/// The engine's log. Entries go to every sink (the desktop writes them to the console and to logs/), and the most
/// recent ones are kept in memory so that tests can read them.
/// </summary>
public static class Log
{
    private const int Keep = 2000;
    private static readonly Queue<LogEntry> RecentEntries = new();
    private static readonly object Gate = new();

    public static event LogSink? Written;

    /// <summary>
    /// Whether a sink takes the entries (the desktop writes them to its log file). Without one they are only kept in
    /// memory, so a line that is only there for a reader of the file need not be made at all.
    /// </summary>
    public static bool HasSinks => Written is not null;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.RealElapsedPrecise);
        lock (Gate)
        {
            RecentEntries.Enqueue(entry);
            while (RecentEntries.Count > Keep) RecentEntries.Dequeue();
        }
        Written?.Invoke(level, message);
    }

    /// <summary>
    /// Writes an info line laid out in a kept buffer straight to the sinks, without a string of its own: for a line
    /// that comes with every step of a game and is there for a reader of the log file. It is not kept among the
    /// <see cref="Recent"/> entries.
    /// </summary>
    public static void Stream(ref LogLine line)
    {
        try { Written?.Invoke(LogLevel.Info, line.Text); }
        finally { line.Done(); }
    }

    public static IReadOnlyList<LogEntry> Recent
    {
        get { lock (Gate) return RecentEntries.ToArray(); }
    }

    public static void ClearRecent()
    {
        lock (Gate) RecentEntries.Clear();
    }

    internal static void ResetSinks() => Written = null;
}

/// <summary>
/// The text of a <see cref="Log.Stream"/> line, laid out by an interpolated string in a buffer kept per thread
/// (formatted as the same interpolated string would be as a string: in the current culture).
/// </summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? _kept;

    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        // Taken out while in use: a line written by a sink of this one lays itself out in a buffer of its own.
        _buffer = _kept is { } kept ? kept : new char[256];
        _kept = null;
        _length = 0;
        Room(literalLength + 11 * formattedCount);
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string text)
    {
        Room(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    public void AppendFormatted(string? text)
    {
        if (text is not null) AppendLiteral(text);
    }

    public void AppendFormatted<T>(T value) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, default, null)) Room(_buffer.Length);
        _length += written;
    }

    private void Room(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_length + more, 2 * _buffer.Length));
    }

    internal void Done()
    {
        _kept = _buffer;
        _length = 0;
    }
}

/// <summary>
/// Warnings of one kind that may come by the thousand (every entry of a damaged list, say): the first few are written
/// as they come, the rest are only counted, and <see cref="Dispose"/> sums them up in one line.
/// </summary>
public sealed class RepeatedWarnings(string kind, int shown = RepeatedWarnings.Shown) : IDisposable
{
    public const int Shown = 10;

    public int Count { get; private set; }

    public void Add(string message)
    {
        if (++Count <= shown) Log.Warning(message);
    }

    public void Dispose()
    {
        if (Count > shown) Log.Warning($"{Count - shown} more {kind} were not written out ({Count} in all).");
    }
}
