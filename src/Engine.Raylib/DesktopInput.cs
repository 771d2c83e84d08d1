using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop's pointer: the left mouse button, or the first touch point on a touch screen. The back key is Escape or
/// the mouse's back button (the first side button, which X11 numbers 8). Raylib counts pixels from the top left, the
/// engine from the bottom left, so y is flipped here. The keys scenes ask about count as pressed when they go down,
/// and the moving keys (arrows, A and D, Tab) again as the keyboard repeats them while held.
/// Raylib keeps only the state its last look at the window's events left, so the host looks several times a frame and
/// calls <see cref="Sample"/> after each look: a click whose press and release both came between two frames still
/// reaches the engine (see <see cref="PointerTrail"/>), as do key presses that a later look no longer shows. Where the
/// host can also have each button's press and release told as it happens (<see cref="ButtonChanged"/>), a click
/// quicker than the looks reaches it too.
/// </summary>
public sealed class DesktopInput : IInputSource, IKeySource
{
    private static readonly (KeyboardKey key, Keys engineKey, bool repeats)[] KeyMap =
    {
        (KeyboardKey.Left, Keys.Left, true), (KeyboardKey.Right, Keys.Right, true), (KeyboardKey.Up, Keys.Up, true),
        (KeyboardKey.Down, Keys.Down, true), (KeyboardKey.Home, Keys.Home, true), (KeyboardKey.End, Keys.End, true),
        (KeyboardKey.PageUp, Keys.PageUp, true), (KeyboardKey.PageDown, Keys.PageDown, true),
        (KeyboardKey.A, Keys.A, true), (KeyboardKey.D, Keys.D, true), (KeyboardKey.Tab, Keys.Tab, true),
        (KeyboardKey.C, Keys.C, false), (KeyboardKey.F, Keys.F, false), (KeyboardKey.R, Keys.R, false),
        (KeyboardKey.One, Keys.Digit1, false), (KeyboardKey.Kp1, Keys.Digit1, false),
        (KeyboardKey.Two, Keys.Digit2, false), (KeyboardKey.Kp2, Keys.Digit2, false),
        (KeyboardKey.Three, Keys.Digit3, false), (KeyboardKey.Kp3, Keys.Digit3, false),
        (KeyboardKey.Enter, Keys.Enter, false), (KeyboardKey.KpEnter, Keys.Enter, false), (KeyboardKey.Space, Keys.Space, false),
        (KeyboardKey.Escape, Keys.Escape, false), (KeyboardKey.F11, Keys.F11, false),
        (KeyboardKey.LeftShift, Keys.Shift, false), (KeyboardKey.RightShift, Keys.Shift, false),
        (KeyboardKey.LeftAlt, Keys.Alt, false), (KeyboardKey.RightAlt, Keys.Alt, false),
    };

    private readonly PointerTrail _trail = new();
    private bool _back;

    /// <summary>Set once the host has each button's changes told to <see cref="ButtonChanged"/>.</summary>
    internal bool ButtonsTold { get; set; }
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

    /// <summary>
    /// Tells of a mouse button (raylib's numbers) going down or up as it happens, within a look at the window's
    /// events; with <see cref="ButtonsTold"/> set, the back buttons' presses are taken from here only.
    /// </summary>
    public void ButtonChanged(int button, bool down)
    {
        if (button == (int)MouseButton.Left && Raylib.GetTouchPointCount() == 0)
        {
            var at = Raylib.GetMousePosition();
            _trail.Look(down, new Vector2(at.X, Raylib.GetScreenHeight() - at.Y));
        }
        else if (down && button is (int)MouseButton.Side or (int)MouseButton.Back) _back = true;
    }

    public Keys ReadKeys()
    {
        TakeKeys();
        var keys = _keys;
        _keys = Keys.None;
        return keys;
    }

    public Keys ReadHeldKeys()
    {
        var held = Keys.None;
        foreach (var (key, engineKey, _) in KeyMap)
            if (Raylib.IsKeyDown(key)) held |= engineKey;
        return held;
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
        for (int key; (key = Raylib.GetKeyPressed()) != 0;)
        {
            _pressedSinceFrame.Add((KeyboardKey)key);
            // A key pressed and let go between two looks (a long frame) is in the queue only.
            foreach (var (mapped, engineKey, _) in KeyMap)
                if ((int)mapped == key) _keys |= engineKey;
            if (key == (int)KeyboardKey.Escape) _back = true;
        }
        _back |= Raylib.IsKeyPressed(KeyboardKey.Escape)
                 || (!ButtonsTold && (Raylib.IsMouseButtonPressed(MouseButton.Side) || Raylib.IsMouseButtonPressed(MouseButton.Back)));
        foreach (var (key, engineKey, repeats) in KeyMap)
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) _keys |= engineKey;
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
