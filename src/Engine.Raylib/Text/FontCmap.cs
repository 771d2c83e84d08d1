/*
 * Collects the code points that a font file held in memory maps to a glyph number other than 0.
 * ReadCodepoints finds the character map among the file's tables, ranks its Unicode subtables and
 * passes the best one's position to Format12 or Format4, which walk its ranges. Positions are
 * absolute indexes into the span, and no state is kept between calls. A read past the end throws
 * ArgumentOutOfRangeException from Slice, which BundledFont catches along with
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The characters an OpenType or TrueType font file has glyphs for, read from its character map (formats 4 and 12,
/// the Unicode ones). Used to load exactly the bundled font's glyphs and to check that it covers the game's texts.
/// </summary>
public static class FontCmap
{
    public static SortedSet<int> ReadCodepoints(string path) => ReadCodepoints(File.ReadAllBytes(path));

    public static SortedSet<int> ReadCodepoints(ReadOnlySpan<byte> font)
    {
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not an OpenType or TrueType font (a font collection must be split first)");
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (U32(font, record) == 0x636D6170 /* cmap */) { cmap = (int)U32(font, record + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        int best = -1, bestRank = 0;
        int encodings = U16(font, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of the character map, not of the file.
            int sub = cmap + (int)U32(font, rec + 4);
            int format = U16(font, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins because format 4 holds only 16-bit characters. Other formats rank 0
            // and cannot beat the starting rank, so best stays -1 if there is nothing else.
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return bestRank == 2 ? Format12(font, best) : Format4(font, best);
    }

    private static SortedSet<int> Format12(ReadOnlySpan<byte> f, int at)
    {
        var set = new SortedSet<int>();
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // Glyph numbers rise with the character: with start 65 and glyph 0, 65 is left out and
            // 66 gets glyph 1.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
        return set;
    }

    private static SortedSet<int> Format4(ReadOnlySpan<byte> f, int at)
    {
        var set = new SortedSet<int>();
        int segments = U16(f, at + 6) / 2;
        // The four arrays lie one after another, with 2 unused bytes after the ends: 3 segments at
        // 0 give 14, 22, 28 and 34.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangeOffsetAt = ranges + s * 2;
            int rangeOffset = U16(f, rangeOffsetAt);
            // 0xFFFF only closes the segment list, so it is not taken as a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position. A 0 found there means
                    // no glyph and must be tested before delta is added.
                    int g = U16(f, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
