namespace Engine;

/// <summary>The editing keys a text field answers to.</summary>
[Flags]
public enum TextKeys
{
    None = 0,
    Backspace = 1,
    Delete = 2,
    Left = 4,
    Right = 8,
    Home = 16,
    End = 32,

    /// <summary>Enter: the text is done.</summary>
    Submit = 64,

    /// <summary>Tab: on to the next field.</summary>
    Next = 128,

    /// <summary>Shift+Tab: back to the field before.</summary>
    Previous = 256,
}

/// <summary>
/// One frame of text input: the characters typed (and text an input method committed) in order, the editing keys
/// pressed, and the clipboard's text when a paste was asked for (Ctrl+V).
/// </summary>
public readonly record struct TextFrame(string Typed, TextKeys Keys, string? Pasted)
{
    public static readonly TextFrame None = new("", TextKeys.None, null);
}

/// <summary>A source of text input for a host: the desktop's keyboard and input method, or a script in tests.</summary>
public interface ITextSource
{
    /// <summary>What was typed since the last read.</summary>
    TextFrame ReadText();
}

/// <summary>
/// Text input as the frame sees it, fed once per frame by the host before any component runs, and the one text
/// field that has the keyboard's focus. While a field has it, the keys the game plays with are kept from the game.
/// </summary>
public static class TextInput
{
    private static TextFrame _frame = TextFrame.None;
    private static InputField? _focused;

    static TextInput() => StaticState.Register(() =>
    {
        _frame = TextFrame.None;
        _focused = null;
    });

    /// <summary>Characters typed in this frame, and text committed by an input method.</summary>
    public static string Typed => _frame.Typed;

    public static TextKeys Keys => _frame.Keys;

    /// <summary>The clipboard's text when a paste was asked for in this frame, else null.</summary>
    public static string? Pasted => _frame.Pasted;

    public static bool KeyPressed(TextKeys key) => (_frame.Keys & key) != 0;

    /// <summary>The text field that has the focus, if it is still shown.</summary>
    public static InputField? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    /// <summary>Whether a text field takes the keyboard now.</summary>
    public static bool IsCapturing => Focused is not null;

    internal static void Focus(InputField? field) => _focused = field;

    /// <summary>Takes the focus from <paramref name="field"/>, if it has it.</summary>
    internal static void Release(InputField field)
    {
        if (ReferenceEquals(_focused, field)) _focused = null;
    }

    internal static void Feed(TextFrame frame) => _frame = frame;
}

/// <summary>Text input driven by code: tests type, commit an input method's text, press editing keys and paste.</summary>
public sealed class ScriptedText : ITextSource
{
    private readonly System.Text.StringBuilder _typed = new();
    private TextKeys _keys;
    private string? _pasted;

    /// <summary>Characters typed one by one; the next frame sees them.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>The text an input method commits (a whole word at once, as a Chinese input method does).</summary>
    public void Commit(string text) => _typed.Append(text);

    public void Press(TextKeys keys) => _keys |= keys;

    /// <summary>Ctrl+V with <paramref name="clipboard"/> on the clipboard.</summary>
    public void Paste(string clipboard) => _pasted = clipboard;

    public TextFrame ReadText()
    {
        var frame = new TextFrame(_typed.ToString(), _keys, _pasted);
        _typed.Clear();
        _keys = TextKeys.None;
        _pasted = null;
        return frame;
    }
}
