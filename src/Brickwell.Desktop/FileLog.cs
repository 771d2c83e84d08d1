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
            foreach (var entry in Log.Recent) Write(entry);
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

    private void Write(LogEntry entry)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}");
        lock (_gate)
        {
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
            if (entry.Level != LogLevel.Info) Console.Error.WriteLine(line);
        }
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
