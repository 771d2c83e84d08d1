using System.Collections;
using Engine;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    /// <summary>Blocks that lost their second colour in the last crush pass: the start blocks of the next one.</summary>
    public List<Block> twoColorBlockList = new();

    /// <summary>Crush passes of the step under way that crushed something; the pass's multiplier grows with it.</summary>
    public int combo;

    public int maxCombo;

    /// <summary>Blocks crushed in the step under way; a two-colour block that only lost its second colour counts too.</summary>
    public int destoryBlocks;

    // The plan of the crush pass under way (or of the last one), kept from pass to pass.
    private readonly CrushPlan _crush = new();

#pragma warning disable IDE1006 // the board's names for the crush pass's lists, seen through to its plan
    /// <summary>Blocks to crush in the current crush pass, group after group.</summary>
    public List<Block> sameColorList => _crush.sameColorList;

    /// <summary>Groups found by the current crush pass, for scoring.</summary>
    public List<(ColorType, List<Block>)> turnScoreList => _crush.turnScoreList;

    /// <summary>One floating score text per group of the current crush pass.</summary>
    public List<(int, int, ColorType, int)> blockScoreList => _crush.blockScoreList;

    /// <summary>Whether the last crush pass crushed a rainbow block.</summary>
    public bool isColourCrush => _crush.isColourCrush;
#pragma warning restore IDE1006

    /// <summary>Score multiplier of the current pass: 1.0, 1.5, 2.0, … with each pass of the step that crushed something.</summary>
    private float Multiplier => combo * 0.5f + 0.5f;

    /// <summary>Which blocks a crush pass from these start blocks removes, in which groups and with which scores; nothing is changed.</summary>
    internal CrushPlan PlanCrush(List<Block> moveList) => _crush.Plan(mapBlockList, moveList);

    /// <summary>
    /// A crush pass: finds the groups of three or more of one colour (rainbow blocks joining any colour) that hold a
    /// start block, then carries them out: bursts, the pass's sound, the points texts, the blocks removed (two-colour
    /// blocks only lose their second colour and are looked at again 0.2 s later) with vibration and shake, the points.
    /// Then a movement pass.
    /// </summary>
    public void CheckMatchAndRemove(List<Block> moveList)
    {
        var plan = PlanCrush(moveList);

        foreach (var (_, group) in plan.turnScoreList)
            foreach (var b in group) PlayCrushEffects(b);

        if (plan.sameColorList.Count > 0)
        {
            combo += 1;
            AudioManager.Instance.PlaySound(plan.isColourCrush ? "crush_colour" : CrushSounds[Math.Min(combo, 6) - 1]);
            maxCombo = Math.Max(maxCombo, combo);
        }

        foreach (var (row, column, colour, baseScore) in plan.blockScoreList)
            ShowGroupScore(row, column, colour, (int)(Multiplier * baseScore));

        twoColorBlockList.Clear();
        foreach (var b in plan.sameColorList)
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

        if (plan.turnScoreList.Count > 0)
        {
            int total = 0;
            foreach (var (_, group) in plan.turnScoreList) total += (int)(Multiplier * (10 * group.Count - 20));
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

    // Lists of the passes' start blocks, used again pass after pass.
    private readonly Stack<List<Block>> _freeLists = new();

    private List<Block> RentList() => _freeLists.TryPop(out var list) ? list : new List<Block>(16);

    private void ReturnList(List<Block> list)
    {
        list.Clear();
        _freeLists.Push(list);
    }
}
