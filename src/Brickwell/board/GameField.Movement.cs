using System.Collections;
using Engine;

namespace Brickwell;

public sealed partial class GameField
{
    // The movement pass's plan and the map's rebuild list, kept from pass to pass: the pass allocates nothing.
    private readonly MovementPlan _movement = new();
    private readonly List<KeyValuePair<CellKey, Block>> _moved = new(BoardMap.Rows * BoardMap.Columns);

    /// <summary>
    /// A movement pass: every group of blocks no longer held by row 1 rises toward it, the parts of the piece just put
    /// rise on their own, and the map is rebuilt. Then the step goes on: a crush pass over the floating blocks after
    /// they have arrived, or the end of the step when nothing moved.
    /// </summary>
    public void MoveBlocks()
    {
        var settings = GameSetting.Instance;
        var result = PlanMovement();

        foreach (var (block, limit, _) in result.moves)
        {
            int row = block.blockLocation.row;
            block.MoveY(BoardGeometry.WorldTargetY(row, gameFiledScale), 0.017f * limit + 0.02f)
                .SetEase(settings.blockMoveCurve)
                .SetDelay(settings.moveDelayTime);
        }

        RebuildMap();

        if (result.largest >= 1)
        {
            float wait = settings.blockMoveA * result.largest + settings.blockMoveB + 0.1f + settings.moveDelayTime;
            StartPooledRoutine(CheckMoveBlock(wait, result.blockPosList));
        }
        else StartPooledRoutine(EndOfStep(settings.blockMoveB + settings.moveDelayTime));
    }

    /// <summary>Where a movement pass now would move every floating block; the blocks' cells are set, the map is not rebuilt.</summary>
    internal MovementPlan PlanMovement() => _movement.Plan(mapBlockList, putBlockGroup);

    /// <summary>Moves every block whose cell changed to its new cell in the map.</summary>
    private void RebuildMap()
    {
        var moved = _moved;
        mapBlockList.CollectMoved(moved);
        foreach (var (cell, _) in moved) mapBlockList.Remove(cell);
        foreach (var (_, block) in moved)
        {
            if (mapBlockList.TryGetValue(block.blockLocation, out var occupant))
            {
                Log.Error($"Block moved onto occupied cell {block.blockLocation}; the occupant was removed.");
                ReturnBlock(occupant);
            }
            mapBlockList[block.blockLocation] = block;
        }
    }

    /// <summary>Waits for the floating blocks to arrive, then runs a crush pass starting from all of them.</summary>
    public IEnumerator CheckMoveBlock(float waitTime, List<FloatingEntry> blockPosList)
    {
        var start = RentList();
        foreach (var entry in blockPosList) start.Add(entry.block);
        return DelayedCall.Get(waitTime, _crushFrom ??= CrushFrom, start);
    }
}
