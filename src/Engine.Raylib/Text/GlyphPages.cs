using Raylib_cs;

namespace Engine;

/// <summary>
/// Textures that glyphs made while the game runs are put on, in rows, each in gray and alpha (the field in alpha)
/// like the atlas. A page is made when the first glyph needs it and another when it is full.
/// </summary>
internal sealed unsafe class GlyphPages : IDisposable
{
    public const int Size = 512;
    private const int Gap = 2;

    private readonly List<Texture2D> _pages = new();
    private int _x = Size, _y, _rowHeight;

    /// <summary>Copies a glyph's field (one byte a pixel) onto a page; the page's texture and where the glyph went.</summary>
    public (uint texture, int x, int y) Place(Image field)
    {
        int w = Math.Min(field.Width, Size), h = Math.Min(field.Height, Size);
        if (_x + w > Size)
        {
            _x = 0;
            _y += _rowHeight + Gap;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _y + h > Size) NewPage();
        var page = _pages[^1];
        int x = _x, y = _y;
        if (w > 0 && h > 0)
        {
            var pixels = new byte[w * h * 2];
            var source = (byte*)field.Data;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    int at = (row * w + col) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[row * field.Width + col];
                }
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), pixels);
        }
        _x += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h);
        return (page.Id, x, y);
    }

    private void NewPage()
    {
        var blank = new byte[Size * Size * 2];
        Texture2D texture;
        fixed (byte* data = blank)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _x = _y = _rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}
