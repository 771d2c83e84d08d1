using System.Numerics;

namespace Engine;

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GuiStyle
{
    public Color textColor = Color.White;

    /// <summary>Line height in screen pixels.</summary>
    public float fontSize = 14f;

    public TextAlignment alignment = TextAlignment.Left;

    /// <summary>Centred in its rectangle from top to bottom; otherwise its first line starts at the top.</summary>
    public bool middle;

    public bool bold;
}

/// <summary>What draws the immediate-mode pass: the desktop backend, or a recorder in tests.</summary>
public interface IGuiPainter
{
    /// <summary>Text in a rectangle of screen pixels from the top left.</summary>
    void Label(Rect position, string text, GuiStyle style);

    /// <summary>
    /// A picture over a rectangle of screen pixels from the top left; sliced, its borders keep their size times
    /// <paramref name="borderScale"/> (screen pixels per unit of the sprite's size).
    /// </summary>
    void Image(Rect position, Sprite sprite, Color tint, bool sliced, float borderScale);

    /// <summary>The size in screen pixels of a text at a line height.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// The immediate-mode drawing pass: after the scene has been drawn, every live component that has an
/// <see cref="Component.OnGUI"/> draws with these calls, over everything the cameras drew, in screen pixels with the
/// origin at the top left. Without a painter (headless) the pass does not run.
/// </summary>
public static class Gui
{
    static Gui() => StaticState.Register(() => Painter = null);

    public static IGuiPainter? Painter { get; set; }

    public static void Label(Rect position, string text, GuiStyle style)
    {
        if (text.Length > 0) Painter?.Label(position, text, style);
    }

    public static void DrawImage(Rect position, Sprite sprite, Color tint, bool sliced = false, float borderScale = 1f)
    {
        if (tint.A > 0) Painter?.Image(position, sprite, tint, sliced, borderScale);
    }

    /// <summary>
    /// The size of a text: its widest line, and its lines times the line height. Without a painter the width is a
    /// guess of six tenths of the line height a character.
    /// </summary>
    public static Vector2 MeasureText(string text, float fontSize)
    {
        if (Painter is { } painter) return painter.Measure(text, fontSize);
        int lines = 1, widest = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = Math.Max(widest, i - start);
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest * fontSize * 0.6f, lines * fontSize);
    }
}
