namespace Engine;

/// <summary>
/// A picture painted by code at start: shapes given by their signed distance in pixels, filled with a colour that may
/// vary across the picture, laid over what is there. Pixels are kept premultiplied while painting, so that soft
/// edges over soft edges add up the way they look.
/// </summary>
public sealed class PixelCanvas
{
    private float[] _px;
    private bool _finished;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Lays <paramref name="paint"/> over the picture where <paramref name="distance"/> is negative, with a one-pixel
    /// soft edge. Both are asked at pixel centres; y grows downwards from the top row.
    /// </summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> paint, float opacity = 1f)
    {
        EnsureOpen();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float coverage = Math.Clamp(0.5f - distance(px, py), 0f, 1f) * opacity;
                if (coverage <= 0f) continue;
                Over(x, y, paint(px, py), coverage);
            }
    }

    public void Fill(Func<float, float, float> distance, Color colour, float opacity = 1f) => Fill(distance, (_, _) => colour, opacity);

    /// <summary>Lays a colour over every pixel, weighted by <paramref name="weight"/> (0 to 1) at each.</summary>
    public void Blend(Func<float, float, float> weight, Color colour)
    {
        EnsureOpen();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float w = Math.Clamp(weight(x + 0.5f, y + 0.5f), 0f, 1f);
                if (w > 0f) Over(x, y, colour, w);
            }
    }

    /// <summary>Sets every pixel outright: colour and alpha, not premultiplied.</summary>
    public void Set(Func<float, float, Color> pixel)
    {
        EnsureOpen();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = pixel(x + 0.5f, y + 0.5f);
                int i = (y * Width + x) * 4;
                float a = Math.Clamp(c.A, 0f, 1f);
                _px[i] = c.R * a;
                _px[i + 1] = c.G * a;
                _px[i + 2] = c.B * a;
                _px[i + 3] = a;
            }
    }

    /// <summary>Multiplies every pixel's alpha (and so its colour) by a factor.</summary>
    public void MultiplyAlpha(Func<float, float, float> factor)
    {
        EnsureOpen();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float f = Math.Clamp(factor(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = (y * Width + x) * 4;
                for (int k = 0; k < 4; k++) _px[i + k] *= f;
            }
    }

    private void EnsureOpen()
    {
        if (_finished) throw new InvalidOperationException("The picture is finished; it cannot be painted on any more.");
    }

    private void Over(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A, 0f, 1f) * coverage;
        float keep = 1f - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>The colour at a pixel, not premultiplied.</summary>
    public Color this[int x, int y]
    {
        get
        {
            EnsureOpen();
            int i = (y * Width + x) * 4;
            float a = _px[i + 3];
            return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
        }
    }

    /// <summary>
    /// Finishes the picture and gives its eight-bit RGBA rows from the top, not premultiplied (the way the drawing
    /// blends). Fully transparent pixels take the colour of their nearest painted neighbour, so that filtering and
    /// mipmaps never pull in a dark fringe. The canvas cannot be painted on afterwards.
    /// </summary>
    public byte[] Finish()
    {
        EnsureOpen();
        int n = Width * Height;
        // Colours are made straight in place; the state says which pixels have a colour: 0 none yet, 1 painted,
        // 2 filled in by the ring being grown.
        var state = new byte[n];
        for (int p = 0; p < n; p++)
        {
            float a = _px[p * 4 + 3];
            if (a <= 1f / 512f) continue;
            state[p] = 1;
            for (int k = 0; k < 3; k++) _px[p * 4 + k] /= a;
        }
        BleedColour(state);

        var bytes = new byte[n * 4];
        for (int i = 0; i < n * 4; i++) bytes[i] = ToByte(_px[i]);
        _finished = true;
        _px = Array.Empty<float>();
        return bytes;
    }

    private void BleedColour(byte[] state)
    {
        // A few rings are enough for filtering and the first mip levels; whatever lies further out takes the
        // picture's average colour, which is what the deepest mip levels blend towards anyway.
        for (int pass = 0; pass < 6; pass++)
        {
            bool grew = false;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (state[p] != 0) continue;
                    float r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int q = ny * Width + nx;
                            if (state[q] != 1) continue;
                            r += _px[q * 4]; g += _px[q * 4 + 1]; b += _px[q * 4 + 2];
                            count++;
                        }
                    if (count == 0) continue;
                    _px[p * 4] = r / count; _px[p * 4 + 1] = g / count; _px[p * 4 + 2] = b / count;
                    state[p] = 2;
                    grew = true;
                }
            if (!grew) break;
            for (int p = 0; p < state.Length; p++) if (state[p] == 2) state[p] = 1;
        }

        double sr = 0, sg = 0, sb = 0;
        int painted = 0;
        for (int p = 0; p < state.Length; p++)
        {
            if (state[p] == 0) continue;
            sr += _px[p * 4]; sg += _px[p * 4 + 1]; sb += _px[p * 4 + 2];
            painted++;
        }
        if (painted == 0 || painted == state.Length) return;
        for (int p = 0; p < state.Length; p++)
        {
            if (state[p] != 0) continue;
            _px[p * 4] = (float)(sr / painted); _px[p * 4 + 1] = (float)(sg / painted); _px[p * 4 + 2] = (float)(sb / painted);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ----- shapes, as signed distances in pixels (negative inside) -----

    /// <summary>A rectangle with rounded corners, centred at (cx, cy) with half sizes (hw, hh) and corner radius r.</summary>
    public static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - (hw - r);
        float qy = MathF.Abs(y - cy) - (hh - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A rounded rectangle given by its edges (left, top, right, bottom) in pixels.</summary>
    public static float RoundedRect(float x, float y, float left, float top, float right, float bottom, float r)
        => RoundedBox(x, y, (left + right) / 2, (top + bottom) / 2, (right - left) / 2, (bottom - top) / 2, r);

    public static float Circle(float x, float y, float cx, float cy, float radius)
        => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    /// <summary>A smooth step from 0 at <paramref name="from"/> to 1 at <paramref name="to"/>.</summary>
    public static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
