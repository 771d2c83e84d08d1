using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop's text input: the characters the window was sent (typed keys, and what an input method committed,
/// which arrive the same way), the editing keys with the keyboard's repeat, and the clipboard on Ctrl+V or
/// Shift+Insert. A key pressed and let go within one frame still counts: the window's queue of pressed keys is read
/// as well as the keys' states.
/// </summary>
public sealed class DesktopTextInput : ITextSource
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

    public TextFrame ReadText()
    {
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());

        var keys = TextKeys.None;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool paste = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            keys |= Map((KeyboardKey)k);
            paste |= Paste((KeyboardKey)k, shift, control);
        }
        foreach (var (key, textKey) in Editing)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) keys |= textKey;
        paste |= Raylib.IsKeyPressed(KeyboardKey.V) && control || Raylib.IsKeyPressed(KeyboardKey.Insert) && shift;
        if (shift && (keys & TextKeys.Next) != 0) keys = keys & ~TextKeys.Next | TextKeys.Previous;

        string? pasted = paste ? Raylib.GetClipboardText_() ?? "" : null;
        return new TextFrame(_typed.ToString(), keys, pasted);
    }

    private static TextKeys Map(KeyboardKey key)
    {
        foreach (var (k, textKey) in Editing)
            if (k == key) return textKey;
        return TextKeys.None;
    }

    private static bool Paste(KeyboardKey key, bool shift, bool control)
        => (key == KeyboardKey.V && control) || (key == KeyboardKey.Insert && shift);
}
