using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// Places textured quads with a world matrix and the current camera's view and writes them into the frame's
/// <see cref="DrawList"/>; <see cref="Submit"/> hands them to Raylib's batch, where consecutive quads on one texture
/// share a draw call.
/// </summary>
internal sealed class QuadWriter
{
    /// <summary>A quad as it went to Raylib: texture, screen corners, texture coordinates and tint.</summary>
    internal readonly record struct Written(uint Texture, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight,
        float U0, float V0, float U1, float V1, RColor Tint);

    /// <summary>When set, every quad is also kept here (benchmarks replay a frame's quads in a bare loop).</summary>
    internal static List<Written>? recording;

    // World to screen pixels: sx = _ox + wx * _k, sy = _oy - wy * _k (Raylib's screen origin is the top left).
    private float _ox, _oy, _k;

    public float PixelsPerUnit => _k;

    public void SetView(Vector2 cameraPosition, float orthographicSize, float screenWidth, float screenHeight)
    {
        _k = orthographicSize > 0 ? screenHeight / (2f * orthographicSize) : 1f;
        _ox = screenWidth / 2f - cameraPosition.X * _k;
        _oy = screenHeight / 2f + cameraPosition.Y * _k;
    }

    public Vector2 ToScreen(in Matrix4x4 m, float x, float y)
    {
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return new Vector2(_ox + wx * _k, _oy - wy * _k);
    }

    public Vector2 WorldToScreen(Vector2 world) => new(_ox + world.X * _k, _oy - world.Y * _k);

    /// <summary>
    /// A quad covering the local rectangle (x0, y0)–(x1, y1) (y up), with texture coordinates (u0, v0) at its top left
    /// and (u1, v1) at its bottom right.
    /// </summary>
    public void Quad(uint texture, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, RColor tint)
    {
        var tl = ToScreen(m, x0, y1);
        var bl = ToScreen(m, x0, y0);
        var br = ToScreen(m, x1, y0);
        var tr = ToScreen(m, x1, y1);
        Emit(texture, tl, bl, br, tr, u0, v0, u1, v1, tint);
    }

    /// <summary>The frame being written down.</summary>
    public DrawList Target { get; set; } = new();

    /// <summary>A quad given by its four screen corners.</summary>
    public void Emit(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, RColor tint)
    {
        ref var e = ref Target.Add(DrawOp.Quad);
        e.texture = texture;
        e.a = new DrawVertex(tl, u0, v0, tint);
        e.b = new DrawVertex(bl, u0, v1, tint);
        e.c = new DrawVertex(br, u1, v1, tint);
        e.d = new DrawVertex(tr, u1, v0, tint);
    }

    /// <summary>A quad given corner by corner (trails shade along their length; a triangle repeats its last corner).</summary>
    public void Emit(uint texture, in DrawVertex tl, in DrawVertex bl, in DrawVertex br, in DrawVertex tr)
    {
        ref var e = ref Target.Add(DrawOp.Quad);
        e.texture = texture;
        e.a = tl;
        e.b = bl;
        e.c = br;
        e.d = tr;
    }

    /// <summary>Hands one written quad to Raylib's batch, exactly as Raylib's own texture drawing does.</summary>
    public static void Submit(in DrawEntry e)
    {
        if (recording is { } written)
            written.Add(new Written(e.texture, new Vector2(e.a.x, e.a.y), new Vector2(e.b.x, e.b.y), new Vector2(e.c.x, e.c.y),
                new Vector2(e.d.x, e.d.y), e.a.u, e.a.v, e.c.u, e.c.v, DrawVertex.Unpack(e.a.colour)));
        Rlgl.SetTexture(e.texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vertex(e.a);
        Vertex(e.b);
        Vertex(e.c);
        Vertex(e.d);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in DrawVertex v)
    {
        Rlgl.Color4ub((byte)v.colour, (byte)(v.colour >> 8), (byte)(v.colour >> 16), (byte)(v.colour >> 24));
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(v.x, v.y);
    }

    public static RColor ToBytes(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
