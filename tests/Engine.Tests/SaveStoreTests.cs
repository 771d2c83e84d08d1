using System.Text.RegularExpressions;
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class SaveStoreTests
{
    public enum Mood { Calm, Cross }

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
        public int NotStored { get; set; }
    }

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
        Assert.DoesNotContain("NotStored", text);
        Assert.DoesNotContain("Extra", text);
    }

    [Fact]
    public void A_missing_record_is_absent_without_a_word_and_Delete_removes_one()
    {
        using var host = HeadlessHost.CreateTemporary();

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out _));
        Assert.Null(SaveStore.Load<Progress>("Progress"));
        Assert.Empty(Log.Recent);

        SaveStore.Save("Progress", Sample());
        SaveStore.Delete("Progress");
        SaveStore.Delete("Progress");
        Assert.False(SaveStore.Exists("Progress"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"level\": 12, \"score\": ")]
    [InlineData("{\"level\": \"twelve\"}")]
    [InlineData("{\"cells\": {\"a\": 1}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_record_is_moved_aside_logged_and_treated_as_absent(string content)
    {
        using var host = HeadlessHost.CreateTemporary();
        Directory.CreateDirectory(SaveStore.Folder);
        var path = Path.Combine(SaveStore.Folder, "Progress.json");
        File.WriteAllText(path, content);

        Assert.False(SaveStore.TryLoad<Progress>("Progress", out var loaded));

        Assert.Null(loaded);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(SaveStore.Folder));
        Assert.Matches(new Regex(@"^Progress\.json\.damaged-\d{8}T\d{9}Z$"), Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logs.Has(LogLevel.Warning, "Save 'Progress' is damaged"));

        SaveStore.Save("Progress", Sample());
        Assert.Equal(12, SaveStore.Load<Progress>("Progress")!.level);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_instant_does_not_replace_the_first()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "x.json");
        File.WriteAllText(path, "first");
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

        Assert.False(StoreKey.IsValid(key));
        Assert.Throws<ArgumentException>(() => SaveStore.Save(key!, Sample()));
        Assert.Throws<ArgumentException>(() => SaveStore.TryLoad<Progress>(key!, out _));
        Assert.Throws<ArgumentException>(() => SaveStore.Exists(key!));
        Assert.Throws<ArgumentException>(() => SaveStore.Delete(key!));
        Assert.False(Directory.Exists(SaveStore.Folder));
    }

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

        Assert.Equal(["Progress.json"], Directory.GetFiles(SaveStore.Folder).Select(Path.GetFileName));
        Assert.Equal(4, SaveStore.Load<Progress>("Progress")!.level);
    }

    [Fact]
    public void Reading_a_record_removes_what_an_interrupted_store_of_it_left_behind_and_nothing_else()
    {
        using var host = HeadlessHost.CreateTemporary();
        SaveStore.Save("Progress", new Progress { level = 3 });
        SaveStore.Save("Best", new Best { value = 1 });
        File.WriteAllText(Path.Combine(SaveStore.Folder, ".Progress.json.0123abcd.tmp"), "{\"level\": 4, \"sc");
        File.WriteAllText(Path.Combine(SaveStore.Folder, ".Best.json.4567cdef.tmp"), "{");

        Assert.Equal(3, SaveStore.Load<Progress>("Progress")!.level);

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

        Assert.Empty(Directory.GetFiles(dir));
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file()
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "sub", "note.txt");
        AtomicFile.WriteAllText(path, "a much longer first content");
        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["note.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
