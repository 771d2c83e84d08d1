namespace Brickwell;

/// <summary>
/// What one crush pass removes, worked out before anything is removed or played: the blocks to crush group after
/// group, each group with its start block's colour, and where each group's points text stands with the group's base
/// score. The search only reads the board; <see cref="GameField.CheckMatchAndRemove"/> carries the plan out. The
/// lists are the plan's own and are filled afresh by the next pass, so planning allocates nothing once warm.
/// </summary>
public sealed class CrushPlan
{
    /// <summary>Every block to crush, group after group in the order found; a rainbow block in two groups is listed twice.</summary>
    public List<Block> sameColorList = new();

    /// <summary>Per group: its start block's colour and its blocks, for the points.</summary>
    public List<(ColorType, List<Block>)> turnScoreList = new();

    /// <summary>Per group: the cell (row, column) its points text stands over, the text's colour and the group's base score.</summary>
    public List<(int, int, ColorType, int)> blockScoreList = new();

    /// <summary>Whether a group of the pass holds a rainbow block.</summary>
    public bool isColourCrush;

    // The board the plan under way reads.
    private BoardMap _map = null!;

    // Lists of blocks for the group searches and the groups' copies, used again pass after pass.
    private readonly Stack<List<Block>> _freeLists = new();

    private static bool IsRainbow(Block b) => b.blockColor == ColorType.Colour;

    private bool MarkedPlain(Block b) => !IsRainbow(b) && Holds(sameColorList, b);

    // Whether the list holds this very block: a search compares every block it meets with the lists so far.
    private static bool Holds(List<Block> list, Block block)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], block)) return true;
        return false;
    }

    /// <summary>The groups of three or more of one colour (rainbow blocks joining any colour) that hold a start block.</summary>
    public CrushPlan Plan(BoardMap map, List<Block> startBlocks)
    {
        Clear();
        _map = map;
        for (int i = 0; i < startBlocks.Count; i++)
        {
            var b = startBlocks[i];
            if (!Holds(sameColorList, b) || IsRainbow(b)) CheckSameFromStart(b, b.blockColor);
        }
        return this;
    }

    /// <summary>Lets go of the last plan's blocks (a step that is stopped keeps none of them).</summary>
    public void Clear()
    {
        sameColorList.Clear();
        foreach (var (_, kept) in turnScoreList) ReturnList(kept);
        turnScoreList.Clear();
        blockScoreList.Clear();
        isColourCrush = false;
    }

    private List<Block> RentList() => _freeLists.TryPop(out var list) ? list : new List<Block>(16);

    private void ReturnList(List<Block> list)
    {
        list.Clear();
        _freeLists.Push(list);
    }

    /// <summary>Collects and marks the group reached from <paramref name="block"/>, if it holds three or more.</summary>
    public void CheckSameFromStart(Block block, ColorType startColor)
    {
        var list = RentList();
        list.Add(block);
        try { CollectGroup(list, block, startColor); }
        finally { ReturnList(list); }
    }

    private void CollectGroup(List<Block> list, Block block, ColorType startColor)
    {
        CheckSameBlock(list, block.blockColor, block, startColor);

        if (list.Count <= 2)
        {
            if (!(IsRainbow(block) && sameColorList.Count >= 3)) sameColorList.Remove(block);
            return;
        }

        int rainbows = 0;
        for (int i = list.Count - 1; i >= 0; i--)
            if (MarkedPlain(list[i])) list.RemoveAt(i);
        foreach (var b in list) if (IsRainbow(b)) rainbows++;
        if (rainbows == list.Count) list.Clear();
        if (list.Count == 0) return;

        int topRow = int.MaxValue;
        foreach (var b in list)
        {
            if (IsRainbow(b)) isColourCrush = true;
            topRow = Math.Min(topRow, b.blockLocation.row);
        }
        topRow = Math.Min(topRow, BoardMap.Rows);
        Span<int> topColumns = stackalloc int[list.Count];
        int k = 0;
        foreach (var b in list) if (b.blockLocation.row == topRow) topColumns[k++] = b.blockLocation.column;
        topColumns = topColumns[..k];
        topColumns.Sort();
        int middle = k > 0 ? topColumns[(k + 1) / 2 - 1] : list[0].blockLocation.column;

        sameColorList.AddRange(list);
        var kept = RentList();
        kept.AddRange(list);
        turnScoreList.Add((block.blockColor, kept));
        int n = list.Count;
        blockScoreList.Add((topRow, middle, list[0].blockColor, n < 4 ? 10 : 10 * n - 20));
    }

    /// <summary>The neighbour step of a group search; <paramref name="groupColour"/> is this call's own copy.</summary>
    public void CheckSameBlock(List<Block> blockList, ColorType groupColour, Block block, ColorType startColor)
    {
        var at = block.blockLocation;
        if (startColor == ColorType.Colour)
        {
            CheckAroundColor(block, at.Left, startColor, blockList, ref groupColour);
            Span<CellKey> rest = stackalloc CellKey[] { at.Right, at.Up, at.Down };
            foreach (var d in rest)
            {
                var n = _map.Get(d);
                if (n is null || MarkedPlain(n) || Holds(blockList, n)) continue;
                if (groupColour == ColorType.Colour || n.blockColor == groupColour || IsRainbow(n))
                    CheckAroundColor(block, d, startColor, blockList, ref groupColour);
                else
                    CheckSameFromStart(block, n.blockColor); // a second group sharing this rainbow block
            }
        }
        else
        {
            foreach (var d in at.Neighbours) CheckAroundColor(block, d, startColor, blockList, ref groupColour);
        }
    }

    /// <summary>Visits cell <paramref name="d"/> from <paramref name="block"/>, taking its block into the group if it belongs.</summary>
    public void CheckAroundColor(Block block, CellKey d, ColorType startColor, List<Block> blockList, ref ColorType groupColour)
    {
        var n = _map.Get(d);
        if (n is null || MarkedPlain(n) || Holds(blockList, n)) return;
        if (!IsRainbow(n))
        {
            if (startColor == ColorType.Colour)
            {
                if (groupColour != ColorType.Colour && n.blockColor != groupColour) return;
                blockList.Add(n);
                groupColour = n.blockColor;
                CheckSameBlock(blockList, groupColour, n, n.blockColor);
                return;
            }
            if (IsRainbow(block) ? n.blockColor != startColor : n.blockColor != block.blockColor) return;
        }
        blockList.Add(n);
        CheckSameBlock(blockList, groupColour, n, startColor);
    }
}
