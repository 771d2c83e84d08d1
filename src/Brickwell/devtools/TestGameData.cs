using OrinFramework;

namespace Brickwell;

/// <summary>
/// The developer scenes' record: boards recorded step by step with the last put piece, and the board painted in the
/// map editor. Stored whole under "TestGameData".
/// </summary>
public sealed class TestGameData : DataBase
{
    /// <summary>Recorded boards: (step from 1, row, column, colour, second colour) per block.</summary>
    public List<(int, int, int, ColorType, ColorType)> mapBlockList = new();

    /// <summary>The blocks of the recorded put piece: (shape row, shape column, colour).</summary>
    public List<(int, int, ColorType)> putBlockGroup = new();

    /// <summary>Where the recorded piece was put: the board cell (row, column) of its top-left shape cell.</summary>
    public (int, int) putData;

    /// <summary>The board painted in the map editor: (row, column, colour, second colour) per block.</summary>
    public List<(int, int, ColorType, ColorType)> mapBlockList2 = new();

    /// <summary>The last recorded step number.</summary>
    public int index;

    /// <summary>Records a board as the next step.</summary>
    public void AddMapBlockList(IEnumerable<KeyValuePair<CellKey, Block>> map)
    {
        index += 1;
        foreach (var (cell, block) in map)
            mapBlockList.Add((index, cell.row, cell.column, block.blockColor, block.secondColor));
    }

    /// <summary>Records a put piece, by the shape cells of its blocks, and where it was put.</summary>
    public void AddPutBlockGroup(IEnumerable<Block> putBlocks, int row, int column)
    {
        putBlockGroup = putBlocks.Select(b => (b.blockLocation.row, b.blockLocation.column, b.blockColor)).ToList();
        putData = (row, column);
    }

    public void ClearMapBlockList()
    {
        index = 0;
        mapBlockList.Clear();
    }
}

public sealed class TestGameDataManager : DataSingleton<TestGameDataManager, TestGameData>
{
    public override TestGameData Default() => new();

    // A stored file whose lists were written as null (damaged or edited by hand) reads as empty lists.
    protected override void OnAwake()
    {
        data.mapBlockList ??= new();
        data.putBlockGroup ??= new();
        data.mapBlockList2 ??= new();
    }
}
