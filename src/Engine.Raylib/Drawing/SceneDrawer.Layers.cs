using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The start of a frame that has stayed the same for a few frames (the background, the board, the blocks at rest) is
/// drawn once into a texture of the screen's size; while it stays the same, each frame copies that texture to the
/// screen in one opaque quad and draws only the rest on top. Blending the same layers into the texture gives the very
/// pixels blending them onto the screen gives, and the copy is one texel a pixel, so the frame looks exactly the same;
/// it only costs one plain screenful instead of several blended ones.
/// </summary>
internal sealed partial class SceneDrawer
{
    // The unchanged start is kept only when it covers this many screens of quads (less is not worth a copy), and
    // kept again, longer, only when that adds this much.
    private const float MinKeptScreens = 1.5f;
    private const float MinKeptGain = 0.25f;

    /// <summary>Off, every frame is drawn whole (to compare the two ways).</summary>
    internal static bool keepLayers = Environment.GetEnvironmentVariable("BRICKWELL_DRAW_WHOLE") != "1";

    private RenderTexture2D _layer;
    private int _layerWidth, _layerHeight;
    private readonly DrawList _layerEntries = new();
    private int _layerCount;
    private int _lastCommon;

    /// <summary>
    /// Brings the kept layer up to date for the frame written down and starts drawing on the screen; returns where in
    /// the frame's entries the screen's own drawing starts (after the copy of the kept layer, if there is one).
    /// </summary>
    private int BeginWithLayer(int screenWidth, int screenHeight)
    {
        if (!keepLayers || _layerWidth != screenWidth || _layerHeight != screenHeight) _layerCount = 0;
        if (_layerCount > 0 && DrawList.CommonPrefix(_list, _layerEntries) < _layerCount) _layerCount = 0;

        // Entries that were the same in this frame and the two before it.
        int common = screenWidth == _shownWidth && screenHeight == _shownHeight ? DrawList.CommonPrefix(_list, _shown) : 0;
        int stable = Math.Min(common, _lastCommon);
        _lastCommon = common;
        if (keepLayers && stable > _layerCount && Screens(0, stable, screenWidth, screenHeight) >= MinKeptScreens
            && Screens(_layerCount, stable, screenWidth, screenHeight) >= MinKeptGain)
            KeepLayer(stable, screenWidth, screenHeight);

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        if (_layerCount == 0) return 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var copy = new DrawEntry { op = DrawOp.Quad, texture = _layer.Texture.Id };
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // Render textures are stored bottom up: the top of the screen is the texture's last row.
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

    /// <summary>Draws the first <paramref name="count"/> entries into the layer texture and keeps them.</summary>
    private void KeepLayer(int count, int screenWidth, int screenHeight)
    {
        if (_layer.Id == 0 || _layerWidth != screenWidth || _layerHeight != screenHeight)
        {
            if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib.LoadRenderTexture(screenWidth, screenHeight);
            (_layerWidth, _layerHeight) = (screenWidth, screenHeight);
        }
        Raylib.BeginTextureMode(_layer);
        Rlgl.DisableBackfaceCulling();
        SubmitRange(0, count);
        EndDrawingState();
        Raylib.EndTextureMode();
        _layerEntries.Clear();
        var entries = _list.Entries;
        for (int i = 0; i < count; i++) _layerEntries.Add(entries[i].op) = entries[i];
        _layerCount = count;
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
    }
}
