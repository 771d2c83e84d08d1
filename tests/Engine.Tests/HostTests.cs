/*
 * Exercises the life of a headless host: how far Advance and RunUntil move the frame count, and
 * what survives when a host is disposed, started over or followed by another. Much of the state
 * checked is static (Time, SaveStore, Scenes, ObjectTemplates, App, AtomicFile), so two hosts
 * cannot live side by side and each test ends its own before the next begins. Saves may run in the
 * background, so the tests wait for the store before they look at or delete folders it writes to.
 */
namespace Engine.Tests;

public class HostTests
{
    /// <summary>
    /// A part of a frame counts as a whole one: 0.51 s at 1/60 is 30.6 frames, so 31 run, and 0.05
    /// s at 0.1 is half a frame, so 1 runs. The first row guards the rounding: 0.02f lies slightly
    /// below 0.02, so fifty frames fall a hair short of one second, and a plain ceiling would give
    /// 51.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1.0, 50)]
    [InlineData(1f / 60, 1.0, 60)]
    [InlineData(1f / 60, 0.51, 31)]
    [InlineData(0.1f, 0.05, 1)]
    [InlineData(0.1f, 0.0, 0)]
    public void Advance_runs_the_frames_that_cover_the_time_asked_for(float frame, double seconds, long frames)
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: frame);

        host.Advance(seconds);

        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void RunUntil_stops_at_the_first_frame_the_condition_holds_and_names_what_never_did()
    {
        using var host = HeadlessHost.CreateTemporary();

        host.RunUntil(() => Time.FrameCount == 12);
        Assert.Equal(12, Time.FrameCount);

        // A frame count is never negative, so only the limit can end this wait. The message has to
        // carry the condition's source text, which tells a reader which wait ran out.
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => Time.FrameCount < 0, limitSeconds: 1));
        Assert.Contains("Time.FrameCount < 0", e.Message);
    }

    [Fact]
    public void A_second_live_host_is_refused_and_a_new_one_starts_from_a_clean_world()
    {
        var first = HeadlessHost.CreateTemporary();
        new SceneObject("left over");
        first.Step(3);
        // The first host has not been disposed yet, and that alone makes the second creation
        // throw.
        Assert.Throws<InvalidOperationException>(() => HeadlessHost.CreateTemporary());
        first.Dispose();

        using var second = HeadlessHost.CreateTemporary();
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(SceneObject.Find("left over"));
        // Disposal removes a temporary host's data folder, while its Options can still be read
        // afterwards.
        Assert.False(Directory.Exists(first.Options.DataDirectory));

        // Disposing the first again leaves the new world's stores alone.
        SaveStore.SaveInBackground("Record", new Counter { count = 5 });
        first.Dispose();
        SaveStore.WaitForWrites();
        Assert.Equal(5, SaveStore.Load<Counter>("Record")?.count);
    }

    [Fact]
    public void A_host_started_over_begins_a_clean_world_and_keeps_only_its_scenes_and_templates()
    {
        using var host = HeadlessHost.CreateTemporary(seed: 4);
        var template = ObjectTemplates.Register("kept", () => new SceneObject("kept"));
        Scenes.Register(7, "kept scene", () => new SceneObject("built"));
        new SceneObject("left over");
        SaveStore.Save("Record", new Dictionary<string, int> { ["a"] = 1 });
        host.Pointer.Press(new System.Numerics.Vector2(5, 5));
        host.Step(5);
        string firstFolder = host.Options.DataDirectory;

        // Everything set up above falls into two groups: objects, saves, pointer state and time
        // must go, while the registered template and scene must stay. The argument becomes the new
        // seed.
        host.StartOver(9);

        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0, host.VirtualSeconds);
        Assert.Null(SceneObject.Find("left over"));
        Assert.False(SaveStore.Exists("Record"));
        Assert.NotEqual(firstFolder, host.Options.DataDirectory);
        Assert.Equal(9, host.Options.Seed);
        Assert.False(host.Pointer.Read().down);
        // The first draw after the restart must equal the first draw after seeding with 9 by hand.
        // That holds only if the restart seeded the generator and took no draw from it since.
        int drawn = Rand.Range(0, 1000);
        Rand.SetSeed(9);
        Assert.Equal(Rand.Range(0, 1000), drawn);
        Assert.Same(template, Assert.Single(ObjectTemplates.All));
        Assert.Equal("kept scene", Scenes.NameOf(7));
        // Loading the scene runs the builder given to Register, which shows that more than the
        // scene's name was kept.
        Scenes.LoadNow(7);
        Assert.NotNull(SceneObject.Find("built"));
        // The old folder is looked for only after the store's outstanding work is done, because
        // that work may still involve it.
        SaveStore.WaitForAll();
        Assert.False(Directory.Exists(firstFolder));
    }

    [Fact]
    public void A_temporary_host_made_in_a_folder_keeps_every_worlds_data_folder_there_and_leaves_none_behind()
    {
        var root = Directory.CreateTempSubdirectory("brickwell-root-").FullName;
        try
        {
            var folders = new List<string>();
            using (var host = HeadlessHost.CreateTemporary(seed: 1, under: root))
            {
                for (int world = 0; world < 3; world++)
                {
                    // World 0 is the one CreateTemporary made, so the loop starts over twice and
                    // three folders are collected in all.
                    if (world > 0) host.StartOver(world);
                    folders.Add(host.Options.DataDirectory);
                    // Gives each world a background write shortly before it ends. A write landing
                    // late could bring an old folder back, which the check for an empty root would
                    // catch.
                    SaveStore.SaveInBackground("Record", new Counter { count = world });
                    host.Step(2);
                }
            }
            SaveStore.WaitForAll();

            Assert.Equal(3, folders.Distinct().Count());
            Assert.All(folders, f => Assert.Equal(root, Path.GetDirectoryName(f)));
            Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Worlds_started_over_keep_the_term_tables_and_data_assets_read_before_them_and_a_fresh_host_reads_them_again()
    {
        var assets = Path.Combine(Path.GetTempPath(), "brickwell-kept-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "i18n"));
        Directory.CreateDirectory(Path.Combine(assets, "data"));
        // Writes both asset files. The term "broken" is a number on purpose, so that reading the
        // table logs the warning that Read looks for.
        void Write(string ok, float speed)
        {
            File.WriteAllText(Path.Combine(assets, "i18n", "English.json"), $$"""{ "ok": "{{ok}}", "broken": 3 }""");
            File.WriteAllText(Path.Combine(assets, "data", "PieceTable.json"), $$"""{ "speed": {{speed}} }""");
        }
        (string ok, float speed, bool warned) Read()
        {
            var table = (PieceTable)Assert.Single(DataAssets.LoadKept(Path.Combine(assets, "data")));
            return (Localization.Get("ok", Localization.English), table.speed,
                Log.Recent.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("the term 'broken' is not a text")));
        }
        try
        {
            Write("OK", 1);
            using (var host = HeadlessHost.CreateTemporary(assetsDirectory: assets))
            {
                var first = (PieceTable)DataAssets.LoadKept(Path.Combine(assets, "data"))[0];
                Assert.Equal(("OK", 1f, true), Read());
                // Changes the files under the living host. From here on, the old values can only
                // come from memory and the new ones only from a fresh read.
                Write("Okay", 2);

                host.StartOver(2);

                // The log is empty after the restart, so the warning that the next Read reports
                // must have been logged again for the new world, although the table itself was
                // kept.
                Assert.Empty(Log.Recent);
                Assert.Equal(("OK", 1f, true), Read());
                // The same object, not merely an equal one: the kept asset is shared between the
                // worlds.
                Assert.Same(first, DataAssets.LoadKept(Path.Combine(assets, "data"))[0]);
            }
            using var fresh = HeadlessHost.CreateTemporary(assetsDirectory: assets);
            Assert.Equal(("Okay", 2f, true), Read());
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_host_that_names_no_assets_folder_reads_the_programs_own_whatever_the_host_before_it_read()
    {
        // This folder is not created here; the test compares paths only.
        var elsewhere = Path.Combine(Path.GetTempPath(), "brickwell-other-assets");
        using (HeadlessHost.CreateTemporary(assetsDirectory: elsewhere)) Assert.Equal(elsewhere, App.AssetsDirectory);
        using var next = HeadlessHost.CreateTemporary();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), App.AssetsDirectory);
    }

    [Fact]
    public void Only_a_temporary_hosts_writes_skip_the_flush_to_disk_and_each_still_lands_whole_through_a_rename()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickwell-durable-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var temporary = HeadlessHost.CreateTemporary())
            {
                Assert.False(temporary.Options.Durable);
                // The static switch follows the Options of the living host, and it must still do
                // so after StartOver.
                Assert.False(AtomicFile.FlushToDisk);
                temporary.StartOver(3);
                Assert.False(temporary.Options.Durable);
                Assert.False(AtomicFile.FlushToDisk);

                SaveStore.SaveCopyInBackground("Record", new Counter { count = 1 });
                Prefs.SetInt("volume", 4);
                SaveStore.WaitForWrites();
                Assert.Equal(1, SaveStore.Load<Counter>("Record")!.count);
                var written = Directory.GetFiles(temporary.Options.DataDirectory, "*", SearchOption.AllDirectories);
                // A file still ending in .tmp would be a write that had not been renamed into
                // place.
                Assert.DoesNotContain(written, f => f.EndsWith(".tmp", StringComparison.Ordinal));
                Assert.Contains(written, f => Path.GetFileName(f) == "Record.json");
            }

            // A host on a folder of its own (the desktop program's kind, and the store-writer's) waits for the disk.
            var options = new HostOptions { DataDirectory = folder };
            Assert.True(options.Durable);
            using var durable = new HeadlessHost(options);
            Assert.True(AtomicFile.FlushToDisk);
            SaveStore.Save("Record", new Counter { count = 2 });
            Assert.Equal(2, SaveStore.Load<Counter>("Record")!.count);
        }
        finally
        {
            // The durable host is disposed when the try block ends, before this runs. Waiting
            // first keeps a pending write from meeting the deletion, and the existence check
            // covers a test that failed before the folder was made.
            SaveStore.WaitForAll();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Holds its value in a field because the store keeps fields and drops properties.
    /// </summary>
    private sealed class Counter
    {
        public int count;
    }
}
