/*
 * Draws a sprite renderer as one quad, or as up to nine when it is sliced, once for each clip area
 * its mask setting gives. DrawSprite settles tint, blending and shader mode first, then sets the
 * clip before each area's quads. The mask areas must already be prepared for the current camera,
 * since their counts decide how often the sprite is drawn. DrawSliced sets no state itself, so the
 * overlay's pictures can share it.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>Sprite renderers: plain and nine-sliced pictures, tinted, clipped, and the scrolling colour material.</summary>
internal sealed partial class SceneDrawer
{
    /// <summary>The material whose colours scroll sideways through the sprite's shape (the rainbow block).</summary>
    public const string ScrollMaterial = "colour_scroll";

    private void DrawSprite(SpriteRenderer renderer, in Matrix4x4 world)
    {
        var sprite = renderer.sprite!;
        var tint = QuadWriter.ToBytes(renderer.color.WithAlpha(renderer.color.A * renderer.inheritedAlpha));
        if (tint.A == 0) return;
        int areas = ClipAreaCount(renderer.maskInteraction);
        // Leaving before any state is requested keeps a hidden sprite from adding shader or clip
        // switches that would split the batch.
        if (areas == 0) return;

        UseAdditive(false);
        var region = _images.Find(sprite.Image);
        var size = renderer.DrawSize;
        var pivot = sprite.Pivot;
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;

        if (renderer.material is { Name: ScrollMaterial } material && _scrollShader.Available)
        {
            float speed = material.Values.TryGetValue("speed", out var s) ? s : 0.5f;
            UseScroll(region, Time.RealElapsed * speed);
        }
        else UsePlain();

        bool sliced = renderer.drawMode != SpriteDrawMode.Simple && !region.Border.IsEmpty;
        for (int a = 0; a < areas; a++)
        {
            UseClipArea(renderer.maskInteraction, a);
            if (sliced) DrawSliced(region, sprite.Size, world, x0, y0, x1, y1, tint);
            else
            {
                float u0 = region.U0, u1 = region.U1, v0 = region.V0, v1 = region.V1;
                // Flipping swaps texture coordinates only, so the corners, and with them the
                // pivot, stay where they are.
                if (renderer.flipX) (u0, u1) = (u1, u0);
                if (renderer.flipY) (v0, v1) = (v1, v0);
                _quads.Quad(_images.Texture.Id, world, x0, y0, x1, y1, u0, v0, u1, v1, tint);
                _quadCount++;
            }
        }
    }

    /// <summary>Nine pieces: the corners keep their size, the edges stretch one way, the middle both.</summary>
    private void DrawSliced(in ImageRegion region, Vector2 spriteSize, in Matrix4x4 world,
        float x0, float y0, float x1, float y1, RColor tint)
    {
        var b = region.Border;
        // Borders are in image pixels: an 8 pixel border of a 32 pixel wide region on a sprite 1
        // unit wide becomes 0.25 units.
        float unitsPerPixelX = spriteSize.X / region.Width, unitsPerPixelY = spriteSize.Y / region.Height;
        float left = b.Left * unitsPerPixelX, right = b.Right * unitsPerPixelX;
        float top = b.Top * unitsPerPixelY, bottom = b.Bottom * unitsPerPixelY;
        float w = x1 - x0, h = y1 - y0;
        // Borders too wide for the target shrink in proportion so they never overlap: two of 0.25
        // in a width of 0.4 become 0.2 each, leaving no middle.
        if (left + right > w && left + right > 0) { float f = w / (left + right); left *= f; right *= f; }
        if (top + bottom > h && top + bottom > 0) { float f = h / (top + bottom); top *= f; bottom *= f; }

        float du = (region.U1 - region.U0) / region.Width, dv = (region.V1 - region.V0) / region.Height;
        Span<float> xs = stackalloc float[] { x0, x0 + left, x1 - right, x1 };
        // Runs from the top down, as y points up here while the rows in vs start at the picture's
        // top edge.
        Span<float> ys = stackalloc float[] { y1, y1 - top, y0 + bottom, y0 };
        // Uses the unshrunk border, so a shrunken corner still shows its whole picture, squeezed.
        Span<float> us = stackalloc float[] { region.U0, region.U0 + b.Left * du, region.U1 - b.Right * du, region.U1 };
        Span<float> vs = stackalloc float[] { region.V0, region.V0 + b.Top * dv, region.V1 - b.Bottom * dv, region.V1 };
        uint texture = _images.Texture.Id;
        for (int row = 0; row < 3; row++)
        {
            if (ys[row] - ys[row + 1] <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0) continue;
                _quads.Quad(texture, world, xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1], tint);
                _quadCount++;
            }
        }
    }
}
