using System.Globalization;
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The step viewer: the boards recorded in <see cref="TestGameData"/>, one step at a time, with the recorded piece at
/// half size; or, given a step-trace file of the auto-play tool (<see cref="TraceFile"/>), each traced put's board
/// before and after with its piece at its column and its points. Previous and next (and the arrow keys) step within
/// the steps. What cannot be read is left out and named, and the rest is shown.
/// </summary>
public sealed class TestMain : Component
{
    /// <summary>The step-trace file to show instead of the record (the desktop's <c>--trace</c>).</summary>
    public static string? TraceFile { get; set; }

    static TestMain() => StaticState.Register(() => TraceFile = null);

    /// <summary>Notices beyond this many are counted, not shown (they are all in the log).</summary>
    public const int ShownNotices = 3;

    public Transform blockContent = null!;
    public Transform putBlockGroupContent = null!;
    public Text stepText = null!;

    /// <summary>The shown step, from 0.</summary>
    public int nowIndex;

    /// <summary>A copy of the record's recorded boards.</summary>
    public List<(int, int, int, ColorType, ColorType)> mapBlockList = new();

    /// <summary>Step index (from 0) to that step's cells; steps without cells have no key.</summary>
    public Dictionary<int, List<(int, int, ColorType, ColorType)>> mapBlockList2 = new();

    /// <summary>The board blocks shown.</summary>
    public List<Block> cubes = new();

    // ----- the rest of the screen, set by the scene; each may be absent -----

    /// <summary>Trace: the settled board, in the same local layout as <see cref="blockContent"/>.</summary>
    public Transform? afterContent;

    /// <summary>Trace: the band over the columns the piece was put in.</summary>
    public SpriteRenderer? columnMarker;

    public Text? lastStepText;
    public Text? sourceText;
    public Text? noticeText;
    public Text? putAtText;
    public Text? pointsText;
    public Text? comboText;
    public Text? crushedText;
    public Text? columnText;
    public Button? previousButton;
    public Button? nextButton;

    public List<Block> afterCubes = new();
    public List<Block> pieceCubes = new();

    /// <summary>The open trace, when the viewer shows one.</summary>
    public StepTraceFile? trace;

    /// <summary>What was left out or went wrong, for the screen and the log.</summary>
    public List<string> notices = new();

    private int _recordSteps;
    private string? _stepProblem;
    private string? _hint;

    /// <summary>How many steps there are to show.</summary>
    public int StepCount => trace?.Count ?? _recordSteps;

    protected override void Awake()
    {
        if (previousButton is not null) previousButton.onClick += OnPreviousClick;
        if (nextButton is not null) nextButton.onClick += OnNextClick;
    }

    protected override void Start()
    {
        nowIndex = 0;
        stepText.text = "0";
        if (TraceFile is { } path) OpenTrace(path);
        else ReadRecord();
        Redraw();
        foreach (var notice in notices) Log.Warning("Step viewer: " + notice);
        Log.Info(trace is null
            ? $"Step viewer: {StepCount} recorded steps, {mapBlockList.Count} recorded blocks."
            : $"Step viewer: {StepCount} steps of the trace {trace.Path}; unreadable lines skipped: {trace.SkippedCount}.");
    }

    protected override void Update()
    {
        if (Input.KeyPressed(Keys.Left) || Input.KeyPressed(Keys.Up)) OnPreviousClick();
        if (Input.KeyPressed(Keys.Right) || Input.KeyPressed(Keys.Down)) OnNextClick();
        if (Input.KeyPressed(Keys.PageUp)) GoTo(nowIndex - 10);
        if (Input.KeyPressed(Keys.PageDown)) GoTo(nowIndex + 10);
        if (Input.KeyPressed(Keys.Home)) GoTo(0);
        if (Input.KeyPressed(Keys.End)) GoTo(StepCount - 1);
    }

    public void OnPreviousClick()
    {
        if (nowIndex <= 0) return;
        nowIndex--;
        Redraw();
    }

    public void OnNextClick()
    {
        if (nowIndex >= StepCount - 1) return;
        nowIndex++;
        Redraw();
    }

    /// <summary>Shows a step, kept within the steps there are.</summary>
    public void GoTo(int index)
    {
        index = Math.Clamp(index, 0, Math.Max(StepCount - 1, 0));
        if (index == nowIndex) return;
        nowIndex = index;
        Redraw();
    }

    // ----- the record -----

    private void ReadRecord()
    {
        var data = TestGameDataManager.Instance.data;
        if (SaveStore.DamageOf(TestGameDataManager.Key) is { } damage)
            notices.Add($"the stored record could not be read ({damage}); it starts empty");
        _recordSteps = Math.Max(0, data.index);
        if (data.mapBlockList.Count > 0)
        {
            mapBlockList = new List<(int, int, int, ColorType, ColorType)>(data.mapBlockList);
            var taken = new HashSet<(int, int, int)>();
            for (int i = 0; i < mapBlockList.Count; i++)
            {
                var (step, row, column, colour, second) = mapBlockList[i];
                string? problem =
                    step < 1 || step > _recordSteps ? $"step {step} is not one of the recorded steps 1 to {_recordSteps}"
                    : CellProblem(row, column, colour, second)
                      ?? (taken.Add((step, row, column)) ? null : $"cell ({row}, {column}) appears twice");
                if (problem is not null)
                {
                    notices.Add($"recorded block {i + 1} (step {step}) left out: {problem}");
                    continue;
                }
                if (!mapBlockList2.TryGetValue(step - 1, out var cells)) mapBlockList2[step - 1] = cells = new();
                cells.Add((row, column, colour, second));
            }
        }
        else if (_recordSteps == 0 && notices.Count == 0)
            _hint = "no steps recorded yet: play a game with --record, then open the viewer again";
        DrawRecordedPiece(data);
    }

    /// <summary>The recorded piece at half size, centred by where it was put; drawn once, not kept in the board's blocks.</summary>
    private void DrawRecordedPiece(TestGameData data)
    {
        var (putRow, putColumn) = data.putData;
        int drawn = 0;
        for (int i = 0; i < data.putBlockGroup.Count; i++)
        {
            var (r, c, colour) = data.putBlockGroup[i];
            if (r is < 0 or >= BoardMap.Rows || c is < 0 or >= BoardMap.Columns || !IsBlockColour(colour))
            {
                notices.Add($"recorded piece block {i + 1} ({r}, {c}, {colour}) left out: not a block of a piece");
                continue;
            }
            // Half size: half a cell apart, centred on the put column and row.
            const float half = BoardGeometry.CellPitch / 2, quarter = BoardGeometry.CellPitch / 4;
            var at = new Vector3(c * half - (putColumn - 1) * quarter, (putRow - 1) * quarter - r * half, 0);
            pieceCubes.Add(Place(putBlockGroupContent, at, 0.5f, new CellKey(r, c), colour, ColorType.None));
            drawn++;
        }
        if (putAtText is not null)
            putAtText.text = drawn == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"({putRow}, {putColumn})");
    }

    // ----- a trace -----

    private void OpenTrace(string path)
    {
        trace = StepTraceFile.Open(path);
        if (sourceText is not null) sourceText.text = System.IO.Path.GetFileName(path);
        if (trace.Failure is not null) notices.Add($"the trace {path} cannot be read: {trace.Failure}");
        else if (trace.Count == 0) notices.Add($"the trace {path} holds no readable step");
        notices.AddRange(trace.Skipped.Select(s => "skipped " + s));
        if (trace.SkippedCount > trace.Skipped.Count) notices.Add($"and {trace.SkippedCount - trace.Skipped.Count} more skipped lines");
    }

    private void DrawTraceStep()
    {
        ReturnAll(pieceCubes);
        var step = trace!.Read(nowIndex, out _stepProblem);
        if (step is null)
        {
            if (columnMarker is not null) columnMarker.Enabled = false;
            return;
        }
        Draw(step.before, blockContent, cubes);
        if (afterContent is not null) Draw(step.after, afterContent, afterCubes);

        int width = Math.Max(step.width, 1);
        int left = GameField.LeftColumn(step.putColumn, width);
        foreach (var (r, c, colour) in step.piece)
            pieceCubes.Add(Place(putBlockGroupContent, new Vector3(BoardGeometry.ColumnX(left + c), -r * BoardGeometry.CellPitch, 0), 1f,
                new CellKey(r, c), colour, ColorType.None));
        if (columnMarker is not null)
        {
            columnMarker.Enabled = true;
            columnMarker.Transform.LocalPosition = columnMarker.Transform.LocalPosition with { X = BoardGeometry.ColumnX(left) - BoardGeometry.CellPitch / 2 };
            columnMarker.size = columnMarker.size with { X = width };
        }
        var invariant = CultureInfo.InvariantCulture;
        if (sourceText is not null)
            sourceText.text = string.Create(invariant,
                $"{System.IO.Path.GetFileName(trace.Path)} · line {trace.LineNumber(nowIndex)} · run {step.run} · step {step.step} · seed {step.seed}");
        if (pointsText is not null) pointsText.text = "+" + step.onceScore.ToString(invariant);
        if (comboText is not null) comboText.text = step.combo.ToString(invariant);
        if (crushedText is not null) crushedText.text = step.destoryBlocks.ToString(invariant);
        if (columnText is not null) columnText.text = left.ToString(invariant);
    }

    // ----- drawing -----

    private void Redraw()
    {
        stepText.text = nowIndex.ToString(CultureInfo.InvariantCulture);
        if (lastStepText is not null) lastStepText.text = "/ " + Math.Max(StepCount - 1, 0).ToString(CultureInfo.InvariantCulture);
        ReturnAll(cubes);
        ReturnAll(afterCubes);
        _stepProblem = null;
        if (trace is not null)
        {
            if (trace.Count > 0) DrawTraceStep();
        }
        else if (mapBlockList2.TryGetValue(nowIndex, out var cells)) Draw(cells, blockContent, cubes);
        if (previousButton is not null) previousButton.interactable = nowIndex > 0;
        if (nextButton is not null) nextButton.interactable = nowIndex < StepCount - 1;
        ShowNotices();
    }

    private void ShowNotices()
    {
        if (noticeText is null) return;
        var lines = new List<string>();
        if (_hint is not null) lines.Add(_hint);
        if (_stepProblem is not null) lines.Add(_stepProblem);
        lines.AddRange(notices.Take(ShownNotices));
        if (notices.Count > ShownNotices) lines.Add($"... and {notices.Count - ShownNotices} more (all in the log)");
        noticeText.text = string.Join("\n", lines);
    }

    /// <summary>A board, row by row and column by column, at the board's cell positions under <paramref name="parent"/>.</summary>
    private static void Draw(List<(int row, int column, ColorType colour, ColorType second)> cells, Transform parent, List<Block> shown)
    {
        for (int row = 1; row <= BoardMap.Rows; row++)
            for (int column = 1; column <= BoardMap.Columns; column++)
            {
                int at = cells.FindIndex(e => e.row == row && e.column == column);
                if (at < 0) continue;
                var (_, _, colour, second) = cells[at];
                var position = new Vector3(BoardGeometry.ColumnX(column), BoardGeometry.RowY(row), 0);
                shown.Add(Place(parent, position, 1f, new CellKey(row, column), colour, second));
            }
    }

    /// <summary>A block from the pool, shown still and plain at a local position.</summary>
    private static Block Place(Transform parent, Vector3 position, float scale, CellKey cell, ColorType colour, ColorType second)
    {
        var block = PoolManager.Instance.CreateObject<Block>(true, parent)!;
        var t = block.Transform;
        t.LocalPosition = position;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(scale, scale, 1);
        block.blockLocation = cell;
        block.SetTint(Color.White);
        block.spRenderer.maskInteraction = SpriteMaskInteraction.None;
        block.secondRenderer.maskInteraction = SpriteMaskInteraction.None;
        block.SetOrder(false);
        block.SetColor(colour);
        block.SetSecondColor(second);
        block.ShowSecondColor(second != ColorType.None);
        return block;
    }

    private static void ReturnAll(List<Block> blocks)
    {
        foreach (var block in blocks) GameField.ReturnBlock(block);
        blocks.Clear();
    }

    private static bool IsBlockColour(ColorType colour) => colour is >= ColorType.Blue and <= ColorType.Colour;

    private static string? CellProblem(int row, int column, ColorType colour, ColorType second)
    {
        if (row is < 1 or > BoardMap.Rows || column is < 1 or > BoardMap.Columns) return $"cell ({row}, {column}) is outside the board";
        if (!IsBlockColour(colour)) return $"colour {(int)colour} is not a block colour";
        if (second != ColorType.None && second is < ColorType.Blue or > ColorType.Yellow) return $"second colour {(int)second} is not a plain colour";
        return null;
    }
}
