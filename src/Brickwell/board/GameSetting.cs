using System.ComponentModel.DataAnnotations;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Designer settings the rules read: prop counts, revivals and the timings of block moves. Every value must be written
/// in the file, within its range: the ends of each range still make a game that can be played to its end.
/// </summary>
public sealed class GameSetting : AssetSingleton<GameSetting>
{
    [Required, Range(0, 10)] public int initialRefreshTimes = 2;
#pragma warning disable IDE1006 // as the data file names it
    [Required, Range(1, 10)] public int RefreshTimes = 2;
    [Required, Range(0, 10)] public int useRefreshTimes = 2;
    [Required, Range(0, 5)] public int ReviveTimes = 2;
    [Required, Range(1, 10)] public int Evaluate = 3;
#pragma warning restore IDE1006
    [Required, Range(1, 20)] public int dayVideoTimes = 3;

    /// <summary>Ease of every vertical block move.</summary>
    [Required] public Curve? blockMoveCurve;

    /// <summary>Delay before the blocks of a movement pass start.</summary>
    [Required, Range(0, 0.5)] public float moveDelayTime;

    /// <summary>Pause before a new line after a step that crushed blocks.</summary>
    [Required, Range(0, 1.0)] public float addNewLineDelay;

    /// <summary>Seconds per row of a piece's move-in and of a movement pass's wait.</summary>
    [Required, Range(0, 0.1)] public float blockMoveA;

    /// <summary>Fixed seconds added to those.</summary>
    [Required, Range(0, 0.5)] public float blockMoveB;

    public override IEnumerable<string> Validate()
    {
        if (blockMoveCurve is not null)
            foreach (var problem in blockMoveCurve.EaseProblems()) yield return $"blockMoveCurve.{problem}";
    }
}
