/*
 * Exercises the static Prefs store together with the settings.json it keeps in the data directory
 * of the current host. The tests reach the disk in two ways: with a second host on the same
 * folder, or with Prefs.Reset, which drops the values held in memory so that the next read comes
 * from the file. Several tests put a file in place after the host is made and before the first use
 * of Prefs, since that use is what loads it. No separate save call is made: setting or deleting a
 * value is enough.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class PrefsTests
{
    /// <summary>
    /// Covers an integer, a negative one, a real and a text. 0.75 has an exact binary form, so it
    /// can be compared without tolerance.
    /// </summary>
    private static void StoreSample()
    {
        Prefs.SetInt("pauseTime", 1_700_000_000);
        Prefs.SetInt("negative", -3);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetString("language", "Chinese");
    }

    private static void AssertSample()
    {
        Assert.Equal(1_700_000_000, Prefs.GetInt("pauseTime"));
        Assert.Equal(-3, Prefs.GetInt("negative"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
        Assert.Equal("Chinese", Prefs.GetString("language"));
        Assert.True(Prefs.HasKey("pauseTime"));
    }

    [Fact]
    public void Settings_read_back_in_the_same_run()
    {
        using var host = HeadlessHost.CreateTemporary();

        StoreSample();

        AssertSample();
    }

    [Fact]
    public void Settings_survive_a_new_host_on_the_same_data_folder()
    {
        // Two hosts have to share this folder one after the other, so the test names it and
        // deletes it itself.
        var dir = Path.Combine(Path.GetTempPath(), "brickwell-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second is made, so the values pass between
            // them by way of the folder.
            using (new HeadlessHost(new HostOptions { DataDirectory = dir })) StoreSample();
            using (new HeadlessHost(new HostOptions { DataDirectory = dir })) AssertSample();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to an endless device")]
    [InlineData("a byte-order mark")]
    public void A_settings_file_that_cannot_be_read_as_it_is_never_fails_a_read_or_a_write(string what)
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "settings.json");
        if (what == "a folder") Directory.CreateDirectory(path);
        else if (what == "a byte-order mark") File.WriteAllText(path, "{\"pauseTime\": 5}", new System.Text.UTF8Encoding(true));
        else File.CreateSymbolicLink(path, "/dev/zero");

        // The file with the byte-order mark is still good JSON and gives its 5; the folder and the
        // endless device cannot be read and give the fallback, 7.
        Assert.Equal(what == "a byte-order mark" ? 5 : 7, Prefs.GetInt("pauseTime", 7));
        Prefs.SetInt("pauseTime", 9);
        // Holds for the folder too, where nothing can be stored: the new value is then served from
        // memory.
        Assert.Equal(9, Prefs.GetInt("pauseTime"));

        if (what == "a folder") Assert.True(Directory.Exists(path)); // left as it is, not written over
        else Assert.Contains("\"pauseTime\": 9", File.ReadAllText(path)); // the endless one was moved aside
    }

    [Fact]
    public void A_missing_or_mistyped_setting_reads_as_the_fallback()
    {
        using var host = HeadlessHost.CreateTemporary();
        Prefs.SetString("text", "abc");
        Prefs.SetInt("number", 4);

        Assert.Equal(9, Prefs.GetInt("missing", 9));
        // A text does not read as a number, nor a number as text, and both give the fallback; an
        // integer does read as a real, so 4 becomes 4f.
        Assert.Equal(9, Prefs.GetInt("text", 9));
        Assert.Equal("none", Prefs.GetString("number", "none"));
        Assert.Equal(4f, Prefs.GetFloat("number"));
        Assert.False(Prefs.HasKey("missing"));
    }

    [Fact]
    public void Deleted_settings_stay_deleted_on_disk()
    {
        using var host = HeadlessHost.CreateTemporary();
        StoreSample();

        Prefs.DeleteKey("volume");
        // Had the key been deleted in memory only, reading the file again would bring "volume"
        // back. "language" must still be there, which shows that the rest was kept.
        Prefs.Reset();
        Assert.False(Prefs.HasKey("volume"));
        Assert.True(Prefs.HasKey("language"));

        Prefs.DeleteAll();
        Prefs.Reset();
        Assert.False(Prefs.HasKey("language"));
    }

    [Theory]
    [InlineData("{ \"pauseTime\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("")]
    public void A_damaged_settings_file_is_moved_aside_and_the_settings_start_empty(string content)
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "settings.json");
        // Two of the contents are valid JSON but not an object, and they count as damaged just
        // like the text cut short and the empty file.
        File.WriteAllText(path, content);

        // This first read loads the file, so it both gives the fallback and moves the damaged file
        // aside.
        Assert.Equal(5, Prefs.GetInt("pauseTime", 5));

        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(host.Options.DataDirectory, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Logs.Has(LogLevel.Warning, "Settings file is damaged"));

        // A new value must go into a fresh settings.json, from which it is read back after the
        // reset.
        Prefs.SetInt("pauseTime", 6);
        Prefs.Reset();
        Assert.Equal(6, Prefs.GetInt("pauseTime"));
    }

    /// <summary>
    /// Settings read whole are written so that they are read whole again: a long list that fits the limit in a file
    /// without line breaks took a line an entry when written indented, past the limit, and the next launch moved the
    /// file aside and started the settings empty. Settings too large even so are not written; the stored file stays.
    /// </summary>
    [Theory]
    [InlineData(200_000, 0)]
    [InlineData(0, 1_100_000)]
    public void Settings_are_written_only_in_a_form_that_is_read_back(int listEntries, int textLength)
    {
        using var host = HeadlessHost.CreateTemporary();
        var path = Path.Combine(host.Options.DataDirectory, "settings.json");
        // 200,000 entries of "null," come to about 1,000,000 bytes, under the limit of 1,048,576;
        // one line break more per entry would already make 1,200,000. With 0 entries the list is
        // written as [], so the key exists in both cases.
        File.WriteAllText(path, "{\"pauseTime\":5,\"list\":[" + string.Join(",", Enumerable.Repeat("null", listEntries)) + "]}");

        Prefs.SetInt("pauseTime", 6);
        // 1,100,000 characters pass the limit in any layout, so this write is refused and the file
        // from the line above stays. After the reset, pauseTime is therefore 6 and "language" is
        // missing.
        if (textLength > 0) Prefs.SetString("language", new string('x', textLength));
        Prefs.Reset();

        bool tooLarge = textLength > 0;
        Assert.Equal(6, Prefs.GetInt("pauseTime"));
        Assert.True(Prefs.HasKey("list"));
        Assert.False(Prefs.HasKey("language"));
        // The pattern would also match a copy moved aside, so a single name means that the file
        // was never taken for damaged.
        Assert.Equal(["settings.json"], Directory.GetFiles(host.Options.DataDirectory, "settings.json*").Select(Path.GetFileName));
        Assert.Equal(tooLarge, Logs.Has(LogLevel.Error, "Settings could not be written: they are larger than 1024 KiB"));
    }
}
