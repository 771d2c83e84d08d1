using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell.Tests.Board;

/// <summary>A data folder shared by the launches of one test, removed at its end.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("brickwell-launches-").FullName;

    public string SaveFile => System.IO.Path.Combine(Path, "save", "GameData.json");

    /// <summary>Writes the stored record by hand, as a damaged or edited file would stand on the disk.</summary>
    public void WriteRecord(string json)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(SaveFile)!);
        File.WriteAllText(SaveFile, json);
    }

    public void WriteRecord(GameData record)
        => WriteRecord(System.Text.Json.JsonSerializer.Serialize(record, SaveStore.Options));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Starting, continuing, restarting and reviving runs, across launches of the game on one data folder.</summary>
public sealed class RunTests
{
    private static readonly ColorType[] TutorialColours = { ColorType.Green, ColorType.Purple, ColorType.Yellow };

    private static void TutorialDone(GameData data) => data.tutorialStep = 5;

    /// <summary>The tray as (slot, catalogue id, colours) per piece, in tray order.</summary>
    private static List<(int slot, int id, string colours)> Tray(GameHarness h)
        => h.Field._cubeGroups.Select(g => (g.index, g.CatalogueId, string.Join(",", g.cubes.Select(b => b.blockColor)))).ToList();

    /// <summary>The board of a tutorial run once its two fixed lines are in: rows 1 and 2, the rest empty.</summary>
    private static readonly string[] TutorialBoard = new[] { "Y Y P P G G P P Y", "P P G G Y Y G G P" }
        .Concat(Enumerable.Repeat(". . . . . . . . .", BoardMap.Rows - 2)).ToArray();

    /// <summary>A catalogue piece (unlike the harness's made-up shapes, one that a saved tray can name) in a tray slot.</summary>
    private static BlockGroup CataloguePiece(GameHarness h, int id, int slot, params ColorType[] colours)
    {
        var group = h.Field.NewPiece(slot);
        Assert.True(group.CreateReloadGroup(BlockGroupsData.Instance.GetGroupData(id)!, colours));
        h.Field._cubeGroups.Add(group);
        return group;
    }

    private static bool Showing<T>() where T : PopupBase
        => PopupManager.Instance.Find<T>() is { } popup && popup.SceneObject.ActiveInHierarchy;

    [Fact]
    public void The_first_opening_ever_starts_a_tutorial_run_in_green_purple_and_yellow_with_the_tutorial_lines()
    {
        using var folder = new DataFolder();
        using var h = GameHarness.Launch(folder.Path);
        Assert.Equal(1, h.Data.tutorialStep);
        Assert.Equal(TutorialColours, h.Field.colors);
        Assert.Equal(3, h.Data.colorIndex);
        h.Settle();
        Assert.Equal(TutorialBoard, h.Rows());
        Assert.Equal(new[] { 1, 3, 16 }, h.Field._cubeGroups.Select(g => g.CatalogueId));
        Assert.Equal(0, h.Data.nowRefreshTimes);
        Assert.Equal(TimeManager.Now.Date, h.Field.startTime.Date);
        Assert.Empty(h.Host.Errors);
    }

    [Theory]
    [InlineData("board only")]
    [InlineData("tray only")]
    public void A_saved_run_with_only_a_board_or_only_a_tray_is_continued_not_restarted(string kept)
    {
        using var folder = new DataFolder();
        string[] rows;
        List<(int, int, string)> tray;
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            if (kept == "board only") first.ClearTray();
            else first.ClearBoard();
            first.Field.score = 1234;
            MainUI.inst!.ColourProgress = 17;
            first.Field.totalStep = 6;
            first.Field.SaveData();
            rows = first.Rows();
            tray = Tray(first);
            first.Host.Pause(true);
        }

        using var next = GameHarness.Launch(folder.Path, seed: 2);
        next.Host.Advance(2); // long enough for opening lines, if any were wrongly started
        Assert.Equal(rows, next.Rows());
        Assert.Equal(1234, next.Field.score);
        Assert.Equal(17, MainUI.inst!.ColourProgress);
        Assert.Equal(6, next.Field.totalStep);
        Assert.False(next.Field.isMoving);
        if (kept == "tray only") Assert.Equal(tray, Tray(next));
        else Assert.Equal(3, next.Field._cubeGroups.Count); // an empty tray cannot be played: three pieces are offered
        Assert.Empty(next.Host.Errors);
    }

    [Fact]
    public void A_saved_rainbow_piece_is_gone_after_reopening_while_the_other_pieces_keep_their_slots()
    {
        using var folder = new DataFolder();
        List<(int slot, int id, string colours)> tray;
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            first.Field.ChangeGroupToColour();
            first.Field.SaveData();
            tray = Tray(first);
            Assert.Single(first.Data.blockGroupList, e => e.Item2 == 0);
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        var kept = tray.Where(p => p.id != 0).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Equal(kept, Tray(next));
        Assert.All(next.Field._cubeGroups, g => Assert.False(g.isColour));
        Assert.All(next.Field._cubeGroups, g => Assert.Same(next.Field.touchFields[g.index], g.Transform.Parent));
    }

    [Fact]
    public void A_saved_tray_holding_only_a_rainbow_piece_reopens_with_three_new_pieces()
    {
        using var folder = new DataFolder();
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            first.Field.ChangeGroupToColour();
            foreach (var g in first.Field._cubeGroups.Where(g => !g.isColour).ToList())
            {
                first.Field._cubeGroups.Remove(g);
                SceneObject.Destroy(g.SceneObject);
            }
            first.Field.SaveData();
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(new[] { 0, 1, 2 }, next.Field._cubeGroups.Select(g => g.index));
        Assert.False(next.Field.isMoving);
    }

    [Fact]
    public void A_revival_clears_rows_8_to_10_offers_three_pieces_releases_input_and_uses_up_a_revival()
    {
        using var h = GameHarness.OpenSettled();
        Assert.Equal(2, GameSetting.Instance.ReviveTimes);
        var full = Enumerable.Range(0, 10).Select(r => r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray();
        h.Board(full);
        h.ClearTray();
        h.Field.isMoving = true; // as after the step that ended the run
        h.Sounds.Clear();

        h.Field.RestartDestoryRow(3);
        Assert.Equal(full.Take(7), h.Rows().Take(7));
        Assert.All(h.Rows().Skip(7), row => Assert.Equal(". . . . . . . . .", row));
        Assert.Equal(3, h.Field._cubeGroups.Count);
        Assert.False(h.Field.isMoving);
        Assert.True(h.Field.isRevival);
        Assert.Equal(1, h.Field.reviveTimes);
        h.Host.Step(2);
        Assert.Contains("revive", h.Sounds);

        // The next game over still offers a revival; the one after that is the end.
        h.Field.EndRun();
        Assert.True(Showing<RevivalPopup>());
        PopupManager.Instance.Find<RevivalPopup>()!.ClickClose();
        h.Host.RunUntil(() => !Showing<RevivalPopup>(), 2); // its close animation
        h.Field.RestartDestoryRow(3);
        Assert.Equal(0, h.Field.reviveTimes);
        h.Field.EndRun();
        Assert.True(Showing<GameOverPopup>());
        Assert.False(Showing<RevivalPopup>());
    }

    /// <summary>Rows 1 to 7 of a board that crushes nothing: three rows free at the bottom.</summary>
    private static readonly string[] SevenRows = Enumerable.Range(0, BoardMap.Rows)
        .Select(r => r >= 7 ? ". . . . . . . . ." : r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray();

    /// <summary>Offers only the tall line (id 13, four rows), or mostly it with a few singles (id 1).</summary>
    private static void OfferTallLines(int singles)
    {
        var weights = new int[BlockGroupsData.Instance.groups.Count];
        weights[12] = 100 - singles;
        weights[0] = singles;
        BlockTypeWeight.Instance.weightList = new List<BlockTypeData> { new() { maxScore = int.MaxValue, ratio = string.Join(",", weights) } };
    }

    [Theory]
    [InlineData("revival")]
    [InlineData("refresh")]
    public void A_tray_dealt_outside_a_step_is_dealt_again_until_a_piece_fits(string how)
    {
        // Nine in ten pieces are four rows tall and only three rows are free: most first deals fit nowhere.
        for (int seed = 1; seed <= 6; seed++)
        {
            using var h = GameHarness.OpenSettled(seed, record: d => d.refreshTimes = 5);
            OfferTallLines(singles: 10);
            h.Board(SevenRows);
            if (how == "revival") h.Field.RestartDestoryRow(3);
            else MainUI.inst!.RefreshBlockGroup();
            Assert.Equal(3, h.Field._cubeGroups.Count);
            Assert.True(h.Field.CheckNoPlacePut(), $"seed {seed}: nothing of the {how}'s tray fits");
            Assert.False(Showing<RevivalPopup>() || Showing<GameOverPopup>());
        }
    }

    [Fact]
    public void A_revival_whose_every_deal_fits_nowhere_ends_the_run_once_the_revival_screen_has_closed()
    {
        using var h = GameHarness.OpenSettled();
        OfferTallLines(singles: 0);
        h.Board(SevenRows);
        h.Field.reviveTimes = 1;
        bool ended = false;
        h.Field.RunEnded += () => ended = true;
        var revival = PopupManager.Instance.Show<RevivalPopup>()!;
        h.Host.Step(2);

        revival.VideoRestart();
        Assert.Equal(0, h.Field.reviveTimes);
        Assert.False(h.Field.CheckNoPlacePut());
        Assert.False(ended); // not while the revival screen is still in front
        h.Host.RunUntil(() => ended, 5);
        Assert.False(Showing<RevivalPopup>());
        Assert.True(Showing<GameOverPopup>());
    }

    [Fact]
    public void A_restart_during_the_tutorial_draws_random_colours_but_offers_the_tutorial_pieces_and_lines()
    {
        var sets = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var folder = new DataFolder();
            using var h = GameHarness.Launch(folder.Path, seed);
            h.Settle();
            h.Field.score = 50;
            h.Field.Restart();
            h.Settle();
            Assert.True(h.Data.tutorialStep < 5);
            Assert.Equal(h.Field.colorCombinationList[h.Data.colorIndex], h.Field.colors);
            Assert.Equal(new[] { 1, 3, 16 }, h.Field._cubeGroups.Select(g => g.CatalogueId));
            Assert.Equal(TutorialBoard, h.Rows());
            Assert.Equal(0, h.Field.score);
            sets.Add(h.Data.colorIndex);
        }
        Assert.True(sets.Count > 1, $"eight restarts all drew colour set {string.Join(",", sets)}");
    }

    /// <summary>Frames after the put of a two-pass chain: moving in, the first crush, the rise, the second crush, the end.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(44)]
    [InlineData(60)]
    [InlineData(80)]
    public void A_restart_at_any_moment_of_a_crushing_step_starts_a_clean_run(int frames)
    {
        using var h = GameHarness.OpenSettled();
        // The red put at column 3 crushes the reds of row 1; its green then rises beside the greens and crushes them.
        h.Board("R R . G G . . . .");
        h.ClearTray();
        h.Piece("1|1", "RG").PutAt(3);
        h.Host.Step(frames);

        h.Field.Restart();
        h.Settle();
        h.Host.Advance(3); // long past the end the old step would have had

        Assert.Equal(18, h.Map.Count);
        Assert.Equal(0, h.Field.score);
        Assert.Equal(0, h.Field.combo);
        Assert.Equal(3, h.Field._cubeGroups.Count);
        Assert.Empty(h.Data.mapBlockList); // nothing of the old step was saved into the new run
        Simulation.CheckBoard(h.Field);
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void Closing_on_the_revival_screen_continues_the_run_from_its_last_save()
    {
        using var folder = new DataFolder();
        string[] saved;
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            // Column 1 full down to row 9; a single block put there lands in row 10 and the run ends.
            first.Board(Enumerable.Range(0, 9).Select(r => (r % 2 == 0 ? "B" : "G") + " . . . . . . . .").ToArray());
            first.ClearTray();
            var last = CataloguePiece(first, 1, 0, ColorType.Yellow); // id 1: a single block
            first.Field.SaveData();
            saved = first.Rows();
            bool ended = false;
            first.Field.RunEnded += () => ended = true;
            last.PutAt(1);
            first.Host.RunUntil(() => ended);
            Assert.True(Showing<RevivalPopup>());
            first.Field.reviveTimes = 1;
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(saved, next.Rows());
        Assert.Equal(new[] { (0, 1, "Yellow") }, Tray(next).ToArray());
        Assert.False(next.Field.isMoving);
        Assert.False(PopupManager.Instance.IsShowing);
        Assert.Equal(GameSetting.Instance.ReviveTimes, next.Field.reviveTimes); // revivals are not part of the save
    }

    [Fact]
    public void Quitting_in_the_middle_of_a_step_that_beat_the_best_keeps_that_best_after_reopening()
    {
        using var folder = new DataFolder();
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            // A first step beats the best of 0 and is saved with the new-record flag set.
            first.Board("B B . . . . . . .");
            first.ClearTray();
            first.PutAndSettle(first.Piece("1", "B"), 3);
            Assert.Equal(10, first.Data.score);
            Assert.True(first.Data.isShowBestAnim);

            // The next step crushes four for 20 points; the app quits before the step ends and saves.
            first.Board("B B B . . . . . .");
            first.ClearTray();
            first.Piece("1", "B").PutAt(4);
            first.Host.RunUntil(() => first.Field.score == 30);
            Assert.True(first.Field.isMoving);
            Assert.Equal(30, first.Data.bestScore);
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(10, next.Field.score); // the run as its last step left it
        Assert.Equal(30, next.Data.bestScore);
        next.Settle();
        next.Board("B B . . . . . . .");
        next.ClearTray();
        next.PutAndSettle(next.Piece("1", "B"), 3);
        Assert.Equal(20, next.Field.score);
        Assert.Equal(30, next.Data.bestScore);
        Assert.Equal(30, next.Field.bestScore);
    }

    [Fact]
    public void Every_field_of_the_saved_run_comes_back_after_reopening_and_is_saved_again_unchanged()
    {
        using var folder = new DataFolder();
        var started = new DateTime(2024, 3, 5, 6, 7, 8, 123, DateTimeKind.Local).AddTicks(4567);
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            var f = first.Field;
            // Distinct values, so that two fields swapped on the way would show.
            (f.maxCombo, f.maxDestoryBlocks, f.useRefreshTimes, f.useColourTimes, f.totalStep) = (4, 17, 2, 3, 9);
            (f.isShowBestAnim, f.isRevival, f.startTime) = (true, true, started);
            first.Data.colorIndex = 5;
            f.SaveData();
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        var n = next.Field;
        Assert.Equal((4, 17, 2, 3, 9), (n.maxCombo, n.maxDestoryBlocks, n.useRefreshTimes, n.useColourTimes, n.totalStep));
        Assert.True(n.isShowBestAnim);
        Assert.True(n.isRevival);
        Assert.Equal(started, n.startTime);
        Assert.Equal(5, next.Data.colorIndex);
        Assert.Equal(n.colorCombinationList[5], n.colors);

        n.SaveData();
        var d = next.Data;
        Assert.Equal((4, 17, 2, 3, 9), (d.maxCombo, d.maxDestoryBlocks, d.useRefreshTimes, d.useColourTimes, d.totalStep));
        Assert.True(d.isShowBestAnim);
        Assert.True(d.isRevival);
        Assert.Equal(started, d.lastStartTime);
        Assert.Equal(5, d.colorIndex);
    }

    [Fact]
    public void A_run_saved_with_no_piece_that_fits_ends_again_when_reopened()
    {
        using var folder = new DataFolder();
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            first.Board(Enumerable.Range(0, 10).Select(r => r % 2 == 0 ? "B G B G B G B G B" : "G B G B G B G B G").ToArray());
            first.Field.SaveData();
            first.Host.Quit();
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.True(Showing<RevivalPopup>());
        Assert.Equal(90, next.Map.Count);
    }

    [Fact]
    public void Print_map_list_writes_an_empty_text_for_an_empty_board_and_a_line_per_cell_otherwise()
    {
        using var h = GameHarness.OpenSettled();
        h.ClearBoard();
        Log.ClearRecent();
        h.Field.PrintMapList();
        Assert.Equal("", Log.Recent.Last().Message);

        h.Board("B . . . . . . . .", ". . R . . . . . .");
        h.Field.PrintMapList();
        Assert.Equal("row:1,col:1,  Block:  row:1,col1,colorBlue\nrow:2,col:3,  Block:  row:2,col3,colorRed\n", Log.Recent.Last().Message);
    }

    [Fact]
    public void A_damaged_saved_run_loads_what_it_can_and_logs_the_rest()
    {
        using var folder = new DataFolder();
        var bad = (ColorType)99;
        var record = new GameData
        {
            tutorialStep = 5,
            score = 77,
            colorIndex = 42,
            mapBlockList =
            {
                (1, 1, ColorType.Blue, ColorType.None),
                (0, 1, ColorType.Blue, ColorType.None),      // above the board
                (11, 2, ColorType.Blue, ColorType.None),     // below it
                (3, 0, ColorType.Blue, ColorType.None),      // left of it
                (3, 10, ColorType.Blue, ColorType.None),     // right of it
                (2, 2, bad, ColorType.None),                 // no such colour
                (2, 3, ColorType.None, ColorType.None),      // no colour at all
                (2, 4, ColorType.Green, (ColorType)42),      // no such second colour
                (1, 1, ColorType.Green, ColorType.None),     // a cell saved twice
                (2, 5, ColorType.Red, ColorType.Blue),
            },
            blockGroupList =
            {
                (0, 1, new List<ColorType> { ColorType.Green }),
                (1, 3, new List<ColorType> { ColorType.Yellow }),                  // a pair with one colour
                (2, 3, new List<ColorType> { ColorType.Blue, bad }),               // a colour that does not exist
                (5, 1, new List<ColorType> { ColorType.Blue }),                    // no such slot
                (0, 1, new List<ColorType> { ColorType.Red }),                     // a slot saved twice
                (1, 9999, new List<ColorType> { ColorType.Red }),                  // not in the catalogue
                (2, 0, new List<ColorType> { ColorType.Colour }),                  // a rainbow piece: dropped without a word
                (2, 1, null!),                                                     // no colours at all
            },
        };
        folder.WriteRecord(record);

        using var h = GameHarness.Launch(folder.Path);
        Assert.Equal("B . . . . . . . .", h.Rows()[0]);
        Assert.Equal(". . . . R/B . . . .", h.Rows()[1]);
        Assert.Equal(2, h.Map.Count);
        Assert.Equal(new[] { (0, 1, "Green") }, Tray(h).ToArray());
        Assert.Equal(77, h.Field.score);
        Assert.Equal(h.Field.colorCombinationList[0], h.Field.colors);
        var warnings = Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(8, warnings.Count(w => w.StartsWith("Saved board cell", StringComparison.Ordinal)));
        Assert.Equal(6, warnings.Count(w => w.StartsWith("Saved piece", StringComparison.Ordinal)));
        Assert.Contains("Saved colour set 42 does not exist; set 0 is used.", warnings);
        Assert.Empty(h.Host.Errors);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{\"tutorialStep\":5,\"score\":10,\"mapBlockList\":null,\"blockGroupList\":null}", "lists written as null" },
        { "{\"tutorialStep\":5,\"mapBlockList\":[{\"Item1\":", "cut off in the middle" },
        { "not json at all", "not JSON" },
        { "{\"tutorialStep\":\"five\"}", "a field of the wrong type" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_saved_record_that_cannot_be_read_as_a_run_starts_a_new_one_without_failing(string file, string what)
    {
        using var folder = new DataFolder();
        folder.WriteRecord(file);
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        Assert.Empty(h.Host.Errors);
        Assert.Equal(3, h.Field._cubeGroups.Count);
        Assert.True(h.Map.Count >= 9, $"a record {what} should start a run with its opening lines");
    }
}
