namespace Brickwell;

/// <summary>
/// What one movement pass moves, worked out before anything moves: every floating cell of the board (the start
/// blocks of the next crush pass), every block that rises with how far and from where, and the largest rise. Planning
/// sets the blocks' new cells; <see cref="GameField.MoveBlocks"/> tweens them there and rebuilds the map. The lists and
/// tables are the plan's own and are filled afresh by the next pass.
/// </summary>
public sealed class MovementPlan
{
    /// <summary>Every board cell not held by row 1, in the map's order, with its block and its rise (the next pass's start blocks).</summary>
    public List<FloatingEntry> blockPosList = new();

    /// <summary>Every block that rises (or is placed to stay), with its rise and the cell it started in.</summary>
    public List<(Block block, int limit, CellKey from)> moves = new();

    /// <summary>The largest rise of the pass; 0 when nothing moves.</summary>
    public int largest;

    // The pass's working lists and tables, kept from pass to pass: planning allocates nothing.
    private readonly List<FloatingEntry> _entries = new();
    private readonly FloatingEntry?[] _floatingAt = new FloatingEntry?[BoardMap.GridSize];
    private readonly CellList _anchored = new(BoardMap.Rows * BoardMap.Columns);
    private readonly CellList _component = new(BoardMap.Rows * BoardMap.Columns);
    private readonly List<CellKey> _componentCells = new(2 * BoardMap.Rows * BoardMap.Columns);
    private readonly List<int> _componentEnds = new(BoardMap.Rows * BoardMap.Columns);
    private readonly int[] _componentLimit = new int[2 * BoardMap.Rows * BoardMap.Columns];
    private readonly List<Block> _rest = new(BoardMap.Rows * BoardMap.Columns);

    // The board and the put piece's blocks of the plan under way.
    private BoardMap _map = null!;
    private List<Block> _putBlocks = null!;

    /// <summary>Depth-first through adjacent board blocks that are not part of the piece just put.</summary>
    internal void CheckBlockConnect(CellList checkList, CellKey checkPos)
    {
        // The neighbours in the rules' one order: left, right, up, down.
        ConnectThrough(checkList, new CellKey(checkPos.row, checkPos.column - 1));
        ConnectThrough(checkList, new CellKey(checkPos.row, checkPos.column + 1));
        ConnectThrough(checkList, new CellKey(checkPos.row - 1, checkPos.column));
        ConnectThrough(checkList, new CellKey(checkPos.row + 1, checkPos.column));
    }

    private void ConnectThrough(CellList checkList, CellKey n)
    {
        var block = _map.Get(n);
        if (block is null || checkList.Contains(n) || IsPut(block)) return;
        checkList.Add(n);
        CheckBlockConnect(checkList, n);
    }

    // Whether the block belongs to the piece just put (by reference: a piece has a handful of blocks).
    private bool IsPut(Block block)
    {
        var put = _putBlocks;
        for (int i = 0; i < put.Count; i++)
            if (ReferenceEquals(put[i], block)) return true;
        return false;
    }

    /// <summary>
    /// The cells held by row 1: every block of row 1, and every board block (not of the piece just put) reached from
    /// one through neighbours. Only which cells are held counts, so the cells found are themselves the queue of the
    /// search, without recursion.
    /// </summary>
    private void FindAnchored(CellList anchored)
    {
        anchored.Clear();
        for (int c = 1; c <= BoardMap.Columns; c++)
        {
            var top = new CellKey(1, c);
            if (_map.ContainsKey(top)) anchored.Add(top);
        }
        var cells = anchored.Cells;
        for (int i = 0; i < cells.Count; i++)
        {
            var (r, c) = cells[i];
            Hold(anchored, new CellKey(r, c - 1));
            Hold(anchored, new CellKey(r, c + 1));
            Hold(anchored, new CellKey(r - 1, c));
            Hold(anchored, new CellKey(r + 1, c));
        }
    }

    private void Hold(CellList anchored, CellKey n)
    {
        var block = _map.Get(n);
        if (block is not null && !anchored.Contains(n) && !IsPut(block)) anchored.Add(n);
    }

    /// <summary>Depth-first through adjacent blocks of <paramref name="putList"/>, taking each one reached out of it.</summary>
    internal void CheckPutBlockConnect(CellList checkList, CellKey checkPos, List<Block> putList)
    {
        foreach (var n in checkPos.Neighbours)
        {
            var block = _map.Get(n);
            if (block is null || checkList.Contains(n) || !putList.Contains(block)) continue;
            checkList.Add(n);
            putList.Remove(block);
            CheckPutBlockConnect(checkList, n, putList);
        }
    }

    /// <summary>
    /// Works out where every floating block of <paramref name="map"/> goes and sets its new cell; the map itself is
    /// rebuilt afterwards. <paramref name="putBlocks"/> are the blocks of the piece just put, which rise on their own.
    /// </summary>
    public MovementPlan Plan(BoardMap map, List<Block> putBlocks)
    {
        _map = map;
        _putBlocks = putBlocks;
        blockPosList.Clear();
        moves.Clear();
        largest = 0;

        // Cells held by row 1, directly or through board blocks.
        var anchored = _anchored;
        FindAnchored(anchored);

        Array.Clear(_floatingAt);
        foreach (var (cell, block) in _map)
        {
            if (anchored.Contains(cell)) continue;
            FloatingEntry entry;
            if (blockPosList.Count < _entries.Count)
            {
                entry = _entries[blockPosList.Count];
                (entry.cell, entry.block, entry.distance) = (cell, block, -1);
            }
            else _entries.Add(entry = new FloatingEntry(cell, block));
            blockPosList.Add(entry);
            _floatingAt[BoardMap.Index(cell)] = entry;
        }

        // Components, one after another in one list of cells: floating board groups in map order, then the connected
        // parts of the piece just put. Only the component found last is looked at to skip cells.
        _componentCells.Clear();
        _componentEnds.Clear();
        var last = _component;
        last.Clear();
        foreach (var entry in blockPosList)
        {
            if (last.Contains(entry.cell)) continue;
            if (IsPut(entry.block)) continue;
            last.Clear();
            last.Add(entry.cell);
            CheckBlockConnect(last, entry.cell);
            _componentCells.AddRange(last.Cells);
            _componentEnds.Add(_componentCells.Count);
        }
        if (_putBlocks.Count > 0)
        {
            var rest = _rest;
            rest.Clear();
            rest.AddRange(_putBlocks);
            var part = _component;
            while (rest.Count > 0)
            {
                var b = rest[^1];
                part.Clear();
                part.Add(b.blockLocation);
                rest.RemoveAt(rest.Count - 1);
                if (rest.Count > 0) CheckPutBlockConnect(part, b.blockLocation, rest);
                _componentCells.AddRange(part.Cells);
                _componentEnds.Add(_componentCells.Count);
            }
        }

        // Distances, component by component; a component met again overrides its first handling. Each block is
        // known by the cell it starts the pass in, so the per-block figures live in arrays over the grid.
        Array.Fill(_limitAt, -1);
        var componentLimit = _componentLimit;
        bool lookedThrough = false;
        for (int k = 0; k < _componentEnds.Count; k++)
        {
            int first = k == 0 ? 0 : _componentEnds[k - 1], end = _componentEnds[k];
            int limit = 10;
            for (int i = first; i < end; i++)
            {
                var (r, c) = _componentCells[i];
                if (r < 2) { limit = 0; continue; }
                int empties = 0;
                bool done = false;
                for (int q = r - 1; q >= 1 && !done; q--)
                {
                    var above = new CellKey(q, c);
                    if (anchored.Contains(above))
                    {
                        limit = Math.Min(limit, empties);
                        done = true;
                    }
                    else if (_floatingAt[BoardMap.Index(above)] is { } placed)
                    {
                        if (placed.distance == -1) { lookedThrough = true; continue; } // rises with or ahead of us
                        done = true;
                        // A block placed to stay put holds like a held block; one placed to rise limits by its rise.
                        limit = placed.distance >= 1 ? Math.Min(limit, placed.distance) : Math.Min(limit, empties);
                        lookedThrough |= placed.distance == 0;
                    }
                    else empties++;
                }
                if (!done) limit = Math.Min(limit, empties);
            }
            componentLimit[k] = limit;
            for (int j = first; j < end; j++)
            {
                var cell = _componentCells[j];
                int i = BoardMap.Index(cell);
                if (_floatingAt[i] is { } entry) entry.distance = limit;
                if (!_map.ContainsKey(cell)) continue;
                if (_limitAt[i] < 0) _handled.Add(cell);
                _limitAt[i] = limit;
                _componentAt[i] = k;
            }
        }

        // Only a look-up that passed over a block not yet placed (or stopped at one placed to stay) can lead a
        // block into another; every other rise ends under a block that is known to stay where it is.
        if (lookedThrough) ResolveOverlaps(componentLimit);

        foreach (var from in _handled)
        {
            var block = _map.Get(from)!;
            int limit = _limitAt[BoardMap.Index(from)];
            block.blockLocation = new CellKey(from.row - limit, from.column);
            if (_floatingAt[BoardMap.Index(from)] is { } entry) entry.distance = limit;
            moves.Add((block, limit, from));
            largest = Math.Max(largest, limit);
        }
        _handled.Clear();
        return this;
    }

    // Scratch of the movement pass, by starting cell: the rise of its block (−1: not in any component) and the
    // component that set it; and the cells in the order they were first handled.
    private readonly int[] _limitAt = new int[BoardMap.GridSize];
    private readonly int[] _componentAt = new int[BoardMap.GridSize];
    private readonly List<CellKey> _handled = new();

    /// <summary>
    /// The distance rules look through floating blocks that have not been placed yet, assuming they rise as far as they
    /// can; when such a block is held back by something in another column, a block below it could reach or pass it.
    /// Here every column is checked from the top: a block that would end at or above the block over it lowers its whole
    /// component's rise until it ends right under it. Limits only shrink, so this settles; with nothing to fix it
    /// changes nothing.
    /// </summary>
    private void ResolveOverlaps(int[] componentLimit)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int c = 1; c <= BoardMap.Columns && !changed; c++)
            {
                int previousFinal = 0;
                for (int r = 1; r <= BoardMap.Rows + 1; r++)
                {
                    var cell = new CellKey(r, c);
                    if (!_map.ContainsKey(cell)) continue;
                    int i = BoardMap.Index(cell);
                    int final = _limitAt[i] >= 0 ? r - _limitAt[i] : r;
                    if (final > previousFinal || _limitAt[i] < 0)
                    {
                        // A block that does not move never ends above the one over it.
                        previousFinal = final;
                        continue;
                    }
                    int k = _componentAt[i];
                    componentLimit[k] = Math.Min(componentLimit[k], Math.Max(0, r - previousFinal - 1));
                    foreach (var handled in _handled)
                    {
                        int j = BoardMap.Index(handled);
                        if (_componentAt[j] == k) _limitAt[j] = Math.Min(_limitAt[j], componentLimit[k]);
                    }
                    changed = true;
                    break;
                }
            }
        }
    }
}

/// <summary>A list of cells with constant-time membership: the movement searches test membership constantly.</summary>
internal sealed class CellList
{
    private readonly bool[] _mask = new bool[BoardMap.GridSize];
    public readonly List<CellKey> Cells;

    public CellList(int capacity = 8) => Cells = new List<CellKey>(capacity);

    /// <summary>Empties the list for its next use (only the cells it holds are unmarked).</summary>
    public void Clear()
    {
        foreach (var k in Cells)
            if (BoardMap.InGrid(k)) _mask[BoardMap.Index(k)] = false;
        Cells.Clear();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Contains(CellKey k) => BoardMap.InGrid(k) && _mask[BoardMap.Index(k)];

    public void Add(CellKey k)
    {
        Cells.Add(k);
        if (BoardMap.InGrid(k)) _mask[BoardMap.Index(k)] = true;
    }

    public int Count => Cells.Count;
}

/// <summary>One floating cell of a movement pass: its block and how far it rises (−1 while not yet placed).</summary>
public sealed class FloatingEntry(CellKey cell, Block block)
{
    public CellKey cell = cell;
    public Block block = block;
    public int distance = -1;
}
