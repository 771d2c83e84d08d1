using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// The map editor's board: ten rows of nine clickable cells copied from the template cell at row 1, column 1, and the
/// painted cells. It opens on the board painted last time, so a designer can go on where they stopped.
/// </summary>
public sealed class TestMap : Component
{
    public static TestMap? inst;

    static TestMap() => StaticState.Register(() => inst = null);

    /// <summary>The painted cells: (row, column, colour, second colour).</summary>
    public List<(int, int, ColorType, ColorType)> mapBlockList = new();

    /// <summary>The template of a clickable cell; it is itself the cell at row 1, column 1.</summary>
    public TestMapBlock blockCollider = null!;

    private readonly TestMapBlock?[,] _cells = new TestMapBlock?[BoardMap.Rows + 1, BoardMap.Columns + 1];

    protected override void Awake()
    {
        if (inst.Exists() && !ReferenceEquals(inst, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        inst = this;
        mapBlockList.Clear();
    }

    protected override void Start()
    {
        var parent = blockCollider.Transform.Parent;
        var origin = blockCollider.Transform.LocalPosition;
        _cells[1, 1] = blockCollider;
        for (int row = 1; row <= BoardMap.Rows; row++)
            for (int column = 1; column <= BoardMap.Columns; column++)
            {
                if (row == 1 && column == 1) continue;
                var cell = SceneObject.Instantiate(blockCollider, parent);
                cell.Name = TestMapBlock.CellName(row, column);
                cell.Transform.LocalPosition = origin + new Vector3((column - 1) * BoardGeometry.CellPitch, -(row - 1) * BoardGeometry.CellPitch, 0);
                _cells[row, column] = cell;
            }
        ShowStoredBoard();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <summary>The clickable cell at a board cell, once the cells are made.</summary>
    public TestMapBlock? Cell(int row, int column)
        => row is >= 1 and <= BoardMap.Rows && column is >= 1 and <= BoardMap.Columns ? _cells[row, column] : null;

    /// <summary>Empties every cell and the stored painted board.</summary>
    public void ClearBoard()
    {
        foreach (var cell in _cells) cell?.Show(null, null);
        mapBlockList.Clear();
        TestGameDataManager.Instance.data.mapBlockList2 = new List<(int, int, ColorType, ColorType)>();
    }

    /// <summary>Paints the stored board into the cells; entries that cannot stand on the board are left out and logged.</summary>
    private void ShowStoredBoard()
    {
        var ui = TestMapUI.inst;
        var stored = TestGameDataManager.Instance.data.mapBlockList2;
        if (ui is null || stored.Count == 0) return;
        var skipped = new List<string>();
        foreach (var entry in stored)
        {
            var (row, column, colour, second) = entry;
            var cell = Cell(row, column);
            var picture = TestMapBlock.Pick(ui.colorList, colour);
            bool secondValid = second == ColorType.None || TestMapBlock.Pick(ui.secondColorList, second) is not null;
            if (cell is null || picture is null || !secondValid || mapBlockList.Exists(e => e.Item1 == row && e.Item2 == column))
            {
                skipped.Add($"({row}, {column}, {colour}, {second})");
                continue;
            }
            cell.Show(picture, TestMapBlock.Pick(ui.secondColorList, second));
            mapBlockList.Add(entry);
        }
        if (skipped.Count > 0)
            Log.Warning($"The painted board holds {skipped.Count} cell(s) that cannot stand on the board, left out: {string.Join(", ", skipped)}.");
    }
}
