using Raylib_cs;

namespace Engine;

/// <summary>
/// The game's one font as signed distance fields: each glyph stores how far every pixel lies from its outline, so one
/// small atlas draws sharp edges at every size, and bold and outlined texts are the same glyphs cut at another
/// distance. The fields are worked out off the main thread while the window opens (<see cref="Rasterize"/>); only
/// the texture is made on the main thread (<see cref="Upload"/>). Layout reads glyphs from managed tables, so drawing
/// a text allocates nothing.
/// </summary>
internal sealed unsafe class BundledFont : IDisposable
{
    /// <summary>Pixels the field reaches beyond the outline (both ways), as Raylib makes it: 0.5 of the range is the edge.</summary>
    public const float FieldReachPixels = 2f;

    internal readonly struct Glyph(float u0, float v0, float u1, float v1, float width, float height, float offsetX, float offsetY, float advance,
        uint texture)
    {
        public readonly float U0 = u0, V0 = v0, U1 = u1, V1 = v1;

        /// <summary>The texture the glyph is in: the atlas, or a page of glyphs made while the game runs.</summary>
        public readonly uint Texture = texture;

        /// <summary>Size of the glyph's field in font pixels.</summary>
        public readonly float Width = width, Height = height;

        /// <summary>From the pen position to the field's top left, in font pixels (y down from the line's top).</summary>
        public readonly float OffsetX = offsetX, OffsetY = offsetY;

        public readonly float Advance = advance;
    }

    /// <summary>The glyph fields and their atlas in memory, before there is a texture.</summary>
    internal sealed class Prepared
    {
        public required GlyphInfo* glyphs;
        public required Rectangle* recs;
        public required int count;
        public required int pixelHeight;
        public required int atlasWidth, atlasHeight, levels;

        /// <summary>Gray and alpha per pixel (the field is in alpha), every mip level after the first: worked out
        /// here, or read from the cache (and given back once uploaded).</summary>
        public byte[]? atlasWorked;

        public NativeBuffer? atlasRead;
        public int atlasReadAt;

        public ReadOnlySpan<byte> Atlas => atlasWorked ?? (atlasRead is { } read ? read.Span[atlasReadAt..] : default);

        /// <summary>The font the characters the atlas lacks are made from when a text needs them, and its characters.</summary>
        public Fallback? more;
    }

    /// <summary>
    /// A second font file whose glyphs are worked out one by one when first drawn. It is read when the first text
    /// needs it, so a game that never shows such a character never holds it in memory.
    /// </summary>
    internal sealed class Fallback(string path)
    {
        private bool _read;
        private byte[]? _data;
        private HashSet<int>? _codepoints;

        public byte[]? Data => Read()._data;

        public bool Has(int codepoint) => Read()._codepoints?.Contains(codepoint) == true;

        private Fallback Read()
        {
            if (_read) return this;
            _read = true;
            try
            {
                _data = File.ReadAllBytes(path);
                _codepoints = FontCmap.ReadCodepoints(_data).ToHashSet();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                Log.Warning($"Font '{path}' cannot be read ({e.Message}); only the characters of the main font are drawn.");
                _data = null;
                _codepoints = null;
            }
            return this;
        }
    }

    private Font _font;
    private readonly Dictionary<int, int> _index = new();
    private Glyph[] _glyphs;
    private int _count;
    private readonly int _fallback;
    private readonly Fallback? _more;
    private readonly GlyphPages _pages = new();
    private bool _missingReported;

    private BundledFont(Font font, Fallback? more)
    {
        _font = font;
        _more = more;
        BaseSize = font.BaseSize;
        _glyphs = new Glyph[font.GlyphCount];
        _count = font.GlyphCount;
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            _glyphs[i] = new Glyph(rec.X / tw, rec.Y / th, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th,
                rec.Width, rec.Height, info.OffsetX, info.OffsetY, info.AdvanceX, font.Texture.Id);
            _index[info.Value] = i;
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Height of a line in font pixels.</summary>
    public int BaseSize { get; }

    public uint TextureId => _font.Texture.Id;

    public int TextureWidth => _font.Texture.Width;
    public int TextureHeight => _font.Texture.Height;

    /// <summary>
    /// Works out the glyph fields of every character the file has; needs no window, so any thread may call it. With
    /// <paramref name="cacheFolder"/>, fields worked out by an earlier launch from the same font file are read from
    /// there, and new ones are kept there; <paramref name="builtFolder"/> (what the build worked out beside the program)
    /// is looked in first and never written. The characters of <paramref name="morePath"/>, if there is one, are made
    /// later, each when first drawn.
    /// </summary>
    public static Prepared? Rasterize(string path, int pixelHeight, string? morePath = null, string? cacheFolder = null, string? builtFolder = null)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{path}' cannot be read ({e.Message}); texts are not drawn.");
            return null;
        }
        string? cachePath = cacheFolder is null ? null : Path.Combine(cacheFolder, CacheFileName);
        string cacheKey = $"font {pixelHeight} {StartupCache.HashOf(data)} {StartupCache.BuildsOf(typeof(BundledFont), typeof(Raylib))}";
        Prepared? prepared = null;
        foreach (var known in new[] { builtFolder is null ? null : Path.Combine(builtFolder, CacheFileName), cachePath })
            if (prepared is null && known is not null && StartupCache.Read(known, cacheKey) is { } payload) prepared = FromCache(payload, known);
        if (prepared is null)
        {
            prepared = Work(path, data, pixelHeight);
            if (prepared is not null && cachePath is not null) StartupCache.Write(cachePath, cacheKey, file => ToCache(prepared, file));
        }
        if (prepared is not null && morePath is not null && File.Exists(morePath)) prepared.more = new Fallback(morePath);
        return prepared;
    }

    private const string CacheFileName = "font.bin";

    private static void ToCache(Prepared p, Stream file)
    {
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(p.count); w.Write(p.pixelHeight); w.Write(p.atlasWidth); w.Write(p.atlasHeight); w.Write(p.levels);
            for (int i = 0; i < p.count; i++)
            {
                var g = p.glyphs[i];
                var r = p.recs[i];
                w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
            }
            w.Write(p.Atlas.Length);
            w.Write(p.Atlas);
        }
    }

    private static Prepared? FromCache(NativeBuffer payload, string cachePath)
    {
        try
        {
            using var stream = payload.OpenRead();
            using var r = new BinaryReader(stream);
            int count = r.ReadInt32(), pixelHeight = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32(), levels = r.ReadInt32();
            if (count <= 0 || count > payload.Length / 32) throw new InvalidDataException($"{count} glyphs");
            var table = new (GlyphInfo glyph, Rectangle rec)[count];
            for (int i = 0; i < count; i++)
                table[i] = (new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() },
                    new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            int bytes = r.ReadInt32(), at = (int)stream.Position;
            if (bytes != MipChain.Size(width, height, 2).bytes || at + bytes != payload.Length) throw new InvalidDataException("the atlas does not match its size");
            // Allocated the way Raylib frees a font's tables.
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = table[i].glyph;
                recs[i] = table[i].rec;
            }
            return new Prepared
            {
                glyphs = glyphs, recs = recs, count = count, pixelHeight = pixelHeight,
                atlasWidth = width, atlasHeight = height, levels = levels, atlasRead = payload, atlasReadAt = at,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            payload.Dispose();
            Log.Warning($"Cache '{cachePath}' does not hold the font's glyphs ({e.Message}); they are worked out again.");
            return null;
        }
    }

    private static Prepared? Work(string path, byte[] data, int pixelHeight)
    {
        int[] codepoints;
        try
        {
            codepoints = FontCmap.ReadCodepoints(data).ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Font '{path}' cannot be read ({e.Message}); texts are not drawn.");
            return null;
        }
        var glyphs = FieldsInParallel(data, codepoints, pixelHeight);
        if (glyphs == null)
        {
            Log.Warning($"Font '{path}' has no usable glyphs; texts are not drawn.");
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelHeight, 2, 0);
        // The atlas holds the pixels now; the per-glyph copies would only hold memory.
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var (bytes, levels) = MipChain.Size(atlas.Width, atlas.Height, 2);
        var chain = new byte[bytes];
        new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).CopyTo(chain);
        MipChain.Fill(chain, atlas.Width, atlas.Height, 2);
        var prepared = new Prepared
        {
            glyphs = glyphs, recs = recs, count = codepoints.Length, pixelHeight = pixelHeight,
            atlasWidth = atlas.Width, atlasHeight = atlas.Height, levels = levels, atlasWorked = chain,
        };
        Raylib.UnloadImage(atlas);
        return prepared;
    }

    /// <summary>
    /// Distance fields take a while per glyph, so the characters are split into runs worked out side by side, and the
    /// runs' glyph tables joined into one (allocated the way Raylib frees it).
    /// </summary>
    private static GlyphInfo* FieldsInParallel(byte[] data, int[] codepoints, int pixelHeight)
    {
        int runs = Math.Clamp(Environment.ProcessorCount, 1, 8);
        int per = (codepoints.Length + runs - 1) / runs;
        var parts = new IntPtr[runs];
        Parallel.For(0, runs, r =>
        {
            int start = r * per, count = Math.Min(per, codepoints.Length - start);
            if (count <= 0) return;
            fixed (byte* d = data)
            fixed (int* c = &codepoints[start])
                parts[r] = (IntPtr)Raylib.LoadFontData(d, data.Length, pixelHeight, c, count, FontType.Sdf);
        });
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        bool complete = true;
        for (int r = 0; r < runs; r++)
        {
            int start = r * per, count = Math.Min(per, codepoints.Length - start);
            if (count <= 0) continue;
            var part = (GlyphInfo*)parts[r];
            if (part == null) { complete = false; continue; }
            Buffer.MemoryCopy(part, all + start, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            Raylib.MemFree(part);
        }
        if (complete) return all;
        for (int i = 0; i < codepoints.Length; i++)
            if (all[i].Image.Data != null) Raylib.UnloadImage(all[i].Image);
        Raylib.MemFree(all);
        return null;
    }

    /// <summary>Makes the atlas texture (on the window's thread) and the layout tables.</summary>
    public static BundledFont Upload(Prepared prepared)
    {
        Texture2D texture;
        fixed (byte* data = prepared.Atlas)
        {
            var image = new Image
            {
                Data = data, Width = prepared.atlasWidth, Height = prepared.atlasHeight, Mipmaps = prepared.levels,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // The texture has the pixels: the cache's copy goes now.
        prepared.atlasRead?.Dispose();
        prepared.atlasRead = null;
        prepared.atlasWorked = null;
        var font = new Font
        {
            BaseSize = prepared.pixelHeight,
            GlyphCount = prepared.count,
            GlyphPadding = 0,
            Texture = texture,
            Recs = prepared.recs,
            Glyphs = prepared.glyphs,
        };
        return new BundledFont(font, prepared.more);
    }

    /// <summary>
    /// The glyph of a character. One the atlas lacks is made from the second font when that has it (on the window's
    /// thread, the first time it is drawn); one neither has is drawn as a question mark. The log says so once, without
    /// the character: a field may be showing what a player typed.
    /// </summary>
    public ref readonly Glyph Get(int codepoint)
    {
        if (_index.TryGetValue(codepoint, out var i)) return ref _glyphs[i];
        if (_more is not null && _more.Has(codepoint) && Make(codepoint) is { } made) return ref _glyphs[made];
        if (!_missingReported)
        {
            _missingReported = true;
            Log.Warning("A text holds a character the fonts have no glyph for; it is drawn as '?'.");
        }
        return ref _glyphs[_fallback];
    }

    /// <summary>Works out one glyph of the second font and puts it on a page; its index, or null when that fails.</summary>
    private int? Make(int codepoint)
    {
        GlyphInfo* info;
        var bytes = _more!.Data!;
        fixed (byte* data = bytes)
            info = Raylib.LoadFontData(data, bytes.Length, BaseSize, &codepoint, 1, FontType.Sdf);
        if (info == null) return null;
        try
        {
            var image = info->Image;
            var (texture, x, y) = _pages.Place(image);
            float size = GlyphPages.Size;
            var glyph = new Glyph(x / size, y / size, (x + image.Width) / size, (y + image.Height) / size, image.Width, image.Height,
                info->OffsetX, info->OffsetY, info->AdvanceX, texture);
            if (_count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length + 64);
            _glyphs[_count] = glyph;
            _index[codepoint] = _count;
            return _count++;
        }
        finally
        {
            if (info->Image.Data != null) Raylib.UnloadImage(info->Image);
            Raylib.MemFree(info);
        }
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
        _pages.Dispose();
    }
}
