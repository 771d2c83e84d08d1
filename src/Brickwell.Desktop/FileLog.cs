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
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();

    private FileLog(StreamWriter? writer)
    {
        _writer = writer;
        lock (_gate)
        {
            foreach (var entry in Log.Recent) Write(entry);
            Log.Written += Write;
        }
    }

    public string? PathName { get; private init; }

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
        return new FileLog(writer) { PathName = writer is null ? null : path };
    }

    private void Write(LogEntry entry)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}");
        lock (_gate)
        {
            _writer?.WriteLine(line);
            if (entry.Level != LogLevel.Info) Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
        Log.Written -= Write;
        lock (_gate) _writer?.Dispose();
    }
}
