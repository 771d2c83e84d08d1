using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window around the game: placed to fit its screen, or where it was last time while that still fits a
/// monitor; never smaller than the minimum; F11 and Alt+Enter toggle fullscreen (a borderless window over the
/// whole monitor); its size, place and fullscreen state are stored in the settings as they change.
/// </summary>
public sealed partial class DesktopHost
{
    public const string WindowXKey = "window.x", WindowYKey = "window.y", WindowWidthKey = "window.width",
        WindowHeightKey = "window.height", WindowFullscreenKey = "window.fullscreen";

    private bool _remember;
    private (int w, int h) _minimum = (WindowPlacement.MinWidth, WindowPlacement.MinHeight);
    private DesktopRect _stored, _seen;
    private readonly Stopwatch _sinceChange = new();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The monitors connected now, in desktop pixels.</summary>
    public static List<DesktopRect> Monitors()
    {
        var list = new List<DesktopRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new DesktopRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The work area of the monitor the window opened on (the whole monitor where the system tells none).</summary>
    private static DesktopRect WorkArea()
    {
        var monitors = Monitors();
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        var monitor = monitors.Count > 0 ? monitors[current] : new DesktopRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var work = WindowPlacement.SystemWorkArea();
        return work is { } w ? w.Intersect(monitor) : monitor;
    }

    /// <summary>
    /// Sizes and places the window that was opened hidden, then shows it. <paramref name="remember"/>: take the
    /// stored place if it still fits, else fit the screen, and store every change; otherwise keep the size asked
    /// for (not below the minimum), centred.
    /// </summary>
    private void PlaceWindow(bool remember, int width, int height)
    {
        _remember = remember;
        var work = WorkArea();
        _minimum = WindowPlacement.Minimum(work);
        Raylib.SetWindowMinSize(_minimum.w, _minimum.h);
        DesktopRect rect;
        if (remember)
        {
            var stored = new DesktopRect(Prefs.GetInt(WindowXKey, int.MinValue), Prefs.GetInt(WindowYKey, int.MinValue),
                Prefs.GetInt(WindowWidthKey), Prefs.GetInt(WindowHeightKey));
            var remembered = Prefs.HasKey(WindowWidthKey) ? WindowPlacement.Remembered(stored, Monitors()) : null;
            if (Prefs.HasKey(WindowWidthKey) && remembered is null)
                Log.Info($"The stored window ({stored.Width}x{stored.Height} at {stored.X},{stored.Y}) fits no connected monitor; it opens to fit the screen.");
            rect = remembered ?? WindowPlacement.First(work);
            _stored = remembered ?? default;
        }
        else
        {
            int w = Math.Max(width, _minimum.w), h = Math.Max(height, _minimum.h);
            rect = new DesktopRect(work.X + Math.Max(0, (work.Width - w) / 2), work.Y + Math.Max(0, (work.Height - h) / 2), w, h);
        }
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remember && Prefs.GetInt(WindowFullscreenKey) == 1) Raylib.ToggleBorderlessWindowed();
        _seen = WindowRect();
    }

    private static DesktopRect WindowRect()
    {
        var at = Raylib.GetWindowPosition();
        return new DesktopRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Toggles fullscreen: a borderless window over the monitor, and back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
        if (_remember) Prefs.SetInt(WindowFullscreenKey, IsFullscreen ? 1 : 0);
    }

    /// <summary>Once a frame, after the frame ran: the window keys, the minimum size, and storing a change.</summary>
    private void FollowWindow()
    {
        if (Input.KeyPressed(Keys.F11) || (Input.KeyPressed(Keys.Enter) && Input.KeyHeld(Keys.Alt))) ToggleFullscreen();
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;

        // A window manager keeps the window from shrinking below the minimum; without one it is put back here.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < _minimum.w || h < _minimum.h) Raylib.SetWindowSize(Math.Max(w, _minimum.w), Math.Max(h, _minimum.h));
        if (!_remember) return;

        var now = WindowRect();
        if (now != _seen)
        {
            _seen = now;
            _sinceChange.Restart();
        }
        // Stored once the window has stood still for a moment, not on every pixel of a drag.
        if (_seen != _stored && _sinceChange.Elapsed.TotalSeconds >= 0.5) StoreWindow();
    }

    private void StoreWindow()
    {
        if (!_remember || _seen == _stored || _seen.Width <= 0 || _seen.Height <= 0) return;
        _stored = _seen;
        Prefs.SetInt(WindowXKey, _seen.X);
        Prefs.SetInt(WindowYKey, _seen.Y);
        Prefs.SetInt(WindowWidthKey, _seen.Width);
        Prefs.SetInt(WindowHeightKey, _seen.Height);
    }
}
