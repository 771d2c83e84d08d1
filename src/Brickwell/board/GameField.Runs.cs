using System.Collections;
using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    /// <summary>Revivals still open to the run.</summary>
    public int reviveTimes;

    /// <summary>True once the run has been revived.</summary>
    public bool isRevival;

    /// <summary>Refresh props used and rainbow pieces taken in the run (the main display counts them).</summary>
    public int useRefreshTimes;
    public int useColourTimes;

    public DateTime startTime;

    /// <summary>Vertical offset of the board's centre to its background: where the revival's burst stands.</summary>
    public float offsetYToBg = 0.25f;

    /// <summary>First frame: start a new run, or continue the saved one.</summary>
    protected override void Start()
    {
        if (MainUI.inst is not null) MainUI.inst.ColourProgress = 0;
        preview.SceneObject.SetActive(false);
        if ((Data.mapBlockList.Count == 0 && Data.blockGroupList.Count == 0) || Data.tutorialStep < 5 || RunSeeds.WantsNewRun(Data))
        {
            if (RunSeeds.WantsNewRun(Data))
            {
                if (Data.mapBlockList.Count > 0) Log.Info("Another seed was asked for: the saved run gives way to a new run.");
                ClearData();
            }
            RunSeeds.Begin(Data);
            bestScore = Data.RunBest;
            MainUI.inst?.SetBestScore(bestScore);
            RandomColor();
            AutoSpawnGroup();
            if (Data.tutorialStep <= 4)
            {
                colors = (ColorType[])colorCombinationList[3].Clone();
                Data.colorIndex = 3;
                Data.tutorialStep = 1;
                Tutorials.Current?.GoStep();
            }
            Data.nowRefreshTimes = 0;
            StartRoutine(AddTwoLine());
            startTime = TimeManager.Now;
        }
        else
        {
            bestScore = Data.RunBest;
            RunSeeds.Resume(Data);
            ReloadLastGame();
        }
        TrackHelper.GameStart();
    }

    /// <summary>Starts a new run at once: the board is cleared and the run's counters reset.</summary>
    public void Restart()
    {
        StopStep();
        if (Data.round > 2 && canWatchAD)
        {
            AdManager.Instance.ShowNative("");
            StartRoutine(CountAD_CDtime());
        }

        for (int r = 1; r <= BoardMap.Rows; r++)
            for (int c = 1; c <= BoardMap.Columns; c++)
                if (mapBlockList.TryGetValue(new CellKey(r, c), out var block)) ReturnBlock(block);
        mapBlockList.Clear();
        ResyclePreviewBlocks();

        score = combo = maxCombo = destoryBlocks = maxDestoryBlocks = useRefreshTimes = useColourTimes = totalStep = 0;
        isRevival = false;
        ClearData();
        RunSeeds.Begin(Data);
        bestScore = Data.RunBest;
        isShowBestAnim = false;
        reviveTimes = GameSetting.Instance.ReviveTimes;

        var ui = MainUI.inst;
        if (ui is not null)
        {
            ui.ColourProgress = 0;
            ui.SetScore();
            ui.SetBestScore(Data.RunBest);
            ui.HideNewRecord();
        }
        Data.nowRefreshTimes = 0;
        preview.SceneObject.SetActive(false);

        RandomColor();
        AutoSpawnGroup();
        StartRoutine(AddTwoLine());
        ui?.PlayGridAnimation();
        startTime = TimeManager.Now;
        Data.lastStartTime = startTime;
        StoreRun();
        TrackHelper.GameStart();
    }

    /// <summary>Rebuilds the saved run: board, tray, score and statistics.</summary>
    public void ReloadLastGame()
    {
        var data = Data;
        maxCombo = data.maxCombo;
        maxDestoryBlocks = data.maxDestoryBlocks;
        isShowBestAnim = data.isShowBestAnim;
        useRefreshTimes = data.useRefreshTimes;
        useColourTimes = data.useColourTimes;
        totalStep = data.totalStep;
        isRevival = data.isRevival;
        int colourSet = data.colorIndex >= 0 && data.colorIndex < colorCombinationList.Count ? data.colorIndex : 0;
        if (colourSet != data.colorIndex) Log.Warning($"Saved colour set {data.colorIndex} does not exist; set 0 is used.");
        colors = (ColorType[])colorCombinationList[colourSet].Clone();

        using (var badCells = new RepeatedWarnings("warnings of saved board cells that are not valid"))
        {
            foreach (var (row, column, colour, second) in data.mapBlockList)
            {
                var cell = new CellKey(row, column);
                // A saved cell outside the board, a colour that does not exist or a cell saved twice is damage: skip it.
                if (row < 1 || row > BoardMap.Rows || column < 1 || column > BoardMap.Columns || mapBlockList.ContainsKey(cell)
                    || !Enum.IsDefined(colour) || colour == ColorType.None || !Enum.IsDefined(second))
                {
                    badCells.Add($"Saved board cell {cell} ({colour}, {second}) is not valid and was not restored.");
                    continue;
                }
                PlaceBlock(cell, colour, second);
            }
        }

        var usedSlots = new HashSet<int>();
        using (var badPieces = new RepeatedWarnings("warnings of saved pieces that are not valid"))
        {
            foreach (var (slot, id, colours) in data.blockGroupList)
            {
                var entry = BlockGroupsData.Instance.GetGroupData(id);
                if (entry is null)
                {
                    // Rainbow pieces (id 0) are not restored; any other id without an entry is damage.
                    if (id != 0) badPieces.Add($"Saved piece {id} in slot {slot} is not in the catalogue and was not restored.");
                    continue;
                }
                if (slot < 0 || slot >= touchFields.Count || !usedSlots.Add(slot) || colours is null
                    || colours.Any(c => !Enum.IsDefined(c) || c == ColorType.None))
                {
                    badPieces.Add($"Saved piece {id} in slot {slot} is not valid and was not restored.");
                    continue;
                }
                var group = NewPiece(slot);
                if (!group.CreateReloadGroup(entry, colours))
                {
                    badPieces.Add($"Saved piece {id} in slot {slot} has {colours.Count} colours, fewer than its blocks; it was not restored.");
                    RecyclePiece(group);
                    continue;
                }
                _cubeGroups.Add(group);
            }
        }

        if (MainUI.inst is not null) MainUI.inst.ColourProgress = data.lastColorProgress;
        score = data.score;
        MainUI.inst?.SetScore();
        startTime = data.lastStartTime;
        Debugger.Log($"Continued the saved run: {mapBlockList.Count} blocks, pieces {string.Join(" ", _cubeGroups.Select(g => $"{g.index}:{g.CatalogueId}"))}, " +
                     $"score {score}, rainbow progress {data.lastColorProgress}");

        // A run saved with nothing left to play (its only piece was a rainbow piece, or it was saved right after a
        // new line that ended it) would wait for a put that can never come: offer pieces, or end the run again.
        if (_cubeGroups.Count == 0) AutoSpawnGroup();
        if (!CheckNoPlacePut()) EndRun();
    }

    /// <summary>A block from the pool standing in its cell, with its colours (a second colour of None shows no inset).</summary>
    internal Block PlaceBlock(CellKey cell, ColorType colour, ColorType second = ColorType.None)
    {
        if (mapBlockList.TryGetValue(cell, out var occupant)) ReturnBlock(occupant);
        var block = TakeBoardBlock(cell, BoardGeometry.RowY(cell.row));
        block.SetColor(colour);
        if (second != ColorType.None)
        {
            block.ShowSecondColor(true);
            block.SetSecondColor(second);
        }
        mapBlockList[cell] = block;
        return block;
    }

    /// <summary>Gives every board block back to the pool and empties the tray (developer tools start from a blank board).</summary>
    internal void ClearBoardAndTray()
    {
        foreach (var (_, block) in mapBlockList.ToList()) ReturnBlock(block);
        mapBlockList.Clear();
        foreach (var group in _cubeGroups) RecyclePiece(group);
        _cubeGroups.Clear();
    }

    /// <summary>Writes the unfinished run into the record (in memory; it is stored at the next pause or quit).</summary>
    public void SaveData()
    {
        var data = Data;
        data.mapBlockList.Clear();
        foreach (var (cell, block) in mapBlockList)
            data.mapBlockList.Add((cell.row, cell.column, block.blockColor, block.secondColor));
        // The tray's colour lists of the last save are filled again (nothing else keeps them).
        var tray = data.blockGroupList;
        for (int i = 0; i < _cubeGroups.Count; i++)
        {
            var group = _cubeGroups[i];
            var colours = i < tray.Count && tray[i].Item3 is { } kept ? kept : GameData.RentColours();
            colours.Clear();
            foreach (var b in group.cubes) colours.Add(b.blockColor);
            var entry = (group.index, group.CatalogueId, colours);
            if (i < tray.Count) tray[i] = entry;
            else tray.Add(entry);
        }
        GameData.ShortenTray(tray, _cubeGroups.Count);
        data.score = score;
        data.lastColorProgress = MainUI.inst?.ColourProgress ?? 0;
        data.lastStartTime = startTime;
        data.maxCombo = maxCombo;
        data.maxDestoryBlocks = maxDestoryBlocks;
        data.isShowBestAnim = isShowBestAnim;
        data.useRefreshTimes = useRefreshTimes;
        data.useColourTimes = useColourTimes;
        data.totalStep = totalStep;
        data.isRevival = isRevival;
        RunSeeds.Save(data);
    }

    /// <summary>Erases the unfinished run from the record, so the next opening starts a new run.</summary>
    public void ClearData()
    {
        var data = Data;
        data.mapBlockList.Clear();
        data.blockGroupList.Clear();
        data.score = 0;
        data.lastColorProgress = 0;
        data.isShowBestAnim = false;
        data.ScoreADindex = 0;
    }

    /// <summary>Revival: clears the bottom <paramref name="destoryRows"/> rows and offers three new pieces.</summary>
    public void RestartDestoryRow(int destoryRows)
    {
        reviveTimes -= 1;
        for (int i = 0; i < destoryRows; i++)
            for (int c = 1; c <= BoardMap.Columns; c++)
            {
                var cell = new CellKey(BoardMap.Rows - i, c);
                if (!mapBlockList.TryGetValue(cell, out var block)) continue;
                ReturnBlock(block);
                mapBlockList.Remove(cell);
            }

        var effect = PoolManager.Instance.CreateObject<ParticleSystem>("PS_clear3row", true, Transform);
        AudioManager.Instance.PlaySound("revive");
        if (effect is not null)
        {
            effect.Transform.LocalPosition = new Vector3(0, offsetYToBg - 3.5f * sqSize.Y, 0);
            effect.Transform.LocalScale = Vector3.One;
            effect.Play();
        }
        AutoSpawnPlayableGroup();
        isMoving = false;
        isRevival = true;
        RaiseRunAction("revive");
    }

    /// <summary>How many trays a deal outside a step's end tries before it gives the run up.</summary>
    internal const int PlayableDeals = 10;

    /// <summary>
    /// Deals a new tray outside a step's end (a revival, the refresh prop). A step's end ends the run when no offered
    /// piece fits, but nothing checks a tray dealt here: three pieces that all stand taller than the room left (three
    /// tall lines after a revival frees three rows) would leave the player with nothing to put and no end. So the tray
    /// is dealt again while nothing fits; when no deal fits, the run ends as at a step's end, once the revival screen
    /// in front has closed.
    /// </summary>
    public void AutoSpawnPlayableGroup()
    {
        AutoSpawnGroup();
        for (int deal = 1; deal < PlayableDeals && !CheckNoPlacePut(); deal++) AutoSpawnGroup();
        if (!CheckNoPlacePut()) StartRoutine(EndRunOnceInFront());
    }

    private IEnumerator EndRunOnceInFront()
    {
        do yield return Wait.Frame;
        while (PopupManager.Instance.Find<RevivalPopup>() is { } revival && revival.SceneObject.ActiveInHierarchy);
        if (!isMoving && !CheckNoPlacePut()) EndRun();
    }
}
