using Raylib_cs;

namespace Engine;

/// <summary>The edges of a picture that keep their size when it is drawn sliced, in pixels.</summary>
public readonly record struct ImageBorder(int Left, int Top, int Right, int Bottom)
{
    public static ImageBorder All(int pixels) => new(pixels, pixels, pixels, pixels);
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>Where one picture sits in the atlas: texture coordinates, size in pixels and slicing border.</summary>
internal readonly struct ImageRegion(float u0, float v0, float u1, float v1, int width, int height, ImageBorder border)
{
    public readonly float U0 = u0, V0 = v0, U1 = u1, V1 = v1;
    public readonly int Width = width, Height = height;
    public readonly ImageBorder Border = border;
}

/// <summary>
/// The pictures sprites name by key. The game paints them at start; they are packed into one texture, so that a
/// whole scene of sprites draws as one batch.
/// </summary>
public sealed class ImageStore : IDisposable
{
    // Room around each picture, filled with its edge pixels, so that filtering and the first mip levels never reach
    // into a neighbour.
    private const int Padding = 8;
    private const int AtlasWidth = 2048;
    internal const string WhiteKey = "\u0001white";

    private readonly Dictionary<string, (int width, int height, byte[] rgba, ImageBorder border)> _pending = new();
    private readonly Dictionary<string, ImageRegion> _regions = new();
    private readonly HashSet<string> _missingReported = new();
    private Texture2D _texture;
    private bool _uploaded;

    public ImageStore()
    {
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        Add(WhiteKey, 4, 4, white);
    }

    /// <summary>Whether a picture was added under this key.</summary>
    public bool Contains(string key)
    {
        lock (_pending) return _pending.ContainsKey(key) || _regions.ContainsKey(key);
    }

    /// <summary>Finishes a painted picture and adds it under a key (before the store is uploaded).</summary>
    public void Add(string key, PixelCanvas canvas, ImageBorder border = default)
        => Add(key, canvas.Width, canvas.Height, canvas.Finish(), border);

    /// <summary>Adds a picture under a key; painters on several threads may add at once.</summary>
    public void Add(string key, int width, int height, byte[] rgba, ImageBorder border = default)
    {
        lock (_pending) AddLocked(key, width, height, rgba, border);
    }

    private void AddLocked(string key, int width, int height, byte[] rgba, ImageBorder border)
    {
        if (_uploaded) throw new InvalidOperationException("Pictures are added before the store is uploaded.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"picture '{key}' has {rgba.Length} bytes, not {width} x {height} x 4");
        if (width + 2 * Padding > AtlasWidth) throw new ArgumentException($"picture '{key}' is wider than the atlas");
        _pending[key] = (width, height, rgba, border);
    }

    internal Texture2D Texture => _texture;

    /// <summary>The region of a key; an unknown key is reported once and drawn as a plain white square.</summary>
    internal ImageRegion Find(string key)
    {
        if (_regions.TryGetValue(key, out var region)) return region;
        if (_missingReported.Add(key)) Log.Warning($"No picture for image key '{key}'; it is drawn as a plain square.");
        return _regions[WhiteKey];
    }

    internal ImageRegion White => _regions[WhiteKey];

    /// <summary>Packs the pictures into one atlas in memory (rows of pictures, tallest first), with its mipmaps.</summary>
    internal (int width, int height, int levels, byte[] rgba) Pack()
    {
        var order = _pending.OrderByDescending(p => p.Value.height).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        var places = new Dictionary<string, (int x, int y)>();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var (key, (w, h, _, _)) in order)
        {
            int cw = w + 2 * Padding, ch = h + 2 * Padding;
            if (x + cw > AtlasWidth) { y += rowHeight; x = 0; rowHeight = 0; }
            places[key] = (x + Padding, y + Padding);
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        int height = 1;
        while (height < y + rowHeight) height *= 2;

        var (chainBytes, levels) = MipChain.Size(AtlasWidth, height, 4);
        var atlas = new byte[chainBytes];
        foreach (var (key, (w, h, rgba, border)) in _pending)
        {
            var (px, py) = places[key];
            for (int row = -Padding; row < h + Padding; row++)
            {
                int sy = Math.Clamp(row, 0, h - 1);
                int to = ((py + row) * AtlasWidth + px) * 4;
                Buffer.BlockCopy(rgba, sy * w * 4, atlas, to, w * 4);
                for (int p = 1; p <= Padding; p++)
                {
                    Buffer.BlockCopy(rgba, sy * w * 4, atlas, to - p * 4, 4);
                    Buffer.BlockCopy(rgba, (sy * w + w - 1) * 4, atlas, to + (w - 1 + p) * 4, 4);
                }
            }
            _regions[key] = new ImageRegion((float)px / AtlasWidth, (float)py / height, (float)(px + w) / AtlasWidth,
                (float)(py + h) / height, w, h, border);
        }
        MipChain.Fill(atlas, AtlasWidth, height, 4);
        return (AtlasWidth, height, levels, atlas);
    }

    /// <summary>Makes the atlas texture; needs the window's graphics context.</summary>
    internal unsafe void Upload()
    {
        if (_uploaded) return;
        var (width, height, levels, rgba) = Pack();
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _uploaded = true;
        _pending.Clear();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
