using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// "play this board": a run that starts on a board painted in the map editor, with the tray offered as usual. The
/// painted board becomes the saved run of the game record (in place of any unfinished run, as a restart would) and
/// the game scene continues it, so the run is an ordinary one from its first put on.
/// </summary>
public static class PaintedBoardRun
{
    public static void Play(IReadOnlyList<(int, int, ColorType, ColorType)> painted)
    {
        var data = GameDataManager.Instance.data;
        data.mapBlockList = new List<(int, int, ColorType, ColorType)>(painted);
        data.blockGroupList = new List<(int, int, List<ColorType>)>();
        data.colorIndex = ColourSetFor(painted);
        data.score = 0;
        data.lastColorProgress = 0;
        data.lastStartTime = TimeManager.Now;
        data.maxCombo = 0;
        data.maxDestoryBlocks = 0;
        data.useRefreshTimes = 0;
        data.useColourTimes = 0;
        data.nowRefreshTimes = 0;
        data.totalStep = 0;
        data.isRevival = false;
        data.isShowBestAnim = false;
        data.ScoreADindex = 0;
        // The tutorial leads a first run of its own and would set the painted board aside.
        if (data.tutorialStep < 5) data.tutorialStep = 5;
        Log.Info($"Playing the painted board: {painted.Count} blocks, colour set {data.colorIndex}.");
        Scenes.Load(GameScene.BuildIndex);
    }

    /// <summary>The run colour set that holds most of the painted colours (the first such set on a tie).</summary>
    public static int ColourSetFor(IReadOnlyList<(int, int, ColorType, ColorType)> painted)
    {
        var sets = GameField.ColourSets();
        int best = 0, bestCount = -1;
        for (int i = 0; i < sets.Count; i++)
        {
            int count = 0;
            foreach (var (_, _, colour, second) in painted)
            {
                if (Array.IndexOf(sets[i], colour) >= 0) count++;
                if (Array.IndexOf(sets[i], second) >= 0) count++;
            }
            if (count > bestCount) (best, bestCount) = (i, count);
        }
        return best;
    }
}
