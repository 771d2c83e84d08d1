using System.Collections;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    /// <summary>
    /// Plans the colours of a new row 1, left to right, so that the line never completes a group of three with its own
    /// left neighbours or with the block it will sit on. The flag of a planned cell says its colour already forms a
    /// pair, so the next cell must avoid it. The list is the board's own, refilled by the next plan.
    /// </summary>
    internal List<(CellKey cell, ColorType colour, bool pair)> PlanNewLine()
    {
        var plan = _linePlan;
        plan.Clear();
        for (int c = 1; c <= BoardMap.Columns; c++)
        {
            bool hasLeft = c >= 2;
            var left = hasLeft ? plan[c - 2] : default;
            var a = hasLeft && left.pair ? left.colour : ColorType.None;
            ColorType choice;
            bool flag;
            var below = mapBlockList.Get(new CellKey(1, c));
            if (below is not null)
            {
                var b = below.blockColor;
                _sameColour.Clear();
                bool belowPaired = CheckSameColor(new CellKey(1, c), _sameColour, b).Count > 0;
                if (!belowPaired)
                {
                    if (a == ColorType.None)
                    {
                        if (hasLeft && left.colour == b)
                        {
                            choice = GetNewRandomColor(b);
                            flag = false;
                        }
                        else
                        {
                            choice = colors[Rand.Range(0, colors.Length)];
                            flag = choice == b || (hasLeft && choice == left.colour);
                        }
                    }
                    else
                    {
                        choice = GetExceptColor([a]);
                        flag = false;
                    }
                }
                else if (a == ColorType.None)
                {
                    choice = GetNewRandomColor(b);
                    flag = hasLeft && choice == left.colour;
                }
                else
                {
                    choice = a == b ? GetExceptColor([a]) : GetExceptColor([a, b]);
                    flag = false;
                }
            }
            else if (a == ColorType.None)
            {
                choice = colors[Rand.Range(0, colors.Length)];
                flag = hasLeft && choice == left.colour;
            }
            else
            {
                choice = GetExceptColor([a]);
                flag = false;
            }
            plan.Add((new CellKey(1, c), choice, flag));
        }
        return plan;
    }

    // The last plan (handed out, and refilled by the next one) and the cells the plan's neighbour look collects.
    private readonly List<(CellKey cell, ColorType colour, bool pair)> _linePlan = new(BoardMap.Columns);
    private readonly List<CellKey> _sameColour = new(3);

    /// <summary>
    /// Collects up to two cells around <paramref name="pos"/> holding blocks of <paramref name="color"/>, following
    /// the first one found: enough to tell whether the block there already has a neighbour of its colour.
    /// </summary>
    internal List<CellKey> CheckSameColor(CellKey pos, List<CellKey> sameList, ColorType color)
    {
        foreach (var n in pos.Neighbours)
        {
            var block = mapBlockList.Get(n);
            if (block is null || sameList.Contains(n) || block.blockColor != color) continue;
            sameList.Add(n);
            if (sameList.Count < 2) CheckSameColor(n, sameList, color);
        }
        return sameList;
    }

    /// <summary>Pushes the board down a row and brings in a new planned line from above the board.</summary>
    public void AddNewLine()
    {
        var plan = PlanNewLine();

        for (int r = BoardMap.Rows; r >= 1; r--)
            for (int c = 1; c <= BoardMap.Columns; c++)
            {
                var here = new CellKey(r, c);
                var below = new CellKey(r + 1, c);
                var block = mapBlockList.Get(here);
                if (block is not null)
                {
                    block.blockLocation = below;
                    mapBlockList[below] = block;
                }
                else mapBlockList.Remove(below);
            }

        float chance = TwoColorBlockWeight.Instance.GetRatio(score);
        foreach (var (cell, colour, _) in plan)
        {
            var block = TakeBoardBlock(cell, BoardGeometry.RowY(0));
            // A chance of 0 means no second colour at all, even for a draw of exactly 0.
            if (Rand.Range(0f, 100f) <= chance && chance > 0)
            {
                block.ShowSecondColor(true);
                block.SetSecondColor(GetNewRandomColor(colour));
            }
            else block.secondColor = ColorType.None;
            block.SetColor(colour);
            block.SceneObject.SetActive(false);
            mapBlockList[cell] = block;
        }
        StartPooledRoutine(MapMoveDown());
    }

    /// <summary>Adds tutorial line <paramref name="dataRow"/> at its final cells, then slides the board down.</summary>
    public void TutorialAddNewLine(int dataRow)
    {
        foreach (var (row, column, colour) in Tutorials.mapData[dataRow])
        {
            var cell = new CellKey(row, column);
            // Made in the entry row like any new line: the two tutorial lines slide into their cells together.
            var block = TakeBoardBlock(cell, BoardGeometry.RowY(0));
            block.secondColor = ColorType.None;
            block.SetColor(colour);
            block.SceneObject.SetActive(false);
            if (mapBlockList.ContainsKey(cell)) ReturnBlock(mapBlockList[cell]);
            mapBlockList[cell] = block;
        }
        StartPooledRoutine(MapMoveDown());
    }

    /// <summary>
    /// Slides every block one row down, then ends the run if no offered piece fits. The slide starts as the routine
    /// is made (its first step); the rest is a pooled timed step, so start it with
    /// <see cref="Component.StartPooledRoutine"/>.
    /// </summary>
    public IEnumerator MapMoveDown()
    {
        for (int r = BoardMap.Rows; r >= 1; r--)
            for (int c = 1; c <= BoardMap.Columns; c++)
            {
                var block = mapBlockList.Get(new CellKey(r, c));
                if (block is null) continue;
                block.SceneObject.SetActive(true);
                MoveYTween.Start(block.Transform, block.Transform.LocalPosition.Y - BoardGeometry.CellPitch, 0.1f, local: true);
            }
        return DelayedCall.Get(0.2f, _lineSettled ??= LineSettled);
    }

    private Action<object?>? _lineSettled;

    private void LineSettled(object? _)
    {
        if (!CheckNoPlacePut()) EndRun();
        isMoving = false;
    }

    /// <summary>The two lines a run starts with: the tutorial's fixed lines, or two planned ones.</summary>
    public IEnumerator AddTwoLine()
    {
        isMoving = true;
        if (Data.tutorialStep < 5) TutorialAddNewLine(1);
        else AddNewLine();
        while (isMoving) yield return Wait.FixedStep;
        isMoving = true;
        if (Data.tutorialStep < 5) TutorialAddNewLine(0);
        else AddNewLine();
    }

    /// <summary>True when at least one offered piece fits somewhere on the board.</summary>
    public bool CheckNoPlacePut()
    {
        Span<int> depth = stackalloc int[BoardMap.Columns + 1];
        for (int c = 1; c <= BoardMap.Columns; c++) depth[c] = mapBlockList.Depth(c);
        foreach (var group in _cubeGroups)
            if (Fits(group, depth)) return true;
        return false;
    }

    private static bool Fits(BlockGroup group, ReadOnlySpan<int> depth)
    {
        int w = group.Width;
        for (int s = 1; s <= BoardMap.Columns + 1 - w; s++)
        {
            bool fits = true;
            for (int j = 0; j < w && fits; j++)
                fits = BoardMap.Rows - depth[s + j] >= (j < group.groupMaxRow.Length ? group.groupMaxRow[j] : 0);
            if (fits) return true;
        }
        return false;
    }

    public DateTime endTime;

    /// <summary>Whole seconds from the run's start to its end, set when it ends.</summary>
    public int duration;

    /// <summary>The run is over: the revival screen while revivals remain, else the game-over screen.</summary>
    internal void EndRun()
    {
        endTime = TimeManager.Now;
        duration = (int)(endTime - startTime).TotalSeconds;
        if (reviveTimes != 0) PopupManager.Instance.Show<RevivalPopup>();
        else PopupManager.Instance.Show<GameOverPopup>()?.Init();
        RunEnded?.Invoke();
    }

    /// <summary>Raised when a run ends (tools and tests watch it).</summary>
    public event Action? RunEnded;
}
