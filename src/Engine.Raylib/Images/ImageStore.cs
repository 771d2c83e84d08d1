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
    private const int HeightStep = 64;
    internal const string WhiteKey = "\u0001white";

    private readonly Dictionary<string, (int width, int height, byte[] rgba, ImageBorder border)> _pending = new();
    private readonly Dictionary<string, ImageRegion> _regions = new();
    private readonly HashSet<string> _missingReported = new();
    private Texture2D _texture;
    private bool _uploaded;

    // Where the packed atlas is kept between launches, and the atlas read from there.
    private string? _cachePath, _cacheKey;
    private (int width, int height, int levels, NativeBuffer buffer, int at)? _cached;

    // A good cache file that holds this very atlas, read again when a larger window needs the levels left out.
    private string? _reloadPath;
    private int _skipped;

    /// <summary>
    /// How many pixels of the pictures as painted there are to a pixel of a window of <see cref="DesignSize"/>. With
    /// it, the texture leaves out the finest levels that the window cannot show (a window under half the pictures'
    /// size shows the level of half their size at most) and makes them when the window grows. 0: every level is made.
    /// </summary>
    public float PaintedScale { get; init; }

    /// <summary>The window size the game's screens are laid out for.</summary>
    public (int width, int height) DesignSize { get; init; } = (720, 1280);

    /// <summary>How many of the finest levels the texture leaves out.</summary>
    public int SkippedLevels => _skipped;

    /// <summary>Room for pictures drawn a little larger than their size (a popup overshooting as it opens, a bump):
    /// they still find a level at least as fine as the screen.</summary>
    private const float Headroom = 1.1f;

    /// <summary>
    /// How many of the finest of <paramref name="levels"/> a window of <paramref name="windowWidth"/> x
    /// <paramref name="windowHeight"/> can do without: as many as leave a level at least as fine as the window shows
    /// the pictures (by the larger of its two scales against the design size), with room to spare.
    /// </summary>
    internal static int LevelsToSkip(float paintedScale, (int width, int height) design, int windowWidth, int windowHeight, int levels)
    {
        if (paintedScale <= 0 || windowWidth <= 0 || windowHeight <= 0) return 0;
        float shown = Math.Max((float)windowWidth / design.width, (float)windowHeight / design.height) * Headroom;
        int skip = 0;
        while (skip + 1 < levels && paintedScale / (1 << (skip + 1)) >= shown) skip++;
        return skip;
    }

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
        if (_cached is not null) throw new InvalidOperationException("The pictures came from the cache; none is added after it was found.");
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
        // As tall as the pictures need, in whole steps of 64 rows rather than the next power of two (which left most
        // of the atlas empty): the levels a picture is drawn from still halve exactly, so every picture's texels
        // and their mipmaps stay as they were.
        int height = (y + rowHeight + HeightStep - 1) / HeightStep * HeightStep;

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

    /// <summary>
    /// A folder of what the build worked out beside the program (see <see cref="KeepPacked"/>): looked in before the
    /// data folder's cache, and never written.
    /// </summary>
    public string? BuiltCacheFolder { get; init; }

    /// <summary>
    /// Looks for the atlas packed by the same painting code (the builds of this store's assembly and of
    /// <paramref name="painters"/>'): in <see cref="BuiltCacheFolder"/>, then in <paramref name="cacheFolder"/>, where an
    /// earlier launch kept it. True when found: the pictures need not be painted. When not, the store keeps the atlas
    /// in <paramref name="cacheFolder"/> once it has packed the painted pictures.
    /// </summary>
    public bool TryLoadCache(string cacheFolder, params Type[] painters)
    {
        lock (_pending)
        {
            _cachePath = Path.Combine(cacheFolder, CacheFileName);
            _cacheKey = CacheKey(painters);
            if (BuiltCacheFolder is not null && TryLoadAtlas(Path.Combine(BuiltCacheFolder, CacheFileName))) return true;
            return TryLoadAtlas(_cachePath);
        }
    }

    private const string CacheFileName = "atlas.bin";

    private static string CacheKey(Type[] painters) => "atlas " + StartupCache.BuildsOf([typeof(ImageStore), .. painters]);

    private bool TryLoadAtlas(string path)
    {
        if (StartupCache.Read(path, _cacheKey!) is not { } payload) return false;
        try
        {
            var regions = new Dictionary<string, ImageRegion>();
            var (width, height, levels, at) = ReadAtlas(payload, regions);
            if (!regions.ContainsKey(WhiteKey)) throw new InvalidDataException("the atlas has no white");
            foreach (var (key, region) in regions) _regions[key] = region;
            _pending.Clear();
            _cached?.buffer.Dispose();
            _cached = (width, height, levels, payload, at);
            _reloadPath = path;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            payload.Dispose();
            Log.Warning($"Cache '{path}' does not hold an atlas ({e.Message}); the pictures are painted again.");
            return false;
        }
    }

    /// <summary>The pictures' regions (into <paramref name="regions"/>, when given) and the atlas's size, levels and
    /// the start of its pixels in a cache file's contents.</summary>
    private static (int width, int height, int levels, int at) ReadAtlas(NativeBuffer payload, Dictionary<string, ImageRegion>? regions)
    {
        using var stream = payload.OpenRead();
        using var r = new BinaryReader(stream);
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            var key = r.ReadString();
            float u0 = r.ReadSingle(), v0 = r.ReadSingle(), u1 = r.ReadSingle(), v1 = r.ReadSingle();
            int w = r.ReadInt32(), h = r.ReadInt32();
            var border = new ImageBorder(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            if (regions is not null) regions[key] = new ImageRegion(u0, v0, u1, v1, w, h, border);
        }
        int width = r.ReadInt32(), height = r.ReadInt32(), levels = r.ReadInt32(), bytes = r.ReadInt32();
        int at = (int)stream.Position;
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 8 || bytes != MipChain.Size(width, height, 4).bytes ||
            levels != MipChain.Size(width, height, 4).levels || at + bytes != payload.Length)
            throw new InvalidDataException("the atlas does not match its size");
        return (width, height, levels, at);
    }

    /// <summary>
    /// Packs the painted pictures and keeps the atlas in <paramref name="folder"/> under the key that
    /// <see cref="TryLoadCache"/> looks for with the same <paramref name="painters"/>: the build does this once, so that
    /// no launch of that build paints. The store is not uploaded afterwards.
    /// </summary>
    public void KeepPacked(string folder, params Type[] painters)
    {
        lock (_pending)
        {
            _cachePath = Path.Combine(folder, CacheFileName);
            _cacheKey = CacheKey(painters);
            var packed = Pack();
            WriteCache(packed.width, packed.height, packed.levels, packed.rgba);
        }
    }

    /// <summary>Whether the atlas was read from a cache (until it is uploaded): nothing was painted.</summary>
    internal bool FromCache => _cached is not null;

    /// <summary>The atlas read from the cache, until it is uploaded (for tests).</summary>
    internal bool CachedAtlas(out int width, out int height, out ReadOnlySpan<byte> rgba)
    {
        if (_cached is not { } c)
        {
            (width, height) = (0, 0);
            rgba = default;
            return false;
        }
        (width, height) = (c.width, c.height);
        rgba = c.buffer.Span[c.at..];
        return true;
    }

    internal bool WriteCache(int width, int height, int levels, byte[] rgba)
    {
        if (_cachePath is null || _cacheKey is null) return false;
        return StartupCache.Write(_cachePath, _cacheKey, file =>
        {
            using var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true);
            w.Write(_regions.Count);
            foreach (var (key, region) in _regions)
            {
                w.Write(key);
                w.Write(region.U0); w.Write(region.V0); w.Write(region.U1); w.Write(region.V1);
                w.Write(region.Width); w.Write(region.Height);
                w.Write(region.Border.Left); w.Write(region.Border.Top); w.Write(region.Border.Right); w.Write(region.Border.Bottom);
            }
            w.Write(width); w.Write(height); w.Write(levels);
            w.Write(rgba.Length);
            w.Write(rgba);
        });
    }

    /// <summary>
    /// Makes the atlas texture for a window of this size; needs the window's graphics context. Levels the window
    /// cannot show are left out only when a cache file holds the atlas to make them from later.
    /// </summary>
    internal void Upload(int windowWidth = 0, int windowHeight = 0)
    {
        if (_uploaded) return;
        if (_cached is { } cached)
        {
            // The cache's bytes go the moment the texture has them.
            int skip = LevelsToSkip(PaintedScale, DesignSize, windowWidth, windowHeight, cached.levels);
            using (cached.buffer) MakeTexture(cached.width, cached.height, cached.levels, cached.buffer.Span[cached.at..], skip);
            _cached = null;
        }
        else
        {
            var packed = Pack();
            if (WriteCache(packed.width, packed.height, packed.levels, packed.rgba)) _reloadPath = _cachePath;
            int skip = _reloadPath is null ? 0 : LevelsToSkip(PaintedScale, DesignSize, windowWidth, windowHeight, packed.levels);
            MakeTexture(packed.width, packed.height, packed.levels, packed.rgba, skip);
        }
        _uploaded = true;
        _pending.Clear();
    }

    /// <summary>
    /// Makes the levels the texture left out once the window has grown to need them, from the cache file the atlas
    /// came from or was kept in. A file gone or changed meanwhile is told, and the texture stays as it is.
    /// </summary>
    internal void FitWindow(int windowWidth, int windowHeight)
    {
        if (!_uploaded || _skipped == 0 || _reloadPath is null) return;
        int levels = _texture.Mipmaps + _skipped;
        int skip = LevelsToSkip(PaintedScale, DesignSize, windowWidth, windowHeight, levels);
        if (skip >= _skipped) return;
        using var payload = StartupCache.Read(_reloadPath, _cacheKey!);
        (int width, int height, int levels, int at)? found = null;
        try { if (payload is not null) found = ReadAtlas(payload, null); }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException) { }
        if (found is not { } atlas || atlas.levels != levels || atlas.width != _texture.Width << _skipped)
        {
            Log.Warning($"The atlas's finer levels cannot be made again from '{_reloadPath}'; pictures stay as sharp as they are.");
            _reloadPath = null;
            return;
        }
        var old = _texture;
        MakeTexture(atlas.width, atlas.height, atlas.levels, payload!.Span[atlas.at..], skip);
        Raylib.UnloadTexture(old);
        Log.Info($"The atlas is made again at {_texture.Width}x{_texture.Height} for the larger window ({windowWidth}x{windowHeight}).");
    }

    private unsafe void MakeTexture(int width, int height, int levels, ReadOnlySpan<byte> chain, int skip)
    {
        int at = 0;
        for (int i = 0; i < skip; i++)
        {
            at += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        fixed (byte* data = chain[at..])
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels - skip, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        _skipped = skip;
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        _cached?.buffer.Dispose();
        _cached = null;
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
