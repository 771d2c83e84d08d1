using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop's pointer: the left mouse button, or the first touch point on a touch screen; Escape is the back key.
/// Raylib counts pixels from the top left, the engine from the bottom left, so y is flipped here. The keys scenes ask
/// about count as pressed when they go down and again as the keyboard repeats them while held.
/// Raylib keeps only the state its last look at the window's events left, so the host looks several times a frame and
/// calls <see cref="Sample"/> after each look: a click whose press and release both came between two frames still
/// reaches the engine (see <see cref="PointerTrail"/>), as do key presses that a later look no longer shows.
/// </summary>
public sealed class DesktopInput : IInputSource, IKeySource
{
    private static readonly (KeyboardKey key, Keys engineKey)[] KeyMap =
    {
        (KeyboardKey.Left, Keys.Left), (KeyboardKey.Right, Keys.Right), (KeyboardKey.Up, Keys.Up), (KeyboardKey.Down, Keys.Down),
        (KeyboardKey.Home, Keys.Home), (KeyboardKey.End, Keys.End), (KeyboardKey.PageUp, Keys.PageUp), (KeyboardKey.PageDown, Keys.PageDown),
    };

    private readonly PointerTrail _trail = new();
    private bool _back;
    private Keys _keys;
    private readonly HashSet<KeyboardKey> _pressedSinceFrame = new(), _pressedThisFrame = new();

    /// <summary>Whether <paramref name="key"/> went down between the last frame and this one (any key of the keyboard).</summary>
    public bool WasPressed(KeyboardKey key) => _pressedThisFrame.Contains(key);

    /// <summary>Called by the host as each frame starts: the keys pressed since the last frame become this frame's.</summary>
    public void StartFrame()
    {
        TakeKeys();
        _pressedThisFrame.Clear();
        _pressedThisFrame.UnionWith(_pressedSinceFrame);
        _pressedSinceFrame.Clear();
    }

    /// <summary>Takes in the state the last look at the window's events left; the host calls it after each look.</summary>
    public void Sample()
    {
        TakeKeys();
        var (down, at) = Pointer();
        _trail.Look(down, at);
    }

    public Keys ReadKeys()
    {
        TakeKeys();
        var keys = _keys;
        _keys = Keys.None;
        return keys;
    }

    public void ReadPassed(List<PointerSample> passed)
    {
        Sample();
        var (down, at) = Pointer();
        _trail.TakePassed(down, at, passed);
    }

    public (bool down, Vector2 position, bool back) Read()
    {
        TakeKeys();
        var (down, at) = Pointer();
        bool back = _back;
        _back = false;
        return (down, at, back);
    }

    // Raylib tells of a key press only until its next look, so presses are kept here until the frame reads them.
    private void TakeKeys()
    {
        for (int key; (key = Raylib.GetKeyPressed()) != 0;) _pressedSinceFrame.Add((KeyboardKey)key);
        _back |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        foreach (var (key, engineKey) in KeyMap)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) _keys |= engineKey;
    }

    private static (bool down, Vector2 position) Pointer()
    {
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 at;
        bool down;
        if (!mouse && Raylib.GetTouchPointCount() > 0)
        {
            at = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            at = Raylib.GetMousePosition();
            down = mouse;
        }
        return (down, new Vector2(at.X, Raylib.GetScreenHeight() - at.Y));
    }
}
