using Engine;

namespace Brickwell.Desktop.Tests;

public sealed class ImageStoreTests
{
    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        return px;
    }

    [Fact]
    public void Pictures_are_packed_apart_with_their_edges_repeated_around_them()
    {
        var store = new ImageStore();
        store.Add("a", 100, 40, Solid(100, 40, 255, 0, 0));
        store.Add("b", 30, 30, Solid(30, 30, 0, 255, 0));
        store.Add("c", 2000, 10, Solid(2000, 10, 0, 0, 255));
        var (width, height, levels, rgba) = store.Pack();
        Assert.Equal(2048, width);
        // Two rows (a and b with their padding: 56; c: 26), rounded up to a whole step of 64 rows, not to 2048.
        Assert.Equal(128, height);
        Assert.Equal(MipChain.Size(width, height, 4), (rgba.Length, levels));

        var regions = new[] { "a", "b", "c" }.Select(k => store.Find(k)).ToList();
        for (int i = 0; i < regions.Count; i++)
            for (int j = i + 1; j < regions.Count; j++)
            {
                var p = regions[i];
                var q = regions[j];
                bool apart = p.U1 <= q.U0 || q.U1 <= p.U0 || p.V1 <= q.V0 || q.V1 <= p.V0;
                Assert.True(apart, $"regions {i} and {j} overlap");
            }

        var a = store.Find("a");
        int ax = (int)(a.U0 * width), ay = (int)(a.V0 * height);
        Assert.Equal((100, 40), (a.Width, a.Height));
        // Just outside the picture's left edge: its own red, not the atlas background.
        int outside = ((ay + 5) * width + ax - 3) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[outside..(outside + 4)]);
    }

    [Fact]
    public void An_unknown_key_is_drawn_as_the_plain_white_square()
    {
        var store = new ImageStore();
        store.Pack();
        var white = store.White;
        var unknown = store.Find("nothing/here");
        Assert.Equal((white.U0, white.V0, white.U1, white.V1), (unknown.U0, unknown.V0, unknown.U1, unknown.V1));
    }

    [Fact]
    public void Each_mip_level_is_the_average_of_the_one_above()
    {
        var (bytes, levels) = MipChain.Size(4, 2, 1);
        Assert.Equal((8 + 2 + 1, 3), (bytes, levels));
        var chain = new byte[bytes];
        new byte[] { 0, 100, 200, 40, 100, 0, 0, 40 }.CopyTo(chain, 0);
        MipChain.Fill(chain, 4, 2, 1);
        Assert.Equal(new byte[] { 50, 70 }, chain[8..10]);
        Assert.Equal(60, chain[10]);
    }

    [Fact]
    public void A_finished_canvas_gives_straight_colours_and_fills_the_empty_pixels_with_its_neighbours_colour()
    {
        var canvas = new PixelCanvas(8, 8);
        canvas.Fill((x, y) => PixelCanvas.RoundedBox(x, y, 4, 4, 2, 2, 0), new Color(1, 0.5f, 0, 0.5f));
        var rgba = canvas.Finish();
        int centre = (4 * 8 + 4) * 4;
        Assert.Equal(new byte[] { 255, 128, 0, 128 }, rgba[centre..(centre + 4)]);
        Assert.Equal(new byte[] { 255, 128, 0, 0 }, rgba[0..4]);
        Assert.Throws<InvalidOperationException>(() => canvas.Fill((_, _) => -1, Color.White));
    }

    [Theory]
    // Painted at 1.8 times the 720 x 1280 design: a window up to about 0.82 of the design needs no finer level than
    // the one of half the pictures' size.
    [InlineData(1.8f, 540, 960, 12, 1)]
    [InlineData(1.8f, 516, 918, 12, 1)]   // the first window on a full HD screen
    [InlineData(1.8f, 360, 640, 12, 1)]   // the smallest window
    [InlineData(1.8f, 720, 1280, 12, 0)]
    [InlineData(1.8f, 1080, 1920, 12, 0)]
    [InlineData(1.8f, 1920, 1080, 12, 0)] // wide: the larger of the two scales counts
    [InlineData(1.8f, 586, 1042, 12, 1)]
    [InlineData(1.8f, 600, 1067, 12, 0)]
    [InlineData(3.6f, 360, 640, 12, 2)]
    [InlineData(3.6f, 360, 640, 2, 1)]    // one level at least is made
    [InlineData(0f, 360, 640, 12, 0)]     // no painted scale: every level
    [InlineData(1.8f, 0, 0, 12, 0)]       // no window size known
    public void A_window_leaves_out_only_the_levels_finer_than_it_can_show(float painted, int width, int height, int levels, int skipped)
        => Assert.Equal(skipped, ImageStore.LevelsToSkip(painted, (720, 1280), width, height, levels));
}
