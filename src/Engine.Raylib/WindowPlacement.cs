using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A rectangle of the desktop in pixels, from the top left of the first monitor.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>Whether <paramref name="inner"/> lies inside, give or take <paramref name="slack"/> pixels on each side.</summary>
    public bool Holds(DesktopRect inner, int slack = 0)
        => inner.X >= X - slack && inner.Y >= Y - slack && inner.Right <= Right + slack && inner.Bottom <= Bottom + slack;

    public DesktopRect Intersect(DesktopRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return r > x && b > y ? new DesktopRect(x, y, r - x, b - y) : this;
    }
}

/// <summary>
/// Where the window goes: the first one fits the screen it opens on (9:16, about 85 % of the work area's height);
/// a remembered size and place are taken again only while they still fit a connected monitor; below the minimum
/// (360 x 640, less on a smaller screen) the window does not shrink.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const int MaxSide = 16384;

    /// <summary>The smallest window on a work area: 360 x 640, or what of it the work area holds.</summary>
    public static (int width, int height) Minimum(DesktopRect workArea)
        => (Math.Min(MinWidth, Math.Max(1, workArea.Width)), Math.Min(MinHeight, Math.Max(1, workArea.Height)));

    /// <summary>A 9:16 window about 85 % of the work area's height, never below the minimum, centred in it.</summary>
    public static DesktopRect First(DesktopRect workArea)
    {
        var (minW, minH) = Minimum(workArea);
        int height = (int)MathF.Round(workArea.Height * 0.85f);
        // On a short screen 85 % falls below the minimum; the minimum still fits with a margin for the title bar.
        height = Math.Max(height, Math.Min(minH, workArea.Height - 40));
        height = Math.Max(height, minH / 2);
        int width = (int)MathF.Round(height * 9f / 16f);
        if (width > workArea.Width * 0.95f)
        {
            width = Math.Max(minW, (int)(workArea.Width * 0.95f));
            height = (int)MathF.Round(width * 16f / 9f);
        }
        return new DesktopRect(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2, width, height);
    }

    /// <summary>
    /// The remembered window, if its size is one a window can have and it lies on a monitor that is still connected
    /// (a title bar's worth of slack); null sends the window to its first place.
    /// </summary>
    public static DesktopRect? Remembered(DesktopRect stored, IReadOnlyList<DesktopRect> monitors)
    {
        if (stored.Width < MinWidth / 2 || stored.Height < MinHeight / 2 || stored.Width > MaxSide || stored.Height > MaxSide) return null;
        foreach (var monitor in monitors)
            if (monitor.Holds(stored, slack: 48)) return stored;
        return null;
    }

    /// <summary>
    /// The desktop's work area (the screen less its panels and task bar), where the system tells it: X11's
    /// _NET_WORKAREA, Windows' SPI_GETWORKAREA. Null elsewhere or when the system has none (a bare X server).
    /// </summary>
    public static DesktopRect? SystemWorkArea()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return X11WorkArea();
            if (OperatingSystem.IsWindows()) return WindowsWorkArea();
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length,
        bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);

    private static DesktopRect? X11WorkArea()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", true);
            if (atom == IntPtr.Zero) return null;
            const int anyPropertyType = 0;
            if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, false, anyPropertyType,
                    out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                return null;
            try
            {
                // Format 32 properties come as C longs, one per item.
                if (format != 32 || items.ToInt64() < 4) return null;
                var values = new long[4];
                for (int i = 0; i < 4; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size).ToInt64();
                return values[2] > 0 && values[3] > 0 ? new DesktopRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]) : null;
            }
            finally { XFree(data); }
        }
        finally { XCloseDisplay(display); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Win32Rect { public int left, top, right, bottom; }

    [DllImport("user32.dll")]
    private static extern bool SystemParametersInfoW(uint action, uint param, out Win32Rect rect, uint winIni);

    private static DesktopRect? WindowsWorkArea()
    {
        const uint spiGetWorkArea = 0x0030;
        return SystemParametersInfoW(spiGetWorkArea, 0, out var r, 0) && r.right > r.left && r.bottom > r.top
            ? new DesktopRect(r.left, r.top, r.right - r.left, r.bottom - r.top)
            : null;
    }
}
