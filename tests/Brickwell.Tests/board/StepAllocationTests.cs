using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell.Tests.Board;

/// <summary>
/// The end of a step reuses what earlier steps made: the run's store fills copies the background writer is done with,
/// and new pieces and new lines take their blocks from the block pool instead of making new ones.
/// </summary>
public sealed class StepAllocationTests
{
    [Fact]
    public void Storing_the_run_allocates_nothing_once_its_copy_is_warm_and_the_newest_store_is_on_the_disk()
    {
        using var folder = new DataFolder();
        using var h = GameHarness.Launch(folder.Path, record: data => data.tutorialStep = 5);
        h.Settle();
        var field = h.Field;
        // As in play, each store is written before the next step ends; the first stores make the copy (and its
        // lists' room) that the later ones fill again.
        long allocated = 0;
        for (int i = 0; i < 30; i++)
        {
            if (i == 10) allocated = 0;
            // The run changes between stores, as steps change it; only the stores themselves are counted.
            field.score = 1000 + i;
            field.SaveData();
            long before = GC.GetAllocatedBytesForCurrentThread();
            field.StoreRun();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            SaveStore.WaitForWrites();
        }
        SaveStore.WaitForWrites();
        Assert.Equal(0, allocated);
        // The newest store is the one on the disk, whole: board, tray and score.
        Assert.True(SaveStore.TryLoad<GameData>("GameData", out var stored));
        Assert.Equal(1029, stored.score);
        Assert.Equal(field.Data.mapBlockList, stored.mapBlockList);
        Assert.Equal(field.Data.blockGroupList.Select(p => (p.Item1, p.Item2, string.Join(",", p.Item3))),
            stored.blockGroupList.Select(p => (p.Item1, p.Item2, string.Join(",", p.Item3))));
    }

    [Fact]
    public void A_copy_filled_again_equals_a_fresh_copy_and_shares_no_list_with_the_record()
    {
        var record = new GameData { score = 7, mapBlockList = { (1, 2, ColorType.Red, ColorType.None) } };
        record.blockGroupList.Add((0, 3, new List<ColorType> { ColorType.Blue, ColorType.Blue }));
        record.blockGroupList.Add((2, 1, new List<ColorType> { ColorType.Green }));
        var copy = record.Copy();
        // The record moves on: a block more, a piece less, another score; the same copy is filled again.
        record.score = 9;
        record.rewardDiamondList = new List<int> { 5 };
        record.mapBlockList.Add((1, 3, ColorType.Blue, ColorType.Green));
        record.blockGroupList.RemoveAt(0);
        var lists = (copy.mapBlockList, copy.blockGroupList, copy.blockGroupList[0].Item3);
        Assert.Same(copy, record.CopyInto(copy));

        Assert.Equal(9, copy.score);
        Assert.Equal(record.mapBlockList, copy.mapBlockList);
        Assert.Equal(new[] { 5 }, copy.rewardDiamondList);
        Assert.Equal((2, 1), (copy.blockGroupList.Single().Item1, copy.blockGroupList.Single().Item2));
        Assert.Equal(new[] { ColorType.Green }, copy.blockGroupList.Single().Item3);
        // Its own lists, filled again; none of them is one of the record's.
        Assert.Same(lists.mapBlockList, copy.mapBlockList);
        Assert.Same(lists.blockGroupList, copy.blockGroupList);
        Assert.Same(lists.Item3, copy.blockGroupList[0].Item3);
        Assert.NotSame(record.rewardDiamondList, copy.rewardDiamondList);
        Assert.NotSame(record.blockGroupList[0].Item3, copy.blockGroupList[0].Item3);
    }

    [Fact]
    public void Every_field_of_the_record_reaches_a_copy_filled_again()
    {
        // Every field takes a value no default has; a field the copy leaves out keeps its default and shows.
        var record = new GameData();
        int n = 0;
        foreach (var f in typeof(GameData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            n++;
            object value = f.FieldType switch
            {
                var t when t == typeof(int) => 100 + n,
                var t when t == typeof(long) => 100L + n,
                var t when t == typeof(bool) => !(bool)f.GetValue(record)!,
                var t when t == typeof(DateTime) => new DateTime(2020, 1, 1).AddDays(n),
                var t when t == typeof(List<int>) => new List<int> { n },
                var t when t == typeof(List<(int, int, ColorType, ColorType)>) => new List<(int, int, ColorType, ColorType)> { (n, 1, ColorType.Red, ColorType.Blue) },
                var t when t == typeof(List<(int, int, List<ColorType>)>) => new List<(int, int, List<ColorType>)> { (n, 2, new List<ColorType> { ColorType.Green }) },
                var t => throw new InvalidOperationException($"GameData.{f.Name} is a {t.Name}, which this test does not fill"),
            };
            f.SetValue(record, value);
        }
        var copy = record.CopyInto(new GameData());
        foreach (var f in typeof(GameData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            var (mine, theirs) = (f.GetValue(record), f.GetValue(copy));
            if (mine is System.Collections.IList list)
            {
                Assert.NotSame(mine, theirs);
                Assert.Equal(System.Text.Json.JsonSerializer.Serialize(list, SaveStore.Options), System.Text.Json.JsonSerializer.Serialize(theirs, SaveStore.Options));
            }
            else Assert.True(Equals(mine, theirs), $"GameData.{f.Name} is {theirs} in the copy, {mine} in the record");
        }
    }

    // A seed whose first run lasts long enough to fill the board and empty it again a few times.
    private const int SeedOfALongRun = 150;

    [Fact]
    public void Pieces_and_new_lines_take_pooled_blocks_so_no_more_blocks_are_made_than_are_shown_at_once()
    {
        using var h = GameHarness.OpenSettled(seed: SeedOfALongRun);
        var bot = new AutoPlayer(SeedOfALongRun);
        var made = new HashSet<Block>(ReferenceEqualityComparer.Instance);
        var shown = new List<Block>();
        int most = 0, steps = h.Field.totalStep;
        for (int s = 0; s < 40; s++)
        {
            if (bot.Choose(h.Field) is not { } choice || PopupManager.Instance.IsShowing) break;
            choice.Piece.PutAt(choice.LeftColumn);
            for (int f = 0; f < 600 && (h.Field.isMoving || f == 0); f++)
            {
                h.Host.Step(1);
                SceneObject.FindComponents(shown);
                most = Math.Max(most, shown.Count);
                made.UnionWith(shown);
            }
        }
        Assert.True(h.Field.totalStep - steps >= 30, $"only {h.Field.totalStep - steps} steps were played");
        // A put piece's blocks and a used tray's go back to the pool, so pieces and lines are made of blocks that are
        // there already; only blocks returned less than a tenth of a second ago are not handed out again.
        Assert.True(made.Count <= most + 4, $"{made.Count} blocks were made, for at most {most} shown at once");
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void A_whole_step_that_uses_the_last_piece_allocates_nothing_once_warm_with_its_fresh_tray_new_line_and_store()
    {
        using var h = GameHarness.OpenSettled();
        // The desktop's path: the harness's recording bridge keeps every vibration it is handed.
        AndroidHelper.Bridge = null;
        var field = h.Field;
        var colours = new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow };
        // Each shape's column heights are worked out the first time it is offered, as a game or two would have.
        foreach (var shape in BlockGroupsData.Instance.groups!) ShapeMask.ColumnHeights(shape.row, shape.column, shape.data);
        var allocated = new List<long>();
        for (int round = 0; round < 15; round++)
        {
            // Stripes of the run's three colours, in which no three of a colour touch, and the tray's last piece: a
            // green block, which crushes nothing wherever it goes.
            field.colors = colours;
            h.ClearBoard();
            for (int r = 1; r <= 4; r++)
                for (int c = 1; c <= BoardMap.Columns; c++) h.Place(r, c, colours[(r + 2 * c) % 3]);
            foreach (var piece in field._cubeGroups) field.RecyclePiece(piece);
            field._cubeGroups.Clear();
            var last = h.Piece("1", "G");
            h.Host.Step(30); // past the pool's tenth of a second, as between two puts of a game
            // As in play, where a step takes a second or more, the last step's store is on the disk when the next one
            // ends (a store made while the writer is still busy takes a copy of its own).
            SaveStore.WaitForWrites();
            long before = GC.GetAllocatedBytesForCurrentThread();
            last.PutAt(5);
            for (int f = 0; f < 600 && (field.isMoving || f == 0); f++) h.Host.Step(1);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.False(field.isMoving);
            Assert.Equal(0, field.destoryBlocks);
            Assert.Equal(3, field._cubeGroups.Count); // a fresh tray
            Assert.Equal(BoardMap.Columns, Enumerable.Range(1, BoardMap.Columns).Count(c => h.Map.Get(new CellKey(1, c)) is not null));
            Assert.Equal(colours[(1 + 2 * 1) % 3], h.Map.Get(new CellKey(2, 1))!.blockColor); // the old row 1, pushed down
        }
        // The first rounds fill the pools (blocks, pieces, trails, tweens, the store's copy); the last ones make nothing.
        Assert.True(allocated.TakeLast(3).All(b => b == 0), $"bytes allocated by each round: {string.Join(" ", allocated)}");
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void A_step_of_three_crush_passes_with_its_praise_and_points_allocates_nothing_once_warm()
    {
        // A best far ahead: a new record (its animation, its report) is once a game, not every step.
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 1_000_000);
        AndroidHelper.Bridge = null;
        var field = h.Field;
        var ui = MainUI.inst!;
        foreach (var shape in BlockGroupsData.Instance.groups!) ShapeMask.ColumnHeights(shape.row, shape.column, shape.data);
        var allocated = new List<long>();
        for (int round = 0; round < 15; round++)
        {
            // The R put at column 4 completes R R R in row 1; what hung from them rises, and its G pair meets the G
            // in row 1, its Y beside them; then the Y pair rises to that Y: three passes, the praise "good".
            h.Board(
                "G R R . . . . . .",
                ". G Y . . . . . .",
                ". G . . . . . . .",
                ". Y . . . . . . .",
                ". Y . . . . . . .");
            foreach (var piece in field._cubeGroups) field.RecyclePiece(piece);
            field._cubeGroups.Clear();
            h.Piece("1", "B", slot: 1);
            var put = h.Piece("1", "R");
            // Each round scores the same points from the same score, whose texts the first round made.
            field.score = 0;
            h.Host.Step(30);
            SaveStore.WaitForWrites();
            h.Sounds.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            put.PutAt(4);
            for (int f = 0; f < 600 && (field.isMoving || f == 0); f++) h.Host.Step(1);
            // The praise and the points come a tenth of a second after the step, stay a second and then leave.
            h.Host.Step(90);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.Equal(3, field.combo);
            Assert.Equal(9, field.destoryBlocks);
            Assert.Contains("encourage_good", h.Sounds);
            Assert.False(ui.scoreText.SceneObject.ActiveSelf);
            Assert.False(ui.scoreAnim.SceneObject.ActiveSelf);
        }
        Assert.True(allocated.TakeLast(3).All(b => b == 0), $"bytes allocated by each round: {string.Join(" ", allocated)}");
        Assert.Empty(h.Host.Errors);
    }
}
