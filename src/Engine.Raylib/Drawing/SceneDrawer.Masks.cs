using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Clipping to sprite masks with the scissor rectangle: a renderer visible inside the masks is drawn once per mask
/// area, one visible outside them once per piece of the screen that no mask covers. The scissor only changes when a
/// renderer needs another area than the one before, so a run of clipped blocks still draws as one batch.
/// </summary>
internal sealed partial class SceneDrawer
{
    private readonly record struct ClipRect(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;
    }

    private static readonly ClipRect NoClip = new(-1, -1, -1, -1);

    private ClipRect _clip = NoClip;
    private ClipRect[] _inside = new ClipRect[4];
    private int _insideCount;
    private ClipRect[] _outside = new ClipRect[8];
    private ClipRect[] _scratch = new ClipRect[8];
    private int _outsideCount;

    private void PrepareMasks(Camera camera, int screenWidth, int screenHeight)
    {
        _insideCount = 0;
        for (int i = 0; i < _maskCount; i++)
        {
            ref var m = ref _masks[i];
            if (!camera.SeesLayer(m.layer)) continue;
            var sprite = m.mask.sprite;
            var size = sprite?.Size ?? m.mask.size;
            var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
            var a = _quads.ToScreen(m.world, x0, y0);
            var b = _quads.ToScreen(m.world, x1, y0);
            var c = _quads.ToScreen(m.world, x1, y1);
            var d = _quads.ToScreen(m.world, x0, y1);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            var rect = Intersect(new ClipRect((int)MathF.Round(minX), (int)MathF.Round(minY),
                (int)MathF.Round(maxX) - (int)MathF.Round(minX), (int)MathF.Round(maxY) - (int)MathF.Round(minY)),
                new ClipRect(0, 0, screenWidth, screenHeight));
            if (rect.IsEmpty) continue;
            if (_insideCount == _inside.Length) Array.Resize(ref _inside, _inside.Length * 2);
            _inside[_insideCount++] = rect;
        }

        _outsideCount = 0;
        Push(ref _outside, ref _outsideCount, new ClipRect(0, 0, screenWidth, screenHeight));
        for (int i = 0; i < _insideCount; i++)
        {
            int scratchCount = 0;
            for (int j = 0; j < _outsideCount; j++) Subtract(_outside[j], _inside[i], ref _scratch, ref scratchCount);
            (_outside, _scratch) = (_scratch, _outside);
            _outsideCount = scratchCount;
        }
    }

    /// <summary>How many times a renderer with this interaction is drawn (once per area); 0 hides it.</summary>
    private int ClipAreaCount(SpriteMaskInteraction interaction) => interaction switch
    {
        SpriteMaskInteraction.VisibleInsideMask => _insideCount,
        SpriteMaskInteraction.VisibleOutsideMask => _outsideCount,
        _ => 1,
    };

    private void UseClipArea(SpriteMaskInteraction interaction, int area)
    {
        switch (interaction)
        {
            case SpriteMaskInteraction.VisibleInsideMask: SetClip(_inside[area]); break;
            case SpriteMaskInteraction.VisibleOutsideMask:
                // The whole screen when no mask is in the way: no scissor needed.
                SetClip(_insideCount == 0 ? NoClip : _outside[area]);
                break;
            default: SetClip(NoClip); break;
        }
    }

    private void SetClip(ClipRect rect)
    {
        if (rect == _clip) return;
        _clip = rect;
        ref var e = ref _list.Add(DrawOp.Clip);
        (e.clipX, e.clipY, e.clipWidth, e.clipHeight) = (rect.X, rect.Y, rect.Width, rect.Height);
    }

    // The scissor Raylib is drawing with while a frame is handed over.
    private ClipRect _drawingClip = NoClip;

    private void ApplyClip(in DrawEntry e)
    {
        var rect = new ClipRect(e.clipX, e.clipY, e.clipWidth, e.clipHeight);
        if (rect == _drawingClip) return;
        if (_drawingClip != NoClip) Raylib.EndScissorMode();
        _drawingClip = rect;
        if (rect != NoClip) Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
    }

    private static ClipRect Intersect(ClipRect a, ClipRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Adds the parts of <paramref name="r"/> that <paramref name="hole"/> does not cover (at most four).</summary>
    private static void Subtract(ClipRect r, ClipRect hole, ref ClipRect[] into, ref int count)
    {
        var cut = Intersect(r, hole);
        if (cut.IsEmpty) { Push(ref into, ref count, r); return; }
        int rBottom = r.Y + r.Height, cutBottom = cut.Y + cut.Height;
        if (cut.Y > r.Y) Push(ref into, ref count, new ClipRect(r.X, r.Y, r.Width, cut.Y - r.Y));
        if (cutBottom < rBottom) Push(ref into, ref count, new ClipRect(r.X, cutBottom, r.Width, rBottom - cutBottom));
        if (cut.X > r.X) Push(ref into, ref count, new ClipRect(r.X, cut.Y, cut.X - r.X, cut.Height));
        int rRight = r.X + r.Width, cutRight = cut.X + cut.Width;
        if (cutRight < rRight) Push(ref into, ref count, new ClipRect(cutRight, cut.Y, rRight - cutRight, cut.Height));
    }

    private static void Push(ref ClipRect[] into, ref int count, ClipRect r)
    {
        if (r.IsEmpty) return;
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = r;
    }
}
