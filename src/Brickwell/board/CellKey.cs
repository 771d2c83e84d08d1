namespace Brickwell;

#pragma warning disable IDE1006 // a cell's row and column, as every rule names them
/// <summary>A board cell: rows 1 to 10 from the top, columns 1 to 9 from the left (row 0 is the entry row above the board).</summary>
public readonly record struct CellKey(int row, int column)
{
    public CellKey Left => new(row, column - 1);
    public CellKey Right => new(row, column + 1);
    public CellKey Up => new(row - 1, column);
    public CellKey Down => new(row + 1, column);

    /// <summary>The four orthogonal neighbours in the one order the rules use: left, right, up, down.</summary>
    public NeighbourList Neighbours => new(this);

    public override string ToString() => $"({row}, {column})";

    public readonly struct NeighbourList(CellKey key)
    {
        public Enumerator GetEnumerator() => new(key);

        public struct Enumerator(CellKey key)
        {
            private int _i = -1;
            public CellKey Current => _i switch
            {
                0 => key.Left,
                1 => key.Right,
                2 => key.Up,
                _ => key.Down,
            };
            public bool MoveNext() => ++_i < 4;
        }
    }
}
#pragma warning restore IDE1006

/// <summary>Block colours. <see cref="Colour"/> is the rainbow, which joins a group of any colour; <see cref="None"/> is no colour.</summary>
public enum ColorType
{
    Blue = 0,
    Green = 1,
    Purple = 2,
    Red = 3,
    Yellow = 4,
    Colour = 5,
    None = 6,
}
