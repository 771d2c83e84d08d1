using Engine;
using static Engine.PixelCanvas;

namespace Brickwell.Desktop;

/// <summary>
/// Paints every picture the game's sprites name, in one style: a navy-to-purple night, a dark translucent board with
/// faint wells, and glossy rounded blocks (a lighter band at the top, a darker lip at the bottom). Pictures are
/// painted at about 180 pixels per world unit, so they stay crisp in a full HD window, and mipmapped for small ones.
/// </summary>
public static partial class BrickwellLook
{
    public static readonly (string name, Color colour)[] BlockColours =
    {
        ("blue", Color.FromBytes(66, 133, 244)),
        ("green", Color.FromBytes(76, 195, 90)),
        ("purple", Color.FromBytes(160, 96, 220)),
        ("red", Color.FromBytes(235, 72, 72)),
        ("yellow", Color.FromBytes(250, 198, 50)),
    };

    /// <summary>
    /// Pixels painted to a pixel of the 720 x 1280 design, for the least of the pictures that show detail: the board's
    /// at about 180 to a world unit, which the design shows at 100; the screens' at twice their design size. (The
    /// backgrounds are smooth gradients, drawn larger than painted at any size.)
    /// </summary>
    public const float PaintedScale = 1.8f;

    private const int BlockPixels = 128;
    private const int InsetPixels = 56;

    /// <summary>
    /// Paints every picture into the store, one after another, so that only one picture's working memory is in use
    /// at a time (the window opens on another thread meanwhile).
    /// </summary>
    public static void PaintAll(ImageStore store)
    {
        foreach (var (name, colour) in BlockColours)
        {
            store.Add($"block/{name}", Block(colour));
            store.Add($"inset/{name}", Inset(colour));
        }
        foreach (var name in Brickwell.Art.MarkNames) store.Add($"mark/{name}", Mark(name));
        store.Add("block/rainbow", RainbowStripes());
        store.Add("block/rainbow_gloss", RainbowGloss());
        store.Add("board/panel", Panel(), ImageBorder.All(48));
        store.Add("board/wells", Wells());
        store.Add("board/mask", Mask());
        store.Add("board/bottom", BottomBar());
        store.Add("board/preview", PreviewBand(), new ImageBorder(14, 0, 14, 0));
        store.Add("tray/card", TrayCard());
        store.Add("background", Background());
        store.Add("fx/spark", Spark());
        store.Add("fx/trail", Trail());
        PaintScreens(store);
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
    private static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.A), t);

    // ----- blocks -----

    /// <summary>The block's outline and its face (the outline less the bottom lip), as distances.</summary>
    private static float Outline(float x, float y, int s) => RoundedRect(x, y, 2, 2, s - 2, s - 2, s * 0.16f);
    private static float Face(float x, float y, int s) => RoundedRect(x, y, 2, 2, s - 2, s - 2 - s * 0.085f, s * 0.16f);
    private static float Band(float x, float y, int s) => RoundedRect(x, y, s * 0.16f, s * 0.1f, s - s * 0.16f, s * 0.29f, s * 0.09f);

    public static PixelCanvas Block(Color colour)
    {
        int s = BlockPixels;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => Outline(x, y, s), Shade(colour, 0.68f));
        c.Fill((x, y) => Face(x, y, s), (_, y) => Shade(colour, 1.05f - 0.1f * y / s));
        c.Fill((x, y) => Band(x, y, s), Lighten(colour, 0.32f), 0.9f);
        // A faint rim of light along the top edge gives the face a bevel.
        c.Fill((x, y) => MathF.Max(Face(x, y, s), -Face(x, y - 2.5f, s)), Color.White, 0.18f);
        return c;
    }

    public static PixelCanvas Inset(Color colour)
    {
        int s = InsetPixels;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 1, 1, s - 1, s - 1, s * 0.2f), Shade(colour, 0.55f));
        c.Fill((x, y) => RoundedRect(x, y, 4, 4, s - 4, s - 8, s * 0.15f), (_, y) => Shade(colour, 1.06f - 0.12f * y / s));
        c.Fill((x, y) => RoundedRect(x, y, 9, 7, s - 9, 15, 4), Lighten(colour, 0.35f), 0.85f);
        return c;
    }

    /// <summary>
    /// A colour-blind mark: a simple white shape with a dark rim, so it reads on every block colour and fades with
    /// the block. Its shape alone names the colour.
    /// </summary>
    private static readonly System.Numerics.Vector2[] Triangle = { new(32, 13), new(52, 48), new(12, 48) };

    public static PixelCanvas Mark(string name)
    {
        const int s = 64;
        const float m = s / 2f;
        Func<float, float, float> shape = name switch
        {
            "dot" => (x, y) => Circle(x, y, m, m, 15),
            "ring" => (x, y) => MathF.Abs(Circle(x, y, m, m, 17)) - 5.5f,
            "cross" => (x, y) => MathF.Min(
                Segment(x, y, 17, 17, s - 17, s - 17, 5.5f),
                Segment(x, y, s - 17, 17, 17, s - 17, 5.5f)),
            "bar" => (x, y) => RoundedRect(x, y, 12, m - 7, s - 12, m + 7, 6),
            _ => (x, y) => Polygon(x, y, Triangle),
        };
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => shape(x, y) - 3.5f, Color.FromBytes(20, 14, 40), 0.7f);
        c.Fill(shape, Color.White, 0.95f);
        return c;
    }

    /// <summary>
    /// Five bright stripes that tile across the picture's width (the scrolling material slides them sideways), with
    /// the colour carried into the transparent corners so the slide never samples emptiness.
    /// </summary>
    public static PixelCanvas RainbowStripes()
    {
        int s = BlockPixels;
        var stripes = new[] { BlockColours[2].colour, BlockColours[3].colour, BlockColours[4].colour, BlockColours[0].colour, BlockColours[1].colour };
        var c = new PixelCanvas(s, s);
        float width = s / (float)stripes.Length;
        c.Set((x, y) =>
        {
            float f = x / width;
            int i = (int)MathF.Floor(f) % stripes.Length;
            float within = f - MathF.Floor(f);
            // Soft seams between neighbouring stripes, the last one meeting the first.
            var here = Lighten(stripes[i], 0.12f);
            var next = Lighten(stripes[(i + 1) % stripes.Length], 0.12f);
            var colour = Color.Lerp(here, next, Smooth(0.9f, 1f, within));
            colour = Shade(colour, 1.06f - 0.12f * y / s);
            float alpha = Math.Clamp(0.5f - Outline(x, y, s), 0f, 1f);
            return colour.WithAlpha(alpha);
        });
        return c;
    }

    /// <summary>The rainbow block's still parts above its stripes: the light band, the bevel and the dark lip.</summary>
    public static PixelCanvas RainbowGloss()
    {
        int s = BlockPixels;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Max(Outline(x, y, s), -Face(x, y, s)), Color.FromBytes(30, 16, 50), 0.55f);
        c.Fill((x, y) => Band(x, y, s), Color.White, 0.42f);
        c.Fill((x, y) => MathF.Max(Face(x, y, s), -Face(x, y - 2.5f, s)), Color.White, 0.3f);
        return c;
    }

    // ----- board -----

    public static PixelCanvas Panel()
    {
        const int s = 256;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 2, 40), Color.FromBytes(6, 7, 24), 0.62f);
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 3, 3, s - 3, s - 3, 39)) - 0.9f, Color.FromBytes(170, 160, 255), 0.1f);
        return c;
    }

    /// <summary>The 10 x 9 empty cells, 0.74 world units apart and centred, each a faint recessed square.</summary>
    public static PixelCanvas Wells()
    {
        const int w = 600, h = 666;
        const float unitsW = BoardGeometry.Width, unitsH = BoardGeometry.Height, pitch = BoardGeometry.CellPitch, well = 0.70f;
        float kx = w / unitsW, ky = h / unitsH;
        var c = new PixelCanvas(w, h);
        float half = well / 2 * kx, radius = 0.1f * kx;
        float Cell(float x, float y, float shift)
        {
            int col = Math.Clamp((int)MathF.Floor(x / (pitch * kx)), 0, 8);
            int row = Math.Clamp((int)MathF.Floor(y / (pitch * ky)), 0, 9);
            float cx = w / 2f + (col - 4) * pitch * kx, cy = h / 2f + (row - 4.5f) * pitch * ky;
            return RoundedBox(x, y - shift, cx, cy, half, half, radius);
        }
        c.Fill((x, y) => Cell(x, y, 0), Color.FromBytes(200, 195, 255), 0.065f);
        // A darker crescent under the top edge, as if the cell were pressed into the panel.
        c.Fill((x, y) => MathF.Max(Cell(x, y, 0), -Cell(x, y, 4)), Color.Black, 0.16f);
        return c;
    }

    /// <summary>The board's clipping area. Masks are not drawn, so a small plain picture of the right shape does.</summary>
    public static PixelCanvas Mask()
    {
        var c = new PixelCanvas(67, 74);
        c.Set((_, _) => Color.White);
        return c;
    }

    public static PixelCanvas BottomBar()
    {
        const int w = 1024, h = 18;
        var c = new PixelCanvas(w, h);
        c.Fill((x, y) => RoundedRect(x, y, 1, 2, w - 1, h - 2, 7), (_, y) => Color.FromBytes(190, 175, 255, (byte)(72 - 48 * y / h)));
        return c;
    }

    /// <summary>A soft column of light: even across, fading towards the top, with soft sides (its sliced border).</summary>
    public static PixelCanvas PreviewBand()
    {
        const int w = 128, h = 256;
        var c = new PixelCanvas(w, h);
        c.Set((x, y) =>
        {
            float across = Smooth(0, 14, x) * Smooth(0, 14, w - x);
            float up = 0.55f + 0.45f * y / h;
            return Color.White.WithAlpha(across * up);
        });
        return c;
    }

    public static PixelCanvas TrayCard()
    {
        const int w = 320, h = 240;
        var c = new PixelCanvas(w, h);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, w - 2, h - 2, 26), (_, y) => Color.FromBytes(215, 205, 255, (byte)(22 - 6 * y / h)));
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 3, 3, w - 3, h - 3, 25)) - 0.8f, Color.FromBytes(220, 210, 255), 0.09f);
        return c;
    }

    /// <summary>The night sky behind everything: navy at the top to purple at the bottom, a little lighter mid-screen.</summary>
    public static PixelCanvas Background()
    {
        const int w = 90, h = 160;
        var top = Color.FromBytes(23, 28, 64);
        var bottom = Color.FromBytes(49, 27, 78);
        var c = new PixelCanvas(w, h);
        c.Set((x, y) =>
        {
            var colour = Color.Lerp(top, bottom, y / h);
            float dx = (x - w / 2f) / w, dy = (y - h * 0.42f) / h;
            float glow = MathF.Max(0, 1f - MathF.Sqrt(dx * dx * 1.6f + dy * dy) * 1.8f);
            return Color.Lerp(colour, Color.FromBytes(70, 60, 130), glow * glow * 0.18f);
        });
        return c;
    }

    // ----- effects -----

    public static PixelCanvas Spark()
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Set((x, y) =>
        {
            float dx = (x - s / 2f) / (s / 2f), dy = (y - s / 2f) / (s / 2f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float glow = MathF.Pow(MathF.Max(0, 1 - r), 2.2f);
            float star = MathF.Max(0, 1 - MathF.Abs(dx) * 9) * MathF.Max(0, 1 - MathF.Abs(dy)) +
                         MathF.Max(0, 1 - MathF.Abs(dy) * 9) * MathF.Max(0, 1 - MathF.Abs(dx));
            float core = Smooth(0.35f, 0f, r);
            return Color.White.WithAlpha(Math.Clamp(glow * 0.8f + star * 0.6f + core, 0, 1));
        });
        return c;
    }

    public static PixelCanvas Trail()
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Set((_, y) =>
        {
            float across = 1f - MathF.Abs(2f * y / s - 1f);
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(across, 0, 1), 1.6f));
        });
        return c;
    }
}
