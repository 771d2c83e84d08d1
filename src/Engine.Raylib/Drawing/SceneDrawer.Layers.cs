using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The start of a frame that has stayed the same for a few frames (the background, the board, the blocks at rest) is
/// kept in a texture of the screen's size; while it stays the same, each frame copies that texture to the screen in
/// one opaque quad and draws only the rest on top. The texture is a copy of the screen itself, taken in the frame that
/// drew that start onto it: drawing the same quads into a texture instead would not always give the same pixels
/// (a window's rows may run the other way from a texture's, and the rasteriser's pairing of pixels and its choice of
/// the quad that owns a pixel on a shared edge follow the rows), so the copy is what the screen showed, one texel a
/// pixel, and the frame looks exactly the same; it only costs one plain screenful instead of several blended ones.
/// </summary>
internal sealed partial class SceneDrawer
{
    // The unchanged start is kept only when it covers this many screens of quads (less is not worth a copy), and
    // kept again, longer, only when that adds this much.
    private const float MinKeptScreens = 1.5f;
    private const float MinKeptGain = 0.25f;

    // OpenGL's names for what a framebuffer is bound as, and for its colour.
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBufferBit = 0x4000;

    // Raylib-cs binds this one without its arguments; Raylib's own takes the two rectangles (from corner to corner)
    // and the buffers to copy.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Off, every frame is drawn whole (to compare the two ways).</summary>
    internal static bool keepLayers = Environment.GetEnvironmentVariable("BRICKWELL_DRAW_WHOLE") != "1";

    /// <summary>Frames drawn so far that began with a copy of the kept layer.</summary>
    public long FramesOverLayer { get; private set; }

    private RenderTexture2D _layer;
    private int _layerWidth, _layerHeight;
    private readonly DrawList _layerEntries = new();
    private int _layerCount;
    private int _lastCommon;

    /// <summary>
    /// Starts drawing the frame written down on the screen, from the kept layer if it still holds the frame's start,
    /// and keeps a longer start when one has stayed the same; returns where in the frame's entries the rest of the
    /// drawing goes on.
    /// </summary>
    private int BeginWithLayer(int screenWidth, int screenHeight)
    {
        if (!keepLayers || _layerWidth != screenWidth || _layerHeight != screenHeight) _layerCount = 0;
        if (_layerCount > 0 && DrawList.CommonPrefix(_list, _layerEntries) < _layerCount) _layerCount = 0;

        // Entries that were the same in this frame and the two before it.
        int common = screenWidth == _shownWidth && screenHeight == _shownHeight ? DrawList.CommonPrefix(_list, _shown) : 0;
        int stable = Math.Min(common, _lastCommon);
        _lastCommon = common;
        bool keep = keepLayers && stable > _layerCount && Screens(0, stable, screenWidth, screenHeight) >= MinKeptScreens
                    && Screens(_layerCount, stable, screenWidth, screenHeight) >= MinKeptGain;

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        if (_layerCount > 0) FramesOverLayer++;
        if (keep)
        {
            int from = CopyLayer(screenWidth, screenHeight);
            SubmitRange(from, stable);
            KeepScreen(stable, screenWidth, screenHeight);
            return stable;
        }
        return CopyLayer(screenWidth, screenHeight);
    }

    /// <summary>Copies the kept layer to the screen and takes up the state it ends in; returns how many entries it holds.</summary>
    private int CopyLayer(int screenWidth, int screenHeight)
    {
        if (_layerCount == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var copy = new DrawEntry { op = DrawOp.Quad, texture = _layer.Texture.Id };
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // The screen's rows went into the texture from the bottom up: the top of the screen is the texture's last row.
        copy.a = new DrawVertex(new Vector2(0, 0), 0, 1, white);
        copy.b = new DrawVertex(new Vector2(0, screenHeight), 0, 0, white);
        copy.c = new DrawVertex(new Vector2(screenWidth, screenHeight), 1, 0, white);
        copy.d = new DrawVertex(new Vector2(screenWidth, 0), 1, 1, white);
        QuadWriter.Submit(copy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        // The programs, blending and scissor in force where the kept part ends.
        var entries = _list.Entries;
        int shader = -1, blend = -1, clip = -1;
        for (int i = 0; i < _layerCount; i++)
        {
            switch (entries[i].op)
            {
                case DrawOp.Plain or DrawOp.Scroll or DrawOp.Text: shader = i; break;
                case DrawOp.Blend: blend = i; break;
                case DrawOp.Clip: clip = i; break;
            }
        }
        if (shader >= 0) ApplyShader(entries[shader]);
        if (blend >= 0) ApplyBlend(entries[blend]);
        if (clip >= 0) ApplyClip(entries[clip]);
        return _layerCount;
    }

    /// <summary>Copies the screen, which shows the first <paramref name="count"/> entries, into the layer and keeps them.</summary>
    private void KeepScreen(int count, int screenWidth, int screenHeight)
    {
        if (_layer.Id == 0 || _layerWidth != screenWidth || _layerHeight != screenHeight)
        {
            DisposeLayer();
            _layer = LoadLayer(screenWidth, screenHeight);
            (_layerWidth, _layerHeight) = (screenWidth, screenHeight);
        }
        Rlgl.DrawRenderBatchActive();
        // The scissor would cut the copy short.
        bool clipped = _drawingClip != NoClip;
        if (clipped) Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _layer.Id);
        BlitFramebuffer(0, 0, screenWidth, screenHeight, 0, 0, screenWidth, screenHeight, ColourBufferBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        if (clipped) Rlgl.EnableScissorTest();
        _layerEntries.Clear();
        var entries = _list.Entries;
        for (int i = 0; i < count; i++) _layerEntries.Add(entries[i].op) = entries[i];
        _layerCount = count;
    }

    /// <summary>A screen-sized texture to copy the screen into: colour only, it is never drawn into.</summary>
    private static RenderTexture2D LoadLayer(int width, int height)
    {
        unsafe
        {
            uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException("The screen copy's framebuffer is not complete.");
            return new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
        }
    }

    /// <summary>How many screens the quads among the entries from <paramref name="from"/> to <paramref name="to"/> cover.</summary>
    private float Screens(int from, int to, int screenWidth, int screenHeight)
    {
        var entries = _list.Entries;
        float area = 0;
        for (int i = from; i < to; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.op != DrawOp.Quad) continue;
            // Half the cross product of the diagonals: the area of any four-cornered quad.
            float dx1 = e.c.x - e.a.x, dy1 = e.c.y - e.a.y, dx2 = e.d.x - e.b.x, dy2 = e.d.y - e.b.y;
            area += MathF.Abs(dx1 * dy2 - dy1 * dx2) / 2;
        }
        return area / Math.Max(1f, (float)screenWidth * screenHeight);
    }

    private void DisposeLayer()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
        _layerCount = 0;
    }
}
