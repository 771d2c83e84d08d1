/*
 * Plays the game against a temporary data folder and checks what reaches the disk and what a
 * launch makes of it. A test prepares the folder, often with a damaged or odd record, launches the
 * game through GameHarness, and compares the game's state, the files and the log. Writes happen in
 * the background, so the file is read through OnDisk, or after SaveStore.WaitForWrites or a pause.
 * The folder is declared before the harness and so is disposed after it.
 */
using System.Text;
using System.Text.Json;
using Brickwell.Tests.Board;
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Framework;

/// <summary>The game's records on the disk: stored as play goes on, and read back whatever state the files are in.</summary>
public sealed class StoredRecordTests
{
    /// <summary>
    /// Handed to Launch to adjust the starting record, so that pieces can be put freely instead of
    /// following the tutorial that a default record, at step 1, begins with.
    /// </summary>
    private static void TutorialDone(GameData data) => data.tutorialStep = 5;

    /// <summary>The record as it stands on the disk now.</summary>
    private static GameData OnDisk(DataFolder folder)
    {
        // The store hands its copy to a writer, so without this wait the file could still hold the
        // previous step or not exist yet.
        SaveStore.WaitForWrites();
        return JsonSerializer.Deserialize<GameData>(File.ReadAllText(folder.SaveFile), SaveStore.Options)!;
    }

    [Fact]
    public void Every_step_that_continues_the_run_is_on_the_disk_so_a_kill_loses_at_most_the_step_under_way()
    {
        using var folder = new DataFolder();
        string[] board;
        // The inner block disposes the first game before the second launch opens the same folder.
        using (var first = GameHarness.Launch(folder.Path, record: TutorialDone))
        {
            first.Settle();
            for (int step = 1; step <= 3; step++)
            {
                // The three puts go to 1, 4 and 7, three apart, so that they do not land on one
                // another.
                first.PutAndSettle(first.Field._cubeGroups[0], 1 + 3 * (step - 1));
                var stored = OnDisk(folder);
                Assert.Equal(step, stored.totalStep);
                Assert.Equal(Simulation.Snapshot(first.Field), stored.mapBlockList);
                Assert.Equal(first.Field.score, stored.score);
            }
            // Taken after the third put has settled and been stored; this is the board the next
            // launch has to show, without a trace of the fourth.
            board = first.Rows();
            // A fourth put is under way when the process dies: nothing more is stored, no pause, no quit.
            first.Field._cubeGroups[0].PutAt(1);
            first.Host.Step(5);
        }

        using var next = GameHarness.Launch(folder.Path);
        Assert.Equal(board, next.Rows());
        // A 4 here would mean that the unfinished put had been stored.
        Assert.Equal(3, next.Field.totalStep);
        Assert.Empty(next.Host.Errors);
    }

    [Fact]
    public void What_is_stored_is_the_run_as_it_was_when_the_store_was_asked_for()
    {
        using var folder = new DataFolder();
        using var h = GameHarness.Launch(folder.Path, record: TutorialDone);
        h.Settle();
        h.Board("B G . . . . . . .", "Y . . . . . . . .");
        // Brings the record up to the board set by hand, so that the expected values below can be
        // taken from it.
        h.Field.SaveData();
        var board = h.Data.mapBlockList.ToList();
        // Joining Item3 into text copies its contents. ToList alone would share the inner lists,
        // which are cleared further down, and the expected value would change with them.
        var tray = h.Data.blockGroupList.Select(p => (p.Item1, p.Item2, string.Join(",", p.Item3))).ToList();

        var copy = h.Data.Copy();
        h.Field.StoreRun();
        // The run goes on changing the record while the writer has its copy.
        h.Data.mapBlockList.Clear();
        // Emptying the inner lists, and not just the outer one, shows up a copy that still shares
        // them with the live record.
        foreach (var piece in h.Data.blockGroupList) piece.Item3.Clear();
        h.Data.score = 999;

        // Copy and the stored file have to pass the same checks, as both were asked for before the
        // record was changed.
        foreach (var record in new[] { copy, OnDisk(folder) })
        {
            Assert.Equal(board, record.mapBlockList);
            Assert.Equal(tray, record.blockGroupList.Select(p => (p.Item1, p.Item2, string.Join(",", p.Item3))).ToList());
            Assert.NotEqual(999, record.score);
        }
    }

    [Fact]
    public void A_restart_and_a_game_over_reach_the_disk_at_once()
    {
        using var folder = new DataFolder();
        using var h = GameHarness.Launch(folder.Path, record: TutorialDone);
        h.Settle();
        h.PutAndSettle(h.Field._cubeGroups[0], 1);
        Assert.NotEmpty(OnDisk(folder).mapBlockList);

        h.Field.Restart();
        Assert.Empty(OnDisk(folder).mapBlockList);

        int round = h.Data.round;
        // With no revive left, EndRun closes the round, and the raised round number must already
        // be in the file without a pause or quit.
        h.Field.reviveTimes = 0;
        h.Field.EndRun();
        Assert.Equal(round + 1, OnDisk(folder).round);
    }

    /// <summary>
    /// Two things that can stand at the record's path and are no ordinary file. The folder cannot
    /// be read or replaced by a file; the device link opens, but reading it to the end would never
    /// finish.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "a folder", "a link to an endless device" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_record_that_cannot_be_read_starts_the_game_from_defaults_says_so_once_and_is_not_written_over(string what)
    {
        using var folder = new DataFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(folder.SaveFile)!);
        if (what == "a folder")
        {
            Directory.CreateDirectory(folder.SaveFile);
            // A file inside the folder shows afterwards that nothing was deleted to make room for
            // the record.
            File.WriteAllText(Path.Combine(folder.SaveFile, "keep"), "mine");
        }
        else File.CreateSymbolicLink(folder.SaveFile, "/dev/zero");

        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        h.PutAndSettle(h.Field._cubeGroups[0], 1);
        // The pause and the quit give the game further occasions to store, and the number of
        // messages counted below must not grow with them.
        h.Host.Pause(true);
        h.Host.Quit();

        Assert.Empty(h.Host.Errors);
        Assert.Equal(1, h.Data.tutorialStep); // the defaults: a first launch's tutorial
        var said = Log.Recent.Where(e => e.Level != LogLevel.Info && e.Message.Contains("'GameData'")).ToList();
        if (what == "a folder")
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(folder.SaveFile, "keep")));
            Assert.Equal(2, said.Count); // it could not be read; it could not be written
            Assert.Contains("could not be read", SaveStore.FirstFailure);
            Assert.True(SaveFailureBanner.Told); // said on screen too
        }
        else
        {
            // Far larger than any record: moved aside like any damaged file, and the run is stored anew.
            var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder.SaveFile)!, "GameData.json.damaged-*"));
            // The link itself was renamed. Had its content been copied, the entry set aside would
            // have no link target.
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
            Assert.Single(said);
            Assert.Equal(1, OnDisk(folder).totalStep);
        }
    }

    [Fact]
    public void A_store_that_fails_is_told_once_on_screen_and_the_game_plays_on()
    {
        using var folder = new DataFolder();
        // A plain file named save makes it impossible to create the folder of that name, so
        // writing a record fails however often it is tried.
        File.WriteAllText(Path.Combine(folder.Path, "save"), "a file where the records' folder should be");
        using var h = GameHarness.Launch(folder.Path, record: TutorialDone);
        Localization.CurrentLanguage = Localization.English;
        h.Settle();
        var banner = SaveFailureBanner.Instance;
        Assert.False(banner.IsShowing);

        h.PutAndSettle(h.Field._cubeGroups[0], 1);
        // The failure arises in the background writer. It has to have happened before the two
        // frames below, in which the game picks it up and shows the banner.
        SaveStore.WaitForWrites();
        h.Host.Step(2);

        Assert.True(banner.IsShowing);
        Assert.StartsWith("progress cannot be saved: \n", banner.message.text);
        Assert.Contains(SaveStore.FirstFailure!, banner.message.text);
        // The player is told the reason but not where the folder lies on the machine.
        Assert.DoesNotContain(folder.Path, banner.message.text);
        // The banner has to be the last child of the dialog root, after any dialog already there.
        Assert.Same(banner.Transform, PopupManager.Instance.DialogRoot.Children[^1]);
        h.Host.Advance(SaveFailureBanner.ShowSeconds + 0.5);
        Assert.False(banner.IsShowing);

        // The next failed stores are not told again; the game goes on.
        h.PutAndSettle(h.Field._cubeGroups[0], 4);
        SaveStore.WaitForWrites();
        h.Host.Step(2);
        Assert.False(banner.IsShowing);
        Assert.Equal(["GameData"], SaveStore.Unsaved);
        // Two puts led to failed stores, yet the log holds a single error, just as the banner
        // appeared a single time.
        Assert.Single(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written"));
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void One_bad_field_keeps_the_rest_of_the_record_and_the_damaged_file_is_kept_aside()
    {
        using var folder = new DataFolder();
        // Two entries are bad: diamond is text instead of a number, and the second cell has text
        // for Item1 and lacks the rest. What surrounds them is sound and has to survive.
        var json = """
            {"score": 60, "bestScore": 500, "tutorialStep": 5, "round": 3, "diamond": "many", "refreshTimes": 4,
             "mapBlockList": [{"Item1": 1, "Item2": 1, "Item3": 0, "Item4": 6}, {"Item1": "x"}, {"Item1": 1, "Item2": 2, "Item3": 3, "Item4": 6}],
             "blockGroupList": [{"Item1": 0, "Item2": 1, "Item3": [2]}]}
            """;
        folder.WriteRecord(json);

        using var h = GameHarness.Launch(folder.Path);

        Assert.Equal(500, h.Data.bestScore);
        Assert.Equal(60, h.Field.score);
        Assert.Equal(4, h.Data.refreshTimes);
        Assert.Equal(3, h.Data.round);
        Assert.Equal(0, h.Data.diamond);
        // Item1 is the row and Item2 the column, both from 1: the kept cells are (1,1) with colour
        // 0, shown as B, and (1,2) with colour 3, shown as R.
        Assert.Equal("B R . . . . . . .", h.Rows()[0]); // the two sound cells of three
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(folder.SaveFile)!, "GameData.json.damaged-*"));
        // The file set aside keeps the exact text, including the values that the game replaced.
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("diamond") && e.Message.Contains("mapBlockList (1 of 3 entries)"));
        Assert.Empty(h.Host.Errors);
    }

    /// <summary>
    /// The columns are stored score, stored best, score read and best read. A negative value
    /// becomes 0 first, then the best is raised to the score: 40 and -1 give 40 and 0, and so 40
    /// and 40.
    /// </summary>
    [Theory]
    [InlineData(-5, 100, 0, 100)]
    [InlineData(40, -1, 40, 40)]
    [InlineData(int.MinValue, int.MinValue, 0, 0)]
    [InlineData(300, 200, 300, 300)] // a best below the run's own score is raised to it
    public void A_negative_score_or_best_reads_as_0_and_the_best_is_never_below_the_score(int score, int best, int readScore, int readBest)
    {
        using var folder = new DataFolder();
        // The one board cell gives the record a run to continue, so that the score belongs to a
        // resumed game.
        folder.WriteRecord(new GameData { tutorialStep = 5, score = score, bestScore = best, mapBlockList = { (1, 1, ColorType.Blue, ColorType.None) } });

        using var h = GameHarness.Launch(folder.Path);

        Assert.Equal(readScore, h.Field.score);
        Assert.Equal(readBest, h.Data.bestScore);
        Assert.Equal(readBest, h.Field.bestScore);
        Assert.Equal(readScore.ToString(System.Globalization.CultureInfo.InvariantCulture), MainUI.inst!.score.text);
    }

    [Fact]
    public void A_record_saved_with_a_byte_order_mark_continues_its_run()
    {
        using var folder = new DataFolder();
        var record = new GameData { tutorialStep = 5, score = 42, bestScore = 90, mapBlockList = { (1, 1, ColorType.Green, ColorType.None) } };
        Directory.CreateDirectory(Path.GetDirectoryName(folder.SaveFile)!);
        // Written directly to control the encoding. System.Text.Json rejects a byte order mark at
        // the start of raw UTF-8 bytes, so a reader has to skip it first.
        File.WriteAllText(folder.SaveFile, JsonSerializer.Serialize(record, SaveStore.Options), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        using var h = GameHarness.Launch(folder.Path);

        Assert.Equal(42, h.Field.score);
        Assert.Equal(90, h.Data.bestScore);
        Assert.Equal("G . . . . . . . .", h.Rows()[0]);
        // A file set aside would mean the mark had been taken for damage.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder.SaveFile)!, "*.damaged-*"));
    }

    [Fact]
    public void A_volume_stored_as_not_a_number_is_read_as_full_shown_so_and_stored_so()
    {
        using var folder = new DataFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "save"));
        var path = Path.Combine(folder.Path, "save", "AudioDB.json");
        // JSON has no number for NaN, so it stands as text. NaN also passes through an ordinary
        // clamp unchanged, so the range check on a volume does not catch it by itself.
        File.WriteAllText(path, """{"isMusicOn": true, "isSoundOn": false, "musicVolume": "NaN", "soundVolume": 0.4}""");

        using var h = GameHarness.Launch(folder.Path, record: TutorialDone);
        var audio = AudioManager.Instance;
        var settings = PopupManager.Instance.Show<SettingPopup>()!;

        Assert.Equal(1f, audio.MusicVolume);
        Assert.Equal(1f, settings.musicSlider.value);
        Assert.Equal(0.4f, audio.SoundVolume);
        Assert.False(audio.IsSoundOn);
        // The pause has the audio settings stored, so the file read next holds the repaired
        // volume.
        h.Host.Pause(true);
        var stored = JsonSerializer.Deserialize<AudioDB>(File.ReadAllText(path), SaveStore.Options)!;
        Assert.Equal(1f, stored.musicVolume);
    }

    [Fact]
    public void Thousands_of_bad_saved_cells_are_summed_up_in_one_line_after_the_first_few()
    {
        using var folder = new DataFolder();
        var record = new GameData { tutorialStep = 5, score = 10, bestScore = 500 };
        record.mapBlockList.Add((1, 1, ColorType.Red, ColorType.None));
        // Row 99 lies off the board, so these 15,000 cells are refused one by one, while the red
        // cell added before them is kept.
        for (int i = 0; i < 15_000; i++) record.mapBlockList.Add((99, i, ColorType.Blue, ColorType.None));
        var text = JsonSerializer.Serialize(record, new JsonSerializerOptions(SaveStore.Options) { WriteIndented = false });
        // Guards the test itself: a larger text would be set aside whole and no cell would be
        // looked at. This is why it is written without indentation.
        Assert.True(text.Length < SaveStore.MaxRecordBytes);
        folder.WriteRecord(text);

        using var h = GameHarness.Launch(folder.Path);

        var cells = Log.Recent.Where(e => e.Message.Contains("saved board cell", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Equal(RepeatedWarnings.Shown + 1, cells.Count);
        // 15,000 bad cells less the 10 reported singly leaves 14,990 for the closing line.
        Assert.Contains("14990 more", cells[^1].Message);
        Assert.Equal("R . . . . . . . .", h.Rows()[0]);
        Assert.Equal(500, h.Data.bestScore);
    }

    [Fact]
    public void A_ten_megabyte_record_is_set_aside_with_one_line_without_being_read()
    {
        using var folder = new DataFolder();
        // An entry is 42 characters plus a comma, so 250,000 of them come to about 10.75 million
        // bytes, roughly ten times the limit of 1024 KiB.
        var cells = string.Join(",", Enumerable.Repeat("""{"Item1":99,"Item2":1,"Item3":0,"Item4":6}""", 250_000));
        folder.WriteRecord($$"""{"tutorialStep":5,"bestScore":500,"mapBlockList":[{{cells}}]}""");
        Assert.True(new FileInfo(folder.SaveFile).Length > 10_000_000);

        using var h = GameHarness.Launch(folder.Path);

        // The cells are off the board as well, so a record that had been read would have added
        // warnings about them to this one line.
        Assert.Single(Log.Recent, e => e.Level != LogLevel.Info);
        Assert.Contains("larger than 1024 KiB", Log.Recent.Single(e => e.Level != LogLevel.Info).Message);
        Assert.Empty(h.Host.Errors);
    }
}
