using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The unfinished run and the player's lasting data. Stored whole under "GameData".</summary>
public sealed class GameData : DataBase
{
    public int score;
    public int bestScore;
    public int tutorialStep = 1;
    public int refreshTimes;
    public int nowRefreshTimes;
    public bool isEvaluate;
    public int round;
    public DateTime lastShowEvaluate;
    public bool isOpenShake = true;
    public int todayVideoTimes;
    public DateTime lastPlayTime;
    public int diamond;
    public DateTime lastOpenShopDate;
    public bool isNoAd;
    public bool isBuyStarterPack;
    public bool isBuyRemoveAD;
    public int dayFreeTimes;
    public DateTime lastRewardFreeTime;
    public List<int>? rewardDiamondList;

    /// <summary>The saved board: (row, column, colour, second colour) per block.</summary>
    public List<(int, int, ColorType, ColorType)> mapBlockList = new();

    /// <summary>The saved tray: (slot, catalogue id or 0 for a rainbow piece, colours in build order) per piece.</summary>
    public List<(int, int, List<ColorType>)> blockGroupList = new();

    public int colorIndex;
    public int lastColorProgress;
    public DateTime lastStartTime;
    public int maxCombo;
    public int maxDestoryBlocks;
    public int useRefreshTimes;
    public int useColourTimes;
    public int totalStep;
    public bool isRevival;
    public bool isShowBestAnim;
#pragma warning disable IDE1006 // as stored records name it
    public int ScoreADindex;
#pragma warning restore IDE1006

    /// <summary>The run's seed and the samples drawn from it so far (see <see cref="RunSeeds"/>).</summary>
    public int runSeed;
    public long runSamples;

    /// <summary>The daily board's date seed while the run is one (0 for a usual run), and that board's best.</summary>
    public int dailyDate;
    public int dailyBestDate;
    public int dailyBestScore;

    /// <summary>The best score the run plays against: the usual best, or the best of the daily board it plays.</summary>
    public int RunBest
    {
        get => dailyDate == 0 ? bestScore : dailyBestDate == dailyDate ? dailyBestScore : 0;
        set
        {
            if (dailyDate == 0)
            {
                bestScore = value;
                return;
            }
            dailyBestDate = dailyDate;
            dailyBestScore = value;
        }
    }

    public int RefreshTimes
    {
        get => refreshTimes;
        set => refreshTimes = value;
    }

    public int Diamond
    {
        get => diamond;
        set => diamond = value;
    }

    /// <summary>A copy that shares no list with this record: the run goes on changing this one while the copy is stored.</summary>
    public GameData Copy()
    {
        var copy = (GameData)MemberwiseClone();
        copy.rewardDiamondList = rewardDiamondList is null ? null : new List<int>(rewardDiamondList);
        copy.mapBlockList = new List<(int, int, ColorType, ColorType)>(mapBlockList);
        copy.blockGroupList = new List<(int, int, List<ColorType>)>(blockGroupList.Count);
        foreach (var (slot, id, colours) in blockGroupList)
            copy.blockGroupList.Add((slot, id, colours is null ? null! : new List<ColorType>(colours)));
        return copy;
    }
}

public sealed class GameDataManager : DataSingleton<GameDataManager, GameData>
{
    public override GameData Default() => new();

    // The run is stored at the end of every step: the frame copies it, the background writer serialises the copy.
    protected override GameData CopyForStore() => data.Copy();

    protected override void OnAwake()
    {
        // A stored file whose lists were written as null (damaged or edited by hand) reads as an empty saved run.
        data.mapBlockList ??= new();
        data.blockGroupList ??= new();
        // No score is below 0, and the best is at least the score of the run it was reached in (the daily board's
        // best for a daily run).
        if (data.score < 0 || data.bestScore < 0 || data.dailyBestScore < 0)
        {
            Log.Warning($"Saved score {data.score} or best score {data.bestScore} ({data.dailyBestScore} on the daily board) is negative; it reads as 0.");
            data.score = Math.Max(0, data.score);
            data.bestScore = Math.Max(0, data.bestScore);
            data.dailyBestScore = Math.Max(0, data.dailyBestScore);
        }
        data.RunBest = Math.Max(data.RunBest, data.score);
    }
}
