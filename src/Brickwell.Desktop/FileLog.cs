using System.Globalization;
using Engine;

namespace Brickwell.Desktop;

/// <summary>
/// The engine's log in logs/brickwell.log of the data folder (the run before is kept as brickwell.previous.log);
/// warnings and errors also go to standard error. What was logged since the host started, before the file was
/// opened, is written first.
/// </summary>
public sealed class FileLog : IDisposable
{
    private StreamWriter? _writer;
    private readonly object _gate = new();

    private FileLog(StreamWriter? writer, string? path)
    {
        _writer = writer;
        PathName = path;
        lock (_gate)
        {
            foreach (var entry in Log.Recent) Write(entry.Level, entry.Message);
            Log.Written += Write;
        }
    }

    /// <summary>The file written to; null once it cannot be written (the log then goes to standard error only).</summary>
    public string? PathName { get; private set; }

    public static FileLog Open(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        var path = Path.Combine(folder, "brickwell.log");
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, "brickwell.previous.log"), overwrite: true);
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log cannot be written to {path}: {e.Message}");
        }
        return Over(writer, writer is null ? null : path);
    }

    /// <summary>A log over a writer already open (tests give it one whose disk is full).</summary>
    internal static FileLog Over(StreamWriter? writer, string? path) => new(writer, path);

    // The level as the line shows it, padded to the longest name.
    private static readonly string[] Levels = [LevelName(LogLevel.Info), LevelName(LogLevel.Warning), LevelName(LogLevel.Error)];

    private static string LevelName(LogLevel level) => level.ToString().PadRight(7);

    // The line is laid out in this buffer, kept for the next one: a line written makes no text of its own.
    private char[] _line = new char[256];

    private void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            var line = Line(level, message);
            if (_writer is not null)
            {
                // A full disk or a vanished folder ends the file, not the game: the log goes on to standard error.
                try { _writer.WriteLine(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    Console.Error.WriteLine($"The log can no longer be written to {PathName} ({e.Message}); warnings and errors still come here.");
                    Drop();
                }
            }
            if (level != LogLevel.Info) Console.Error.WriteLine(line);
        }
    }

    /// <summary>"2025-03-14 09:26:53.589 Info    message": the local time, the level and the message. Called under the gate.</summary>
    private ReadOnlySpan<char> Line(LogLevel entryLevel, ReadOnlySpan<char> message)
    {
        var level = (int)entryLevel is >= 0 and < 3 ? Levels[(int)entryLevel] : LevelName(entryLevel);
        int length = 24 + level.Length + 1 + message.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
        var line = _line.AsSpan();
        DateTime.Now.TryFormat(line, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        level.CopyTo(line[n..]);
        n += level.Length;
        line[n++] = ' ';
        message.CopyTo(line[n..]);
        return line[..(n + message.Length)];
    }

    // Called under the gate. Disposing flushes what is buffered, which fails the same way.
    private void Drop()
    {
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _writer = null;
        PathName = null;
    }

    public void Dispose()
    {
        Log.Written -= Write;
        lock (_gate) Drop();
    }
}
