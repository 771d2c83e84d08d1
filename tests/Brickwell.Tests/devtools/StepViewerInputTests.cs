/*
 * Opens the step viewer scene through DevSceneHarness on a stored record, given as raw text or
 * filled in by a callback, or on a trace file, and compares what appears with what the input can
 * still yield. Whatever is dropped has to turn up in the viewer's notices, while the host's error
 * list stays empty. The trace test takes its lines from a real simulated run and spoils a few, so
 * the screen can be checked against the SimStep behind each good line. StepViewerTests.Shown turns
 * block positions back into cells for these comparisons.
 */
using Engine;
using TestSupport;

namespace Brickwell.Tests.Devtools;

/// <summary>
/// The step viewer over what it cannot fully read: a damaged record, recorded blocks that cannot stand on the board,
/// a trace with unreadable lines or with cells outside the board, a trace that is not there. It shows what it can,
/// names what it left out, and never fails.
/// </summary>
public sealed class StepViewerInputTests
{
    /// <summary>
    /// Searches the scene on each use, so it works only once the harness has opened the viewer; the
    /// tests keep the result in a local.
    /// </summary>
    private static TestMain Viewer => SceneObject.FindComponent<TestMain>() ?? throw new InvalidOperationException("no step viewer");

    /// <summary>
    /// Shown returns cells by row and then column, so the recorded cells need the same order before
    /// the two lists can be compared.
    /// </summary>
    private static List<(int, int, ColorType, ColorType)> Sorted(IEnumerable<(int, int, ColorType, ColorType)> cells)
        => cells.OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();

    /// <summary>
    /// The values are the stored text, the expected step count, the blocks on the first step and
    /// the expected notice. Null lists count as empty and raise no notice. In the last case a count
    /// of 2000000000 goes with a single block, so opening must not do work for each step.
    /// </summary>
    [Theory]
    [InlineData("{ this is not a record", 0, 0, "the stored record could not be read")]
    [InlineData("{\"index\": \"three\"}", 0, 0, "the stored record could not be read")]
    [InlineData("{\"index\": 2, \"mapBlockList\": null, \"putBlockGroup\": null, \"mapBlockList2\": null}", 2, 0, null)]
    [InlineData("{\"index\": 2000000000, \"mapBlockList\": [{\"Item1\": 1, \"Item2\": 4, \"Item3\": 2, \"Item4\": 3, \"Item5\": 6}]}", 2000000000, 1, null)]
    public void A_stored_record_that_is_damaged_or_odd_opens_the_viewer_on_what_it_holds(string stored, int steps, int blocksAtFirst, string? notice)
    {
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, storedRecord: stored);
        var viewer = Viewer;
        Assert.Equal(steps, viewer.StepCount);
        Assert.Equal(blocksAtFirst, viewer.cubes.Count);
        if (notice is null) Assert.Empty(viewer.notices);
        else Assert.Contains(notice, viewer.noticeText!.text);
        h.Press(Keys.End);
        // End goes to the last index, 1 for two steps. With no steps, Math.Max keeps the expected
        // index at 0 instead of -1.
        Assert.Equal(Math.Max(steps - 1, 0), viewer.nowIndex);
        h.Press(Keys.Right);
        Assert.Equal(Math.Max(steps - 1, 0), viewer.nowIndex);
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void Recorded_blocks_that_cannot_stand_on_the_board_are_left_out_and_named()
    {
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, record =>
        {
            record.index = 2;
            // An entry is (step, row, column, colour, second colour), with steps, rows and columns
            // counted from 1. The first and last entries are good; each of the others breaks one
            // rule.
            record.mapBlockList = new()
            {
                (1, 1, 1, ColorType.Blue, ColorType.None),
                (0, 1, 2, ColorType.Blue, ColorType.None),
                (3, 1, 3, ColorType.Blue, ColorType.None),
                (1, 11, 1, ColorType.Red, ColorType.None),
                (1, 2, 0, ColorType.Red, ColorType.None),
                (2, 5, 5, (ColorType)9, ColorType.None),
                (2, 5, 6, ColorType.Green, ColorType.Colour),
                (1, 1, 1, ColorType.Yellow, ColorType.None),
                (2, 10, 9, ColorType.Yellow, ColorType.Green),
            };
            // Piece blocks are (row, column, colour), counted from 0. Only the first can be drawn:
            // the second has a negative column and the third has no colour.
            record.putBlockGroup = new() { (0, 0, ColorType.Red), (0, -1, ColorType.Red), (0, 1, ColorType.None) };
        });
        var viewer = Viewer;
        // Recorded step 1 is the viewer's index 0. Cell (1, 1) was recorded twice for it, and the
        // earlier entry, Blue, is the one that stays.
        Assert.Equal(new[] { (1, 1, ColorType.Blue, ColorType.None) }, StepViewerTests.Shown(viewer.cubes));
        viewer.OnNextClick();
        Assert.Equal(new[] { (10, 9, ColorType.Yellow, ColorType.Green) }, StepViewerTests.Shown(viewer.cubes));
        Assert.Single(viewer.pieceCubes);

        var named = viewer.notices;
        // Seven board entries and two piece entries are dropped. The number in each notice is the
        // entry's place in its own list, counted from 1.
        Assert.Equal(9, named.Count);
        Assert.Contains("recorded block 2 (step 0) left out: step 0 is not one of the recorded steps 1 to 2", named);
        Assert.Contains("recorded block 3 (step 3) left out: step 3 is not one of the recorded steps 1 to 2", named);
        Assert.Contains("recorded block 4 (step 1) left out: cell (11, 1) is outside the board", named);
        Assert.Contains("recorded block 5 (step 1) left out: cell (2, 0) is outside the board", named);
        Assert.Contains("recorded block 6 (step 2) left out: colour 9 is not a block colour", named);
        Assert.Contains("recorded block 7 (step 2) left out: second colour 5 is not a plain colour", named);
        Assert.Contains("recorded block 8 (step 1) left out: cell (1, 1) appears twice", named);
        Assert.Contains("recorded piece block 2 (0, -1, Red) left out: not a block of a piece", named);
        Assert.Contains("recorded piece block 3 (0, 1, None) left out: not a block of a piece", named);
        // The screen names the first few and counts the rest; the log has them all.
        Assert.Contains("and 6 more", viewer.noticeText!.text);
        // With 9 notices and "and 6 more" on the screen, 3 are spelled out there. They are logged
        // as warnings, which is why the error list below can still be empty.
        Assert.Equal(9, Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Step viewer: ", StringComparison.Ordinal)));
        Assert.Empty(h.Host.Errors);
    }

    /// <summary>A few traced steps of a real run.</summary>
    private static List<SimStep> TracedSteps()
    {
        var steps = new List<SimStep>();
        // MaxSteps ends the run after at most five steps, and OnStep adds each one as it is
        // played.
        new Simulation(GameHarness.AssetsFolder) { MaxSteps = 5, OnStep = steps.Add }.Run(0, 9);
        return steps;
    }

    [Fact]
    public void A_trace_shows_each_readable_step_before_and_after_with_its_piece_column_and_points_and_names_the_lines_it_skipped()
    {
        var steps = TracedSteps();
        // Steps 0 to 3 are used below, so a shorter run must fail here and not with an index
        // error.
        Assert.True(steps.Count >= 4);
        var outside = StepTrace.ToJson(steps[1]);
        var firstCell = $"[{steps[1].before[0].row},{steps[1].before[0].column},";
        // Replace returns the text unchanged when it finds nothing, and the line would then stay
        // readable, so the cell must be seen in the JSON first.
        Assert.Contains(firstCell, outside);
        outside = outside.Replace(firstCell, "[11,3,");
        var putOff = StepTrace.ToJson(steps[2]).Replace($"\"putColumn\":{steps[2].putColumn}", "\"putColumn\":12");
        var lines = new[]
        {
            StepTrace.ToJson(steps[0]), "not a trace line {", outside, "", StepTrace.ToJson(steps[2]), putOff, StepTrace.ToJson(steps[3]),
        };
        var path = Path.Combine(TestTemp.Folder("bw-trace-"), "steps.jsonl");
        // Lines end in CR LF and the file in a plain LF. Neither the carriage returns nor the last
        // line break may add a step or a notice.
        File.WriteAllText(path, string.Join("\r\n", lines) + "\n");

        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, trace: path);
        var viewer = Viewer;
        Assert.Equal(3, viewer.StepCount);
        Assert.Equal(3, viewer.notices.Count);
        Assert.StartsWith("skipped line 2: not JSON", viewer.notices[0]);
        Assert.Equal("skipped line 3: before[0] cell (11, 3) is outside the board", viewer.notices[1]);
        Assert.StartsWith("skipped line 6: a piece", viewer.notices[2]);
        Assert.Contains("skipped line 3", viewer.noticeText!.text);

        var shown = new[] { (steps[0], 1), (steps[2], 5), (steps[3], 7) };
        foreach (var (step, line) in shown)
        {
            Assert.Equal(Sorted(step.before), StepViewerTests.Shown(viewer.cubes));
            Assert.Equal(Sorted(step.after), StepViewerTests.Shown(viewer.afterCubes));
            // The trace stores the put column, while the piece is drawn from its leftmost column,
            // which depends on its width as well.
            int left = GameField.LeftColumn(step.putColumn, step.width);
            var piece = viewer.pieceCubes.Select(b => (b.Transform.LocalPosition.X, b.Transform.LocalPosition.Y, b.blockColor)).ToList();
            // Cells are 0.74 apart and column 1 stands at -2.96. With left 3, a block in piece
            // column 1 belongs to board column 4, at -2.96 + 0.74 * 3 = -0.74. Piece row 0 is at
            // height 0 and later rows go down.
            var expected = step.piece.Select(p => (-2.96f + 0.74f * (left + p.column - 1), -p.row * 0.74f, p.colour)).ToList();
            // The loop below looks blocks up in any order, so the counts must match first or a
            // surplus block would go unseen.
            Assert.Equal(expected.Count, piece.Count);
            foreach (var (x, y, colour) in expected)
                Assert.Contains(piece, b => MathF.Abs(b.X - x) < 1e-4f && MathF.Abs(b.Y - y) < 1e-4f && b.blockColor == colour);
            Assert.Equal("+" + step.onceScore, viewer.pointsText!.text);
            Assert.Equal(step.combo.ToString(), viewer.comboText!.text);
            Assert.Equal(step.destoryBlocks.ToString(), viewer.crushedText!.text);
            Assert.Equal(left.ToString(), viewer.columnText!.text);
            Assert.Contains($"line {line} · run 0 · step {step.step}", viewer.sourceText!.text);
            Assert.True(viewer.columnMarker!.Enabled);
            Assert.Equal(step.width, viewer.columnMarker.size.X);
            viewer.OnNextClick();
        }
        // The loop clicks Next three times over three steps, so the last click had nowhere to go
        // and the index stays at 2.
        Assert.Equal(2, viewer.nowIndex);
        Assert.Empty(h.Host.Errors);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    [InlineData("empty")]
    [InlineData("binary")]
    public void A_trace_with_nothing_to_show_leaves_the_viewer_up_saying_why(string kind)
    {
        var folder = TestTemp.Folder("bw-trace-");
        var path = Path.Combine(folder, "steps.jsonl");
        // "missing" has no case on purpose of the path: nothing is written, so the path points to
        // a file that does not exist.
        switch (kind)
        {
            case "folder": path = folder; break;
            case "empty": File.WriteAllText(path, "\n\n"); break;
            case "binary": File.WriteAllBytes(path, new byte[] { 0xff, 0xfe, 0x00, 0x41, (byte)'\n', 0xc3, 0x28 }); break;
        }
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, trace: path);
        var viewer = Viewer;
        Assert.Equal(0, viewer.StepCount);
        Assert.Contains(path, viewer.noticeText!.text);
        if (kind == "binary") Assert.Contains("skipped line 1: not UTF-8 text", viewer.notices);
        // With no steps, neither the key nor the two click handlers may move the index off 0 or
        // throw.
        h.Press(Keys.Right);
        viewer.OnNextClick();
        viewer.OnPreviousClick();
        Assert.Equal(0, viewer.nowIndex);
        Assert.Empty(viewer.cubes);
        Assert.Empty(h.Host.Errors);
    }
}
