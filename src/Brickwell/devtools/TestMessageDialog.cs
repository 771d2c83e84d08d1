using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The test panel's message dialog: each message is added to <see cref="content"/> with two line breaks after it, so
/// messages stand apart by a blank line, until the dialog is closed, which empties it. A text longer or wider than
/// the dialog scrolls (drag it); each new message is brought into view from its first line.
/// </summary>
public sealed class TestMessageDialog : PopupBase
{
    /// <summary>Space between the text and the edges of what scrolls, in canvas units.</summary>
    public const float Margin = 16;

    public Text content = null!;

    public ScrollRect scroll = null!;
    public Button? btnClose;

    /// <summary>The bar that shows how far the text is scrolled and how much of it shows; hidden while all of it does.</summary>
    public RectTransform? thumb;

    protected override void AwakeProc()
    {
        if (btnClose is not null) btnClose.onClick += ClickClose;
    }

    /// <summary>Adds a message and two line breaks.</summary>
    public void Init(string msg)
    {
        int linesBefore = LineBreaks(content.text);
        content.text += msg + "\n\n";
        Layout(linesBefore);
    }

    /// <summary>Emptied once closed: the next message starts a new dialog.</summary>
    protected override void OnClose()
    {
        content.text = "";
        Layout(0);
        base.OnClose();
    }

    /// <summary>
    /// Sizes what scrolls to the text (at least the view), and scrolls to show the line <paramref name="firstLine"/>
    /// at the top, or as near it as the text goes.
    /// </summary>
    private void Layout(int firstLine)
    {
        var view = View.Size;
        var text = Gui.MeasureText(content.text, content.fontSize);
        var size = new Vector2(MathF.Max(view.X, text.X + 2 * Margin), MathF.Max(view.Y, text.Y + 2 * Margin));
        scroll.content!.sizeDelta = size;
        // A text's lines stand as a block centred on its position.
        var rect = content.GetComponent<RectTransform>()!;
        rect.sizeDelta = text;
        rect.anchoredPosition = new Vector2(Margin, -Margin - text.Y / 2);

        float slack = size.Y - view.Y;
        scroll.horizontalNormalizedPosition = 0;
        scroll.verticalNormalizedPosition = slack <= 0 ? 1 : 1 - Math.Clamp(firstLine * content.fontSize / slack, 0, 1);
    }

    private RectTransform View => scroll.viewport ?? scroll.GetComponent<RectTransform>()!;

    /// <summary>How much of the text shows: the part of its height in view, 1 when all of it does.</summary>
    public float ShownPart => MathF.Min(1, View.Size.Y / MathF.Max(1, scroll.content!.Size.Y));

    protected override void Update()
    {
        if (thumb is null) return;
        float shown = ShownPart;
        thumb.SceneObject.SetActive(shown < 1);
        if (shown >= 1) return;
        var track = thumb.ParentRect!.Size.Y;
        float height = MathF.Max(24, track * shown);
        thumb.sizeDelta = thumb.sizeDelta with { Y = height };
        // From the track's top (scrolled to the top) to its bottom.
        thumb.anchoredPosition = thumb.anchoredPosition with { Y = -(1 - scroll.verticalNormalizedPosition) * (track - height) };
    }

    private static int LineBreaks(string s)
    {
        int n = 0;
        foreach (char c in s) if (c == '\n') n++;
        return n;
    }
}
