using Engine;

namespace Brickwell.Desktop.Tests;

/// <summary>
/// What every launch works out the same way is kept in the data folder's cache: a later launch reads exactly what the
/// first one made, and a damaged or stale file is noticed, said in the log, and made again.
/// </summary>
public sealed class StartupCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brickwell-cache-" + Guid.NewGuid().ToString("N"));
    // What the build works out beside the program, for the tests of that folder.
    private readonly string _built = Path.Combine(Path.GetTempPath(), "brickwell-built-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var folder in new[] { _folder, _built })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansSC-Bold-subset.ttf");

    /// <summary>Paints and packs the pictures, as a first launch does, and keeps the atlas in the cache.</summary>
    private (int width, int height, int levels, byte[] rgba) FirstLaunch()
    {
        var store = new ImageStore();
        Assert.False(store.TryLoadCache(_folder, typeof(BrickwellLook)));
        BrickwellLook.PaintAll(store);
        var atlas = store.Pack();
        store.WriteCache(atlas.width, atlas.height, atlas.levels, atlas.rgba);
        return atlas;
    }

    [Fact]
    public void A_later_launch_reads_the_very_atlas_the_first_one_packed_and_finds_every_picture()
    {
        var atlas = FirstLaunch();
        var later = new ImageStore();
        Assert.True(later.TryLoadCache(_folder, typeof(BrickwellLook)));
        var painted = new ImageStore();
        BrickwellLook.PaintAll(painted);
        painted.Pack();
        Assert.True(later.Contains("block/blue") && later.Contains("background"));
        foreach (var key in new[] { "block/blue", "board/panel", "fx/spark", ImageStore.WhiteKey })
        {
            var (a, b) = (painted.Find(key), later.Find(key));
            Assert.Equal((a.U0, a.V0, a.U1, a.V1, a.Width, a.Height, a.Border), (b.U0, b.V0, b.U1, b.V1, b.Width, b.Height, b.Border));
        }
        Assert.True(later.CachedAtlas(out var w, out var h, out var pixels));
        Assert.Equal((atlas.width, atlas.height), (w, h));
        Assert.True(pixels.SequenceEqual(atlas.rgba));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("not a cache")]
    [InlineData("another build")]
    public void A_damaged_or_stale_atlas_is_told_and_painted_again(string fault)
    {
        FirstLaunch();
        var path = Path.Combine(_folder, "atlas.bin");
        var bytes = File.ReadAllBytes(path);
        switch (fault)
        {
            case "damaged": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut short": Array.Resize(ref bytes, bytes.Length - 1000); break;
            case "not a cache": bytes = "{\"hello\":1}"u8.ToArray(); break;
        }
        File.WriteAllBytes(path, bytes);
        var store = new ImageStore();
        Log.ClearRecent();
        // Another build of the painting code makes another key: its own assembly stands in for one here.
        bool found = fault == "another build" ? store.TryLoadCache(_folder, typeof(StartupCacheTests)) : store.TryLoadCache(_folder, typeof(BrickwellLook));
        Assert.False(found);
        Assert.Contains(Log.Recent, e => e.Message.Contains("made again") && e.Message.Contains("atlas.bin"));
        // Painted again, the pictures are kept afresh and found by the next launch.
        BrickwellLook.PaintAll(store);
        var atlas = store.Pack();
        store.WriteCache(atlas.width, atlas.height, atlas.levels, atlas.rgba);
        Assert.True(new ImageStore().TryLoadCache(_folder, fault == "another build" ? typeof(StartupCacheTests) : typeof(BrickwellLook)));
    }

    [Fact]
    public unsafe void The_font_glyphs_are_read_back_as_they_were_worked_out_and_a_damaged_file_is_worked_out_again()
    {
        var first = BundledFont.Rasterize(FontPath, 32, cacheFolder: _folder)!;
        var later = BundledFont.Rasterize(FontPath, 32, cacheFolder: _folder)!;
        Assert.Equal((first.count, first.atlasWidth, first.atlasHeight, first.levels), (later.count, later.atlasWidth, later.atlasHeight, later.levels));
        Assert.True(first.Atlas.SequenceEqual(later.Atlas));
        for (int i = 0; i < first.count; i++)
        {
            Assert.Equal((first.glyphs[i].Value, first.glyphs[i].OffsetX, first.glyphs[i].OffsetY, first.glyphs[i].AdvanceX),
                (later.glyphs[i].Value, later.glyphs[i].OffsetX, later.glyphs[i].OffsetY, later.glyphs[i].AdvanceX));
            Assert.Equal(first.recs[i], later.recs[i]);
        }

        var path = Path.Combine(_folder, "font.bin");
        var bytes = File.ReadAllBytes(path);
        bytes[^10] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        Log.ClearRecent();
        var again = BundledFont.Rasterize(FontPath, 32, cacheFolder: _folder)!;
        Assert.Contains(Log.Recent, e => e.Message.Contains("damaged") && e.Message.Contains("font.bin"));
        Assert.True(first.Atlas.SequenceEqual(again.Atlas));
    }

    [Fact]
    public unsafe void What_the_build_made_is_what_a_launch_reads_and_a_fresh_data_folder_gets_no_cache_of_its_own()
    {
        var painted = new ImageStore();
        BrickwellLook.PaintAll(painted);
        DesktopHost.MakeBuiltCache(_built, painted, FontPath, typeof(BrickwellLook));

        // The launch's own lookups, with the build's folder beside the program: nothing to paint or work out.
        var store = new ImageStore { BuiltCacheFolder = _built };
        Assert.True(store.TryLoadCache(_folder, typeof(BrickwellLook)));
        var again = new ImageStore();
        BrickwellLook.PaintAll(again);
        var atlas = again.Pack();
        Assert.True(store.CachedAtlas(out _, out _, out var pixels));
        Assert.True(pixels.SequenceEqual(atlas.rgba));
        Log.ClearRecent();
        var font = BundledFont.Rasterize(FontPath, DesktopHost.FontPixelHeight, cacheFolder: _folder, builtFolder: _built)!;
        Assert.True(font.count > 100);
        Assert.False(Directory.Exists(_folder), "a launch that found the build's files wrote a cache of its own");
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("made again"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("another build")]
    public void Without_a_good_file_from_the_build_the_data_folder_cache_is_used_and_the_build_folder_is_left_alone(string fault)
    {
        FirstLaunch();
        var built = new ImageStore();
        BrickwellLook.PaintAll(built);
        // Another build of the painting code makes another key: its own assembly stands in for one here.
        built.KeepPacked(_built, fault == "another build" ? typeof(StartupCacheTests) : typeof(BrickwellLook));
        var path = Path.Combine(_built, "atlas.bin");
        if (fault == "missing") File.Delete(path);
        if (fault == "damaged")
        {
            var bytes = File.ReadAllBytes(path);
            bytes[bytes.Length / 3] ^= 0x10;
            File.WriteAllBytes(path, bytes);
        }
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;

        var store = new ImageStore { BuiltCacheFolder = _built };
        Assert.True(store.TryLoadCache(_folder, typeof(BrickwellLook)));
        Assert.True(store.Contains("block/blue"));
        Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
    }

    [Fact]
    public void A_launch_reads_the_cached_atlas_and_font_outside_the_managed_heap()
    {
        // Held on the managed heap, the megabytes read from the cache would stay committed after their upload
        // until a full collection, which a game at rest may not run for the rest of its session.
        FirstLaunch();
        BundledFont.Rasterize(FontPath, DesktopHost.FontPixelHeight, cacheFolder: _folder);
        long atlasBytes = new FileInfo(Path.Combine(_folder, "atlas.bin")).Length, fontBytes = new FileInfo(Path.Combine(_folder, "font.bin")).Length;
        long fontFile = new FileInfo(FontPath).Length;

        using var store = new ImageStore();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(store.TryLoadCache(_folder, typeof(BrickwellLook)));
        long atlasRead = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var font = BundledFont.Rasterize(FontPath, DesktopHost.FontPixelHeight, cacheFolder: _folder);
        long fontRead = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(font);
        Assert.True(atlasRead < atlasBytes / 20, $"reading the atlas's {atlasBytes} bytes allocated {atlasRead} on the managed heap");
        // The font file itself is read to check that the cache was made from it.
        Assert.True(fontRead < fontFile + fontBytes / 20, $"reading the font's {fontBytes} bytes allocated {fontRead} on the managed heap");
    }
}
