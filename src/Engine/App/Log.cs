namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>
/// The engine's log. Entries go to every sink (the desktop writes them to the console and to logs/), and the most
/// recent ones are kept in memory so that tests can read them.
/// </summary>
public static class Log
{
    private const int Keep = 2000;
    private static readonly Queue<LogEntry> RecentEntries = new();
    private static readonly object Gate = new();

    public static event Action<LogEntry>? Written;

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
        Written?.Invoke(entry);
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
