using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// Screen-control pictures: an image fills its rectangle plainly, sliced, or in part (a bar from one edge, a pie
/// from the top for countdowns). The "gray" material shows a switched-off control: its tint is turned to its
/// brightness, so the white pictures controls are painted in come out grey.
/// </summary>
internal sealed partial class SceneDrawer
{
    public const string GrayMaterial = "gray";

    private void DrawImage(UIImage image, in Matrix4x4 world, ClipRect clip)
    {
        if (clip != NoClip && clip.IsEmpty) return;
        var sprite = image.sprite!;
        var c = image.color * image.stateTint;
        c = c.WithAlpha(c.A * image.inheritedAlpha);
        if (image.material is { Name: GrayMaterial })
        {
            float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            c = new Color(l * 0.8f, l * 0.8f, l * 0.82f, c.A * 0.85f);
        }
        var tint = QuadWriter.ToBytes(c);
        if (tint.A == 0) return;
        var r = image.DrawRect;
        if (r.Width <= 0 || r.Height <= 0) return;

        SetClip(clip);
        UseAdditive(false);
        UsePlain();
        var region = _images.Find(sprite.Image);
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        switch (image.type)
        {
            case ImageType.Sliced when !region.Border.IsEmpty:
                DrawSliced(region, sprite.Size, world, x0, y0, x1, y1, tint);
                break;
            case ImageType.Filled:
                DrawFilled(image, region, world, x0, y0, x1, y1, tint);
                break;
            default:
                _quads.Quad(_images.Texture.Id, world, x0, y0, x1, y1, region.U0, region.V0, region.U1, region.V1, tint);
                _quadCount++;
                break;
        }
    }

    private void DrawFilled(UIImage image, in ImageRegion region, in Matrix4x4 world, float x0, float y0, float x1, float y1, RColor tint)
    {
        float f = image.fillAmount;
        if (f <= 0) return;
        float u0 = region.U0, u1 = region.U1, v0 = region.V0, v1 = region.V1;
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = (x1 - x0) * f, du = (u1 - u0) * f;
                    if (image.fillOrigin == 1) { x0 = x1 - w; u0 = u1 - du; }
                    else { x1 = x0 + w; u1 = u0 + du; }
                    _quads.Quad(_images.Texture.Id, world, x0, y0, x1, y1, u0, v0, u1, v1, tint);
                    _quadCount++;
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Texture rows run from the top (v0) down; local y runs up.
                    float h = (y1 - y0) * f, dv = (v1 - v0) * f;
                    if (image.fillOrigin == 1) { y0 = y1 - h; v1 = v0 + dv; }
                    else { y1 = y0 + h; v0 = v1 - dv; }
                    _quads.Quad(_images.Texture.Id, world, x0, y0, x1, y1, u0, v0, u1, v1, tint);
                    _quadCount++;
                    break;
                }
            default:
                DrawPie(image, region, world, x0, y0, x1, y1, f, tint);
                break;
        }
    }

    /// <summary>
    /// A pie from the top centre: triangles from the middle to the rectangle's edge, one per stretch of edge between
    /// the axis points and the corners, so every triangle's outer side lies on a straight edge.
    /// </summary>
    private void DrawPie(UIImage image, in ImageRegion region, in Matrix4x4 world, float x0, float y0, float x1, float y1, float f, RColor tint)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        float corner = MathF.Atan2(hw, hh);
        Span<float> stops = stackalloc float[] { 0, corner, MathF.PI / 2, MathF.PI - corner, MathF.PI, MathF.PI + corner, 1.5f * MathF.PI, 2 * MathF.PI - corner, 2 * MathF.PI };
        float end = f * 2 * MathF.PI;
        float sign = image.fillClockwise ? 1f : -1f;
        var centre = _quads.ToScreen(world, cx, cy);
        var cuv = Uv(region, x0, y0, x1, y1, cx, cy);
        for (int i = 0; i + 1 < stops.Length && stops[i] < end; i++)
        {
            float a = stops[i], b = MathF.Min(stops[i + 1], end);
            var pa = Edge(cx, cy, hw, hh, sign * a);
            var pb = Edge(cx, cy, hw, hh, sign * b);
            Triangle(centre, _quads.ToScreen(world, pa.X, pa.Y), _quads.ToScreen(world, pb.X, pb.Y),
                cuv, Uv(region, x0, y0, x1, y1, pa.X, pa.Y), Uv(region, x0, y0, x1, y1, pb.X, pb.Y), tint);
        }
    }

    /// <summary>Where a ray from the middle at an angle from straight up (clockwise) meets the rectangle's edge.</summary>
    private static Vector2 Edge(float cx, float cy, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static Vector2 Uv(in ImageRegion region, float x0, float y0, float x1, float y1, float x, float y)
    {
        float s = (x - x0) / (x1 - x0), t = (y1 - y) / (y1 - y0);
        return new Vector2(region.U0 + (region.U1 - region.U0) * s, region.V0 + (region.V1 - region.V0) * t);
    }

    /// <summary>One triangle, as a quad whose last two corners meet (the batch only takes quads).</summary>
    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, RColor tint)
    {
        var last = new DrawVertex(c, uc.X, uc.Y, tint);
        _quads.Emit(_images.Texture.Id, new DrawVertex(a, ua.X, ua.Y, tint), new DrawVertex(b, ub.X, ub.Y, tint), last, last);
        _quadCount++;
    }
}
