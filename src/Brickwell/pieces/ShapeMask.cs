using Brickwell;

namespace MainProject;

/// <summary>
/// Cell masks of piece shapes: row-major, top row first, 1 where a block stands and any other value an empty cell.
/// Shared by the ordinary catalogue and the rainbow shapes so both are checked the same way at load, and walked the
/// same way wherever a piece's blocks are laid out.
/// </summary>
internal static class ShapeMask
{
    /// <summary>
    /// The block cells of a shape of <paramref name="rows"/> by <paramref name="columns"/>, in shape order (row-major,
    /// top row first): (row, column), both counted from 0 at the top left. Cells past the end of the mask are empty.
    /// </summary>
    public static Walk Cells(int rows, int columns, byte[]? mask) => new(rows, columns, mask);

    /// <summary>How many blocks a shape of <paramref name="rows"/> by <paramref name="columns"/> holds.</summary>
    public static int CountBlocks(int rows, int columns, byte[]? mask)
    {
        int n = 0;
        foreach (var _ in Cells(rows, columns, mask)) n++;
        return n;
    }

    // Worked out once a shape: every piece of it shares the one array, which nothing writes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], int[]> Heights = new();

    /// <summary>
    /// Per shape column, the height of its top-most block above the bottom of the shape's box (0 for a column without
    /// blocks). The array is the shape's own, shared by all its pieces: read it, never write it.
    /// </summary>
    public static int[] ColumnHeights(int rows, int columns, byte[]? mask)
    {
        int width = Math.Max(columns, 0);
        if (mask is not null && Heights.TryGetValue(mask, out var known) && known.Length == width) return known;
        var heights = width == 0 ? Array.Empty<int>() : new int[width];
        foreach (var (r, c) in Cells(rows, columns, mask)) heights[c] = Math.Max(heights[c], rows - r);
        if (mask is not null) Heights.AddOrUpdate(mask, heights);
        return heights;
    }

    /// <summary>What makes a shape unusable: a box outside the board, a mask of the wrong length, no block at all.</summary>
    public static IEnumerable<string> Problems(int row, int column, byte[]? data)
    {
        if (row < 1 || column < 1)
        {
            yield return $"row {row} and column {column} must both be at least 1";
            yield break;
        }
        if (row > BoardMap.Rows || column > BoardMap.Columns)
            yield return $"a box of {row} rows by {column} columns does not fit the board's {BoardMap.Rows} by {BoardMap.Columns}";
        if (data is null)
        {
            yield return "data is missing";
            yield break;
        }
        if (data.Length != row * column)
        {
            yield return $"data holds {data.Length} cells, but row x column is {row * column}";
            yield break;
        }
        if (CountBlocks(row, column, data) == 0)
            yield return "data has no block (no cell is 1)";
    }

    /// <summary>The walk over a shape's block cells (a struct: laying out a piece allocates no enumerator).</summary>
    public struct Walk
    {
        private readonly int _rows, _columns;
        private readonly byte[]? _mask;
        private int _index;

        internal Walk(int rows, int columns, byte[]? mask)
        {
            _rows = Math.Max(rows, 0);
            _columns = Math.Max(columns, 0);
            _mask = mask;
            _index = -1;
        }

        public readonly Walk GetEnumerator() => this;

        public readonly (int row, int column) Current => (_index / _columns, _index % _columns);

        public bool MoveNext()
        {
            if (_mask is null) return false;
            int end = Math.Min(_rows * _columns, _mask.Length);
            while (++_index < end)
                if (_mask[_index] == 1) return true;
            return false;
        }
    }
}
