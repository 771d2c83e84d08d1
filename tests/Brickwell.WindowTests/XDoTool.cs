using System.Diagnostics;
using System.Globalization;

namespace Brickwell.WindowTests;

/// <summary>
/// Real input through the X server: xdotool types keys (XTEST, as a keyboard does), clicks, moves and resizes
/// windows and moves the focus, on the test display.
/// </summary>
internal static class XDoTool
{
    public static string? Path => VirtualDisplay.FindOnPath("xdotool");

    /// <summary>Why tests that type are skipped here, or null when they run (on CI they always run).</summary>
    public static string? SkipReason()
    {
        if (VirtualDisplay.SkipReason() is { } reason) return reason;
        return Path is null && !VirtualDisplay.OnCi ? "xdotool is not installed (apt-get install -y xdotool)" : null;
    }

    public static string Run(params string[] args)
    {
        var (display, problem) = VirtualDisplay.Get();
        if (display is null) throw new InvalidOperationException($"no display: {problem}");
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000)) process.Kill();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors}");
        return output;
    }

    /// <summary>
    /// The program's window once it is mapped, given the keyboard's focus (with no window manager on the display,
    /// a new window gets it only while no other window holds it).
    /// </summary>
    public static string WindowOf(Process program, int limitSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (DateTime.UtcNow < deadline && !program.HasExited)
        {
            try
            {
                var found = Run("search", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Trim();
                if (found.Length > 0)
                {
                    var window = found.Split('\n')[0];
                    Focus(window);
                    return window;
                }
            }
            catch (InvalidOperationException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the program's window never showed");
    }

    /// <summary>Presses and lets go of keys ("Left", "space", "Return", "alt+Return", "F11", "1").</summary>
    public static void Key(params string[] keys)
    {
        var args = new List<string> { "key", "--clearmodifiers" };
        args.AddRange(keys);
        Run(args.ToArray());
    }

    /// <summary>Holds a modifier down (as a hand does, for longer than a frame) while pressing a key.</summary>
    public static void Chord(string modifier, string key)
    {
        Run("keydown", modifier);
        Thread.Sleep(80);
        Run("key", key);
        Thread.Sleep(80);
        Run("keyup", modifier);
    }

    /// <summary>Presses a mouse button over the window, holds it a moment (as a hand does) and lets go.</summary>
    public static void Click(string window, int button, int x = 30, int y = 30)
    {
        Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Run("mousedown", button.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        Run("mouseup", button.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Clicks a mouse button over the window <paramref name="times"/> times, each press followed at once by its
    /// release (as a quick tap on a touchpad is), so both reach the window between two of its looks at its events.
    /// </summary>
    public static void QuickClicks(string window, int button, int x, int y, int times, int gapMs)
    {
        Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Run("click", "--repeat", times.ToString(CultureInfo.InvariantCulture), "--delay", gapMs.ToString(CultureInfo.InvariantCulture),
            button.ToString(CultureInfo.InvariantCulture));
    }

    public readonly record struct Geometry(int X, int Y, int Width, int Height);

    public static Geometry GeometryOf(string window)
    {
        var values = Run("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new Geometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The display's root window: focusing it takes the focus away from every window.</summary>
    public static string Root() => Run("search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];

    public static void Focus(string window) => Run("windowfocus", "--sync", window);
}

/// <summary>A window test that types through xdotool: skipped with the reason when it cannot run, except on CI.</summary>
public sealed class KeyboardFactAttribute : FactAttribute
{
    public KeyboardFactAttribute() => Skip = XDoTool.SkipReason();
}

public sealed class KeyboardTheoryAttribute : TheoryAttribute
{
    public KeyboardTheoryAttribute() => Skip = XDoTool.SkipReason();
}
