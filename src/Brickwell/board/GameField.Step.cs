using System.Collections;
using Engine;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    /// <summary>The camera shake of a big crush, found on the main camera when the board is created.</summary>
    public ShakeCamera? shake;

    /// <summary>The drag's target column: the left column of a piece one or two cells wide, the middle of one three wide.</summary>
    public int putColumn;

    /// <summary>True from a put (or a new line) until the board has settled: no piece can be dragged or put meanwhile.</summary>
    public bool isMoving;

    /// <summary>The blocks of the piece just put.</summary>
    public List<Block> moveBlockList = new();

    /// <summary>The blocks of the piece just put that are still on the board: movement treats them apart.</summary>
    public List<Block> putBlockGroup = new();

    /// <summary>Pieces put in the run.</summary>
    public int totalStep;

    /// <summary>The most blocks crushed in one step of the run.</summary>
    public int maxDestoryBlocks;

    /// <summary>Seconds without a touch: the idle native ad waits for them.</summary>
    public float checkClickTime;

    /// <summary>
    /// The put: the preview blocks become board blocks, pushed up from below the board until the piece meets the
    /// lowest block of any of its columns; then the step begins.
    /// </summary>
    public void OnGroupPut(BlockGroup group)
    {
        PutStarting?.Invoke(group);
        isMoving = true;
        combo = 0;
        destoryBlocks = 0;
        onceScore = 0;
        isShake = false;
        totalStep += 1;
        AudioManager.Instance.PlaySound("putdown_block");
        moveBlockList.Clear();

        putColumn = LeftColumn(putColumn, group.Exists() ? group.Width : 1);

        // The piece rises until one of its columns meets the lowest block of that column.
        int shift = 0;
        foreach (var b in previewBlocks)
        {
            int g = mapBlockList.Depth(b.blockLocation.column + putColumn);
            if (g >= 1 && g > b.blockLocation.row) shift = Math.Max(shift, g - b.blockLocation.row);
        }
        PieceLandingEvent(this, previewBlocks, new CellKey(1 + shift, putColumn));

        putBlockGroup.Clear();
        foreach (var b in previewBlocks)
        {
            b.Transform.SetParent(gameCenter, keepWorld: true);
            b.SetTint(Color.White);
            b.blockLocation = new CellKey(b.blockLocation.row + 1 + shift, b.blockLocation.column + putColumn);
            mapBlockList[b.blockLocation] = b;
            moveBlockList.Add(b);
            putBlockGroup.Add(b);
        }
        previewBlocks.Clear();

        StartPooledRoutine(MoveBlockGroup());

        if (group.Exists())
        {
            _cubeGroups.Remove(group);
            RecyclePiece(group);
        }
    }

    /// <summary>
    /// The board column of a piece's left shape column, from the column the drag aimed at: the middle column for a
    /// piece three cells wide, and never column 0 for a piece two cells wide.
    /// </summary>
    public static int LeftColumn(int putColumn, int width)
    {
        if (width == 3) return putColumn - 1;
        if (width == 2 && putColumn == 0) return 1;
        return putColumn;
    }

    /// <summary>
    /// Raised by every put just before the board takes the piece: the board as it was, the piece's blocks in their
    /// shape cells, and the board cell its top-left shape cell lands in. Developer recording listens.
    /// </summary>
    public static event Action<GameField, List<Block>, CellKey> PieceLandingEvent = delegate { };

    /// <summary>
    /// Moves the put blocks up into their cells, then runs the first crush pass over them. The routine is made of
    /// pooled timed steps (its move time is worked out as it starts, as the routine's first step would), so a put
    /// allocates nothing for it; start it with <see cref="Component.StartPooledRoutine"/>.
    /// </summary>
    public IEnumerator MoveBlockGroup()
    {
        var settings = GameSetting.Instance;
        if (moveBlockList.Count == 0) return EndOfStep(settings.blockMoveB + settings.moveDelayTime);
        // The move takes as long as the first block's rise from below the board to its cell.
        var first = moveBlockList[0];
        int rows = BoardGeometry.RowsUp(first.Transform.LocalPosition.Y, first.blockLocation.row);
        _moveInSeconds = settings.blockMoveA * rows + settings.blockMoveB;
        return DelayedCall.Get(0.1f, _startMoveIn ??= StartMoveIn);
    }

    // The move-in's length, from its start to its second step (one put moves in at a time).
    private float _moveInSeconds;
    private Action<object?>? _startMoveIn, _crushMovedIn, _closeStep, _lineAndStore;

    private void StartMoveIn(object? _)
    {
        float d = _moveInSeconds;
        CreateBlockTrail(moveBlockList);
        foreach (var b in moveBlockList)
            b.MoveY(BoardGeometry.WorldTargetY(b.blockLocation.row, gameFiledScale), d).SetEase(GameSetting.Instance.blockMoveCurve);
        StartPooledRoutine(DelayedCall.Get(d + 0.1f, _crushMovedIn ??= CrushMovedIn));
    }

    private void CrushMovedIn(object? _) => CheckMatchAndRemove(moveBlockList);

    /// <summary>
    /// Closes the step after <paramref name="waitTime"/>: praise, then idle, new pieces and a new line, or the end of
    /// the run. Made of pooled timed steps like <see cref="MoveBlockGroup"/>.
    /// </summary>
    public IEnumerator EndOfStep(float waitTime) => DelayedCall.Get(waitTime, _closeStep ??= CloseStep);

    private void CloseStep(object? _)
    {
        maxDestoryBlocks = Math.Max(maxDestoryBlocks, destoryBlocks);
        if (combo > 0) MainUI.inst?.ShowScore();
        StepSettled?.Invoke();

        if (_cubeGroups.Count == 0)
        {
            if (mapBlockList.RowOccupied(BoardMap.Rows))
            {
                EndRun();
                return;
            }
            AutoSpawnGroup();
            if (destoryBlocks > 0) StartPooledRoutine(DelayedCall.Get(GameSetting.Instance.addNewLineDelay, _lineAndStore ??= LineAndStore));
            else LineAndStore(null);
            return;
        }

        if (CheckNoPlacePut())
        {
            isMoving = false;
            SaveAndStore();
        }
        else EndRun();
    }

    private void LineAndStore(object? _)
    {
        AddNewLine();
        SaveAndStore();
    }

    /// <summary>Raised when a step has settled, before new pieces or a line (tools and traces watch it).</summary>
    public event Action? StepSettled;

    /// <summary>Raised when a put begins, before the board changes, with the piece and the put column still as the drag left them.</summary>
    public event Action<BlockGroup>? PutStarting;

    /// <summary>Raised when a prop or a revival changes the run between puts: "refresh", "rainbow" or "revive".</summary>
    public event Action<string>? RunAction;

    internal void RaiseRunAction(string action) => RunAction?.Invoke(action);

    private void SaveAndStore()
    {
        SaveData();
        // The debug log's line tells a reader of the log file (a kill test reads it) which steps had ended. It is laid
        // out straight into the file's line, and only where a file takes the log: a step makes no text for it.
        if (Log.HasSinks && PlatformDataHelper.IsDebug()) Log.Stream($"Step {totalStep} ended with score {score}; the run is stored.");
        StoreRun();
    }

    /// <summary>
    /// Stores the record as the run now stands, without waiting for the disk: a kill, a crash or a power cut then
    /// loses at most the step under way.
    /// </summary>
    public void StoreRun() => GameDataManager.Instance.SaveInBackground();

    /// <summary>
    /// Ends the step under way: its routines stop and its lists let go of their blocks, so nothing of it crushes,
    /// moves or saves the blocks a new run takes from the pool. The blocks' own moves end when they go back to the pool.
    /// </summary>
    private void StopStep()
    {
        // The pause after a native ad is a routine of the board too; a pause that was running starts again.
        bool adPause = !canWatchAD;
        StopAllRoutines();
        if (adPause) StartRoutine(CountAD_CDtime());
        isShake = false;
        moveBlockList.Clear();
        putBlockGroup.Clear();
        twoColorBlockList.Clear();
        _crush.Clear();
    }

    public void ResetCheckClickTime() => checkClickTime = 0;

    protected override void Update()
    {
        if (Data.round <= 2 || !canWatchAD) return;
        checkClickTime += Time.DeltaTime;
        if (checkClickTime < ADSetting.Instance.noActionTime) return;
        AdManager.Instance.ShowNative("");
        StartRoutine(CountAD_CDtime());
        checkClickTime = 0;
    }
}
