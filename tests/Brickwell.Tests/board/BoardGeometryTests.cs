namespace Brickwell.Tests.Board;

/// <summary>The board's cells in space, and a finger over them: from a column to the finger and back.</summary>
public sealed class BoardGeometryTests
{
    [Theory]
    [InlineData(0f, 1, 4)] // 337.5 goes to 338 (halves to even), 338 / 75 = 4: column 5, the middle of nine
    [InlineData(0f, 2, 4)] // (0 + 3.375 − 0.375) × 100 = 300, 300 / 75 = 4: columns 5 and 6
    [InlineData(-2.9f, 1, 0)]
    [InlineData(2.9f, 1, 8)]
    public void A_finger_snaps_to_the_column_under_it(float x, int width, int column)
        => Assert.Equal(column, BoardGeometry.SnapColumn(x, BoardGeometry.MoveOffset(width)));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_finger_a_column_is_aimed_at_with_snaps_back_to_that_column(int width)
    {
        for (int column = width == 3 ? 1 : 0; column <= BoardMap.Columns - width + (width == 3 ? 1 : 0); column++)
        {
            float x = BoardGeometry.SnapX(column, width);
            Assert.True(BoardGeometry.OverColumns(x, width), $"column {column} of a piece {width} wide is off the board at {x}");
            Assert.Equal(column, BoardGeometry.SnapColumn(x, BoardGeometry.MoveOffset(width)));
        }
    }

    [Theory]
    [InlineData(3.29f, 1, true)]
    [InlineData(3.3f, 1, false)]
    [InlineData(-3.29f, 1, true)]
    [InlineData(2.9f, 2, true)] // a piece two wide reaches 3.3 − 0.375 either side
    [InlineData(2.95f, 2, false)]
    [InlineData(-2.5f, 3, true)] // three wide: 3.3 − 0.75
    [InlineData(-2.6f, 3, false)]
    public void A_finger_aims_at_columns_while_the_pieces_edge_column_stays_on_the_board(float x, int width, bool over)
        => Assert.Equal(over, BoardGeometry.OverColumns(x, width));

    [Theory]
    [InlineData(0, 1, -3.33f)] // a narrow piece's band starts at the left edge of its column
    [InlineData(4, 2, -0.37f)]
    [InlineData(1, 3, -3.33f)] // a piece three wide snaps by its middle column: its band starts one cell left
    public void The_preview_band_lies_on_the_cells_of_the_snap_column(int column, int width, float left)
        => Assert.Equal(left, BoardGeometry.PreviewX(column, BoardGeometry.PreviewOffset(width)), 4);

    [Theory]
    [InlineData(-4.07f, 10, 1)] // from the row under the board into row 10
    [InlineData(-4.8f, 4, 7)]
    [InlineData(3.33f, 1, 0)]
    public void A_block_rises_the_whole_rows_between_its_height_and_its_row(float localY, int row, int rows)
        => Assert.Equal(rows, BoardGeometry.RowsUp(localY, row));
}
