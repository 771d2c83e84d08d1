namespace Engine;

/// <summary>
/// Mipmap levels worked out on the CPU, each the 2 x 2 average of the level above, laid one after another the way
/// Raylib uploads an image with mipmaps. Software renderers make mipmaps slowly, and this runs off the main thread.
/// </summary>
internal static class MipChain
{
    /// <summary>How many bytes the whole chain of a picture takes, and how many levels it has (down to 1 x 1).</summary>
    public static (int bytes, int levels) Size(int width, int height, int channels)
    {
        int bytes = 0, levels = 0;
        while (true)
        {
            bytes += width * height * channels;
            levels++;
            if (width == 1 && height == 1) break;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return (bytes, levels);
    }

    /// <summary>Fills the levels after the first, which the buffer must already hold at its start.</summary>
    public static void Fill(byte[] chain, int width, int height, int channels)
    {
        int from = 0;
        while (width > 1 || height > 1)
        {
            int w2 = Math.Max(1, width / 2), h2 = Math.Max(1, height / 2);
            int to = from + width * height * channels;
            int fromLevel = from, w = width, h = height;
            Parallel.For(0, h2, y =>
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < w2; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[fromLevel + (y0 * w + x0) * channels + c] + chain[fromLevel + (y0 * w + x1) * channels + c] +
                                  chain[fromLevel + (y1 * w + x0) * channels + c] + chain[fromLevel + (y1 * w + x1) * channels + c];
                        chain[to + (y * w2 + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            });
            from = to;
            width = w2;
            height = h2;
        }
    }
}
