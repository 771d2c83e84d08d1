using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The board controller: the grid and its blocks, the run's colours and counters, and the pieces on offer.
/// One per game scene, reached through <see cref="inst"/>. The rules live in the partial files beside this one, each
/// with the fields its rules keep: the step (Step), crushing (Crush), points and effects (Score), movement, new lines
/// and the end of a run (Lines), the offer and the drop preview (Offer), and runs, revival and the saved run (Runs).
/// </summary>
public sealed partial class GameField : Component
{
    public static GameField? inst;

    static GameField() => StaticState.Register(() =>
    {
        inst = null;
        PieceLandingEvent = delegate { };
    });

    // ----- scene references -----

    public Transform blockContent = null!;
    public Transform bottomBlock = null!;
    public Transform gameCenter = null!;

    /// <summary>The board area, in world units at board scale 1 (used by dragging and the screens).</summary>
    public Transform fieldRect = null!;

    public Vector2 sqSize = new(BoardGeometry.CellPitch, BoardGeometry.CellPitch);

    // ----- the board's place on the screen -----

    public float gameFiledScale = 1f;

    /// <summary>
    /// World height the layout takes above and below the screen's centre at scale 1: the board and the display's top
    /// row, the tray and the display's props row. Set by the scene; a wide screen's board grows only while both fit.
    /// </summary>
    public float viewNeedAbove, viewNeedBelow;

    /// <summary>World positions of blockContent and bottomBlock, taken when the board is created (dragging reads them).</summary>
    public Vector3 blockContentPos;
    public Vector3 bottomBlockPos;

    /// <summary>The board: cell to block, walked in row-major order.</summary>
    public BoardMap mapBlockList = new();

    /// <summary>The record held by the game data manager.</summary>
    public GameData Data => GameDataManager.Instance.data;

    public BoardMap GetMapBlocks() => mapBlockList;

    protected override void Awake()
    {
        inst = this;
        blockContentPos = blockContent.Position;
        bottomBlockPos = bottomBlock.Position;
        gameFiledScale = ScreenScale();
        Transform.LocalScale = new Vector3(gameFiledScale, gameFiledScale, 0);
        shake = Camera.Main?.GetComponent<ShakeCamera>();
        BuildColorCombinations();
        score = combo = maxCombo = destoryBlocks = maxDestoryBlocks = useRefreshTimes = useColourTimes = totalStep = 0;
        isRevival = false;
        reviveTimes = GameSetting.Instance.ReviveTimes;
        canWatchAD = true;
    }

    /// <summary>
    /// The board's scale for this screen: its width over its height over 9:16, so the board fills the width of a
    /// narrower or a wider screen; on a wider one only as far as the board, the tray and the display's rows above and
    /// below them stay in the camera's view (the camera keeps the design height, so a landscape window's board would
    /// otherwise run off the top and bottom).
    /// </summary>
    private float ScreenScale()
    {
        float rule = App.ScreenHeight <= 0 ? 1f : App.ScreenWidth / (float)App.ScreenHeight / 0.5625f;
        float need = Math.Max(viewNeedAbove, viewNeedBelow);
        var camera = Camera.Main;
        if (need <= 0 || camera is null) return rule;
        return Math.Min(rule, camera.orthographicSize / need);
    }

    protected override void OnEnable() => BlockGroup.GroupPutEvent += OnGroupPut;

    protected override void OnDisable() => BlockGroup.GroupPutEvent -= OnGroupPut;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    /// <summary>A block from the pool, placed under gameCenter at a cell's position, plain white, second colour hidden.</summary>
    internal Block TakeBoardBlock(CellKey cell, float localY)
    {
        var block = PoolManager.Instance.CreateObject<Block>(true, gameCenter)!;
        var t = block.Transform;
        t.LocalPosition = new Vector3(BoardGeometry.ColumnX(cell.column), localY, 0);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(1, 1, 0);
        block.blockLocation = cell;
        block.SetTint(Color.White);
        block.SetMaskInteraction(SpriteMaskInteraction.VisibleInsideMask);
        block.ShowSecondColor(false);
        block.secondColor = ColorType.None;
        block.SetOrder(false);
        return block;
    }

    /// <summary>Gives a block back to the pool, finishing its running moves first.</summary>
    internal static void ReturnBlock(Block block)
    {
        block.Transform.KillTweens(complete: true);
        PoolMgrExternal.Recycle(block);
    }

    /// <summary>Writes the board to the log, one line per cell (a debugging aid).</summary>
    public void PrintMapList()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (cell, block) in mapBlockList)
            text.Append($"row:{cell.row},col:{cell.column},  Block:  row:{block.blockLocation.row},col{block.blockLocation.column},color{block.blockColor}\n");
        Debugger.Log(text.ToString());
    }
}
