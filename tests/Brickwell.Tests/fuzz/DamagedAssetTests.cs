using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// Every shipped data file, damaged: start-up either stops with an <see cref="AssetLoadException"/> that names a data
/// file and the member, or the game it starts plays: it offers pieces, its steps settle, its board keeps its rules
/// and nothing fails while it runs. Nothing else may come out of reading a data file.
/// </summary>
public sealed class DamagedAssetTests(ITestOutputHelper output)
{
    /// <summary>One of this many damaged files that start-up takes is played for a few puts; the others are started.</summary>
    private const int PlayEvery = 10;

    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Assets, "data"), "*.json").Order(StringComparer.Ordinal))
            files.Add(Path.GetFileName(file));
        return files;
    }

    /// <summary>A copy of the shipped assets to damage one file of at a time.</summary>
    private sealed class Assets
    {
        public readonly string Path = TestTemp.Folder("brickwell-damaged-assets-");

        public Assets()
        {
            foreach (var source in Directory.GetFiles(GameHarness.AssetsFolder, "*", SearchOption.AllDirectories))
            {
                var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(GameHarness.AssetsFolder, source));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }
        }

        public string Data(string file) => System.IO.Path.Combine(Path, "data", file);
    }

    private int _started, _played;

    private void Property(Assets assets, string file, byte[] damaged, bool play)
    {
        // The other files stay sound; this one is written over by the next case.
        var path = assets.Data(file);
        File.WriteAllBytes(path, damaged);
        try
        {
            DataAssets.LoadFile(path, DataAssets.KnownTypes());
        }
        catch (AssetLoadException e)
        {
            Named(e, file);
            return;
        }
        // The file reads: start-up, with its checks across files, takes it or says why not.
        _started++;
        try
        {
            using (HeadlessHost.CreateTemporary(assetsDirectory: assets.Path)) BrickwellGame.Boot();
        }
        catch (AssetLoadException e)
        {
            Named(e, null);
            return;
        }
        if (!play) return;
        _played++;
        var run = new Simulation(assets.Path) { MaxSteps = 8, StepLimitSeconds = 30 }.Run(0, 3);
        Assert.True(run.violation is null, $"the game started with the damaged {file} is broken: {run.violation}");
    }

    /// <summary>The exception names a data file (the damaged one, unless another file is checked against it) and a member.</summary>
    private static void Named(AssetLoadException e, string? file)
    {
        if (file is not null) Assert.Equal(file, e.File);
        else Assert.True(File.Exists(Path.Combine(RepoPaths.Assets, "data", e.File)), $"'{e.File}' is not a data file: {e.Message}");
        Assert.False(string.IsNullOrWhiteSpace(e.Entry), $"no member is named: {e.Message}");
        Assert.False(string.IsNullOrWhiteSpace(e.Problem), $"no problem is told: {e.Message}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_data_file_stops_start_up_naming_the_file_and_the_member_or_makes_a_game_that_plays(string file)
    {
        var assets = new Assets();
        var sound = File.ReadAllText(assets.Data(file));
        var cases = Gen.Select(JsonDamage.Hurts, Gen.Int[0, PlayEvery - 1], (hurts, play) => (damaged: JsonDamage.Apply(sound, hurts), play: play == 0));
        Fuzz.Check(cases, c => Property(assets, file, c.damaged.Bytes, c.play), 2000, output.WriteLine,
            c => $"{file} {c.damaged}{(c.play ? " (played)" : "")}");
        output.WriteLine($"{_started} of them started, {_played} played");
    }

    /// <summary>
    /// Damage the generated cases found, shrunk, each kept as a row: the file, the damaged text (see
    /// <see cref="Damaged.Literal"/>) and the member start-up names.
    /// </summary>
    public static TheoryData<string, string, string> Found => new()
    {
        // A member written twice crashed start-up (the JSON object could not hold both) instead of naming it.
        { "TimeSetting.json", "{\"url\":\"https://www.baidu.com/\",\"timeoutSeconds\":5,\"timeoutSeconds\":true}", "timeoutSeconds" },
        { "ADSetting.json", "{\"noActionTime\":60,\"scoreList\":[1500,4000,8000],\"scoreList\":[1500,4000,8000]}", "scoreList" },
        { "TwoColorBlockWeight.json", "{\"ratioFormula\":{\"valueA\":0.01,\"valueB\":40,\"valueC\":0,\"valueD\":1,\"minScore\":300,\"maxScore\":2500,\"maxScore\":2500}}", "ratioFormula.maxScore" },
        // An empty member name written twice was named as nothing at all.
        { "TimeSetting.json", "{\"url\":\"https://www.baidu.com/\",\"\":5,\"\":5}", "\"\"" },
        // A lone surrogate as the class, or as a member name, crashed start-up.
        { "ConstantSetting.json", "{\"$class\":\"\\ud800\"}", "$class" },
        { "ConstantSetting.json", "{\"constants\":{\"\\ud800\":\"x\"}}", "constants" },
        { "ShopData.json", "{\"hotShop\":[],\"diamondShop\":[{\"DiamondCount\":20,\"DiamondCount\":20,\"VideoTimes\":5,\"CDSecond\":300,\"diamondList\":[]}]}", "diamondShop[0].DiamondCount" },
        // A member renamed to a blank name (a name renamed empty, then given a trailing space) and written twice was
        // named by that blank alone; a blank, or spaced, name is now shown in quotes. Where it is not written twice,
        // it is the member no class has.
        { "TovServerSetting.json", "{\"servers\":[],\"timeoutSeconds\":10,\" \":1,\" \":1}", "\" \"" },
        { "TovServerSetting.json", "{\"servers\":[{\"url \":1,\"url \":1}],\"timeoutSeconds\":10}", "servers[0].\"url \"" },
        { "TovServerSetting.json", "{\"servers\":[],\"timeoutSeconds\":10,\"a.b\":1,\"a.b\":1}", "\"a.b\"" },
        { "TovServerSetting.json", "{\" \":[],\"timeoutSeconds\":10}", "$[' ']" },
        { "TovServerSetting.json", "{\"servers\":[{\" \":1}],\"timeoutSeconds\":10}", "$.servers[0][' ']" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Damage_once_found_stops_start_up_naming_the_member(string file, string literal, string member)
    {
        var assets = new Assets();
        var damaged = Damaged.FromLiteral(literal);
        File.WriteAllBytes(assets.Data(file), damaged);
        var e = Assert.Throws<AssetLoadException>(() => DataAssets.LoadFile(assets.Data(file), DataAssets.KnownTypes()));
        Assert.Equal((file, member), (e.File, e.Entry));
        Property(assets, file, damaged, play: true);
    }
}
