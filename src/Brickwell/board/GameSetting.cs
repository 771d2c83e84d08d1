using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>Designer settings the rules read: prop counts, revivals and the timings of block moves.</summary>
public sealed class GameSetting : AssetSingleton<GameSetting>
{
    public int initialRefreshTimes = 2;
    public int RefreshTimes = 2;
    public int useRefreshTimes = 2;
    public int ReviveTimes = 2;
    public int Evaluate = 3;
    public int dayVideoTimes = 3;

    /// <summary>Ease of every vertical block move.</summary>
    public Curve? blockMoveCurve;

    /// <summary>Delay before the blocks of a movement pass start.</summary>
    public float moveDelayTime;

    /// <summary>Pause before a new line after a step that crushed blocks.</summary>
    public float addNewLineDelay;

    /// <summary>Seconds per row of a piece's move-in and of a movement pass's wait.</summary>
    public float blockMoveA;

    /// <summary>Fixed seconds added to those.</summary>
    public float blockMoveB;

    public override IEnumerable<string> Validate()
    {
        foreach (var (name, value) in new[] { ("moveDelayTime", moveDelayTime), ("addNewLineDelay", addNewLineDelay), ("blockMoveA", blockMoveA), ("blockMoveB", blockMoveB) })
            if (!float.IsFinite(value) || value < 0) yield return $"{name}: must be a number of seconds, 0 or more";
        foreach (var (name, value) in new[] { ("initialRefreshTimes", initialRefreshTimes), ("RefreshTimes", RefreshTimes), ("useRefreshTimes", useRefreshTimes), ("ReviveTimes", ReviveTimes), ("Evaluate", Evaluate), ("dayVideoTimes", dayVideoTimes) })
            if (value < 0) yield return $"{name}: cannot be negative";
        if (blockMoveCurve is not null)
            foreach (var problem in blockMoveCurve.Problems()) yield return $"blockMoveCurve: {problem}";
    }
}
