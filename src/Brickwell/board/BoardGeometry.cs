using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// Where the board's cells stand and how a finger finds them. Board blocks live under the board's centre object
/// (gameCenter), which the scene puts <see cref="CentreY"/> above the board object's origin; positions here are in
/// gameCenter's space, at board scale 1, unless they say world. The drag snaps a finger to columns on a grid a little
/// wider than the cells (<see cref="SnapPitch"/>); the preview band is laid on the cells themselves.
/// </summary>
public static class BoardGeometry
{
    /// <summary>Cells are this far apart across and down.</summary>
    public const float CellPitch = 0.74f;

    /// <summary>The board's size: nine cells across, ten down.</summary>
    public const float Width = 6.66f, Height = 7.4f;

    /// <summary>The board's left and bottom edges: half a cell left of column 1, half a cell under row 10.</summary>
    public const float Left = -3.33f, Bottom = -3.70f;

    /// <summary>gameCenter's height above the board object's origin (so row 1 stands at world height 3.7 at scale 1).</summary>
    public const float CentreY = 0.37f;

    // The middle of column 1, the middle of row 0 (the entry row above the board) and the world height of row 1.
    private const float Column1X = -2.96f;
    private const float Row0Y = 4.07f;
    private const float Row1WorldY = 3.7f;

    /// <summary>Horizontal position of column c: column 1 at −2.96, column 5 at 0, column 9 at 2.96.</summary>
    public static float ColumnX(int column) => CellPitch * (column - 1) + Column1X;

    /// <summary>Vertical position of row r: row 0 (the entry row) at 4.07, row 1 at 3.33, row 10 at −3.33.</summary>
    public static float RowY(int row) => Row0Y - CellPitch * row;

    /// <summary>World height a block moved to row r ends at, on a board of scale <paramref name="scale"/>.</summary>
    public static float WorldTargetY(int row, float scale) => scale * (Row1WorldY - CellPitch * (row - 1));

    /// <summary>Whole rows a block at height <paramref name="localY"/> has to rise to reach row <paramref name="row"/>.</summary>
    public static int RowsUp(float localY, int row) => (int)(BoardMap.Rows + 1 - row - (localY + Row0Y) / CellPitch);

    // ----- the drag: a finger over the board, in board space (world divided by the board's scale) -----

    /// <summary>Snap columns are this far apart; the snap grid's left edge is at −<see cref="SnapHalfWidth"/>.</summary>
    public const float SnapPitch = 0.75f;

    private const float SnapHalfWidth = 3.375f;
    private const float HalfSnap = 0.375f;

    /// <summary>How far the finger may go either side of the middle before the piece's edge column leaves the board.</summary>
    private const float BandReach = 3.3f;

    /// <summary>The finger aims at the board once it is above this depth under the board's content.</summary>
    private const float AimDepth = 4.5f;

    /// <summary>The snap's correction for a piece of even width, whose middle falls between two columns.</summary>
    public static float MoveOffset(int width) => width % 2 == 0 ? HalfSnap : 0f;

    /// <summary>How far left of its snap column the preview band of a piece three or more cells wide starts.</summary>
    public static float PreviewOffset(int width) => width < 3 ? 0 : (width - 2) * CellPitch;

    /// <summary>Whether a finger at <paramref name="y"/> aims at the board whose content stands at <paramref name="contentY"/>.</summary>
    public static bool AimsAtBoard(float y, float contentY) => y > contentY - AimDepth;

    /// <summary>Whether a finger at <paramref name="x"/> keeps a piece <paramref name="width"/> cells wide on the board.</summary>
    public static bool OverColumns(float x, int width)
    {
        float d = (width - 1) * HalfSnap;
        return d - BandReach < x && x < BandReach - d;
    }

    /// <summary>The snap column (0-based) under a finger at <paramref name="x"/>; halves go to the even neighbour.</summary>
    public static int SnapColumn(float x, float moveOffset) => MathEx.RoundHalfEven((x + SnapHalfWidth - moveOffset) * 100f) / 75;

    /// <summary>The middle of snap column <paramref name="column"/> (0-based) for a piece <paramref name="width"/> cells wide: the finger that snaps there.</summary>
    public static float SnapX(int column, int width) => column * SnapPitch - SnapHalfWidth + MoveOffset(width) + HalfSnap;

    /// <summary>Where the preview band's left edge stands over snap column <paramref name="column"/> (0-based).</summary>
    public static float PreviewX(int column, float previewOffset) => column * CellPitch + Left - previewOffset;

    /// <summary>
    /// A preview block's width on the preview band, whose width unit is one cell (1 / <see cref="CellPitch"/>, so the
    /// block keeps its own width).
    /// </summary>
    public const float PreviewBlockWidth = 1.3513f;

    /// <summary>
    /// Where the preview block of shape cell (<paramref name="row"/>, <paramref name="column"/>) stands on the band,
    /// from its bottom left: across in cells, up in board units, the shape's bottom row in the board's bottom row.
    /// </summary>
    public static Vector3 PreviewBlockAt(int row, int column, int rows)
        => new(column + 0.5f, (rows - 1) * CellPitch + 0.38f - row * CellPitch, 0);
}
