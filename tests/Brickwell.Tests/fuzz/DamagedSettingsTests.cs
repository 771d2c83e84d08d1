using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// The stored settings (settings.json) and the platform data text, damaged: no reading throws; damaged settings are
/// moved aside whole and start empty while the records stay as they were; platform data that is not a JSON object
/// leaves what was read before; and the game plays on with either (a sample of the cases is played).
/// </summary>
public sealed class DamagedSettingsTests(ITestOutputHelper output)
{
    private const int PlayEvery = 12;

    private const string SoundSettings = """{"pauseTime": 1714552200, "lastLanguage": "English", "volume": 0.5}""";

    private static readonly string[] Keys = { "pauseTime", "lastLanguage", "volume", "", "missing" };

    // ----- settings -----

    private int _played;

    private void SettingsProperty(string folder, byte[] damaged, bool play)
    {
        var save = Path.Combine(folder, "save");
        var settings = Path.Combine(folder, "settings.json");
        Directory.CreateDirectory(save);
        foreach (var file in Directory.EnumerateFiles(folder, "settings.json.damaged-*")) File.Delete(file);
        var record = Encoding.UTF8.GetBytes("""{"isMusicOn": false, "musicVolume": 0.25}""");
        File.WriteAllBytes(Path.Combine(save, "AudioDB.json"), record);
        File.WriteAllBytes(settings, damaged);

        using var host = new HeadlessHost(new HostOptions { Seed = 1, DataDirectory = folder, AssetsDirectory = GameHarness.AssetsFolder });
        foreach (var key in Keys)
        {
            Prefs.HasKey(key);
            Prefs.GetInt(key, -7);
            Prefs.GetFloat(key, -7);
            Prefs.GetString(key, "fallback");
        }
        var aside = Directory.GetFiles(folder, "settings.json.damaged-*");
        Assert.True(aside.Length <= 1);
        if (aside.Length == 1)
        {
            Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
            Assert.All(Keys, key => Assert.False(Prefs.HasKey(key), $"damaged settings start empty, but '{key}' is there"));
        }
        else
        {
            // Left in place, the file is an object whose members read as they stand.
            Assert.Equal(damaged, File.ReadAllBytes(settings));
            var doc = JsonNode.Parse(Skip(damaged)) as JsonObject;
            Assert.NotNull(doc);
            foreach (var (key, value) in doc)
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) Assert.Equal(v.GetValue<string>(), Prefs.GetString(key));
        }
        // What is set is stored, and reads back in the next launch.
        Prefs.SetInt("pauseTime", 42);
        Assert.Equal(record, File.ReadAllBytes(Path.Combine(save, "AudioDB.json")));

        if (!play)
        {
            host.Dispose();
            return;
        }
        _played++;
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(10);
        host.Pause(true);
        host.Step(2);
        host.Pause(false);
        host.Step(10);
        Assert.Empty(host.Errors);
        host.Dispose();
        // What was stored reads back in the next launch.
        using var next = new HeadlessHost(new HostOptions { Seed = 1, DataDirectory = folder });
        Assert.True(Prefs.HasKey("pauseTime"));
        Assert.Empty(Directory.GetFiles(folder, "settings.json.damaged-*").Skip(aside.Length));
    }

    private static ReadOnlySpan<byte> Skip(byte[] bytes) => bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    [Fact]
    public void Damaged_settings_are_moved_aside_whole_and_start_empty_and_the_game_plays_on()
    {
        var folder = TestTemp.Folder("brickwell-damaged-settings-");
        var cases = Gen.Select(JsonDamage.Hurts, Gen.Int[0, PlayEvery - 1], (hurts, play) => (damaged: JsonDamage.Apply(SoundSettings, hurts), play: play == 0));
        Fuzz.Check(cases, c => SettingsProperty(folder, c.damaged.Bytes, c.play), 2000, output.WriteLine,
            c => $"{c.damaged}{(c.play ? " (played)" : "")}");
        output.WriteLine($"{_played} of them played in the game");
    }

    /// <summary>Damaged settings the generated cases found, shrunk (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string> FoundSettings => new()
    {
        // A member written twice: every reading of the settings threw (the object could not hold both).
        "{\"pauseTime\":1714552200,\"lastLanguage\":\"English\",\"lastLanguage\":0,\"volume\":0.5}",
        // A member name that is not UTF-8, and a text written as a lone surrogate: readings threw when they met it.
        "{\"pauseTime\": 1714552200, \"lastLanguage\": \"English\", \"\uDCED\uDCA0\uDC80volume\": 0.5}",
        "{\"pauseTime\": 1714552200, \"lastLanguage\": \"\\ud800\"}",
    };

    [Theory]
    [MemberData(nameof(FoundSettings))]
    public void Settings_damage_once_found_is_moved_aside(string literal)
        => SettingsProperty(TestTemp.Folder("brickwell-damaged-settings-"), Damaged.FromLiteral(literal), play: true);

    /// <summary>Damaged settings found whose bytes are too long for a literal, kept as their damages (see <see cref="Hurt.Parse"/>).</summary>
    public static TheoryData<string> FoundSettingsByDamages => new()
    {
        // A list of 200,000 nulls, read in place from a file without line breaks, was written indented, a line an
        // entry, past the size the settings are read at: the next launch moved them aside and started empty.
        "LongArray@11279:1023",
    };

    [Theory]
    [MemberData(nameof(FoundSettingsByDamages))]
    public void Long_settings_damage_once_found_is_read_back(string hurts)
        => SettingsProperty(TestTemp.Folder("brickwell-damaged-settings-"), JsonDamage.Apply(SoundSettings, Hurt.Parse(hurts)).Bytes, play: true);

    // ----- platform data -----

    private const string SoundPlatformData = """
        {"kPid": "10086", "kChannel": "huawei", "kNickname": "玩家", "kAvatarUrl": "https://example.com/a.png",
         "kCurrencyCode": "CNY", "kIsRedVersion": false, "kIsShowPrivacy": true, "kIsNeedIdentity": false, "kAdLevel": 2,
         "kRealName": true, "kNativePress": 1, "kAdConfig": "{\"splash\": 1}", "kIsDebug": false}
        """;

    private static readonly string[] DataKeys =
    {
        UDataKey.kPid, UDataKey.kChannel, UDataKey.kNickname, UDataKey.kAvatarUrl, UDataKey.kCurrencyCode, UDataKey.kIsRedVersion,
        UDataKey.kIsShowPrivacy, UDataKey.kIsNeedIdentity, UDataKey.kAdLevel, UDataKey.kRealName, UDataKey.kNativePress,
        UDataKey.kAdConfig, UDataKey.kIsDebug,
    };

    private HeadlessHost? _world;

    private void PlatformDataProperty(string text, bool play)
    {
        _world ??= HeadlessHost.CreateTemporary(1, 1f / 60f, GameHarness.AssetsFolder);
        var platform = new RecordingPlatform { data = SoundPlatformData };
        PlatformManager.Instance.Init(platform);
        PlatformManager.Instance.GetData(UDataKey.kPid, reload: true);
        Assert.Equal("10086", PlatformDataHelper.GetPid());

        // The platform's answer changes to the damaged text, and the data is asked for again.
        platform.data = text;
        foreach (var key in DataKeys)
        {
            var value = PlatformManager.Instance.GetData(key, reload: true);
            LenientJson.AsString(value);
            LenientJson.AsLong(value);
            LenientJson.AsDouble(value);
            LenientJson.AsBool(value);
        }
        var pid = PlatformDataHelper.GetPid();
        PlatformDataHelper.IsRedVersion();
        PlatformDataHelper.IsDebug();
        // What a JSON object is: one whose members are each written once and can each be named.
        JsonObject? data = null;
        try
        {
            data = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
            _ = data?.ToList();
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { data = null; }
        if (data is null) Assert.True(pid == "10086", $"platform data that is not a JSON object replaced what was read before (pid '{pid}')");
        else if (data[UDataKey.kPid] is JsonValue v && v.GetValueKind() == JsonValueKind.String && LenientJson.TryText(v, out var given))
            Assert.Equal(given, pid);

        if (!play) return;
        _played++;
        using (var host = _world)
        {
            _world = null;
            PlatformManager.CreateHelper = () => platform;
            BrickwellGame.Boot();
            GameDataManager.Instance.data.tutorialStep = 5;
            Scenes.LoadNow(GameScene.BuildIndex);
            host.Step(20);
            Assert.Empty(host.Errors);
        }
    }

    [Fact]
    public void Damaged_platform_data_is_read_as_far_as_it_is_a_JSON_object_and_else_ignored()
    {
        var cases = Gen.Select(JsonDamage.Hurts, Gen.Int[0, PlayEvery - 1], (hurts, play) => (damaged: JsonDamage.Apply(SoundPlatformData, hurts), play: play == 0));
        try
        {
            // The plugin hands over text: bytes that are not UTF-8 arrive replaced.
            Fuzz.Check(cases, c => PlatformDataProperty(c.damaged.Text, c.play), 2000, output.WriteLine,
                c => $"{c.damaged}{(c.play ? " (played)" : "")}");
        }
        finally { _world?.Dispose(); }
        output.WriteLine($"{_played} of them played in the game");
    }

    /// <summary>Damaged platform data the generated cases found, shrunk.</summary>
    public static TheoryData<string> FoundPlatformData => new()
    {
        // A member written twice: every reading of the platform data threw.
        "{\"kPid\":\"10086\",\"kIsDebug\":false,\"kIsDebug\":true}",
        // A text written as a lone surrogate threw when read; as a member name, when any member was looked up.
        "{\"kPid\":\"10086\",\"kIsNeedIdentity\":\"\\udc00x\\ud800\",\"kIsDebug\":\"\\ud800\"}",
        "{\"\\ud800\":1,\"kPid\":\"7\"}",
        // A list holding such a text threw when read as a text.
        "{\"kPid\":\"10086\",\"kChannel\":[\"\\udc00x\\ud800\"]}",
    };

    [Theory]
    [MemberData(nameof(FoundPlatformData))]
    public void Platform_data_damage_once_found_is_ignored(string text)
    {
        try { PlatformDataProperty(text, play: true); }
        finally { _world?.Dispose(); }
    }
}
