using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using OrinFramework;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// The stored records read back from damaged files: reading never throws, a damaged file is moved aside whole (its
/// exact bytes) and the other stored files stay as they were, every member the damage left alone keeps its value, a
/// file left in place holds nothing the record dropped, and the game (or the developer scene that shows the record)
/// plays on afterwards and stores a record it can read again.
/// </summary>
public sealed class DamagedRecordTests(ITestOutputHelper output)
{
    /// <summary>One case of every this many is played in the game after it is read.</summary>
    private const int PlayEvery = 12;

    private static readonly JsonDocumentOptions Lenient = new() { MaxDepth = 64 };

    // ----- the sound records the damage starts from -----

    /// <summary>A run in play: a board of a few lines, a full tray, numbers and dates, as the game stores it.</summary>
    private static readonly Lazy<string> RunInPlay = new(() =>
    {
        using var h = GameHarness.OpenSettled(seed: 5);
        var bot = new AutoPlayer(5);
        for (int put = 0; put < 2 && bot.Choose(h.Field) is { } choice; put++) h.PutAndSettle(choice.Piece, choice.LeftColumn);
        h.Data.rewardDiamondList = new List<int> { 10, 20, 50 };
        h.Data.diamond = 35;
        h.Data.lastPlayTime = new DateTime(2024, 5, 1, 8, 30, 0, DateTimeKind.Local);
        h.Field.SaveData();
        return Json(h.Data);
    });

    private static string Json(object record) => JsonSerializer.Serialize(record, record.GetType(), SaveStore.Options);

    private static readonly string SoundAudio = Json(new AudioDB { isMusicOn = false, musicVolume = 0.25f, soundVolume = 0.75f });

    private static readonly string SoundDeveloper = Json(DeveloperRecord());

    private static TestGameData DeveloperRecord()
    {
        var record = new TestGameData();
        foreach (var step in new[] { 1, 2 })
            for (int c = 1; c <= 9; c++) record.mapBlockList.Add((step, 1, c, (ColorType)(c % 5), c == 4 ? ColorType.Red : ColorType.None));
        record.index = 2;
        record.putBlockGroup = new() { (0, 0, ColorType.Blue), (1, 0, ColorType.Green) };
        record.putData = (2, 3);
        record.mapBlockList2 = new() { (1, 1, ColorType.Yellow, ColorType.None), (1, 2, ColorType.Colour, ColorType.None), (2, 5, ColorType.Purple, ColorType.Blue) };
        return record;
    }

    private static readonly string SoundAccount = Json(new TovUserData
    {
        playerId = 42, openId = "wx-9", nickname = "小明", avatarUrl = "https://a.test/m.png", loginDay = 5, continuousLoginDay = 2,
        videoNum = 7, totalCash = 120, totalPay = 30, maxLevel = 12, withdrawRecord = [1, 0, 1],
    });

    private static readonly string SoundIdentity = Json(new IdentityData { pi = "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u" });

    private const string SoundSettings = """{"pauseTime": 1714552200, "lastLanguage": "English"}""";

    // ----- the readers -----

    private sealed record Reader(string Key, Func<DataBase> Read, Func<DataBase> Defaults, Action<HeadlessHost> Play, params string[] Adjusted)
    {
        /// <summary>Drops the record's manager, so that the next reading makes one that reads the file again.</summary>
        public void Forget()
        {
            var manager = Key switch
            {
                "GameData" => (Component?)SceneObject.FindComponent<GameDataManager>(),
                "AudioDB" => SceneObject.FindComponent<AudioManager>(),
                "TovUserData" => SceneObject.FindComponent<TovDataManager>(),
                "IdentityData" => SceneObject.FindComponent<IdentityDataManager>(),
                _ => SceneObject.FindComponent<TestGameDataManager>(),
            };
            if (manager is not null) SceneObject.Destroy(manager.SceneObject);
        }

        public override string ToString() => Key;
    }

    /// <summary>
    /// GameData: the game continues the run (or starts one) and one put is made. Reading raises the best to the score
    /// (on a daily run, the daily board's best, which then names that board's date).
    /// </summary>
    private static readonly Reader Run = new("GameData", () => GameDataManager.Instance.data, () => new GameData(), host =>
    {
        BrickwellGame.Boot();
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(2);
        var field = GameField.inst!;
        bool over = false;
        field.RunEnded += () => over = true;
        Simulation.SettleBoard(host, field, 30, () => over);
        if (!over && new AutoPlayer(1).Choose(field) is { } choice)
        {
            choice.Piece.PutAt(choice.LeftColumn);
            Simulation.SettleBoard(host, field, 30, () => over);
        }
        host.Step(5);
    }, "score", "bestScore", "dailyBestDate", "dailyBestScore");

    /// <summary>AudioDB: the game scene plays its music and sounds at the stored volumes.</summary>
    private static readonly Reader Audio = new("AudioDB", () => AudioManager.Instance.data, () => new AudioDB(), host =>
    {
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(20);
        AudioManager.Instance.PlaySound("click");
        host.Step(5);
    }, "musicVolume", "soundVolume");

    /// <summary>TestGameData: the map editor shows the painted board and the step viewer the recorded steps.</summary>
    private static readonly Reader Developer = new("TestGameData", () => TestGameDataManager.Instance.data, () => new TestGameData(), host =>
    {
        BrickwellGame.Boot();
        Scenes.LoadNow(DevScenes.MapEditorIndex);
        host.Step(5);
        Scenes.LoadNow(DevScenes.StepViewerIndex);
        host.Step(5);
        host.Pointer.PressKeys(Keys.Right);
        host.Step(2);
        host.Pointer.PressKeys(Keys.End);
        host.Step(2);
    });

    /// <summary>TovUserData: the game starts its account client (offline) and a withdrawal screen's questions are asked.</summary>
    private static readonly Reader Account = new("TovUserData", () => TovDataManager.Instance.data, () => new TovUserData(), host =>
    {
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(5);
        var manager = TovDataManager.Instance;
        TovHttpResponseEvent.onWithdrawConfig(new System.Text.Json.Nodes.JsonObject { ["a"] = new System.Text.Json.Nodes.JsonObject { ["videonumlimit"] = 3 } });
        for (int i = -1; i <= 3; i++) (manager.IsWithdrawn(i), manager.GetWithdrawStatus(i), manager.GetWithdrawVideoLimit(i)).GetHashCode();
        manager.GetCurWithdrawConfig();
        manager.AnyValidWithdraw(5);
        PlatformEvent.updateDataEvent();
        TovHttpRequest.RequestLogin();
        host.Step(5);
    });

    /// <summary>IdentityData: with verification on, the game asks a player who is not verified to verify, and reports the login of one who is.</summary>
    private static readonly Reader Identity = new("IdentityData", () => IdentityDataManager.Instance.data, () => new IdentityData(), host =>
    {
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(10);
        IdentityGate.Instance.ReportLogin();
        host.Step(5);
    });

    private static IEnumerable<(Reader reader, string sound)> Sounds() => new[]
    {
        (Run, RunInPlay.Value), (Run, Json(new GameData())), (Audio, SoundAudio), (Developer, SoundDeveloper), (Account, SoundAccount),
        (Identity, SoundIdentity),
    };

    // ----- the property -----

    /// <summary>The data folder: the three records and the settings, sound except the damaged one.</summary>
    private sealed class Folder
    {
        public readonly string Path = TestTemp.Folder("brickwell-damaged-records-");
        public string Save => System.IO.Path.Combine(Path, "save");
        private bool _laid;

        /// <param name="verification">Turns real-name verification on, so that the game reads the verification record.</param>
        public Folder(bool verification = false)
        {
            if (!verification) return;
            // Nothing listens where a verified player's login is reported.
            var closed = $"http://127.0.0.1:{TestSupport.RawHttpServer.ClosedPort()}/";
            TestSupport.LocalVerifier.WriteOwnerOnly(System.IO.Path.Combine(Path, IdentitySetting.SettingsFileName),
                $$"""{"secretKey": "00112233445566778899aabbccddeeff", "checkUrl": "{{closed}}check", "queryUrl": "", "behaviourUrl": "{{closed}}report"}""");
        }

        private static readonly Dictionary<string, byte[]> Sound = new()
        {
            ["save/GameData.json"] = Encoding.UTF8.GetBytes(RunInPlay.Value),
            ["save/AudioDB.json"] = Encoding.UTF8.GetBytes(SoundAudio),
            ["save/TestGameData.json"] = Encoding.UTF8.GetBytes(SoundDeveloper),
            ["save/TovUserData.json"] = Encoding.UTF8.GetBytes(SoundAccount),
            ["save/IdentityData.json"] = Encoding.UTF8.GetBytes(SoundIdentity),
            ["settings.json"] = Encoding.UTF8.GetBytes(SoundSettings),
        };

        /// <summary>The game ran and may have stored any of the files.</summary>
        public void Changed() => _laid = false;

        /// <summary>Lays the files out (only the damaged one when the others are as they were) and returns the others.</summary>
        public Dictionary<string, byte[]> Lay(string damagedKey, byte[] damaged)
        {
            var name = $"save/{damagedKey}.json";
            Directory.CreateDirectory(Save);
            foreach (var file in Directory.EnumerateFiles(Save, "*.damaged-*")) File.Delete(file);
            foreach (var (file, bytes) in Sound)
                if (!_laid && file != name) File.WriteAllBytes(System.IO.Path.Combine(Path, file), bytes);
            File.WriteAllBytes(System.IO.Path.Combine(Path, name), damaged);
            // The damaged file is written over the sound one next time round.
            _laid = true;
            var others = new Dictionary<string, byte[]>(Sound);
            others.Remove(name);
            return others;
        }
    }

    private long _played;

    private static HeadlessHost Launch(Folder folder)
        => new(new HostOptions { Seed = 1, DataDirectory = folder.Path, AssetsDirectory = GameHarness.AssetsFolder });

    // One world reads case after case (its manager made anew for each, so that it reads the file again); a case that
    // is played ends its world, and the next launch starts a new one.
    private HeadlessHost? _world;

    private void Property(Folder folder, Reader reader, string sound, Damaged damaged, bool play)
    {
        var others = folder.Lay(reader.Key, damaged.Bytes);
        _world ??= Launch(folder);
        _world.Errors.Clear();
        reader.Forget();
        Read(folder, reader, sound, damaged, others);
        if (!play) return;
        _played++;
        folder.Changed();
        using (var host = _world)
        {
            _world = null;
            reader.Play(host);
            Assert.Empty(host.Errors);
            host.Quit();
        }
        // What the game stored on quitting is read back whole by the next launch.
        int aside = Directory.GetFiles(folder.Save, reader.Key + ".json.damaged-*").Length;
        _world = Launch(folder);
        reader.Read();
        Assert.Equal(aside, Directory.GetFiles(folder.Save, reader.Key + ".json.damaged-*").Length);
        Assert.Null(SaveStore.FirstFailure);
    }

    private static void Read(Folder folder, Reader reader, string sound, Damaged damaged, Dictionary<string, byte[]> others)
    {
        var record = reader.Read();
        // The engine catches what a component throws while it wakes: reading must not have thrown there either.
        Assert.True(Host.Current!.Errors.Count == 0, string.Join("; ", Host.Current.Errors));

        var path = Path.Combine(folder.Save, reader.Key + ".json");
        var aside = Directory.GetFiles(folder.Save, reader.Key + ".json.damaged-*");
        Assert.True(aside.Length <= 1, $"{aside.Length} files were moved aside");
        bool movedAside = aside.Length == 1;
        if (movedAside)
        {
            Assert.Equal(damaged.Bytes, File.ReadAllBytes(aside[0]));
            Assert.False(File.Exists(path), "the damaged file is both moved aside and still in place");
            Assert.NotNull(SaveStore.DamageOf(reader.Key));
        }
        else Assert.Equal(damaged.Bytes, File.ReadAllBytes(path));
        CheckFields(reader, sound, damaged.Bytes, record, movedAside);
        foreach (var (name, bytes) in others) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder.Path, name)));
    }

    /// <summary>
    /// Every member the damage left as it was keeps its value; when the file stays in place, every member it holds
    /// was read as it stands (nothing in it is dropped) and none is written twice.
    /// </summary>
    private static void CheckFields(Reader reader, string sound, byte[] bytes, DataBase record, bool movedAside)
    {
        var info = SaveStore.Options.GetTypeInfo(record.GetType());
        using var soundDoc = JsonDocument.Parse(sound);
        JsonDocument? doc = null;
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            doc = JsonDocument.Parse(json, Lenient);
        }
        catch (JsonException) { }
        using (doc)
        {
            // A file over the size limit is not read at all.
            if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object || bytes.Length > SaveStore.MaxRecordBytes)
            {
                Assert.True(movedAside, "a file that holds no record is not moved aside");
                Assert.Equal(Json(reader.Defaults()), Json(record));
                return;
            }
            foreach (var field in info.Properties)
            {
                var members = doc.RootElement.EnumerateObject().Where(p => Named(p, field.Name)).ToList();
                var value = Value(field, record);
                if (members.Count > 1) Assert.True(movedAside, $"'{field.Name}' is written {members.Count} times, but the file is not moved aside");
                if (members.Count != 1 || reader.Adjusted.Contains(field.Name)) continue;
                var member = members[0].Value;
                if (soundDoc.RootElement.TryGetProperty(field.Name, out var was) && Raw(was).SequenceEqual(Raw(member)))
                    Assert.True(Text(field, Read(was, field.PropertyType)) == value, $"'{field.Name}' was left alone but reads as {Short(value)}");
                else if (!movedAside && member.ValueKind != JsonValueKind.Null)
                    Assert.True(Short(Json(member, field.PropertyType)) == Short(value),
                        $"'{field.Name}' is {Short(Encoding.UTF8.GetString(Raw(member)))} in the file left in place, but reads as {Short(value)}");
            }
        }
    }

    /// <summary>Whether a member has the name; a name that is not valid Unicode has none.</summary>
    private static bool Named(JsonProperty member, string name)
    {
        try { return member.NameEquals(name); }
        catch (InvalidOperationException) { return false; }
    }

    private static byte[] Raw(JsonElement member) => System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(member).ToArray();

    private static object? Read(JsonElement member, Type type) => member.Deserialize(type, SaveStore.Options);

    private static string Json(JsonElement member, Type type) => JsonSerializer.Serialize(Read(member, type), type, SaveStore.Options);

    private static string Value(JsonPropertyInfo field, DataBase record) => Text(field, field.Get!(record));

    private static string Text(JsonPropertyInfo field, object? value) => JsonSerializer.Serialize(value, field.PropertyType, SaveStore.Options);

    private static string Short(string text) => text.Length > 200 ? text[..200] + "…" : text;

    [Theory]
    [InlineData("GameData")]
    [InlineData("AudioDB")]
    [InlineData("TestGameData")]
    [InlineData("TovUserData")]
    [InlineData("IdentityData")]
    public void A_damaged_record_is_moved_aside_whole_and_the_game_plays_on_with_what_could_be_read(string key)
    {
        var sounds = Sounds().Where(s => s.reader.Key == key).ToArray();
        var cases = Gen.Select(Gen.Int[0, sounds.Length - 1], JsonDamage.Hurts, Gen.Int[0, PlayEvery - 1], (i, hurts, play) =>
            (sounds[i].reader, sounds[i].sound, damaged: JsonDamage.Apply(sounds[i].sound, hurts), play: play == 0));
        var folder = new Folder(verification: key == "IdentityData");
        try
        {
            Fuzz.Check(cases, c => Property(folder, c.reader, c.sound, c.damaged, c.play), 2000, output.WriteLine,
                c => $"{c.reader} {c.damaged}{(c.play ? " (played)" : "")}");
        }
        finally { _world?.Dispose(); }
        output.WriteLine($"{_played} of them played in the game");
    }

    /// <summary>Damage the generated cases found, shrunk, each kept as a row: key, the damaged file (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string, string> Found => new()
    {
        // A member written twice: one of its values was dropped without a word and the file kept in place.
        { "AudioDB", "{\"isMusicOn\":false,\"isSoundOn\":true,\"musicVolume\":0.25,\"musicVolume\":0,\"soundVolume\":0.75}" },
        { "GameData", "{\"score\":20,\"bestScore\":20,\"score\":7}" },
        // A member name written as a lone surrogate: reading the record threw while its manager woke.
        { "GameData", "{\"score\":20,\"\\ud800\":true}" },
        { "AudioDB", "{\"isMusicOn\":false,\"soundVolume\\udc00\":0.75}" },
        // A daily date written over another member's value makes the run a daily one: reading raises that board's best
        // to the score, as it does the usual best (the check took the raised best for a member read wrong).
        { "GameData", "{\"score\":20,\"bestScore\":20,\"dailyDate\":1,\"dailyBestDate\":0,\"dailyBestScore\":0}" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Damage_once_found_is_read_as_the_rest(string key, string literal)
    {
        var (reader, sound) = Sounds().First(s => s.reader.Key == key);
        PlayedOnce(reader, sound, new Damaged(Damaged.FromLiteral(literal), "row"));
    }

    /// <summary>
    /// Damage found whose bytes are too long for a literal, kept as the damages done to the first sound record of
    /// the key (see <see cref="Hurt.Parse"/>).
    /// </summary>
    public static TheoryData<string, string> FoundByDamages => new()
    {
        // A list of 200,000 entries (the reward list, the used withdrawal tiers), read from a file without line breaks,
        // was stored indented, a line an entry, past the size a record is read at: the next launch moved the whole
        // record aside.
        { "GameData", "LongArray@1022227:895" },
        { "TovUserData", "LongArray@894596:767" },
    };

    [Theory]
    [MemberData(nameof(FoundByDamages))]
    public void Long_damage_once_found_is_read_as_the_rest(string key, string hurts)
    {
        var (reader, sound) = Sounds().First(s => s.reader.Key == key);
        PlayedOnce(reader, sound, JsonDamage.Apply(sound, Hurt.Parse(hurts)));
    }

    private void PlayedOnce(Reader reader, string sound, Damaged damaged)
    {
        var folder = new Folder(verification: reader.Key == "IdentityData");
        try { Property(folder, reader, sound, damaged, play: true); }
        finally { _world?.Dispose(); }
    }
}
