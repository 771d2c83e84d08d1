using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>One coloured block, with an optional smaller inset of a second colour. Used on the board, in pieces and in the drop preview.</summary>
public sealed class Block : Component
{
    public SpriteRenderer spRenderer = null!;
    public SpriteRenderer secondRenderer = null!;

    /// <summary>Main pictures by colour: the five plain colours, then the rainbow.</summary>
    public List<Sprite> colorList = new();

    /// <summary>Second-colour pictures for the five plain colours.</summary>
    public List<Sprite> smallColorList = new();

    public Material? colorScroll;
    public Material? normalMaterial;
    public Curve? secondColorOut;

    /// <summary>On the board its cell; in a piece or the preview, its (row, column) within the piece from the top left.</summary>
    public CellKey blockLocation;

    public ColorType blockColor;
    public ColorType secondColor = ColorType.None;

    /// <summary>Overlay shown only on rainbow blocks.</summary>
    public SceneObject? mask;

#pragma warning disable IDE1006 // a block's two places in its piece keep the game's names
    public Vector3 SmallPos;
    public Vector3 LargePos;
#pragma warning restore IDE1006

    /// <summary>Tweens the block's world height, as <see cref="TransformTweens.MoveY"/> does, with a pooled tween (set it up at once; keep no handle).</summary>
    public Tween MoveY(float to, float duration) => MoveYTween.Start(Transform, to, duration);

    /// <summary>
    /// The colour-blind marks (see <see cref="ColourMarks"/>): one on the block for its own colour (in its top left
    /// corner while the inset shows) and one on the inset for the second colour. Rainbow blocks have none.
    /// </summary>
    public SpriteRenderer? markRenderer;
    public SpriteRenderer? secondMarkRenderer;
    public List<Sprite> markList = new();

    private static readonly Vector3 CornerMark = new(-0.205f, 0.205f, 0);
    private const float CornerMarkScale = 0.5f;

    public void SetColor(ColorType colorType)
    {
        blockColor = colorType;
        spRenderer.material = normalMaterial;
        mask?.SetActive(false);
        int index = (int)colorType;
        if (index is >= 0 and <= 4)
        {
            if (index < colorList.Count) spRenderer.sprite = colorList[index];
        }
        else if (colorType == ColorType.Colour)
        {
            if (colorList.Count > 5) spRenderer.sprite = colorList[5];
            spRenderer.material = colorScroll;
            mask?.SetActive(true);
        }
        ShowMarks();
    }

    /// <summary>Sets the second colour and its picture; showing or hiding the inset is the caller's business.</summary>
    public void SetSecondColor(ColorType colorType)
    {
        secondColor = colorType;
        int index = (int)colorType;
        if (index is >= 0 and <= 4 && index < smallColorList.Count) secondRenderer.sprite = smallColorList[index];
        ShowMarks();
    }

    public void ShowSecondColor(bool show)
    {
        secondRenderer.Enabled = show;
        ShowMarks();
    }

    public bool IsSecondColorShown => secondRenderer.Enabled;

    /// <summary>The block takes its second colour as its own and pops back from half size.</summary>
    public void DestroySecondColor()
    {
        SetColor(secondColor);
        secondColor = ColorType.None;
        ShowSecondColor(false);
        Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _popBack = Transform.ScaleTo(Vector3.One, 0.4f, _popBack).SetEase(secondColorOut);
    }

    private Tween? _popBack;

    public void SetPosition(Vector3 small, Vector3 large)
    {
        SmallPos = small;
        LargePos = large;
    }

    public Vector3 GetSmallPosition() => SmallPos;
    public Vector3 GetLargePosition() => LargePos;

    /// <summary>Draws above the board while the piece is held; the inset and the rainbow gloss stay on top of the block.</summary>
    public void SetOrder(bool isTop)
    {
        spRenderer.sortingOrder = isTop ? 10 : 1;
        secondRenderer.sortingOrder = spRenderer.sortingOrder + 1;
        // The rainbow's gloss and the marks lie on the block wherever it is drawn.
        if (mask?.GetComponent<SpriteRenderer>() is { } gloss) gloss.sortingOrder = spRenderer.sortingOrder + 1;
        if (markRenderer is not null) markRenderer.sortingOrder = spRenderer.sortingOrder + 1;
        if (secondMarkRenderer is not null) secondMarkRenderer.sortingOrder = secondRenderer.sortingOrder;
    }

    public void SetTint(Color color)
    {
        spRenderer.color = color;
        secondRenderer.color = color;
        if (markRenderer is not null) markRenderer.color = color;
        if (secondMarkRenderer is not null) secondMarkRenderer.color = color;
    }

    /// <summary>Whether the block's pictures show only inside the board's mask; the gloss and the marks go with them.</summary>
    public void SetMaskInteraction(SpriteMaskInteraction interaction)
    {
        spRenderer.maskInteraction = interaction;
        secondRenderer.maskInteraction = interaction;
        if (mask?.GetComponent<SpriteRenderer>() is { } gloss) gloss.maskInteraction = interaction;
        if (markRenderer is not null) markRenderer.maskInteraction = interaction;
        if (secondMarkRenderer is not null) secondMarkRenderer.maskInteraction = interaction;
    }

    /// <summary>Shows the marks of the block's colours while the colour-blind marks are switched on.</summary>
    public void ShowMarks()
    {
        bool on = ColourMarks.On;
        if (markRenderer is not null)
        {
            int index = (int)blockColor;
            bool show = on && index is >= 0 and <= 4 && index < markList.Count;
            markRenderer.Enabled = show;
            if (show)
            {
                markRenderer.sprite = markList[index];
                bool inset = secondRenderer.Enabled;
                var t = markRenderer.Transform;
                t.LocalPosition = inset ? CornerMark : Vector3.Zero;
                t.LocalScale = inset ? new Vector3(CornerMarkScale, CornerMarkScale, 1) : Vector3.One;
            }
        }
        if (secondMarkRenderer is not null)
        {
            int index = (int)secondColor;
            bool show = on && secondRenderer.Enabled && index is >= 0 and <= 4 && index < markList.Count;
            secondMarkRenderer.Enabled = show;
            if (show) secondMarkRenderer.sprite = markList[index];
        }
    }
}
