using System.Collections;
using Engine;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    private static bool IsRainbow(Block b) => b.blockColor == ColorType.Colour;

    private bool MarkedPlain(Block b) => !IsRainbow(b) && sameColorList.Contains(b);

    /// <summary>Score multiplier of the current pass: 1.0, 1.5, 2.0, … with each pass of the step that crushed something.</summary>
    private float Multiplier => combo * 0.5f + 0.5f;

    /// <summary>
    /// A crush pass: finds the groups of three or more of one colour (rainbow blocks joining any colour) that hold a
    /// start block, scores them and removes them; two-colour blocks only lose their second colour and are looked at
    /// again 0.2 s later. Then a movement pass.
    /// </summary>
    public void CheckMatchAndRemove(List<Block> moveList)
    {
        sameColorList.Clear();
        foreach (var (_, kept) in turnScoreList) ReturnList(kept);
        turnScoreList.Clear();
        blockScoreList.Clear();
        isColourCrush = false;

        for (int i = 0; i < moveList.Count; i++)
        {
            var b = moveList[i];
            if (!sameColorList.Contains(b) || IsRainbow(b)) CheckSameFromStart(b, b.blockColor);
        }

        if (sameColorList.Count > 0)
        {
            combo += 1;
            AudioManager.Instance.PlaySound(isColourCrush ? "crush_colour" : CrushSounds[Math.Min(combo, 6) - 1]);
            maxCombo = Math.Max(maxCombo, combo);
        }

        foreach (var (row, column, colour, baseScore) in blockScoreList)
            ShowGroupScore(row, column, colour, (int)(Multiplier * baseScore));

        twoColorBlockList.Clear();
        foreach (var b in sameColorList)
        {
            var x = mapBlockList.Get(b.blockLocation);
            if (x is not null)
            {
                if (x.secondColor == ColorType.None)
                {
                    ReturnBlock(x);
                    mapBlockList.Remove(b.blockLocation);
                    putBlockGroup.Remove(b);
                }
                else
                {
                    x.DestroySecondColor();
                    twoColorBlockList.Add(x);
                }
                destoryBlocks += 1;
            }
            ShakeForCrushedBlock();
        }

        if (turnScoreList.Count > 0)
        {
            int total = 0;
            foreach (var (_, group) in turnScoreList) total += (int)(Multiplier * (10 * group.Count - 20));
            AddScore(total);
        }

        if (twoColorBlockList.Count > 0) StartPooledRoutine(CheckTwoColorMatch());
        else MoveBlocks();
    }

    private static readonly string[] CrushSounds = { "crush01", "crush02", "crush03", "crush04", "crush05", "crush06" };

    /// <summary>The blocks that just took their second colour are start blocks of a new pass, 0.2 s later.</summary>
    public IEnumerator CheckTwoColorMatch()
    {
        var start = RentList();
        start.AddRange(twoColorBlockList);
        return DelayedCall.Get(0.2f, _crushFrom ??= CrushFrom, start);
    }

    // A crush pass over a rented list of start blocks, after a wait (the list goes back once the pass has read it).
    private Action<object?>? _crushFrom;

    private void CrushFrom(object? startBlocks)
    {
        var start = (List<Block>)startBlocks!;
        try { CheckMatchAndRemove(start); }
        finally { ReturnList(start); }
    }

    // Lists of blocks for the group searches and the passes' start blocks, used again pass after pass.
    private readonly Stack<List<Block>> _freeLists = new();

    private List<Block> RentList() => _freeLists.TryPop(out var list) ? list : new List<Block>(16);

    private void ReturnList(List<Block> list)
    {
        list.Clear();
        _freeLists.Push(list);
    }

    /// <summary>Collects, scores and marks the group reached from <paramref name="block"/>, if it holds three or more.</summary>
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
            PlayCrushEffects(b);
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
                var n = mapBlockList.Get(d);
                if (n is null || MarkedPlain(n) || blockList.Contains(n)) continue;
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
        var n = mapBlockList.Get(d);
        if (n is null || MarkedPlain(n) || blockList.Contains(n)) return;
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
