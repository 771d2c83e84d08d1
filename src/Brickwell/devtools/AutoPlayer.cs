namespace Brickwell;

/// <summary>
/// A seeded bot that picks a piece and a column the way a sensible player would: a put that crushes if there is one
/// (the bigger the better), else the put that keeps the board lowest. It only picks puts that fit. It draws from its
/// own random source, so the game's random sequence depends only on the puts.
/// </summary>
public sealed class AutoPlayer(int seed)
{
    private readonly Random _random = new(seed);

    public readonly record struct Choice(BlockGroup Piece, int LeftColumn, double Value);

    // The board as the bot weighs it, kept from one choice to the next (a choice makes nothing new).
    private readonly int[] _depth = new int[BoardMap.Columns + 2];
    private readonly ColorType[,] _colours = new ColorType[BoardMap.Rows + 2, BoardMap.Columns + 2];
    private readonly List<(CellKey cell, ColorType colour)> _landing = new();
    private readonly ColorType[] _one = new ColorType[1];

    public Choice? Choose(GameField field)
    {
        var depth = _depth;
        for (int c = 1; c <= BoardMap.Columns; c++) depth[c] = field.mapBlockList.Depth(c);
        var colours = _colours;
        for (int r = 0; r < BoardMap.Rows + 2; r++)
            for (int c = 0; c < BoardMap.Columns + 2; c++) colours[r, c] = ColorType.None;
        foreach (var (cell, block) in field.mapBlockList)
            if (cell.row is >= 1 and <= BoardMap.Rows && cell.column is >= 1 and <= BoardMap.Columns)
                colours[cell.row, cell.column] = block.blockColor;

        Choice? best = null;
        foreach (var piece in field._cubeGroups)
        {
            int w = piece.Width;
            for (int s = 1; s <= BoardMap.Columns + 1 - w; s++)
            {
                if (!Fits(piece, depth, s)) continue;
                double value = Evaluate(piece, s, depth, colours) + _random.NextDouble() * 0.01;
                if (best is null || value > best.Value.Value) best = new Choice(piece, s, value);
            }
        }
        return best;
    }

    private static bool Fits(BlockGroup piece, int[] depth, int s)
    {
        for (int j = 0; j < piece.Width; j++)
        {
            int height = j < piece.groupMaxRow.Length ? piece.groupMaxRow[j] : 0;
            if (BoardMap.Rows - depth[s + j] < height) return false;
        }
        return true;
    }

    /// <summary>Where the piece's blocks would land, by the put's own rule: top row in row 1, lowered under the lowest block of any of its columns.</summary>
    internal static void Landing(BlockGroup piece, int[] depth, int s, List<(CellKey cell, ColorType colour)> into)
    {
        int shift = 0;
        foreach (var b in piece.cubes)
        {
            int g = depth[b.blockLocation.column + s];
            if (g >= 1 && g > b.blockLocation.row) shift = Math.Max(shift, g - b.blockLocation.row);
        }
        into.Clear();
        foreach (var b in piece.cubes) into.Add((new CellKey(b.blockLocation.row + 1 + shift, b.blockLocation.column + s), b.blockColor));
    }

    private static readonly ColorType[] PlainColours = { ColorType.Blue, ColorType.Green, ColorType.Purple, ColorType.Red, ColorType.Yellow };
    private readonly bool[,] _counted = new bool[BoardMap.Rows + 2, BoardMap.Columns + 2];
    private readonly List<CellKey> _group = new();
    private readonly Stack<CellKey> _stack = new();

    // Cells a flood reached, marked with the number of that flood, and cells already in a group of a colour during
    // this evaluation, marked with its number, so that neither needs clearing between uses.
    private readonly int[,] _seen = new int[BoardMap.Rows + 2, BoardMap.Columns + 2];
    private int _flood;
    private readonly int[,,] _grouped = new int[(int)ColorType.Colour, BoardMap.Rows + 2, BoardMap.Columns + 2];
    private int _evaluation;

    private double Evaluate(BlockGroup piece, int s, int[] depth, ColorType[,] grid)
    {
        var landing = _landing;
        Landing(piece, depth, s, landing);
        // Try the put on the board grid itself and take it back afterwards.
        foreach (var (cell, colour) in landing)
            if (cell.row is >= 1 and <= BoardMap.Rows) grid[cell.row, cell.column] = colour;

        int crushed = 0;
        Array.Clear(_counted);
        if (++_evaluation == int.MaxValue)
        {
            Array.Clear(_grouped);
            _evaluation = 1;
        }
        foreach (var (cell, colour) in landing)
        {
            if (cell.row is < 1 or > BoardMap.Rows) continue;
            ColorType[] targets = PlainColours;
            if (colour != ColorType.Colour)
            {
                _one[0] = colour;
                targets = _one;
            }
            foreach (var target in targets)
            {
                // A flood from a cell an earlier flood of this colour reached finds that same group again (a landing
                // cell always matches the colours it is flooded for), which adds nothing.
                if (target < ColorType.Colour && _grouped[(int)target, cell.row, cell.column] == _evaluation) continue;
                Flood(grid, cell, target);
                if (target < ColorType.Colour)
                    foreach (var g in _group) _grouped[(int)target, g.row, g.column] = _evaluation;
                if (_group.Count < 3) continue;
                foreach (var g in _group)
                    if (!_counted[g.row, g.column]) { _counted[g.row, g.column] = true; crushed++; }
            }
        }
        foreach (var (cell, _) in landing)
            if (cell.row is >= 1 and <= BoardMap.Rows) grid[cell.row, cell.column] = ColorType.None;

        int lowest = 0;
        foreach (var (cell, _) in landing) lowest = Math.Max(lowest, cell.row);
        int height = 0;
        for (int c = 1; c <= BoardMap.Columns; c++) height += depth[c];
        if (crushed > 0) return 1000 + crushed * 10 - lowest;
        return -lowest * 10 - height * 0.1;
    }

    private void Flood(ColorType[,] grid, CellKey start, ColorType colour)
    {
        if (++_flood == int.MaxValue)
        {
            Array.Clear(_seen);
            _flood = 1;
        }
        int flood = _flood;
        _group.Clear();
        _stack.Clear();
        _seen[start.row, start.column] = flood;
        _group.Add(start);
        _stack.Push(start);
        while (_stack.Count > 0)
        {
            var at = _stack.Pop();
            foreach (var n in at.Neighbours)
            {
                if (n.row < 1 || n.row > BoardMap.Rows || n.column < 1 || n.column > BoardMap.Columns || _seen[n.row, n.column] == flood) continue;
                var c = grid[n.row, n.column];
                if (c != colour && c != ColorType.Colour) continue;
                _seen[n.row, n.column] = flood;
                _group.Add(n);
                _stack.Push(n);
            }
        }
    }
}
