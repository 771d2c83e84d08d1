using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Brickwell;

/// <summary>
/// The board's cells: a dictionary from cell to block in use, a fixed grid inside. It enumerates its entries in
/// row-major order (top row first, left to right), the one stable order every rule that walks the map relies on,
/// so a step is reproducible from a board and a put. Lookups and enumeration allocate nothing.
/// Holds rows 0 to 11 and columns 0 to 10, so a rule that looks one cell past an edge finds an empty cell.
/// </summary>
public sealed class BoardMap : IEnumerable<KeyValuePair<CellKey, Block>>
{
    public const int Rows = 10;
    public const int Columns = 9;
    private const int RowSpan = Rows + 2;
    private const int ColumnSpan = Columns + 2;

    /// <summary>Cells of the padded grid: rows 0 to 11 by columns 0 to 10.</summary>
    internal const int GridSize = RowSpan * ColumnSpan;

    private readonly Block?[] _cells = new Block?[GridSize];
    private int _count;
    private int _version;

    public int Count => _count;

    /// <summary>Whether the cell lies in the padded grid (the board and one cell around it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool InGrid(CellKey key) => (uint)key.row < RowSpan && (uint)key.column < ColumnSpan;

    /// <summary>The cell's place in the padded grid, row-major; tables over the grid are <see cref="GridSize"/> long.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int Index(CellKey key) => key.row * ColumnSpan + key.column;

    public Block this[CellKey key]
    {
        get => TryGetValue(key, out var block) ? block : throw new KeyNotFoundException($"No block at {key}.");
        set
        {
            if (!InGrid(key)) throw new ArgumentOutOfRangeException(nameof(key), $"{key} is outside the board.");
            ArgumentNullException.ThrowIfNull(value);
            int i = Index(key);
            if (_cells[i] is null) _count++;
            _cells[i] = value;
            _version++;
        }
    }

    public bool ContainsKey(CellKey key) => InGrid(key) && _cells[Index(key)] is not null;

    public bool TryGetValue(CellKey key, [MaybeNullWhen(false)] out Block block)
    {
        block = InGrid(key) ? _cells[Index(key)] : null;
        return block is not null;
    }

    /// <summary>The block at the cell, or null.</summary>
    public Block? Get(CellKey key) => InGrid(key) ? _cells[Index(key)] : null;

    public void Add(CellKey key, Block block)
    {
        if (ContainsKey(key)) throw new ArgumentException($"{key} already holds a block.");
        this[key] = block;
    }

    public bool Remove(CellKey key)
    {
        if (!ContainsKey(key)) return false;
        _cells[Index(key)] = null;
        _count--;
        _version++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_cells);
        _count = 0;
        _version++;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the entries whose block's own cell is no longer the cell it
    /// is kept at, in the map's order.
    /// </summary>
    public void CollectMoved(List<KeyValuePair<CellKey, Block>> into)
    {
        into.Clear();
        var cells = _cells;
        for (int r = 0, i = 0; r < RowSpan; r++)
            for (int c = 0; c < ColumnSpan; c++, i++)
            {
                var block = cells[i];
                if (block is null) continue;
                var at = block.blockLocation;
                if (at.row != r || at.column != c) into.Add(new KeyValuePair<CellKey, Block>(new CellKey(r, c), block));
            }
    }

    /// <summary>Whether any cell of the row holds a block.</summary>
    public bool RowOccupied(int row)
    {
        for (int c = 1; c <= Columns; c++)
            if (ContainsKey(new CellKey(row, c))) return true;
        return false;
    }

    /// <summary>The largest occupied row of the column (the row of its lowest block), 0 when the column is empty.</summary>
    public int Depth(int column)
    {
        for (int r = RowSpan - 1; r >= 0; r--)
            if (ContainsKey(new CellKey(r, column))) return r;
        return 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<CellKey, Block>> IEnumerable<KeyValuePair<CellKey, Block>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The cells in row-major order, as a list (for code that changes the map while walking it).</summary>
    public List<KeyValuePair<CellKey, Block>> ToList()
    {
        var list = new List<KeyValuePair<CellKey, Block>>(_count);
        foreach (var entry in this) list.Add(entry);
        return list;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<CellKey, Block>>
    {
        private readonly BoardMap _map;
        private readonly int _version;
        private int _index;

        internal Enumerator(BoardMap map)
        {
            _map = map;
            _version = map._version;
            _index = -1;
        }

        public KeyValuePair<CellKey, Block> Current
        {
            get
            {
                var key = new CellKey(_index / ColumnSpan, _index % ColumnSpan);
                return new KeyValuePair<CellKey, Block>(key, _map._cells[_index]!);
            }
        }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _map._version) throw new InvalidOperationException("The board map changed while it was being walked.");
            while (++_index < _map._cells.Length)
                if (_map._cells[_index] is not null) return true;
            return false;
        }

        public void Reset() => _index = -1;
        public void Dispose() { }
    }
}
