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
    public GameData Copy() => CopyInto(new GameData());

    /// <summary>
    /// Makes <paramref name="copy"/> what <see cref="Copy"/> returns, refilling the lists <paramref name="copy"/>
    /// already has instead of making new ones (a copy stored at the end of every step is filled again and again).
    /// </summary>
    public GameData CopyInto(GameData copy)
    {
        var rewards = copy.rewardDiamondList;
        var board = copy.mapBlockList;
        var tray = copy.blockGroupList;
        // Field by field, the lists apart (a test checks that every field is here).
        copy.score = score;
        copy.bestScore = bestScore;
        copy.tutorialStep = tutorialStep;
        copy.refreshTimes = refreshTimes;
        copy.nowRefreshTimes = nowRefreshTimes;
        copy.isEvaluate = isEvaluate;
        copy.round = round;
        copy.lastShowEvaluate = lastShowEvaluate;
        copy.isOpenShake = isOpenShake;
        copy.todayVideoTimes = todayVideoTimes;
        copy.lastPlayTime = lastPlayTime;
        copy.diamond = diamond;
        copy.lastOpenShopDate = lastOpenShopDate;
        copy.isNoAd = isNoAd;
        copy.isBuyStarterPack = isBuyStarterPack;
        copy.isBuyRemoveAD = isBuyRemoveAD;
        copy.dayFreeTimes = dayFreeTimes;
        copy.lastRewardFreeTime = lastRewardFreeTime;
        copy.colorIndex = colorIndex;
        copy.lastColorProgress = lastColorProgress;
        copy.lastStartTime = lastStartTime;
        copy.maxCombo = maxCombo;
        copy.maxDestoryBlocks = maxDestoryBlocks;
        copy.useRefreshTimes = useRefreshTimes;
        copy.useColourTimes = useColourTimes;
        copy.totalStep = totalStep;
        copy.isRevival = isRevival;
        copy.isShowBestAnim = isShowBestAnim;
        copy.ScoreADindex = ScoreADindex;
        copy.runSeed = runSeed;
        copy.runSamples = runSamples;
        copy.dailyDate = dailyDate;
        copy.dailyBestDate = dailyBestDate;
        copy.dailyBestScore = dailyBestScore;
        copy.rewardDiamondList = rewardDiamondList is null ? null : Refill(Own(rewards, rewardDiamondList), rewardDiamondList);
        copy.mapBlockList = Refill(Own(board, mapBlockList), mapBlockList);
        tray = Own(tray, blockGroupList);
        for (int i = 0; i < blockGroupList.Count; i++)
        {
            var (slot, id, colours) = blockGroupList[i];
            var kept = i < tray.Count ? tray[i].Item3 : null;
            if (colours is not null && (kept is null || ReferenceEquals(kept, colours))) kept = RentColours();
            var entry = (slot, id, colours is null ? null! : Refill(kept!, colours));
            if (i < tray.Count) tray[i] = entry;
            else tray.Add(entry);
        }
        ShortenTray(tray, blockGroupList.Count);
        copy.blockGroupList = tray;
        return copy;
    }

    // Colour lists of tray entries that are gone, for the next entries (a tray's count goes up and down every step).
    private static readonly Stack<List<ColorType>> SpareColours = new();
    private const int MostSpareColours = 16;

    /// <summary>An empty colour list for a tray entry: one a shorter tray gave back, or a new one.</summary>
    internal static List<ColorType> RentColours()
    {
        lock (SpareColours)
            if (SpareColours.TryPop(out var list)) return list;
        return new List<ColorType>(6);
    }

    /// <summary>Cuts a saved tray to <paramref name="count"/> entries; their colour lists are kept for later entries.</summary>
    internal static void ShortenTray(List<(int, int, List<ColorType>)> tray, int count)
    {
        if (tray.Count <= count) return;
        lock (SpareColours)
            for (int i = count; i < tray.Count; i++)
                if (tray[i].Item3 is { } list && SpareColours.Count < MostSpareColours)
                {
                    list.Clear();
                    SpareColours.Push(list);
                }
        tray.RemoveRange(count, tray.Count - count);
    }

    // A list of the copy's own to fill: the one it has, unless it has none or shares this record's.
    private static List<TItem> Own<TItem>(List<TItem>? kept, List<TItem> source)
        => kept is null || ReferenceEquals(kept, source) ? new List<TItem>(source.Count) : kept;

    private static List<TItem> Refill<TItem>(List<TItem> list, List<TItem> source)
    {
        list.Clear();
        list.AddRange(source);
        return list;
    }
}

public sealed class GameDataManager : DataSingleton<GameDataManager, GameData>
{
    public override GameData Default() => new();

    // The run is stored at the end of every step: the frame copies it (into a copy the writer is done with, when there
    // is one), the background writer serialises the copy.
    protected override GameData CopyForStore(GameData? spare) => data.CopyInto(spare ?? new GameData());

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
