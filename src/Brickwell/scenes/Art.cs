using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// The pictures and materials the scenes use, by image key. The desktop backend draws each key (the images are
/// generated at start); the headless host only carries the names.
/// </summary>
public static class Art
{
    public const float BlockSize = 0.70f;
    public const float InsetSize = 0.30f;

    public static readonly string[] ColourNames = { "blue", "green", "purple", "red", "yellow", "rainbow" };

    public static readonly List<Sprite> Blocks = ColourNames.Select(n => new Sprite($"block/{n}", BlockSize, BlockSize)).ToList();
    public static readonly List<Sprite> Insets = ColourNames.Take(5).Select(n => new Sprite($"inset/{n}", InsetSize, InsetSize)).ToList();
    public static readonly Sprite RainbowGloss = new("block/rainbow_gloss", BlockSize, BlockSize);

    /// <summary>The colour-blind marks of the five plain colours: a dot, a triangle, a ring, a cross and a bar.</summary>
    public static readonly string[] MarkNames = { "dot", "triangle", "ring", "cross", "bar" };
    public const float MarkSize = 0.34f;
    public const float InsetMarkSize = 0.2f;
    public static readonly List<Sprite> Marks = MarkNames.Select(n => new Sprite($"mark/{n}", MarkSize, MarkSize)).ToList();

    public static readonly Material Normal = new("normal");
    public static readonly Material ColourScroll = new("colour_scroll") { Values = { ["speed"] = 0.6f } };

    public static readonly Sprite BoardPanel = new("board/panel", 1, 1);
    public static readonly Sprite BoardWells = new("board/wells", 6.66f, 7.4f);
    public static readonly Sprite BoardMask = new("board/mask", 6.66f, 7.4f);
    public static readonly Sprite BottomBar = new("board/bottom", 6.9f, 0.12f);
    public static readonly Sprite PreviewBand = new("board/preview", 1, 1, new Vector2(0, 0));
    public static readonly Sprite TrayCard = new("tray/card", 2.0f, 1.5f);
    public static readonly Sprite Background = new("background", 7.2f, 12.8f);
    public static readonly Sprite Spark = new("fx/spark", 0.2f, 0.2f);
    public static readonly Sprite Trail = new("fx/trail", 0.2f, 0.2f);

    /// <summary>A plain colour per block colour, for effects and score texts.</summary>
    public static Color Tint(ColorType colour) => colour switch
    {
        ColorType.Blue => Color.FromBytes(66, 133, 244),
        ColorType.Green => Color.FromBytes(76, 195, 90),
        ColorType.Purple => Color.FromBytes(160, 96, 220),
        ColorType.Red => Color.FromBytes(232, 72, 72),
        ColorType.Yellow => Color.FromBytes(250, 196, 50),
        _ => Color.White,
    };
}
