/*
 * Exercises saved records over simulated launches of the game. Each test takes a folder, and
 * Launch opens a host over it, runs the session and disposes the host, so a second Launch on the
 * same folder sees only what reached the disk. Inside a session the managers are reached through
 * their static Instance, so the folder is what links one launch to the next. The small record,
 * manager and label classes at the top supply the data, and the label counts its redraws so that
 * change notifications can be asserted.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>
/// The class name doubles as the store key "ScoreRecord", and the order of the fields is asserted
/// by the field name test at the end, so renaming the class or moving a field breaks tests.
/// </summary>
public sealed class ScoreRecord : DataBase
{
    public int best;
    /// <summary>
    /// Not empty, so a test can tell a default record from one partly filled from a broken file.
    /// </summary>
    public string name = "player";
    public List<int> history = new();
}

public sealed class ScoreManager : DataSingleton<ScoreManager, ScoreRecord>
{
    /// <summary>
    /// Builds a new object on each call. The reset test depends on that, since it asserts that the
    /// record after ResetData is not the old one.
    /// </summary>
    public override ScoreRecord Default() => new();
}

/// <summary>
/// A second record type, which lets the tests show that storing or clearing one key leaves the
/// other alone.
/// </summary>
public sealed class VolumeRecord : DataBase
{
    /// <summary>
    /// Starts at 1, so the 0.5 stored by the clearing test cannot be mistaken for a default.
    /// </summary>
    public float music = 1f;
}

public sealed class VolumeManager : DataSingleton<VolumeManager, VolumeRecord>
{
    public override VolumeRecord Default() => new();
}

public sealed class BestLabel : DataBaseGUIReceiver<ScoreRecord>
{
    public int draws;
    /// <summary>
    /// Asks the manager again on each call instead of keeping a reference, so the label follows the
    /// manager when its record is replaced.
    /// </summary>
    public override ScoreRecord GetData() => ScoreManager.Instance.data;
    protected override void OnValueChanged() => draws++;
}

public sealed class RecordTests
{
    /// <summary>Runs <paramref name="session"/> in a host over the given data folder, as one launch of the game.</summary>
    private static void Launch(string dataDir, Action<HeadlessHost> session)
    {
        // The assets path names a subfolder that no test here creates, so data files play no part.
        // The using disposes the host even when an assertion in the session throws.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dataDir, AssetsDirectory = Path.Combine(dataDir, "no-assets") });
        session(host);
    }

    private static string TempDir() => TestTemp.Folder("brickwell-records-");

    [Fact]
    public void First_run_starts_from_defaults_and_a_pause_stores_the_key()
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            Assert.False(SaveStore.Exists("ScoreRecord"));
            var manager = ScoreManager.Instance;
            Assert.Equal("player", manager.data.name);
            Assert.Equal("ScoreManager", manager.SceneObject.Name);
            Assert.Same(DataRoot.Instance.Transform, manager.Transform.Parent);
            host.Pause(true);
            Assert.True(SaveStore.Exists("ScoreRecord"));
            // VolumeManager is not touched in this launch, so the pause has no record of that type
            // to store.
            Assert.False(SaveStore.Exists("VolumeRecord"));
        });
    }

    /// <summary>
    /// "kill" matches neither branch below, so the host is disposed without a pause or a quit and
    /// the next launch finds best 0 and an empty history. The other two endings must bring back 7
    /// and [3].
    /// </summary>
    [Theory]
    [InlineData("pause", 7)]
    [InlineData("quit", 7)]
    [InlineData("kill", 0)]
    public void A_change_reaches_the_store_only_through_a_pause_or_the_quit(string ending, int expected)
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            ScoreManager.Instance.data.best = 7;
            ScoreManager.Instance.data.history.Add(3);
            if (ending == "pause") host.Pause(true);
            if (ending == "quit") host.Quit();
        });
        Launch(dir, _ =>
        {
            Assert.Equal(expected, ScoreManager.Instance.data.best);
            Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { 3 }, ScoreManager.Instance.data.history);
        });
    }

    [Fact]
    public void Resuming_stores_nothing()
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            ScoreManager.Instance.data.best = 1;
            host.Pause(true);
            // Changed between the pause and the resume: if resuming stored the record, the next
            // launch would read 2 instead of 1.
            ScoreManager.Instance.data.best = 2;
            host.Pause(false);
        });
        Launch(dir, _ => Assert.Equal(1, ScoreManager.Instance.data.best));
    }

    [Fact]
    public void Clear_all_deletes_only_its_own_key_and_keeps_the_record_in_memory()
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            ScoreManager.Instance.data.best = 5;
            VolumeManager.Instance.data.music = 0.5f;
            host.Pause(true);
            Assert.True(SaveStore.Exists("ScoreRecord") && SaveStore.Exists("VolumeRecord"));
            ScoreManager.ClearAll();
            // The second pause would normally store best 5 again. The key staying absent shows
            // that ClearAll also keeps later pauses of this launch from writing the record, while
            // the volume record is still stored.
            host.Pause(false);
            host.Pause(true);
            Assert.False(SaveStore.Exists("ScoreRecord"));
            Assert.True(SaveStore.Exists("VolumeRecord"));
            Assert.Equal(5, ScoreManager.Instance.data.best);
        });
        Launch(dir, _ =>
        {
            Assert.Equal(0, ScoreManager.Instance.data.best);
            Assert.Equal(0.5f, VolumeManager.Instance.data.music);
        });
    }

    [Fact]
    public void Reset_data_swaps_in_defaults_without_storing()
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            ScoreManager.Instance.data.best = 9;
            host.Pause(true);
            var old = ScoreManager.Instance.data;
            ScoreManager.Instance.ResetData();
            Assert.NotSame(old, ScoreManager.Instance.data);
            Assert.Equal(0, ScoreManager.Instance.data.best);
        });
        // No pause or quit follows the reset, so the disk still holds the 9 from the earlier
        // pause.
        Launch(dir, _ => Assert.Equal(9, ScoreManager.Instance.data.best));
    }

    /// <summary>
    /// In order: text that is not JSON, a file cut off after a valid best of 12, a string for a
    /// number, an object for a list, and a bare JSON null. The cut-off case must not leave the 12
    /// behind, as nothing read before the break may be kept.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"best\": 12, \"name\": \"trunc")]
    [InlineData("{\"best\": \"twelve\"}")]
    [InlineData("{\"history\": {\"a\": 1}}")]
    [InlineData("null")]
    public void A_damaged_record_starts_from_defaults_and_is_moved_aside(string content)
    {
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "save"));
        File.WriteAllText(Path.Combine(dir, "save", "ScoreRecord.json"), content);
        Launch(dir, host =>
        {
            var manager = ScoreManager.Instance;
            Assert.Equal(0, manager.data.best);
            Assert.Equal("player", manager.data.name);
            Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("ScoreRecord") && e.Message.Contains("damaged"));
            // Damage is logged as a warning but must not count as a host error, since the game
            // goes on with defaults.
            Assert.Empty(host.Errors);
        });
        var files = Directory.GetFiles(Path.Combine(dir, "save")).Select(Path.GetFileName).ToList();
        // A single file shows that the damaged one was renamed rather than copied, and that no new
        // ScoreRecord.json was written beside it.
        var aside = Assert.Single(files);
        Assert.StartsWith("ScoreRecord.json.damaged-", aside);
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "save", aside!)));
    }

    [Fact]
    public void A_receiver_redraws_on_its_own_record_only_and_only_while_enabled()
    {
        var dir = TempDir();
        Launch(dir, _ =>
        {
            // The field name is set in the callback because it is checked as the component is
            // created; a name that matches no field is an error at that point.
            var label = new SceneObject("best").AddComponentWith<BestLabel>(l => l.dataFieldName = "best");
            Assert.Equal(1, label.draws); // drawn when shown
            ScoreManager.Instance.data.DataChanged();
            Assert.Equal(2, label.draws);

            // The clone holds equal values but is another object, so an unchanged count shows that
            // receivers match by instance, not by type or content.
            ScoreManager.Instance.data.Clone().DataChanged();
            Assert.Equal(2, label.draws);

            label.Enabled = false;
            ScoreManager.Instance.data.DataChanged();
            Assert.Equal(2, label.draws);
            // Enabling draws once by itself, which takes the count from 2 to 3 and makes up for
            // the change missed while disabled.
            label.Enabled = true;
            Assert.Equal(3, label.draws);

            label.autoChange = false;
            ScoreManager.Instance.data.DataChanged();
            Assert.Equal(3, label.draws);

            ScoreManager.Instance.data.best = 42;
            Assert.Equal(42, label.GetValue<int>());
            // The field is an int, so asking for a string gives null instead of throwing.
            Assert.Null(label.GetValue<string>());
        });
    }

    [Fact]
    public void A_receiver_naming_no_field_fails_when_created()
    {
        var dir = TempDir();
        Launch(dir, host =>
        {
            new SceneObject("bad").AddComponentWith<BestLabel>(l => l.dataFieldName = "nope");
            // The failure is collected in the host's error list instead of being thrown out of
            // AddComponentWith.
            Assert.Contains(host.Errors, e => e.Contains("nope"));
        });
    }

    [Fact]
    public void Field_names_are_listed_in_declaration_order_as_compact_json()
    {
        Assert.Equal("[\"best\",\"name\",\"history\"]", RemoteDataBase<ScoreRecord>.GetFieldNames());
    }
}
