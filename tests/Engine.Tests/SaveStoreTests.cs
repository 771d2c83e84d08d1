/*
 * Checks how `SaveStore` writes records to JSON files and reads them back, and what it does when a
 * file is damaged, unreadable, too large or cannot be written. Tests work in the data folder of a
 * host, either storing through `SaveStore` or planting raw content at the path from `RecordPath`,
 * then judge the loaded record, the files left in the folder and the log. Background stores are
 * carried out by a writer, so a test calls `WaitForWrites`, or ends with a direct `Save`, before
 * it looks at their outcome. `AtomicFile`, which moves files aside and replaces them whole, is
 * also tested directly.
 */
using System.Text.RegularExpressions;
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class SaveStoreTests
{
    public enum Mood { Calm, Cross }

    /// <summary>
    /// Holds one field of each kind the tests store. The field names are the JSON names, so
    /// renaming one breaks the tests that plant raw text. The initialisers count too: a field that
    /// is missing or bad in the file keeps its default, so `cells` is then an empty array and not
    /// null.
    /// </summary>
    public sealed class Progress
    {
        public int level;
        public long score;
        public float speed;
        public double ratio;
        public bool sound;
        public string name = "";
        public Mood mood;
        public int[] cells = [];
        public List<string> unlocked = new();
        public Dictionary<string, int> counts = new();
        public Best best = new();
        /// <summary>
        /// A property among fields, to show that it is left out of the file.
        /// </summary>
        public int NotStored { get; set; }
    }

    /// <summary>
    /// Nested in `Progress`, so that fields are seen to be stored and properties left out below the
    /// top level as well.
    /// </summary>
    public sealed class Best
    {
        public int value;
        public int Extra { get; set; }
    }

    /// <summary>A record that points at itself, which cannot be written.</summary>
    public sealed class Loop
    {
        public int value = 1;
        public Loop? next;
    }

    /// <summary>
    /// The values differ from the defaults, so a field that was not stored cannot pass as loaded.
    /// `score` does not fit in 32 bits, `ratio` has no exact binary form, and `name` holds quotes
    /// and a character outside ASCII, which test escaping and encoding. `NotStored` and `Extra` are
    /// set so that finding 0 after a load proves they were skipped.
    /// </summary>
    private static Progress Sample() => new()
    {
        level = 12,
        score = 9_000_000_000,
        speed = 1.25f,
        ratio = 0.1,
        sound = true,
        name = "Ada \"the\" 块",
        mood = Mood.Cross,
        cells = [0, 3, 255],
        unlocked = ["a", "b"],
        counts = new() { ["x"] = 1, ["y"] = 2 },
        best = new Best { value = 77, Extra = 5 },
        NotStored = 42,
    };

    [Fact]
    public void A_record_of_public_fields_comes_back_as_it_was_stored()
    {
        using var host = HeadlessHost.CreateTemporary();
        var stored = Sample();

        SaveStore.Save("Progress", stored);
        Assert.True(SaveStore.Exists("Progress"));
        Assert.True(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Equal(stored.level, loaded.level);
        Assert.Equal(stored.score, loaded.score);
        Assert.Equal(stored.speed, loaded.speed);
        Assert.Equal(stored.ratio, loaded.ratio);
        Assert.Equal(stored.sound, loaded.sound);
        Assert.Equal(stored.name, loaded.name);
        Assert.Equal(stored.mood, loaded.mood);
        Assert.Equal(stored.cells, loaded.cells);
        Assert.Equal(stored.unlocked, loaded.unlocked);
        Assert.Equal(stored.counts, loaded.counts);
        // `Best` defines no equality, so its stored field is compared instead of the object.
        Assert.Equal(77, loaded.best.value);
    }

    [Fact]
    public void Properties_are_not_stored()
    {
        using var host = HeadlessHost.CreateTemporary();
        SaveStore.Save("Progress", Sample());

        var loaded = SaveStore.Load<Progress>("Progress")!;
        var text = File.ReadAllText(Path.Combine(SaveStore.Folder, "Progress.json"));

        Assert.Equal(0, loaded.NotStored);
        Assert.Equal(0, loaded.best.Extra);
        // Looking at the text as well shows that the properties are not written at all, rather
        // than written and ignored on reading.
        Assert.DoesNotContain("NotStored", text);
        Assert.DoesNotContain("Extra", text);
    }

    [Fact]
    public void A_missing_record_is_absent_without_a_word_and_Delete_removes_one()
    {
        using var host = HeadlessHost.CreateTemporary();

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out _));
        Assert.Null(SaveStore.Load<Progress>("Progress"));
        // A missing record is the normal state of a first launch, so it must not leave even a log
        // line.
        Assert.Empty(Log.Recent);

        SaveStore.Save("Progress", Sample());
        SaveStore.Delete("Progress");
        // The second call finds nothing to delete and must not throw.
        SaveStore.Delete("Progress");
        Assert.False(SaveStore.Exists("Progress"));
    }

    /// <summary>
    /// The rows include text that is not JSON, a record cut short, and valid JSON that is not an
    /// object. They share one outcome: no record is returned, and the file is kept under another
    /// name.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"level\": 12, \"score\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_record_is_moved_aside_logged_and_treated_as_absent(string content)
    {
        using var host = HeadlessHost.CreateTemporary();
        // Nothing has been stored yet, so the helper has to make the folder before the file can be
        // planted.
        var path = RecordPath();
        File.WriteAllText(path, content);

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Null(loaded);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(SaveStore.Folder));
        // The new name keeps the old one in front and adds a stamp of 8 digits, `T`, 9 digits and
        // `Z`.
        Assert.Matches(new Regex(@"^Progress\.json\.damaged-\d{8}T\d{9}Z$"), Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logs.Has(LogLevel.Warning, "Save 'Progress' is damaged"));

        // With the damaged file out of the way, the key can be stored and loaded again at once.
        SaveStore.Save("Progress", Sample());
        Assert.Equal(12, SaveStore.Load<Progress>("Progress")!.level);
    }

    /// <summary>Where the record "Progress" is stored, its folder made.</summary>
    private static string RecordPath()
    {
        Directory.CreateDirectory(SaveStore.Folder);
        return Path.Combine(SaveStore.Folder, "Progress.json");
    }

    /// <summary>
    /// Plants content as it stands, going round `SaveStore`, and returns the path so that a test
    /// can check whether the file was moved.
    /// </summary>
    private static string WriteRaw(string content)
    {
        var path = RecordPath();
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// After the content come the name of the bad field and the level, score and name expected. In
    /// the first row `level` is text, so it falls back to 0 while score 7 and "Ada" are kept; in
    /// the last, 1e400 overflows `score`, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"twelve\", \"name\": \"Ada\", \"score\": 7}", "level", 0, 7, "Ada")]
    [InlineData("{\"level\": 12, \"cells\": {\"a\": 1}, \"score\": 7}", "cells", 12, 7, "")]
    [InlineData("{\"level\": 12, \"speed\": true, \"score\": 7}", "speed", 12, 7, "")]
    [InlineData("{\"level\": 12, \"score\": 1e400, \"name\": \"Ada\"}", "score", 12, 0, "Ada")]
    public void One_bad_field_takes_its_default_the_others_are_kept_and_the_file_is_kept_aside(string content, string bad,
        int level, long score, string name)
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = WriteRaw(content);

        Assert.True(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Equal((level, score, name), (loaded.level, loaded.score, loaded.name));
        // `cells` and `speed` have their defaults in each row, being either absent from the
        // content or the bad field itself.
        Assert.Empty(loaded.cells);
        Assert.Equal(0f, loaded.speed);
        // The load succeeded, yet the file is still moved aside, so the text of the bad field is
        // not lost when the record is next stored.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(SaveStore.Folder));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logs.Has(LogLevel.Warning, $"bad fields: {bad}"));
        // A bad field is a matter for the log; it does not count as a failure of the store.
        Assert.Null(SaveStore.FirstFailure);
    }

    [Fact]
    public void A_list_keeps_its_good_entries_and_names_how_many_were_bad()
    {
        using var host = HeadlessHost.CreateTemporary();
        WriteRaw("{\"level\": 3, \"unlocked\": [\"a\", 5, \"b\", {\"x\": 1}, \"c\"]}");

        Assert.True(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Equal(["a", "b", "c"], loaded.unlocked);
        Assert.Equal(3, loaded.level);
        // The number 5 and the object are the two bad entries of five. The good ones close up in
        // their old order.
        Assert.True(Logs.Has(LogLevel.Warning, "unlocked (2 of 5 entries)"));
    }

    [Fact]
    public void A_record_written_with_a_byte_order_mark_is_read_whole()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = RecordPath();
        File.WriteAllText(path, "{\"level\": 9, \"name\": \"Ada\"}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the planted file really begins with the mark, as the test would prove nothing
        // without it.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);

        Assert.True(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Equal(9, loaded.level);
        Assert.Equal("Ada", loaded.name);
        // The mark is not damage: the file stays in place and no warning is logged.
        Assert.True(File.Exists(path));
        Assert.Empty(Logs.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("too large")]
    public void A_file_far_larger_than_a_record_is_not_read_into_memory_but_moved_aside(string kind)
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = RecordPath();
        // A link to `/dev/zero` can be read without end, so only a cap during the reading stops
        // it; this row needs a system that has that device. The other row is a real file just past
        // the limit, since the name alone fills `MaxRecordBytes`.
        if (kind == "endless") File.CreateSymbolicLink(path, "/dev/zero");
        else File.WriteAllText(path, "{\"level\": 1, \"name\": \"" + new string('x', SaveStore.MaxRecordBytes) + "\"}");
        // Taken after the large test string is built, so that the string's own memory is not
        // counted against the load.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out _));

        // The margin of eight times the limit leaves room for buffers and decoding, but not for
        // reading without a cap.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8L * SaveStore.MaxRecordBytes, "the reading was not capped");
        Assert.False(File.Exists(path) || Directory.Exists(path));
        // Lists entries of whatever kind, because the thing moved aside may be a link and not a
        // plain file.
        Assert.Single(Directory.GetFileSystemEntries(SaveStore.Folder), f => Path.GetFileName(f).StartsWith("Progress.json.damaged-"));
        Assert.True(Logs.Has(LogLevel.Warning, "larger than 1024 KiB"));
        SaveStore.Save("Progress", new Progress { level = 4 });
        Assert.Equal(4, SaveStore.Load<Progress>("Progress")!.level);
    }

    /// <summary>
    /// A record read whole is written so that it is read whole again: a long list that fits the limit in a file
    /// without line breaks took a line an entry when stored indented, past the limit, and the next launch moved the
    /// record aside and started it from its defaults. A record too large even so is not stored; the one stored stays.
    /// </summary>
    [Theory]
    [InlineData(200_000, true, false)]
    [InlineData(200_000, false, false)]
    [InlineData(600_000, true, true)]
    [InlineData(600_000, false, true)]
    public void A_record_is_stored_only_in_a_form_that_is_read_back(int entries, bool background, bool tooLarge)
    {
        using var host = HeadlessHost.CreateTemporary();
        // A small record goes in first, so that a refused store has something to leave untouched.
        SaveStore.Save("Progress", new Progress { level = 3 });
        // Each entry takes three bytes as `10,`: 200,000 entries make about 600,000 bytes, under
        // the limit of 1,048,576, and 600,000 make about 1,800,000, over it.
        var record = new Progress { level = 4, cells = Enumerable.Repeat(10, entries).ToArray() };

        if (background)
        {
            SaveStore.SaveCopyInBackground("Progress", record);
            SaveStore.WaitForWrites();
        }
        else SaveStore.Save("Progress", record);

        var read = SaveStore.Load<Progress>("Progress")!;
        // Holds for both outcomes: reading moved nothing aside, and the refused store left no
        // temporary file.
        Assert.Equal(["Progress.json"], Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName));
        if (tooLarge)
        {
            // Level 3 with no cells is the record stored first. The refused one is reported
            // through `Unsaved` and `FailureOf`, not by an exception.
            Assert.Equal((3, 0), (read.level, read.cells.Length));
            Assert.Equal(["Progress"], SaveStore.Unsaved);
            Assert.Contains("larger than 1024 KiB", SaveStore.FailureOf("Progress"));
        }
        else
        {
            Assert.Equal((4, entries), (read.level, read.cells.Length));
            Assert.Empty(SaveStore.Unsaved);
            Assert.Null(SaveStore.FirstFailure);
        }
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_left_alone_never_written_over_and_reported_once()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(SaveStore.Folder, "Progress.json");
        // A folder in the file's place makes reading and writing both fail. The file inside it
        // stands for data that must survive.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out _));
        // Logged as an error, whereas a damaged record only gives a warning; nothing is moved
        // aside here.
        Assert.True(Logs.Has(LogLevel.Error, "Save 'Progress' could not be read (a folder stands where the file should be)"));
        Assert.Contains("could not be read", SaveStore.FirstFailure);

        SaveStore.Save("Progress", Sample());
        SaveStore.SaveInBackground("Progress", Sample());
        // None of the three stores throws. They fail for the same reason, and together they may
        // log only one write error.
        SaveStore.Save("Progress", Sample());

        Assert.Equal(["Progress"], SaveStore.Unsaved);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Single(Logs.At(LogLevel.Error), m => m.Contains("could not be written"));
        // Other keys store as usual.
        SaveStore.Save("Best", new Best { value = 2 });
        // A failure belongs to its key, so another record in the same folder is stored and read
        // normally.
        Assert.Equal(2, SaveStore.Load<Best>("Best")!.value);
    }

    [Fact]
    public void Stores_handed_to_the_background_reach_the_disk_in_order_and_the_newest_wins()
    {
        using var host = HeadlessHost.CreateTemporary();
        for (int i = 1; i <= 200; i++) SaveStore.SaveInBackground("Progress", new Progress { level = i });
        SaveStore.WaitForWrites();
        Assert.Equal(200, SaveStore.Load<Progress>("Progress")!.level);

        // A store made now overtakes the background ones still waiting.
        for (int i = 201; i <= 300; i++) SaveStore.SaveInBackground("Progress", new Progress { level = i });
        SaveStore.Save("Progress", new Progress { level = 1000 });
        // Waits before reading, so that an older store still queued would have had its chance to
        // overwrite level 1000.
        SaveStore.WaitForWrites();
        Assert.Equal(1000, SaveStore.Load<Progress>("Progress")!.level);
        Assert.Equal(["Progress.json"], Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName));
        Assert.Empty(SaveStore.Unsaved);
    }

    [Fact]
    public void The_first_stores_into_a_new_data_folder_do_not_fail_on_the_way()
    {
        // A failed attempt costs an exception; a tool that plays world after world would pay one in every world.
        using var host = HeadlessHost.CreateTemporary();
        var folder = App.DataDirectory;
        var failures = new List<string>();
        // `FirstChanceException` is raised even for exceptions that are caught, which is how a
        // hidden failed attempt shows up. The event covers the whole process, so messages that do
        // not name this test's folder are ignored. The handler runs on the thread that throws,
        // hence the lock.
        void Seen(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (e.Exception.Message.Contains(folder, StringComparison.Ordinal)) lock (failures) failures.Add(e.Exception.Message);
        }
        AppDomain.CurrentDomain.FirstChanceException += Seen;
        try
        {
            SaveStore.SaveInBackground("Progress", Sample());
            SaveStore.Save("Best", new Best { value = 1 });
            // The background store has to finish while the handler is attached, or its exceptions
            // would go unseen.
            SaveStore.WaitForWrites();
        }
        finally
        {
            // The event outlives the test, so the handler must come off even when a store throws.
            AppDomain.CurrentDomain.FirstChanceException -= Seen;
        }
        Assert.Empty(failures);
        Assert.Equal(1, SaveStore.Load<Best>("Best")!.value);
        Assert.NotNull(SaveStore.Load<Progress>("Progress"));
    }

    /// <summary>A record whose serialisation can be held up, and which counts how often it is serialised.</summary>
    public sealed class Held
    {
        public int level;
        /// <summary>
        /// Set to an instance because the serialiser does not by default pass null to a converter,
        /// and a null latch would then be neither counted nor held.
        /// </summary>
        public Latch latch = new();
    }

    [System.Text.Json.Serialization.JsonConverter(typeof(LatchConverter))]
    public sealed class Latch
    {
        /// <summary>
        /// Static, because the test has no hold on the converter that the serialiser creates. The
        /// test resets all three fields before it uses them.
        /// </summary>
        public static int serialised;
        /// <summary>
        /// `entered` tells the test that writing has begun, and `released` lets it go on.
        /// `released` starts out set, so a `Held` serialised without that preparation is not held
        /// up.
        /// </summary>
        public static ManualResetEventSlim entered = new(), released = new(true);
    }

    public sealed class LatchConverter : System.Text.Json.Serialization.JsonConverter<Latch>
    {
        public override Latch Read(ref System.Text.Json.Utf8JsonReader reader, Type type, System.Text.Json.JsonSerializerOptions options)
        {
            // A converter must consume the whole value it is given. What was stored does not
            // matter, so a fresh latch is returned.
            reader.Skip();
            return new Latch();
        }

        public override void Write(System.Text.Json.Utf8JsonWriter writer, Latch value, System.Text.Json.JsonSerializerOptions options)
        {
            // Runs on the writer's thread while the test runs on its own, hence the interlocked
            // count. It is raised before `entered` is set, so a test that has seen `entered` also
            // sees the count.
            Interlocked.Increment(ref Latch.serialised);
            Latch.entered.Set();
            // The time limit keeps a failed test from blocking the writer for good; once it has
            // passed, writing simply goes on.
            Latch.released.Wait(TimeSpan.FromSeconds(30));
            writer.WriteNullValue();
        }
    }

    [Fact]
    public void Stores_a_newer_one_replaces_before_the_writer_takes_them_are_never_serialised_or_written()
    {
        using var host = HeadlessHost.CreateTemporary();
        (Latch.serialised, Latch.entered, Latch.released) = (0, new ManualResetEventSlim(), new ManualResetEventSlim());
        try
        {
            // The writer takes the first store and is held up serialising it; the next 99 wait behind it.
            SaveStore.SaveCopyInBackground("Held", new Held { level = 0 });
            // From here the writer is known to be inside the first store. Without this wait, later
            // stores could replace it before it was taken, and the count would vary. It also shows
            // that serialising is not done by the caller, which would otherwise have been held up
            // itself.
            Assert.True(Latch.entered.Wait(TimeSpan.FromSeconds(30)));
            for (int i = 1; i <= 99; i++) SaveStore.SaveCopyInBackground("Held", new Held { level = i });
            Latch.released.Set();
            SaveStore.WaitForWrites();
            // The one being written and the newest: the 98 between were replaced before the writer came to them.
            Assert.Equal(2, Latch.serialised);
            Assert.Equal(99, SaveStore.Load<Held>("Held")!.level);

            // Once the writer is idle, the next store is written at once.
            SaveStore.SaveCopyInBackground("Held", new Held { level = 100 });
            SaveStore.WaitForWrites();
            // The latch is still released, so this store passes straight through as the third
            // serialisation.
            Assert.Equal((3, 100), (Latch.serialised, SaveStore.Load<Held>("Held")!.level));
            Assert.Empty(SaveStore.Unsaved);
        }
        finally
        {
            // If an assertion failed while the writer was held, this frees it before the host is
            // disposed.
            Latch.released.Set();
        }
    }

    [Fact]
    public void A_store_that_fails_is_reported_once_and_a_later_one_that_succeeds_clears_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        var folder = SaveStore.Folder;
        // A file with the folder's name makes each store fail until it is deleted.
        File.WriteAllText(folder, "a file where the folder should be");

        for (int i = 0; i < 5; i++) SaveStore.SaveInBackground("Progress", new Progress { level = i });
        SaveStore.Save("Progress", new Progress { level = 5 });

        Assert.Equal(["Progress"], SaveStore.Unsaved);
        Assert.Equal("a file stands where the folder should be", SaveStore.FirstFailure);
        // Six failed stores, five in the background and one direct, give a single log entry.
        Assert.Single(Logs.At(LogLevel.Error), m => m.Contains("Save 'Progress' could not be written"));

        File.Delete(folder);
        SaveStore.Save("Progress", new Progress { level = 6 });
        // A successful store clears the failure of its key, and the log notes the recovery as
        // information.
        Assert.Empty(SaveStore.Unsaved);
        Assert.Equal(6, SaveStore.Load<Progress>("Progress")!.level);
        Assert.True(Logs.Has(LogLevel.Info, "Save 'Progress' is stored again after"));
    }

    [Fact]
    public void A_temporary_folder_is_removed_after_its_last_store_and_a_new_world_on_a_kept_folder_reads_every_store()
    {
        string temporary;
        using (var host = HeadlessHost.CreateTemporary())
        {
            temporary = host.Options.DataDirectory;
            for (int i = 0; i < 50; i++) SaveStore.SaveInBackground("Progress", Sample());
        }
        // Called once the host is gone, so that a store still on its way would have landed before
        // the folder is looked for.
        SaveStore.WaitForAll();
        Assert.False(Directory.Exists(temporary)); // no late store brought the removed folder back

        // A folder given to the host explicitly is still there after the host is disposed, so the
        // test has to delete it. The GUID keeps runs apart.
        var kept = Path.Combine(Path.GetTempPath(), "brickwell-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(new HostOptions { DataDirectory = kept }))
                for (int i = 1; i <= 50; i++) SaveStore.SaveInBackground("Progress", new Progress { level = i });
            // There is deliberately no wait between the two hosts: the second must find store 50
            // by itself, not an earlier one or none.
            using (new HeadlessHost(new HostOptions { DataDirectory = kept }))
                Assert.Equal(50, SaveStore.Load<Progress>("Progress")!.level);
        }
        finally { Directory.Delete(kept, recursive: true); }
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_instant_does_not_replace_the_first()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "x.json");
        File.WriteAllText(path, "first");
        // `MoveAside` returns the new path. The two calls come so close together that their time
        // stamps may be equal, and the names must differ even then.
        var firstAside = AtomicFile.MoveAside(path);
        File.WriteAllText(path, "second");
        var secondAside = AtomicFile.MoveAside(path);

        Assert.NotEqual(firstAside, secondAside);
        Assert.Equal("first", File.ReadAllText(firstAside));
        Assert.Equal("second", File.ReadAllText(secondAside));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("1abc")]
    [InlineData("a.b")]
    [InlineData("a b")]
    [InlineData(null)]
    public void A_key_that_is_not_a_class_name_is_refused(string? key)
    {
        using var host = HeadlessHost.CreateTemporary();

        // The rows include path parts, dots, spaces and a leading digit, which could lead out of
        // the folder or make an unclear file name.
        Assert.False(StoreKey.IsValid(key));
        Assert.Throws<ArgumentException>(() => SaveStore.Save(key!, Sample()));
        // A bad key throws even from `TryLoad`, which answers false for a record that is merely
        // missing.
        Assert.Throws<ArgumentException>(() => SaveStore.TryLoad<Progress>(key!, out _));
        Assert.Throws<ArgumentException>(() => SaveStore.Exists(key!));
        Assert.Throws<ArgumentException>(() => SaveStore.Delete(key!));
        // The refusal comes before anything touches the disk, so not even the folder is made.
        Assert.False(Directory.Exists(SaveStore.Folder));
    }

    /// <summary>
    /// A leading underscore is accepted, and so are digits after the first character.
    /// </summary>
    [Theory]
    [InlineData("Progress")]
    [InlineData("_hidden")]
    [InlineData("Level2_Best")]
    public void A_class_name_is_a_valid_key(string key) => Assert.True(StoreKey.IsValid(key));

    [Fact]
    public void Repeated_saves_leave_only_the_record_behind()
    {
        using var host = HeadlessHost.CreateTemporary();
        for (int i = 0; i < 5; i++) SaveStore.Save("Progress", new Progress { level = i });

        // Each store passes through a temporary file in writing; none of the five may leave one
        // behind.
        Assert.Equal(["Progress.json"], Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName));
        Assert.Equal(4, SaveStore.Load<Progress>("Progress")!.level);
    }

    [Fact]
    public void Reading_a_record_removes_what_an_interrupted_store_of_it_left_behind_and_nothing_else()
    {
        using var host = HeadlessHost.CreateTemporary();
        SaveStore.Save("Progress", new Progress { level = 3 });
        SaveStore.Save("Best", new Best { value = 1 });
        // Planted after both records are stored, in the form of a temporary file whose writing was
        // cut off. Its level 4 must not be taken for the record's.
        File.WriteAllText(Path.Combine(SaveStore.Folder, ".Progress.json.0123abcd.tmp"), "{\"level\": 4, \"sc");
        File.WriteAllText(Path.Combine(SaveStore.Folder, ".Best.json.4567cdef.tmp"), "{");

        Assert.Equal(3, SaveStore.Load<Progress>("Progress")!.level);

        // Loading `Progress` removes only its own leftover; that of `Best` stays. The names are
        // sorted because the order of a folder listing is not guaranteed, and a dot sorts before
        // letters.
        Assert.Equal([".Best.json.4567cdef.tmp", "Best.json", "Progress.json"],
            Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_record_that_cannot_be_written_leaves_the_stored_one_intact()
    {
        using var host = HeadlessHost.CreateTemporary();
        SaveStore.Save("Loop", new Loop { value = 5 });
        var path = Path.Combine(SaveStore.Folder, "Loop.json");
        var before = File.ReadAllText(path);
        var loop = new Loop { value = 6 };
        loop.next = loop;

        // A record that cannot be serialised throws to the caller, unlike a disk failure, which is
        // reported through `Unsaved`. It has to fail before the stored file is touched.
        Assert.ThrowsAny<Exception>(() => SaveStore.Save("Loop", loop));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(["Loop.json"], Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName));
        Assert.Equal(5, SaveStore.Load<Loop>("Loop")!.value);
    }

    [Fact]
    public void A_write_that_fails_at_the_rename_leaves_no_temporary_file()
    {
        using var host = HeadlessHost.CreateTemporary();
        var dir = host.Options.DataDirectory;
        var target = Path.Combine(dir, "taken");
        Directory.CreateDirectory(target); // a folder where the file should go: the rename must fail

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "new"));

        // Only files are listed, so the folder `taken` does not count and anything found would be
        // a leftover temporary file.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file()
    {
        using var host = HeadlessHost.CreateTemporary();
        // The folder `sub` does not exist yet; the write has to create it.
        var path = Path.Combine(host.Options.DataDirectory, "sub", "note.txt");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // The second text is shorter on purpose: writing over the old file without cutting it
        // would leave the end of the first text behind.
        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["note.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
