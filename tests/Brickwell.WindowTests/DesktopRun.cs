using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Brickwell.WindowTests;

/// <summary>One run of the desktop program (built beside the tests) with its own data folder, on the test display.</summary>
internal sealed class DesktopRun : IDisposable
{
    /// <param name="programFolder">Where the program is; the build beside the tests by default.</param>
    public DesktopRun(string? programFolder = null)
    {
        ProgramFolder = programFolder ?? AppContext.BaseDirectory;
        DataDirectory = Path.Combine(Path.GetTempPath(), "brickwell-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; }
    public string ProgramFolder { get; }
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    public string Errors { get; private set; } = "";

    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    public string LogPath => Path.Combine(DataDirectory, "logs", "brickwell.log");

    public string InData(string relative) => Path.Combine(DataDirectory, relative);

    /// <summary>Start the program with no display at all, as on a machine without a desktop session.</summary>
    public bool NoDisplay { get; init; }

    /// <summary>Environment variables the program starts with.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Starts the program; the caller waits for it or stops it.</summary>
    public Process Start(params string[] args)
    {
        string? display = null;
        if (!NoDisplay)
        {
            (display, var problem) = VirtualDisplay.Get();
            if (display is null) throw new InvalidOperationException($"No display for window tests: {problem}.");
        }
        // The program sets the launch before's log aside only after its window shows; doing it here keeps a wait for
        // a line of this launch from being answered by the last one's log.
        if (File.Exists(LogPath)) File.Move(LogPath, Path.Combine(DataDirectory, "logs", "brickwell.previous.log"), overwrite: true);
        // The program the runtime runs, or one compiled natively, which starts by itself.
        var program = Path.Combine(ProgramFolder, "Brickwell.Desktop.dll");
        bool native = !File.Exists(program);
        if (native) program = Path.Combine(ProgramFolder, OperatingSystem.IsWindows() ? "Brickwell.Desktop.exe" : "Brickwell.Desktop");
        var start = new ProcessStartInfo(native ? program : System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!native) start.ArgumentList.Add(program);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A developer's own verification key must not turn verification on in a test's launch.
        start.Environment.Remove("BRICKWELL_IDENTITY_SECRET");
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        if (display is not null) start.Environment["DISPLAY"] = display;
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        var process = Process.Start(start)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _finish = () =>
        {
            lock (output) Output = output.ToString();
            lock (errors) Errors = errors.ToString();
        };
        return process;
    }

    private Action? _finish;

    /// <summary>Runs the program to its end (it must end by itself within the limit).</summary>
    public DesktopRun Run(params string[] args)
    {
        using var process = Start(args);
        Finish(process);
        return this;
    }

    /// <summary>The program's window; a program that ends before its window shows fails with what it printed and logged.</summary>
    public string WindowOf(Process process)
    {
        try
        {
            return XDoTool.WindowOf(process);
        }
        catch (TimeoutException) when (process.HasExited)
        {
            Finish(process);
            throw new InvalidOperationException($"the program ended before its window showed\n{Report}");
        }
    }

    public void Finish(Process process, int limitSeconds = 120)
    {
        if (!process.WaitForExit(limitSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {limitSeconds} s");
        }
        process.WaitForExit();
        ExitCode = process.ExitCode;
        _finish?.Invoke();
    }

    /// <summary>Waits until the log holds <paramref name="text"/> (as many times as asked); false if the program ends or time runs out first.</summary>
    public bool WaitForLog(Process process, string text, int limitSeconds = 30, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (Count(Log, text) >= times) return true;
            Thread.Sleep(50);
        }
        return Count(Log, text) >= times;
    }

    private static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int at = haystack.IndexOf(needle, StringComparison.Ordinal); at >= 0; at = haystack.IndexOf(needle, at + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ends the program as closing its window does (SIGTERM) and waits for it.</summary>
    public void Stop(Process process)
    {
        if (!process.HasExited) kill(process.Id, 15);
        Finish(process);
    }

    /// <summary>A settings file in the data folder, as earlier launches would have left it.</summary>
    public void WriteSettings(string json) => File.WriteAllText(InData("settings.json"), json);

    /// <summary>A stored game record, as earlier launches would have left it.</summary>
    public void WriteRecord(string name, string json)
    {
        Directory.CreateDirectory(InData("save"));
        File.WriteAllText(InData(Path.Combine("save", name + ".json")), json);
    }

    /// <summary>What went wrong, for assertion messages.</summary>
    public string Report => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}\n--- log\n{Log}";

    /// <summary>A member of a stored record, as JSON.</summary>
    public JsonElement Record(string name, string member)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(InData(Path.Combine("save", name + ".json"))));
        return doc.RootElement.GetProperty(member).Clone();
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
