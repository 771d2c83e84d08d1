using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop's text input: the characters the window was sent (typed keys, and what an input method committed,
/// which arrive the same way), the editing keys with the keyboard's repeat, and the clipboard on Ctrl+V or
/// Shift+Insert. Raylib keeps characters only until its next look at the window's events, and the host looks several
/// times a frame, so <see cref="Sample"/> gathers them after each look; key presses come from the pointer's record of
/// every key that went down since the last frame, so a key tapped between two looks still counts.
/// </summary>
public sealed class DesktopTextInput(DesktopInput keys) : ITextSource
{
    private static readonly (KeyboardKey key, TextKeys textKey)[] Editing =
    {
        (KeyboardKey.Backspace, TextKeys.Backspace), (KeyboardKey.Delete, TextKeys.Delete),
        (KeyboardKey.Left, TextKeys.Left), (KeyboardKey.Right, TextKeys.Right),
        (KeyboardKey.Home, TextKeys.Home), (KeyboardKey.End, TextKeys.End),
        (KeyboardKey.Enter, TextKeys.Submit), (KeyboardKey.KpEnter, TextKeys.Submit),
        (KeyboardKey.Tab, TextKeys.Next),
    };

    private readonly StringBuilder _typed = new();
    private TextKeys _repeated;

    /// <summary>Takes in the characters and key repeats the last look at the window's events left.</summary>
    public void Sample()
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        foreach (var (key, textKey) in Editing)
            if (Raylib.IsKeyPressedRepeat(key)) _repeated |= textKey;
    }

    public TextFrame ReadText()
    {
        Sample();
        var pressed = _repeated;
        _repeated = TextKeys.None;
        foreach (var (key, textKey) in Editing)
            if (keys.WasPressed(key)) pressed |= textKey;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (shift && (pressed & TextKeys.Next) != 0) pressed = pressed & ~TextKeys.Next | TextKeys.Previous;
        bool paste = (control && keys.WasPressed(KeyboardKey.V)) || (shift && keys.WasPressed(KeyboardKey.Insert));
        var typed = _typed.ToString();
        _typed.Clear();
        return new TextFrame(typed, pressed, paste ? Raylib.GetClipboardText_() ?? "" : null);
    }
}
