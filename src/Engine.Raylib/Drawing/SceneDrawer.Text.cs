using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// Texts: lines of glyphs from the bundled font, laid out around the object's position (the block of lines centred
/// vertically, each line aligned as asked), drawn with the object's full world matrix. The glyphs are distance
/// fields: bold cuts them a little outside their outline, and the outline is a dark, fatter cut with a soft shadow
/// under it, drawn first.
/// </summary>
internal sealed partial class SceneDrawer
{
    // Field units per font pixel: Raylib's fields run from 0 to 1 over twice the reach.
    private const float FieldPerPixel = 0.5f / BundledFont.FieldReachPixels;

    private void DrawText(Text text, in Matrix4x4 world, ClipRect clip)
    {
        if (_font is null || text.fontSize <= 0 || (clip != NoClip && clip.IsEmpty)) return;
        var tint = QuadWriter.ToBytes(text.color.WithAlpha(text.color.A * text.inheritedAlpha));
        if (tint.A == 0) return;
        SetClip(clip);
        UseAdditive(false);
        bool fields = _textShader.Available;

        float edge = text.bold ? 0.5f - 0.7f * FieldPerPixel : 0.5f;
        if (text.outline && fields)
        {
            var shade = new RColor((byte)20, (byte)12, (byte)40, (byte)(tint.A * 0.55f));
            UseText(0.5f - 1.0f * FieldPerPixel, 0.1f);
            DrawLines(text, world, 0, -text.fontSize * 0.045f, shade, clip);
            var ring = new RColor((byte)24, (byte)16, (byte)48, (byte)(tint.A * 0.9f));
            UseText(0.5f - 1.4f * FieldPerPixel, 0f);
            DrawLines(text, world, 0, 0, ring, clip);
        }
        if (fields) UseText(edge, 0f);
        else UsePlain();
        DrawLines(text, world, 0, 0, tint, clip);
    }

    private void DrawLines(Text text, in Matrix4x4 world, float dx, float dy, RColor tint, ClipRect clip)
        => DrawLines(text.text, text.fontSize, text.alignment, world, dx, dy, tint, clip);

    /// <summary>
    /// The lines of a text, centred as a block on the origin, each line aligned on x = 0. Lines wholly above or below
    /// the clip are left out (a long scrolled text costs only what shows of it).
    /// </summary>
    private void DrawLines(string s, float fontSize, TextAlignment alignment, in Matrix4x4 world, float dx, float dy, RColor tint,
        ClipRect clip)
    {
        bool cull = clip != NoClip && !clip.IsEmpty && world.M12 == 0 && world.M21 == 0;
        var font = _font!;
        float scale = fontSize / font.BaseSize;
        float lineHeight = fontSize;
        int lines = 1;
        foreach (char ch in s) if (ch == '\n') lines++;
        float top = lines * lineHeight / 2f;

        int start = 0, line = 0;
        while (start <= s.Length)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            float width = MeasureLine(s, start, end) * scale;
            float pen = alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width / 2f,
            };
            float lineTop = top - line * lineHeight;
            if (cull && Outside(world, lineTop + dy, lineTop - lineHeight + dy, clip))
            {
                start = end + 1;
                line++;
                continue;
            }
            for (int i = start; i < end; i++)
            {
                int cp = Codepoint(s, ref i, end);
                if (cp == '\r') continue;
                ref readonly var g = ref font.Get(cp);
                if (cp != ' ')
                {
                    float gx0 = pen + g.OffsetX * scale + dx;
                    float gTop = lineTop - g.OffsetY * scale + dy;
                    _quads.Quad(g.Texture, world, gx0, gTop - g.Height * scale, gx0 + g.Width * scale, gTop, g.U0, g.V0, g.U1, g.V1, tint);
                    _quadCount++;
                }
                pen += g.Advance * scale;
            }
            start = end + 1;
            line++;
        }
    }

    /// <summary>Whether the band of a line (its top and bottom in local units) lies wholly above or below the clip.</summary>
    private bool Outside(in Matrix4x4 world, float top, float bottom, ClipRect clip)
    {
        float a = _quads.ToScreen(world, 0, top).Y, b = _quads.ToScreen(world, 0, bottom).Y;
        return MathF.Max(a, b) < clip.Y || MathF.Min(a, b) > clip.Y + clip.Height;
    }

    private float MeasureLine(string s, int start, int end)
    {
        float width = 0;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(s, ref i, end);
            if (cp != '\r') width += _font!.Get(cp).Advance;
        }
        return width;
    }

    private static int Codepoint(string s, ref int i, int end)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
