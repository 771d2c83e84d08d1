using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop's pointer: the left mouse button, or the first touch point on a touch screen; Escape is the back key.
/// Raylib counts pixels from the top left, the engine from the bottom left, so y is flipped here. The keys scenes ask
/// about count as pressed when they go down and again as the keyboard repeats them while held.
/// </summary>
public sealed class DesktopInput : IInputSource, IKeySource
{
    private static readonly (KeyboardKey key, Keys engineKey)[] KeyMap =
    {
        (KeyboardKey.Left, Keys.Left), (KeyboardKey.Right, Keys.Right), (KeyboardKey.Up, Keys.Up), (KeyboardKey.Down, Keys.Down),
        (KeyboardKey.Home, Keys.Home), (KeyboardKey.End, Keys.End), (KeyboardKey.PageUp, Keys.PageUp), (KeyboardKey.PageDown, Keys.PageDown),
    };

    public Keys ReadKeys()
    {
        var pressed = Keys.None;
        foreach (var (key, engineKey) in KeyMap)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) pressed |= engineKey;
        return pressed;
    }

    public (bool down, Vector2 position, bool back) Read()
    {
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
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
        return (down, new Vector2(at.X, Raylib.GetScreenHeight() - at.Y), back);
    }
}
