using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brickwell.WindowTests;

/// <summary>
/// The X display the window tests open their windows on: the one in DISPLAY if there is one, else an Xvfb server
/// started here for the whole test run (and ended with it). Without either, window tests are skipped, except on CI,
/// where they must run.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lazy<(string? display, string? problem)> Found = new(Find);
    private static Process? _server;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why window tests are skipped here, or null when they run (on CI they always run, and fail without a display).</summary>
    public static string? SkipReason()
    {
        var (display, problem) = Get();
        return display is null && !OnCi ? $"No display for window tests: {problem}." : null;
    }

    /// <summary>The display name (":99"), or null with the reason there is none.</summary>
    public static (string? display, string? problem) Get() => Found.Value;

    private static (string?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (null, "window tests run on Linux under X");
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (existing, null);
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, "there is no DISPLAY and Xvfb is not installed (apt-get install -y xvfb)");

        for (int n = 99; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb, $":{n} -screen 0 2048x2048x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var server = Process.Start(start)!;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (server.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                continue;
            }
            _server = server;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return ($":{n}", null);
        }
        return (null, "no Xvfb display could be started");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks the server to end (so it removes its lock and socket), and kills it only if it will not.</summary>
    private static void Stop()
    {
        var server = _server;
        _server = null;
        if (server is null) return;
        try
        {
            if (!server.HasExited)
            {
                kill(server.Id, 15);
                if (!server.WaitForExit(3000)) server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped with the reason when there is no display, except on CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualDisplay.SkipReason();
}

/// <summary>A window test with cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualDisplay.SkipReason();
}
