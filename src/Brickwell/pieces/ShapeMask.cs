namespace MainProject;

/// <summary>
/// Cell masks of piece shapes: row-major, top row first, 1 where a block stands and any other value an empty cell.
/// Shared by the ordinary catalogue and the rainbow shapes so both are checked the same way at load.
/// </summary>
internal static class ShapeMask
{
    // The board's size; a shape larger than it could never be put. Kept here because the catalogue loads before any board exists.
    public const int BoardRows = 10;
    public const int BoardColumns = 9;

    /// <summary>How many blocks the first <paramref name="cells"/> entries of the mask hold.</summary>
    public static int CountBlocks(byte[]? data, int cells)
    {
        if (data is null) return 0;
        int n = 0;
        int end = Math.Min(Math.Max(cells, 0), data.Length);
        for (int i = 0; i < end; i++)
            if (data[i] == 1) n++;
        return n;
    }

    /// <summary>What makes a shape unusable: a box outside the board, a mask of the wrong length, no block at all.</summary>
    public static IEnumerable<string> Problems(int row, int column, byte[]? data)
    {
        if (row < 1 || column < 1)
        {
            yield return $"row {row} and column {column} must both be at least 1";
            yield break;
        }
        if (row > BoardRows || column > BoardColumns)
            yield return $"a box of {row} rows by {column} columns does not fit the board's {BoardRows} by {BoardColumns}";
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
        if (CountBlocks(data, data.Length) == 0)
            yield return "data has no block (no cell is 1)";
    }
}
