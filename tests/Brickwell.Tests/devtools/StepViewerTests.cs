/*
 * Steps the viewer through intact records and checks which blocks stand where on each step.
 * ThreeSteps fills in a small record for the tests of buttons, keys and the piece, while the last
 * test lets StepRecorder record a real game in one host and opens the viewer in a second host over
 * the same data folder. Shown reads cells back from the blocks' positions, so comparing its result
 * checks the drawing as well as the data; StepViewerInputTests relies on it too. Recorded steps
 * count from 1, the viewer's nowIndex from 0.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Brickwell.Tests.Devtools;

/// <summary>The step viewer over a recorded game: steps shown one by one, within their bounds, with the right blocks in the right cells.</summary>
public sealed class StepViewerTests
{
    private static TestMain Viewer => SceneObject.FindComponent<TestMain>() ?? throw new InvalidOperationException("no step viewer");

    /// <summary>The blocks a board of the viewer shows, as (row, column, colour, second) from where they stand.</summary>
    internal static List<(int, int, ColorType, ColorType)> Shown(IEnumerable<Block> blocks)
    {
        var cells = new List<(int, int, ColorType, ColorType)>();
        foreach (var b in blocks)
        {
            var p = b.Transform.LocalPosition;
            // Column 1 stands at x = -2.96 and cells are 0.74 apart, so x = 0 gives 4 + 1 = column
            // 5. Rounding absorbs float error.
            int column = (int)MathF.Round((p.X + 2.96f) / 0.74f) + 1;
            // Rows count downwards from y = 3.33, so y = -3.33 gives 9 + 1 = row 10.
            int row = (int)MathF.Round((3.33f - p.Y) / 0.74f) + 1;
            // Rounding alone would accept a block well off its cell, so the cell is turned back
            // into a position and compared with the real one.
            Assert.True(MathF.Abs(p.X - ((column - 1) * 0.74f - 2.96f)) < 1e-4f && MathF.Abs(p.Y - (3.33f - (row - 1) * 0.74f)) < 1e-4f, $"a block stands between cells at {p}");
            Assert.Equal(Vector3.One, b.Transform.LocalScale);
            Assert.True(b.SceneObject.ActiveInHierarchy);
            // The second colour has to show exactly when there is one, so both a missing and a
            // stray one fail.
            Assert.Equal(b.secondColor != ColorType.None, b.IsSecondColorShown);
            cells.Add((row, column, b.blockColor, b.secondColor));
        }
        return cells.OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();
    }

    private static List<(int, int, ColorType, ColorType)> Sorted(IEnumerable<(int, int, ColorType, ColorType)> cells)
        => cells.OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();

    /// <summary>
    /// Counts in the scene and not in viewer.cubes, so a block left shown after a step is noticed
    /// even if the viewer no longer lists it.
    /// </summary>
    private static int ActiveBlocksUnder(Transform parent) => parent.SceneObject.GetComponentsInChildren<Block>().Count(b => b.SceneObject.ActiveInHierarchy);

    /// <summary>Three recorded steps; the second recorded an empty board.</summary>
    private static void ThreeSteps(TestGameData record)
    {
        // The step count is stored apart from the blocks. Without it nothing would tell of step 2,
        // which has no entry in the list.
        record.index = 3;
        record.mapBlockList = new()
        {
            (1, 1, 1, ColorType.Blue, ColorType.None), (1, 1, 2, ColorType.Red, ColorType.Yellow), (1, 2, 1, ColorType.Green, ColorType.None),
            (3, 10, 9, ColorType.Colour, ColorType.None), (3, 1, 5, ColorType.Purple, ColorType.Blue),
        };
    }

    [Fact]
    public void Recorded_steps_are_shown_one_by_one_and_previous_and_next_stay_within_them()
    {
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, ThreeSteps);
        var viewer = Viewer;
        Assert.Equal(3, viewer.StepCount);
        // Steps 1 and 3 become keys 0 and 2. The empty step has no key, so the viewer must cope
        // with a missing one at index 1.
        Assert.Equal(new[] { 0, 2 }, viewer.mapBlockList2.Keys.Order());
        Assert.Equal(0, viewer.nowIndex);
        Assert.Equal("0", viewer.stepText.text);
        var step0 = new[] { (1, 1, ColorType.Blue, ColorType.None), (1, 2, ColorType.Red, ColorType.Yellow), (2, 1, ColorType.Green, ColorType.None) };
        Assert.Equal(step0, Shown(viewer.cubes));

        viewer.OnPreviousClick();
        Assert.Equal(0, viewer.nowIndex);
        Assert.Equal(step0, Shown(viewer.cubes));

        viewer.OnNextClick();
        Assert.Equal((1, "1"), (viewer.nowIndex, viewer.stepText.text));
        Assert.Empty(viewer.cubes);
        Assert.Equal(0, ActiveBlocksUnder(viewer.blockContent));

        // Tap goes through the button as a player would, while the OnNextClick calls reach the
        // handler directly.
        h.Tap(viewer.nextButton!);
        Assert.Equal(2, viewer.nowIndex);
        Assert.Equal(new[] { (1, 5, ColorType.Purple, ColorType.Blue), (10, 9, ColorType.Colour, ColorType.None) }, Shown(viewer.cubes));
        Assert.Equal(2, ActiveBlocksUnder(viewer.blockContent));
        Assert.False(viewer.nextButton!.interactable);

        // The handler is called directly as well, because a disabled button would hide a handler
        // that runs past the last step.
        viewer.OnNextClick();
        h.Tap(viewer.nextButton!);
        Assert.Equal((2, "2"), (viewer.nowIndex, viewer.stepText.text));
        Assert.Equal(2, viewer.cubes.Count);

        h.Tap(viewer.previousButton!);
        h.Tap(viewer.previousButton!);
        Assert.Equal(step0, Shown(viewer.cubes));
        Assert.Equal(3, ActiveBlocksUnder(viewer.blockContent));
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void The_arrow_keys_step_the_viewer_and_the_page_keys_jump()
    {
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, ThreeSteps);
        var viewer = Viewer;
        h.Press(Keys.Right);
        Assert.Equal(1, viewer.nowIndex);
        h.Press(Keys.Right);
        // Already on index 2, the last one, so this press must change nothing.
        h.Press(Keys.Right);
        Assert.Equal(2, viewer.nowIndex);
        h.Press(Keys.Left);
        Assert.Equal(1, viewer.nowIndex);
        h.Press(Keys.Home);
        Assert.Equal(0, viewer.nowIndex);
        // From index 0 the jump lands on 2, the last of the three steps.
        h.Press(Keys.PageDown);
        Assert.Equal(2, viewer.nowIndex);
        Assert.Equal(2, viewer.cubes.Count);
    }

    [Fact]
    public void The_recorded_piece_is_drawn_at_half_size_around_where_it_was_put()
    {
        using var h = DevSceneHarness.Open(DevScenes.StepViewerIndex, record =>
        {
            ThreeSteps(record);
            record.putBlockGroup = new() { (0, 0, ColorType.Red), (0, 1, ColorType.Red), (1, 1, ColorType.Colour) };
            // The cell the piece was put at, as (row, column); the viewer shows it as text at the
            // end of this test.
            record.putData = (6, 4);
        });
        var viewer = Viewer;
        var blocks = viewer.putBlockGroupContent.SceneObject.GetComponentsInChildren<Block>();
        Assert.Equal(3, blocks.Count);
        foreach (var (r, c, colour) in new[] { (0, 0, ColorType.Red), (0, 1, ColorType.Red), (1, 1, ColorType.Colour) })
        {
            // Blocks are 0.37 apart, half the board's 0.74, in keeping with the half scale. Block
            // (1, 1) is expected at x = 0.37 - 0.555 = -0.185 and y = 0.925 - 0.37 = 0.555.
            var expected = new Vector3(c * 0.37f - 3 * 0.185f, 5 * 0.185f - r * 0.37f, 0);
            var block = Assert.Single(blocks, b => Vector3.Distance(b.Transform.LocalPosition, expected) < 1e-4f);
            Assert.Equal(colour, block.blockColor);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), block.Transform.LocalScale);
            Assert.False(block.IsSecondColorShown);
        }
        // The piece is not one of the board's blocks: stepping leaves it standing.
        Assert.DoesNotContain(viewer.cubes, b => blocks.Contains(b));
        viewer.OnNextClick();
        Assert.Equal(3, ActiveBlocksUnder(viewer.putBlockGroupContent));
        Assert.Equal("(6, 4)", viewer.putAtText!.text);
    }

    [Fact]
    public void A_game_recorded_put_by_put_is_shown_step_by_step_with_the_boards_before_each_put()
    {
        var dataDirectory = TestTemp.Folder("bw-record-");
        var boards = new List<List<(int, int, ColorType, ColorType)>>();
        (List<(int, int, ColorType)> shape, CellKey landing) last = default;
        // The using block closes the playing host before the second one is created below.
        using (var h = GameHarness.Launch(dataDirectory, seed: 5, record: d => d.tutorialStep = 5))
        {
            h.Settle();
            // Recording starts after the board has settled and before the first put, so each of
            // the five puts gives one recorded step.
            StepRecorder.Start();
            var bot = new AutoPlayer(5);
            for (int i = 0; i < 5; i++)
            {
                var choice = bot.Choose(h.Field) ?? throw new InvalidOperationException("no piece fits");
                // Taken before the put, because the viewer shows the board as it was before each
                // one.
                boards.Add(Sorted(Simulation.Snapshot(h.Field)));
                // Read and copied before PutAt, since blockLocation holds board cells afterwards
                // and the piece's own cells would be lost.
                last.shape = choice.Piece.cubes.Select(b => (b.blockLocation.row, b.blockLocation.column, b.blockColor)).ToList();
                choice.Piece.PutAt(choice.LeftColumn);
                // The put blocks stand in their landing cells until the step moves them.
                int top = h.Field.putBlockGroup.Min(b => b.blockLocation.row);
                // Gives the board row of the piece's row 0. If the highest put block is in row 7
                // and the shape's smallest row is 0, that is 7; if the smallest were 1, it would
                // be 6.
                last.landing = new CellKey(top - last.shape.Min(s => s.Item1), choice.LeftColumn);
                h.Settle();
            }
            h.Host.Quit();
        }

        // A later launch opens the viewer on the stored record.
        using var host = new HeadlessHost(new HostOptions { Seed = 1, DataDirectory = dataDirectory, AssetsDirectory = GameHarness.AssetsFolder });
        BrickwellGame.Boot();
        Scenes.LoadNow(DevScenes.StepViewerIndex);
        host.Step(2);
        var viewer = Viewer;
        Assert.Equal(boards.Count, viewer.StepCount);
        for (int i = 0; i < boards.Count; i++)
        {
            Assert.Equal(i, viewer.nowIndex);
            Assert.Equal(boards[i], Shown(viewer.cubes));
            viewer.OnNextClick();
        }
        // The loop clicks Next once more than there are steps to move to, so this also checks that
        // the viewer stops at the last one.
        Assert.Equal(boards.Count - 1, viewer.nowIndex);

        var record = TestGameDataManager.Instance.data;
        // The record keeps one piece and one landing cell, those of the last put, which is why the
        // loop overwrites last each time.
        Assert.Equal(last.shape, record.putBlockGroup);
        Assert.Equal((last.landing.row, last.landing.column), record.putData);
        Assert.Empty(host.Errors);
    }
}
