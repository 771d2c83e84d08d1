/*
 * Paints the pictures for the game's screens in code and files them in an image store under the
 * names the UI asks for. PaintScreens runs the painters; each makes its own canvas, lays shapes on
 * it from back to front and returns it, so the order of the fills decides what covers what. Shapes
 * are signed distance functions: Segment and Polygon here, with circles and rounded rectangles
 * from elsewhere, joined by Min, intersected by Max and cut by Max with a negated shape. The
 * painters keep no state between calls and read only the shared block colours, of which the
 * rainbow pictures need five.
 */
using System.Numerics;
using Engine;
using static Engine.PixelCanvas;

namespace Brickwell.Desktop;

/// <summary>
/// The screens' pictures, in the board's style: rounded translucent panels with a soft rim of light, glossy buttons
/// with a light band on top and a darker lip below (like the blocks), round switches and bars, and plain white icons.
/// Controls are painted in greys and take their colour from their tint. Painted at twice the design size, so they
/// stay crisp in a full HD window.
/// </summary>
public static partial class BrickwellLook
{
    /// <summary>
    /// The names are lookup keys, so renaming one means renaming it wherever it is asked for. A
    /// border passed along marks the margin kept unstretched when the picture is sliced, and it has
    /// to be revisited when the painter's size or corner radius changes.
    /// </summary>
    public static void PaintScreens(ImageStore store)
    {
        store.Add("ui/white", Plain(8, 8));
        // The border has to hold the whole corner curve: the panel's face is inset 2 and has
        // radius 56, so the curve ends at 58, inside the 60. A larger radius with the same border
        // would stretch part of the curve.
        store.Add("ui/panel", UiPanel(), ImageBorder.All(60));
        store.Add("ui/card", UiCard(), ImageBorder.All(34));
        store.Add("ui/button", UiButton(), ImageBorder.All(54));
        // Two borders of 62 leave a strip of 4 pixels out of 128 to stretch, so the disc's halves
        // stay round as the ends of a pill. The bar's back does the same with 80 - 2 * 38 = 4.
        store.Add("ui/pill", Disc(128, 0.96f), ImageBorder.All(62));
        store.Add("ui/round", Disc(128, 1f));
        store.Add("ui/ring", Ring(128));
        store.Add("ui/glow", Glow(128));
        store.Add("ui/line", LineFade());
        store.Add("ui/bar_back", Disc(80, 1f), ImageBorder.All(38));
        store.Add("ui/rainbow_bar", RainbowBar());
        store.Add("ui/switch_track", SwitchTrack(), new ImageBorder(34, 0, 34, 0));
        store.Add("ui/knob", Knob());
        store.Add("ui/frame", Frame(), ImageBorder.All(60));
        store.Add("ui/ribbon", Ribbon(), new ImageBorder(40, 0, 40, 0));
        store.Add("ui/star", Star());
        store.Add("ui/hand", Hand());
        store.Add("launch/background", LaunchBackground());
        // Both outlines of the focus ring end their corner curve at 40 (6 + 34 and 8 + 32),
        // exactly the border, so inset, radius and border have to change together.
        store.Add("ui/focus", FocusRing(), ImageBorder.All(40));

        store.Add("icon/gear", Gear());
        store.Add("icon/refresh", RefreshArrow());
        store.Add("icon/video", VideoIcon());
        store.Add("icon/diamond", Diamond());
        store.Add("icon/music", Note());
        store.Add("icon/sound", Speaker());
        store.Add("icon/vibrate", Vibrate());
        store.Add("icon/rainbow", RainbowButton());
        store.Add("icon/close", Cross());
        store.Add("icon/plus", Plus());
        store.Add("icon/crown", Crown());
        store.Add("icon/heart", Heart());
        store.Add("icon/no_ad", NoAd());
        store.Add("icon/previous", Chevron(pointsRight: false));
        store.Add("icon/next", Chevron(pointsRight: true));
        store.Add("icon/play", PlayTriangle());
        store.Add("icon/eraser", Eraser());
        store.Add("icon/none", NoneSign());
        store.Add("icon/eye", Eye());
        store.Add("icon/calendar", Calendar());
        store.Add("icon/keyboard", KeyboardIcon());
        store.Add("icon/pause", PauseIcon());
    }

    /// <summary>
    /// The start scene's night: the board's navy-to-purple, a violet glow behind the emblem and a few soft lights. It
    /// is stretched to whatever shape the launch background takes, so it holds nothing that shows a stretch.
    /// </summary>
    public static PixelCanvas LaunchBackground()
    {
        const int s = 192;
        var top = Color.FromBytes(20, 24, 60);
        var bottom = Color.FromBytes(52, 26, 80);
        var glowColour = Color.FromBytes(96, 72, 170);
        (float x, float y, float r, float a)[] lights =
        {
            (0.18f, 0.2f, 0.05f, 0.25f), (0.82f, 0.14f, 0.035f, 0.2f), (0.74f, 0.62f, 0.06f, 0.16f),
            (0.12f, 0.74f, 0.045f, 0.18f), (0.9f, 0.86f, 0.03f, 0.2f), (0.3f, 0.9f, 0.04f, 0.14f),
        };
        var c = new PixelCanvas(s, s);
        c.Set((x, y) =>
        {
            float u = x / s, v = y / s;
            var colour = Color.Lerp(top, bottom, v);
            float dx = u - 0.5f, dy = v - 0.36f;
            // The glow is centred at (0.5, 0.36) and falls to zero about 0.45 of the height above
            // and below, but only about 0.31 of the width to each side, because dx is weighted by
            // 2.2. Max stops it going negative farther out, where squaring would bring it back.
            float glow = MathF.Max(0, 1f - MathF.Sqrt(dx * dx * 2.2f + dy * dy) * 2.2f);
            // Squaring lets the glow run out without a visible edge; at its centre the violet is
            // mixed in at 0.55.
            colour = Color.Lerp(colour, glowColour, glow * glow * 0.55f);
            foreach (var (lx, ly, r, a) in lights)
            {
                // A little wider than tall: stretched to either shape the background takes, they stay round enough.
                float d = MathF.Sqrt((u - lx) * (u - lx) + 2f * (v - ly) * (v - ly)) / r;
                // The limits are given from high to low, so a light is strongest near its centre
                // and fades towards d = 1, its radius. Each light is mixed over the result of
                // those before it.
                colour = Color.Lerp(colour, Color.FromBytes(180, 170, 255), a * Smooth(1f, 0.2f, d));
            }
            return colour;
        });
        return c;
    }

    // ----- shapes (signed distances in pixels, negative inside) -----

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // h is how far along the line the nearest point lies, held to 0..1 so that the ends become
        // round caps. For the bar from (18, 48) to (78, 48) with r = 9, the point (90, 48) gives
        // 72 / 60 = 1.2, held to 1, hence 12 - 9 = 3 pixels outside. The two ends must differ, or
        // this divides zero by zero.
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>A closed polygon (any shape, points in order).</summary>
    private static float Polygon(float x, float y, ReadOnlySpan<Vector2> v)
    {
        // Keeps the smallest squared distance to an edge in d and the inside or outside sign in s,
        // and takes the root once at the end. Needs at least one point. Subtracting a number from
        // the result grows the shape by that many pixels and rounds its corners, which many
        // callers use.
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        // j trails i and starts at the last point, so the closing edge from last to first is
        // measured too and callers need not repeat the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // b runs from the nearest point of this edge to p. Two equal neighbouring points would
            // make e zero and the division undefined.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Finds whether the edge crosses the height of p on one chosen side of it; each
            // crossing flips the sign, so an odd count means inside. Pairing >= with < counts a
            // corner at exactly that height once. For (38, 32), (64, 48), (38, 64) and p = (45,
            // 48) only the last edge flips, and the result is -7, the distance to the left side.
            // Either winding works.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Gives outer and inner corners in turn, twice as many as the star has points, in the order
    /// Polygon needs.
    /// </summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and steps
            // half a point at a time: 36 degrees for five points.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>
    /// Solid white, so a tint gives an even area of its own colour at whatever size it is drawn.
    /// </summary>
    private static PixelCanvas Plain(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.Set((_, _) => Color.White);
        return c;
    }

    // ----- panels and controls -----

    /// <summary>The popups' panel: deep indigo glass, lighter at the top, with a thin rim of light.</summary>
    public static PixelCanvas UiPanel()
    {
        const int s = 240;
        var c = new PixelCanvas(s, s);
        // The shadow goes down first and ends 3 pixels below the face (s - 1 against s - 4), so
        // only that sliver and its soft edge show beneath the panel.
        c.Fill((x, y) => RoundedRect(x, y, 3, 5, s - 3, s - 1, 56), Color.Black, 0.35f);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 4, 56), (_, y) => Color.Lerp(Color.FromBytes(52, 46, 112), Color.FromBytes(30, 26, 70), y / s), 0.96f);
        c.Fill((x, y) => RoundedRect(x, y, 10, 8, s - 10, 70, 48), Color.White, 0.05f);
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 3, 3, s - 3, s - 5, 55)) - 1.2f, Color.FromBytes(190, 180, 255), 0.32f);
        return c;
    }

    /// <summary>A card inside a panel (shop items): a grey face with a light top band and a darker lip.</summary>
    public static PixelCanvas UiCard()
    {
        const int s = 160;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 2, 30), Color.FromBytes(120, 120, 120));
        // The face stops 6 pixels above the base painted before it, and that uncovered strip is
        // the lip.
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 8, 30), (_, y) => Grey(1.0f - 0.18f * y / s));
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 3, 3, s - 3, s - 9, 29)) - 1f, Color.White, 0.3f);
        return c;
    }

    /// <summary>
    /// An opaque grey. The value is not limited here: the button's face asks for up to 1.02 and the
    /// ribbon's for up to 1.05 at the top.
    /// </summary>
    private static Color Grey(float v) => new(v, v, v, 1);

    /// <summary>A button's face: glossy like a block, so a button in the block colours sits in the same world.</summary>
    public static PixelCanvas UiButton()
    {
        const int s = 200;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 2, 6, s - 2, s - 1, 46), Color.Black, 0.3f);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 4, 46), Grey(0.66f));
        // Ends 14 pixels above the darker base, which leaves the lip. The last fill repeats this
        // rectangle, so the two have to be changed together.
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, s - 2, s - 18, 46), (_, y) => Grey(1.02f - 0.14f * y / s));
        c.Fill((x, y) => RoundedRect(x, y, 22, 12, s - 22, 56, 28), Color.White, 0.28f);
        // Takes the face and cuts away the same face moved 3 pixels down, which leaves a thin
        // light crescent along the upper edge that follows the corners.
        c.Fill((x, y) => MathF.Max(RoundedRect(x, y, 2, 2, s - 2, s - 18, 46), -RoundedRect(x, y - 3, 2, 2, s - 2, s - 18, 46)), Color.White, 0.3f);
        return c;
    }

    /// <summary>A disc with a soft bottom shade; sliced, the round ends of pills and bars.</summary>
    public static PixelCanvas Disc(int s, float top)
    {
        var c = new PixelCanvas(s, s);
        // The radius stops 1.5 pixels short of the canvas, leaving room for the soft edge. The
        // grey falls by 0.12 from top to bottom, so 0.96 ends near 0.84.
        c.Fill((x, y) => Circle(x, y, s / 2f, s / 2f, s / 2f - 1.5f), (_, y) => Grey(top - 0.12f * y / s));
        return c;
    }

    /// <summary>
    /// An outline 11 pixels wide on a circle 7 pixels in from the edge; its outer side therefore
    /// stays 1.5 pixels inside the canvas at any size.
    /// </summary>
    public static PixelCanvas Ring(int s)
    {
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Abs(Circle(x, y, s / 2f, s / 2f, s / 2f - 7)) - 5.5f, Color.White);
        return c;
    }

    /// <summary>The keyboard's focus: a rounded outline with a soft glow outside it.</summary>
    public static PixelCanvas FocusRing()
    {
        const int s = 160;
        var c = new PixelCanvas(s, s);
        // The glow covers 6 pixels either side of its outline, from the canvas edge to 12 pixels
        // in. The sharp line painted over it covers about 5.4 to 10.6.
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 6, 6, s - 6, s - 6, 34)) - 6f, Color.White, 0.28f);
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 8, 8, s - 8, s - 8, 32)) - 2.6f, Color.White);
        return c;
    }

    public static PixelCanvas Glow(int s)
    {
        var c = new PixelCanvas(s, s);
        c.Set((x, y) =>
        {
            float dx = (x - s / 2f) / (s / 2f), dy = (y - s / 2f) / (s / 2f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Max comes before Pow because the corners lie beyond r = 1, and a negative number
            // raised to 1.8 is not a number. Halfway out the alpha is about 0.29.
            return Color.White.WithAlpha(MathF.Pow(MathF.Max(0, 1 - r), 1.8f));
        });
        return c;
    }

    /// <summary>
    /// Four ramps multiplied together: 60 pixels at each end and 2.5 at the top and bottom, so the
    /// line has no hard edge on any side.
    /// </summary>
    public static PixelCanvas LineFade()
    {
        const int w = 256, h = 8;
        var c = new PixelCanvas(w, h);
        c.Set((x, y) => Color.White.WithAlpha(Smooth(0, 60, x) * Smooth(0, 60, w - x) * Smooth(0, 2.5f, y) * Smooth(0, 2.5f, h - y)));
        return c;
    }

    /// <summary>The rainbow bar: five rounded segments in the block colours, filled from the left as points come in.</summary>
    public static PixelCanvas RainbowBar()
    {
        const int w = 500, h = 52;
        var c = new PixelCanvas(w, h);
        var order = new[] { BlockColours[0].colour, BlockColours[1].colour, BlockColours[2].colour, BlockColours[3].colour, BlockColours[4].colour };
        float seg = w / 5f;
        for (int i = 0; i < 5; i++)
        {
            // Each segment owns 100 pixels and is inset 3 on both sides, so the gaps sit on the
            // fifths: the second runs from 103 to 197, and a bar filled to 0.4 ends at 200, in the
            // gap after it.
            float x0 = i * seg + 3, x1 = (i + 1) * seg - 3;
            var colour = order[i];
            c.Fill((x, y) => RoundedRect(x, y, x0, 3, x1, h - 3, (h - 6) / 2f), (_, y) => Shade(colour, 1.1f - 0.22f * y / h));
            c.Fill((x, y) => RoundedRect(x, y, x0 + 10, 8, x1 - 10, 18, 5), Color.White, 0.35f);
        }
        return c;
    }

    /// <summary>
    /// The grey runs from darker at the top to lighter at the bottom, the opposite of the buttons
    /// and the knob, so the track looks sunken.
    /// </summary>
    public static PixelCanvas SwitchTrack()
    {
        const int w = 128, h = 72;
        var c = new PixelCanvas(w, h);
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, w - 2, h - 2, h / 2f - 2), (_, y) => Grey(0.85f + 0.15f * y / h));
        c.Fill((x, y) => MathF.Abs(RoundedRect(x, y, 3, 3, w - 3, h - 3, h / 2f - 3)) - 1f, Color.Black, 0.18f);
        return c;
    }

    /// <summary>
    /// The shadow's circle sits 3 pixels lower and is one pixel larger, so it shows mostly below
    /// the knob; it ends at 71 of the 72 pixels.
    /// </summary>
    public static PixelCanvas Knob()
    {
        const int s = 72;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => Circle(x, y, s / 2f, s / 2f + 3, s / 2f - 4), Color.Black, 0.3f);
        c.Fill((x, y) => Circle(x, y, s / 2f, s / 2f, s / 2f - 5), (_, y) => Grey(1f - 0.12f * y / s));
        return c;
    }

    /// <summary>A soft glowing outline, the board frame's breathing light.</summary>
    public static PixelCanvas Frame()
    {
        const int s = 240;
        var c = new PixelCanvas(s, s);
        c.Set((x, y) =>
        {
            float d = MathF.Abs(RoundedRect(x, y, 20, 20, s - 20, s - 20, 44));
            // Alpha is full on the outline and down to about 0.01 at 20 pixels, which is the
            // inset. A wider glow needs a larger inset, or it is cut off at the canvas edge.
            return Color.White.WithAlpha(MathF.Exp(-d * d / 90f));
        });
        return c;
    }

    /// <summary>
    /// Built like the button: the face ends 8 pixels above the darker base, which leaves the lip.
    /// </summary>
    public static PixelCanvas Ribbon()
    {
        const int w = 200, h = 80;
        var c = new PixelCanvas(w, h);
        c.Fill((x, y) => RoundedRect(x, y, 2, 4, w - 2, h - 2, 22), Grey(0.62f));
        c.Fill((x, y) => RoundedRect(x, y, 2, 2, w - 2, h - 10, 22), (_, y) => Grey(1.05f - 0.15f * y / h));
        c.Fill((x, y) => RoundedRect(x, y, 18, 8, w - 18, 24, 8), Color.White, 0.35f);
        return c;
    }

    public static PixelCanvas Star()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        // The centre is 3 pixels low because the two lower tips reach down only about 0.81 of the
        // radius; without the shift the star would look too high.
        var points = StarPoints(s / 2f, s / 2f + 3, s / 2f - 4, s / 4.6f);
        c.Fill((x, y) => Polygon(x, y, points) - 1.5f, Color.White);
        return c;
    }

    /// <summary>The tutorial's hand, pointing up with its index finger; a dark outline keeps it clear on any colour.</summary>
    public static PixelCanvas Hand()
    {
        const int w = 220, h = 260;
        static float Shape(float x, float y)
        {
            float finger = Segment(x, y, 48, 40, 48, 150, 22);
            float palm = RoundedRect(x, y, 30, 118, 190, 248, 44);
            float k1 = Segment(x, y, 94, 126, 94, 150, 21);
            float k2 = Segment(x, y, 138, 132, 138, 156, 20);
            float k3 = Segment(x, y, 178, 142, 178, 170, 18);
            float thumb = Segment(x, y, 24, 204, 52, 168, 19);
            // The smallest distance joins the parts into one outline. Since the shadow, the dark
            // edge and the white fill share this shape, a finger moved here moves in all three.
            return MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(k1, k2)), MathF.Min(k3, thumb));
        }
        var c = new PixelCanvas(w, h);
        // Back to front: the shape grown by 7 and moved 5 down as a shadow, then grown by 6 as the
        // dark outline, then at its own size in white.
        c.Fill((x, y) => Shape(x, y - 5) - 7, Color.Black, 0.3f);
        c.Fill((x, y) => Shape(x, y) - 6, Color.FromBytes(40, 28, 78));
        c.Fill((x, y) => Shape(x, y), (_, y) => Color.Lerp(Color.White, Color.FromBytes(226, 222, 246), y / h));
        c.Fill((x, y) => Segment(x, y, 40, 44, 40, 110, 5), Color.White, 0.6f);
        return c;
    }

    // ----- icons -----

    public static PixelCanvas Gear()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) =>
        {
            float dx = x - s / 2f, dy = y - s / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            // cos(8a) peaks eight times a turn, giving eight teeth; Tanh flattens the wave so the
            // teeth get broad tops and steep sides. The rim's radius moves between about 30 and
            // 39.
            float teeth = 0.5f + 0.5f * MathF.Tanh(MathF.Cos(a * 8) * 4);
            float outer = r - (30 + 9 * teeth);
            // Cuts a hole of radius 13 through the middle.
            return MathF.Max(outer, -(r - 13));
        }, Color.White);
        return c;
    }

    public static PixelCanvas RefreshArrow()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) =>
        {
            float dx = x - s / 2f, dy = y - s / 2f;
            float a = MathF.Atan2(dy, dx);
            float arc = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 28) - 7;
            // A gap at the top right, where the arrow head sits.
            float gap = a > -1.45f && a < -0.45f ? 20 : 0;
            // Inside the band the distance is never below -7, so adding 20 leaves at least 13 and
            // the gap counts as outside.
            return arc + gap;
        }, Color.White);
        // The arrow's back edge passes near (57, 21), beside the end of the arc at about (51, 20);
        // a change to the gap's angles has to move the head too.
        var head = new[] { new Vector2(60, 6), new Vector2(84, 28), new Vector2(54, 36) };
        c.Fill((x, y) => Polygon(x, y, head) - 2, Color.White);
        return c;
    }

    public static PixelCanvas VideoIcon()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 6, 18, 90, 78, 14), Color.White);
        var play = new[] { new Vector2(38, 32), new Vector2(64, 48), new Vector2(38, 64) };
        // The triangle is painted in dark indigo rather than cut out, so what lies behind the icon
        // does not show through it.
        c.Fill((x, y) => Polygon(x, y, play) - 2, Color.FromBytes(30, 24, 70));
        return c;
    }

    /// <summary>
    /// Carries its own blue, mixed along the diagonal from light at the top left to deep at the
    /// bottom right, unlike the plain white icons.
    /// </summary>
    public static PixelCanvas Diamond()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var gem = new[] { new Vector2(24, 20), new Vector2(72, 20), new Vector2(90, 40), new Vector2(48, 86), new Vector2(6, 40) };
        c.Fill((x, y) => Polygon(x, y, gem) - 1, (x, y) => Color.Lerp(Color.FromBytes(140, 230, 255), Color.FromBytes(40, 130, 240), (x + y) / (2f * s)));
        // The top facet reuses four of the gem's points; moving those corners in one list means
        // moving them in the other.
        var top = new[] { new Vector2(24, 20), new Vector2(72, 20), new Vector2(90, 40), new Vector2(6, 40) };
        c.Fill((x, y) => Polygon(x, y, top), Color.White, 0.35f);
        var facet = new[] { new Vector2(30, 40), new Vector2(66, 40), new Vector2(48, 80) };
        c.Fill((x, y) => Polygon(x, y, facet), Color.White, 0.18f);
        return c;
    }

    public static PixelCanvas Note()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Min(Circle(x, y, 30, 72, 14), Circle(x, y, 70, 64, 14)), Color.White);
        c.Fill((x, y) => MathF.Min(Segment(x, y, 41, 72, 41, 20, 4), Segment(x, y, 81, 64, 81, 12, 4)), Color.White);
        // The beam runs from 37 to 85, the outer sides of the two stems (41 - 4 and 81 + 4), so it
        // closes flush with them.
        var beam = new[] { new Vector2(37, 16), new Vector2(85, 6), new Vector2(85, 22), new Vector2(37, 32) };
        c.Fill((x, y) => Polygon(x, y, beam), Color.White);
        return c;
    }

    public static PixelCanvas Speaker()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var cone = new[] { new Vector2(10, 36), new Vector2(28, 36), new Vector2(50, 16), new Vector2(50, 80), new Vector2(28, 60), new Vector2(10, 60) };
        c.Fill((x, y) => Polygon(x, y, cone) - 1, Color.White);
        for (int i = 0; i < 2; i++)
        {
            float radius = 18 + 16 * i;
            c.Fill((x, y) =>
            {
                float dx = x - 50, dy = y - 48;
                float a = MathF.Atan2(dy, dx);
                // Keeps only the part of the ring within 0.8 radians, about 46 degrees, of
                // straight right. Inside that wedge -10 is below the band's lowest value of -4, so
                // the band alone decides; outside it 10 rules the pixel out.
                return MathF.Max(MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - 4, MathF.Abs(a) > 0.8f ? 10 : -10);
            }, Color.White);
        }
        return c;
    }

    public static PixelCanvas Vibrate()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Max(RoundedRect(x, y, 30, 10, 66, 86, 8), -RoundedRect(x, y, 36, 18, 60, 74, 3)), Color.White);
        c.Fill((x, y) => Circle(x, y, 48, 80, 3), Color.White);
        foreach (float side in new[] { -1f, 1f })
        {
            // Mirrors one zigzag to both sides of the phone: x runs between 20 and 8 on the left,
            // and between 76 and 88 on the right.
            float x0 = 48 + side * 28, x1 = 48 + side * 40;
            c.Fill((x, y) => MathF.Min(Segment(x, y, x0, 30, x1, 40, 3.5f), MathF.Min(Segment(x, y, x1, 40, x0, 50, 3.5f), Segment(x, y, x0, 50, x1, 60, 3.5f))), Color.White);
        }
        return c;
    }

    /// <summary>An eye (the colour-blind marks).</summary>
    public static PixelCanvas Eye()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        // The lids: two arcs of large circles meeting at the corners of the eye.
        c.Fill((x, y) => MathF.Max(Circle(x, y, 48, 86, 56), Circle(x, y, 48, 10, 56)), Color.White);
        // The lids leave 56 - 38 = 18 pixels above and below the centre, so a dark circle of 17
        // just fits; a larger one would spill over them.
        c.Fill((x, y) => Circle(x, y, 48, 48, 17), Color.FromBytes(30, 24, 70));
        c.Fill((x, y) => Circle(x, y, 48, 48, 9), Color.White);
        return c;
    }

    /// <summary>A calendar page with its rings (the daily board).</summary>
    public static PixelCanvas Calendar()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 10, 16, 86, 88, 12), Color.White);
        c.Fill((x, y) => RoundedRect(x, y, 18, 38, 78, 80, 6), Color.FromBytes(30, 24, 70));
        for (int i = 0; i < 2; i++)
        {
            float cx = 32 + i * 32;
            // The rings start at 6, ten pixels above the page, and overlap it down to 28, so they
            // read as standing out of its top edge.
            c.Fill((x, y) => RoundedRect(x, y, cx - 5, 6, cx + 5, 28, 5), Color.White);
        }
        for (int r = 0; r < 2; r++)
            for (int k = 0; k < 3; k++)
            {
                // Six day squares of 10 pixels, 18 apart. They span 25 to 71 across and 45 to 73
                // down, inside the dark area painted before them.
                float cx = 30 + k * 18, cy = 50 + r * 18;
                c.Fill((x, y) => RoundedRect(x, y, cx - 5, cy - 5, cx + 5, cy + 5, 2), Color.White, 0.9f);
            }
        return c;
    }

    /// <summary>Two upright bars (the paused veil).</summary>
    public static PixelCanvas PauseIcon()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Min(RoundedRect(x, y, 22, 14, 40, 82, 6), RoundedRect(x, y, 56, 14, 74, 82, 6)), Color.White);
        return c;
    }

    /// <summary>A keyboard seen from above (the keyboard list).</summary>
    public static PixelCanvas KeyboardIcon()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 4, 24, 92, 74, 10), Color.White);
        for (int r = 0; r < 2; r++)
            for (int k = 0; k < 6; k++)
            {
                // Keys of 9 pixels, 12.4 apart across and 13 down. The second row ends at 53.5,
                // which leaves room for the space bar from 59.
                float cx = 17 + k * 12.4f, cy = 36 + r * 13;
                c.Fill((x, y) => RoundedRect(x, y, cx - 4.5f, cy - 4.5f, cx + 4.5f, cy + 4.5f, 2), Color.FromBytes(30, 24, 70));
            }
        c.Fill((x, y) => RoundedRect(x, y, 28, 59, 68, 67, 2), Color.FromBytes(30, 24, 70));
        return c;
    }

    /// <summary>The rainbow button: a rainbow block in a bright frame.</summary>
    public static PixelCanvas RainbowButton()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => RoundedRect(x, y, 4, 6, s - 4, s - 2, 20), Color.Black, 0.3f);
        c.Fill((x, y) => RoundedRect(x, y, 4, 4, s - 4, s - 4, 20), Color.White);
        // Starts at the third block colour and wraps round, so the stripes follow another order
        // than the rainbow bar's.
        var stripes = new[] { BlockColours[2].colour, BlockColours[3].colour, BlockColours[4].colour, BlockColours[0].colour, BlockColours[1].colour };
        float w = (s - 20) / 5f;
        c.Fill((x, y) => RoundedRect(x, y, 10, 10, s - 10, s - 10, 14), (x, y) =>
        {
            // Each stripe is 15.2 pixels wide: x = 50 gives 40 / 15.2 = 2.6, so stripe 2. The
            // clamp matters at the right edge, where x = 86 would give 5, past the end of the
            // array.
            int i = Math.Clamp((int)((x - 10) / w), 0, 4);
            return Shade(stripes[i], 1.08f - 0.16f * y / s);
        });
        c.Fill((x, y) => RoundedRect(x, y, 16, 14, s - 16, 30, 6), Color.White, 0.4f);
        return c;
    }

    public static PixelCanvas Cross()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Min(Segment(x, y, 26, 26, 70, 70, 7), Segment(x, y, 70, 26, 26, 70, 7)), Color.White);
        return c;
    }

    public static PixelCanvas Plus()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Min(Segment(x, y, 48, 18, 48, 78, 9), Segment(x, y, 18, 48, 78, 48, 9)), Color.White);
        return c;
    }

    public static PixelCanvas Crown()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var crown = new[]
        {
            new Vector2(10, 30), new Vector2(30, 52), new Vector2(48, 16), new Vector2(66, 52), new Vector2(86, 30),
            new Vector2(78, 78), new Vector2(18, 78),
        };
        c.Fill((x, y) => Polygon(x, y, crown) - 2, Color.White);
        // A ball sits on each of the three spikes, centred 2 pixels above its point, so moving a
        // spike means moving its ball.
        c.Fill((x, y) => MathF.Min(MathF.Min(Circle(x, y, 10, 28, 6), Circle(x, y, 48, 14, 6)), Circle(x, y, 86, 28, 6)), Color.White);
        c.Fill((x, y) => RoundedRect(x, y, 18, 66, 78, 72, 2), Color.Black, 0.18f);
        return c;
    }

    public static PixelCanvas Heart()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) =>
        {
            float px = (x - 48) / 40f, py = (y - 40) / 40f;
            float q = px * px + py * py - 0.5f;
            // This is the value of a curve's equation, negative inside and zero on the outline,
            // not a distance in pixels: at (48, 40) it is -7.5. Subtracting a number would not
            // grow the shape evenly, as it does with the other shapes.
            return (q * q * q - px * px * py * py * py) * 60;
        }, Color.White);
        return c;
    }

    public static PixelCanvas NoAd()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        c.Fill((x, y) => MathF.Abs(Circle(x, y, 48, 48, 38)) - 6, Color.White);
        c.Fill((x, y) => Segment(x, y, 22, 22, 74, 74, 6), Color.White);
        // The sign is cut with a slash of radius 10 where the painted one has 6, which leaves a
        // clear gap of 4 pixels on both sides of it.
        c.Fill((x, y) => MathF.Max(RoundedRect(x, y, 28, 36, 68, 60, 5), -Segment(x, y, 22, 22, 74, 74, 10)), Color.White, 0.8f);
        return c;
    }

    public static PixelCanvas Chevron(bool pointsRight)
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        // The left pair mirrors the right one about the middle of the canvas (96 - 64 = 32, 96 -
        // 38 = 58), so change both or the two arrows stop matching.
        float tip = pointsRight ? 64 : 32, back = pointsRight ? 38 : 58;
        c.Fill((x, y) => MathF.Min(Segment(x, y, back, 20, tip, 48, 9), Segment(x, y, tip, 48, back, 76, 9)), Color.White);
        return c;
    }

    public static PixelCanvas PlayTriangle()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var triangle = new[] { new Vector2(32, 20), new Vector2(78, 48), new Vector2(32, 76) };
        // Growing by 4 rounds the corners and adds 4 pixels to each side, which the points have to
        // leave room for.
        c.Fill((x, y) => Polygon(x, y, triangle) - 4, Color.White);
        return c;
    }

    /// <summary>A tilted eraser: a solid tip and a lighter sleeve, over the line it wipes.</summary>
    public static PixelCanvas Eraser()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var sleeve = new[] { new Vector2(22, 58), new Vector2(54, 26), new Vector2(80, 52), new Vector2(48, 84) };
        // The tip is the lower left half of the sleeve: it shares two corners, and its other two
        // are the midpoints of the sleeve's long sides. Painted second, it covers that half in
        // solid white.
        var tip = new[] { new Vector2(22, 58), new Vector2(38, 42), new Vector2(64, 68), new Vector2(48, 84) };
        c.Fill((x, y) => Polygon(x, y, sleeve) - 3, Color.White, 0.55f);
        c.Fill((x, y) => Polygon(x, y, tip) - 3, Color.White);
        c.Fill((x, y) => Segment(x, y, 50, 88, 84, 88, 3), Color.White);
        return c;
    }

    /// <summary>No colour: a ring with a slash through it.</summary>
    public static PixelCanvas NoneSign()
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        // The slash ends about 30 pixels from the centre, in the middle of the ring's band, so its
        // round caps disappear into the ring.
        c.Fill((x, y) => MathF.Min(MathF.Abs(Circle(x, y, 48, 48, 30)) - 6, Segment(x, y, 27, 27, 69, 69, 6)), Color.White);
        return c;
    }
}
