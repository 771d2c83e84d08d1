using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode pass drawn over the scene: labels in the bundled font and pictures, in screen pixels from the
/// top left. The view is one world unit a pixel with y turned upwards, so texts and sliced pictures go through the
/// same quads as the scene's.
/// </summary>
internal sealed partial class SceneDrawer : IGuiPainter
{
    /// <summary>Sets the pixel view; the pass's calls follow, until the frame ends.</summary>
    public void BeginOverlay(int screenWidth, int screenHeight)
    {
        _quads.SetView(new Vector2(screenWidth / 2f, -screenHeight / 2f), screenHeight / 2f, screenWidth, screenHeight);
        SetClip(NoClip);
        UseAdditive(false);
        UsePlain();
    }

    public void EndOverlay()
    {
        SetClip(NoClip);
        UsePlain();
    }

    public void Label(Rect position, string text, GuiStyle style)
    {
        if (_font is null || style.fontSize <= 0) return;
        var tint = QuadWriter.ToBytes(style.textColor);
        if (tint.A == 0) return;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float x = style.alignment switch
        {
            TextAlignment.Left => position.X,
            TextAlignment.Right => position.XMax,
            _ => position.X + position.Width / 2,
        };
        float centreY = style.middle ? position.Y + position.Height / 2 : position.Y + lines * style.fontSize / 2;
        var world = Matrix4x4.CreateTranslation(x, -centreY, 0);
        if (_textShader.Available) UseText(style.bold ? 0.5f - 0.7f * FieldPerPixel : 0.5f, 0f);
        DrawLines(text, style.fontSize, style.alignment, world, 0, 0, tint, NoClip);
        UsePlain();
    }

    public void Image(Rect position, Sprite sprite, Color tint, bool sliced, float borderScale)
    {
        var bytes = QuadWriter.ToBytes(tint);
        if (bytes.A == 0 || position.Width <= 0 || position.Height <= 0) return;
        var region = _images.Find(sprite.Image);
        float x0 = position.X, x1 = position.XMax, y0 = -position.YMax, y1 = -position.Y;
        if (sliced && !region.Border.IsEmpty) DrawSliced(region, sprite.Size * borderScale, Matrix4x4.Identity, x0, y0, x1, y1, bytes);
        else
        {
            _quads.Quad(_images.Texture.Id, Matrix4x4.Identity, x0, y0, x1, y1, region.U0, region.V0, region.U1, region.V1, bytes);
            _quadCount++;
        }
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (_font is null) return new Vector2(text.Length * fontSize * 0.6f, fontSize);
        float scale = fontSize / _font.BaseSize, widest = 0;
        int lines = 1, start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            else lines++;
            widest = MathF.Max(widest, MeasureLine(text, start, end) * scale);
            start = end + 1;
        }
        return new Vector2(widest, lines * fontSize);
    }
}
