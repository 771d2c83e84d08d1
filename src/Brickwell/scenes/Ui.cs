using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// Building screen controls by code, the way an editor would lay them out: every object a child of its parent, on the
/// parent's layer, with a rectangle in design pixels. Positions are from the anchor point (the parent's middle unless
/// told otherwise).
/// </summary>
internal static class Ui
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// A canvas in the world, drawn by <paramref name="camera"/>: 720 x 1280 design pixels over the design area, a
    /// hundredth of a world unit each, so world positions times 100 are canvas positions.
    /// </summary>
    public static SceneObject WorldCanvas(string name, Camera camera, int sortingOrder)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(720, 1280);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    /// <summary>An empty object with a rectangle.</summary>
    public static SceneObject Node(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        obj.Transform.SetParent(parent, keepWorld: false);
        var a = anchor ?? Middle;
        obj.AddComponent<RectTransform>().Set(a, a, pivot ?? Middle, position, size);
        return obj;
    }

    /// <summary>An object covering its whole parent.</summary>
    public static SceneObject Fill(string name, Transform parent)
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        obj.Transform.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public static UIImage Picture(this SceneObject obj, Sprite sprite, Color? tint = null, ImageType type = ImageType.Simple, bool touchable = false)
    {
        var image = obj.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = tint ?? Color.White;
        image.type = type;
        image.raycastTarget = touchable;
        return image;
    }

    public static UIImage Image(string name, Transform parent, Sprite sprite, Vector2 position, Vector2 size, Color? tint = null,
        ImageType type = ImageType.Simple, Vector2? anchor = null)
        => Node(name, parent, position, size, anchor).Picture(sprite, tint, type);

    /// <summary>A rounded panel, nine-sliced to any size.</summary>
    public static UIImage Panel(string name, Transform parent, Vector2 position, Vector2 size, Color? tint = null, Vector2? anchor = null)
        => Image(name, parent, UiArt.Panel, position, size, tint ?? Color.White, ImageType.Sliced, anchor);

    /// <summary>A text; with a term it is localised and follows the language.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, float size, Color colour, string? term = null,
        string text = "", TextAlignment align = TextAlignment.Center, Vector2? anchor = null, float width = 0)
    {
        var obj = Node(name, parent, position, new Vector2(width > 0 ? width : size * 8, size * 1.2f), anchor);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = align;
        label.bold = true;
        if (term is not null) obj.AddComponent<Localize>().SetTerm(term);
        return label;
    }

    /// <summary>
    /// A button: a rounded face in a strong colour with a glossy top, an optional icon at its left and a label. The
    /// click handler is bound when the popup or display is created.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Color colour, string? term = null,
        Sprite? icon = null, float fontSize = 36, Vector2? anchor = null, string text = "")
    {
        var obj = Node(name, parent, position, size, anchor);
        var face = obj.Picture(UiArt.Button, colour, ImageType.Sliced, touchable: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = face;
        float labelX = 0;
        if (icon is not null)
        {
            float iconSize = Math.Min(size.Y * 0.62f, 56);
            bool alone = term is null && text.Length == 0;
            float iconX = alone ? 0 : -size.X / 2 + 22 + iconSize / 2;
            Image("icon", obj.Transform, icon, new Vector2(iconX, 2), new Vector2(iconSize, iconSize));
            if (!alone) labelX = iconSize / 2 + 6;
        }
        if (term is not null || text.Length > 0)
        {
            var label = Label("label", obj.Transform, new Vector2(labelX, 2), fontSize, UiArt.Text, term, text);
            label.outline = false;
        }
        return button;
    }

    /// <summary>A round button holding only an icon.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 position, float size, Color colour, Sprite icon, Vector2? anchor = null)
    {
        var obj = Node(name, parent, position, new Vector2(size, size), anchor);
        var face = obj.Picture(UiArt.Round, colour, touchable: true);
        var button = obj.AddComponent<Button>();
        button.targetGraphic = face;
        Image("icon", obj.Transform, icon, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        return button;
    }

    /// <summary>
    /// A one-line text field: a dark inset face that lights a ring while it has the focus, the text from its left
    /// edge, a placeholder while it is empty, and a caret.
    /// </summary>
    public static InputField TextField(string name, Transform parent, Vector2 position, Vector2 size, string placeholderTerm, float fontSize = 38)
    {
        var obj = Node(name, parent, position, size);
        obj.Picture(UiArt.White, Color.Clear, touchable: true);
        var ring = Fill("focus", obj.Transform);
        ring.GetComponent<RectTransform>()!.sizeDelta = new Vector2(8, 8);
        var focus = ring.Picture(UiArt.Card, UiArt.Sky, ImageType.Sliced);
        Fill("face", obj.Transform).Picture(UiArt.Card, Color.FromBytes(30, 25, 72), ImageType.Sliced);
        var inner = new Vector2(size.X - 48, fontSize * 1.3f);
        var textObj = Node("text", obj.Transform, new Vector2(24, 0), inner, Left, Left);
        var text = textObj.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = UiArt.Text;
        text.alignment = TextAlignment.Left;
        text.bold = true;
        var hintObj = Node("placeholder", obj.Transform, new Vector2(24, 0), inner, Left, Left);
        var hint = hintObj.AddComponent<Text>();
        hint.fontSize = fontSize * 0.9f;
        hint.color = UiArt.Muted.WithAlpha(0.7f);
        hint.alignment = TextAlignment.Left;
        hintObj.AddComponent<Localize>().SetTerm(placeholderTerm);
        var caret = Node("caret", textObj.Transform, Vector2.Zero, new Vector2(4, fontSize * 1.1f), Left);
        caret.Picture(UiArt.White, UiArt.Sky);
        var field = obj.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.caret = caret.GetComponent<RectTransform>();
        field.focusGraphic = focus;
        return field;
    }

    /// <summary>An on/off switch: a track that turns coloured when on, and a knob that slides.</summary>
    public static Toggle Switch(string name, Transform parent, Vector2 position, Color colour, Vector2? anchor = null)
    {
        var obj = Node(name, parent, position, new Vector2(96, 52), anchor);
        var track = obj.Picture(UiArt.SwitchTrack, Color.FromBytes(70, 64, 120), ImageType.Sliced, touchable: true);
        var on = Fill("on", obj.Transform).Picture(UiArt.SwitchTrack, colour, ImageType.Sliced);
        var knobArea = Fill("knobArea", obj.Transform);
        knobArea.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-8, -8);
        var knob = Node("knob", knobArea.Transform, Vector2.Zero, new Vector2(44, 0), Right, Right);
        var knobRect = knob.GetComponent<RectTransform>()!;
        knobRect.anchorMin = new Vector2(1, 0);
        knobRect.anchorMax = new Vector2(1, 1);
        knob.Picture(UiArt.Knob);
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.graphic = on;
        toggle.knob = knobRect;
        return toggle;
    }

    /// <summary>
    /// A slider with the parts the settings grey: "Fill Area/Fill", "Handle Slide Area/Handle" and its icon
    /// "Handle Slide Area/Handle/imgIcon".
    /// </summary>
    public static Slider Slider(string name, Transform parent, Vector2 position, float width, Color colour, Sprite? handleIcon = null, bool handle = true)
    {
        var obj = Node(name, parent, position, new Vector2(width, 44));
        var back = Fill("Background", obj.Transform);
        back.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, -20);
        back.Picture(UiArt.BarBack, Color.FromBytes(24, 20, 56), ImageType.Sliced, touchable: true);
        var fillArea = Fill("Fill Area", obj.Transform);
        fillArea.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, -20);
        var fill = Fill("Fill", fillArea.Transform);
        fill.Picture(UiArt.BarBack, colour, ImageType.Sliced);
        var slider = obj.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        if (handle)
        {
            var area = Fill("Handle Slide Area", obj.Transform);
            area.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-40, 0);
            var knob = Node("Handle", area.Transform, Vector2.Zero, new Vector2(44, 0));
            knob.Picture(UiArt.Knob);
            if (handleIcon is not null) Image("imgIcon", knob.Transform, handleIcon, Vector2.Zero, new Vector2(26, 26), colour);
            slider.handleRect = knob.GetComponent<RectTransform>();
        }
        slider.targetGraphic = back.GetComponent<UIImage>();
        return slider;
    }
}
