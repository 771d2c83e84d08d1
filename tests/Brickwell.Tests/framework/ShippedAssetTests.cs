/*
 * Starts the game over copies of the shipped assets, each damaged in one chosen way, and checks
 * the error that stops it. ShippedWith makes the copy and applies edits, Set builds an edit from a
 * member path, and BootFails opens a host over the copy and returns the exception from Boot. The
 * theory tables pair each edit with the expected message, so a change to a range or to its wording
 * must be made in them as well. The remaining tests read the assets in the repository directly, to
 * check that they state their ranges and pass every check, or play a simulated game at the ends of
 * the ranges.
 */
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

/// <summary>
/// The designer data checked at start-up for what would break the game: a shipped file that is missing, holds null
/// where a list or object belongs, leaves out a value, or holds one outside its range stops the start with the file,
/// the member and the range, instead of a crash or a game that quietly cannot be played.
/// </summary>
public sealed class ShippedAssetTests
{
    /// <summary>
    /// The shipped files carry // comments beside their values, which the default JSON options
    /// reject.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A copy of the shipped assets folder, with edits to some data files.</summary>
    private static string ShippedWith(params (string file, Action<JsonObject> edit)[] edits)
    {
        var dir = TestTemp.Folder("brickwell-shipped-");
        foreach (var source in Directory.GetFiles(GameHarness.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(GameHarness.AssetsFolder, source));
            // The search returns files only, so each subfolder has to be created before a file can
            // be copied into it.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        // Each edit reads the file again, so several edits to one file add up in the order given.
        foreach (var (file, edit) in edits)
        {
            var path = Path.Combine(dir, "data", file);
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!.AsObject();
            edit(root);
            // The parser skipped the comments, so an edited file is written back without them.
            // Tests that look at comments must read the repository's own files.
            File.WriteAllText(path, root.ToJsonString());
        }
        return dir;
    }

    /// <summary>Sets the member at a path such as "audioClips.dic[3]" (null writes JSON null); <paramref name="remove"/> takes it out.</summary>
    private static Action<JsonObject> Set(string path, JsonNode? value, bool remove = false) => root =>
    {
        // Splits the path into names (group 1) and indexes (group 2):
        // "diamondShop[0].diamondList[1]" becomes "diamondShop", 0, "diamondList", 1. Indexes are
        // kept as int so that the code below can tell them from names by type.
        var steps = Regex.Matches(path, @"([^.\[\]]+)|\[(\d+)\]").Select(m => m.Groups[1].Success ? (object)m.Groups[1].Value : int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToList();
        // Walks down to the container of the last step, which is the one changed. Everything
        // before the last step must exist in the file, or the walk fails on a null node.
        JsonNode parent = root;
        foreach (var step in steps.SkipLast(1))
            parent = step is int i ? parent[i]! : parent[(string)step]!;
        // The cases with "when remove" must come before the plain ones of the same type, which
        // would otherwise catch every step. Removing from an array moves later items down by one.
        switch (steps[^1])
        {
            case int i when remove: parent.AsArray().RemoveAt(i); break;
            case int i: parent[i] = value; break;
            case string name when remove: parent.AsObject().Remove(name); break;
            // Adds the member if it is absent. A JsonNode can have only one parent, so an edit
            // built with a value that is not null can be applied once.
            case string name: parent[name] = value; break;
        }
    };

    private static AssetLoadException BootFails(string assets)
    {
        // The host has to be open before Boot runs, as it supplies the assets folder.
        // Assert.Throws accepts exactly AssetLoadException, so any other failure during start-up
        // fails the test.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets);
        return Assert.Throws<AssetLoadException>(BrickwellGame.Boot);
    }

    /// <summary>
    /// Each row gives the file, the path set to null, and how the message goes on after the file
    /// name. Some members are reported as "is missing" and others as "is null, where …", so the
    /// wording of a new row cannot be copied from just any neighbour.
    /// </summary>
    public static TheoryData<string, string, string> NullMembers => new()
    {
        { "ADSetting.json", "scoreList", "scoreList: is missing" },
        { "TimeSetting.json", "url", "url: is missing" },
        { "AudioClipSetting.json", "audioClips", "audioClips: is missing" },
        { "AudioClipSetting.json", "audioClips.dic", "audioClips.dic: is null, where a list is expected" },
        { "AudioClipSetting.json", "audioClips.dic[3]", "audioClips.dic[3]: is null, where an object is expected" },
        { "GameSetting.json", "blockMoveCurve.keys", "blockMoveCurve.keys: is null, where a list is expected" },
        { "GameSetting.json", "blockMoveCurve", "blockMoveCurve: is missing" },
        { "BlockGroupsData.json", "groups[4].data", "groups[4].data: is null, where a list is expected" },
        { "BlockTypeWeight.json", "weightList[2]", "weightList[2]: is null, where an object is expected" },
        { "TwoColorBlockWeight.json", "ratioFormula", "ratioFormula: is missing" },
        { "ShopData.json", "diamondShop[0].diamondList", "diamondShop[0].diamondList: is missing" },
        { "ShopData.json", "diamondShop[0].diamondList[1]", "diamondShop[0].diamondList[1]: is null, where an object is expected" },
    };

    [Theory]
    [MemberData(nameof(NullMembers))]
    public void Null_where_a_list_or_object_belongs_is_a_data_error_naming_the_file_and_the_member(string file, string member, string message)
    {
        var e = BootFails(ShippedWith((file, Set(member, null))));
        Assert.Equal(file, e.File);
        // Only the start of the message is compared, which leaves the text after it free to
        // change.
        Assert.StartsWith($"{file}: {message}", e.Message);
    }

    /// <summary>
    /// The third value is JSON text, so a string needs its own quotes and "[1, 0]" is an array.
    /// Expected numbers appear as the message prints them: 1e30 becomes 1E+30. Some rows break
    /// rules between values instead of a range: a curve must end at (1, 1), the last weight row
    /// must reach 2147483647, and percentages must add up to 99 or 100, so 100 and 50 are refused
    /// as 150.
    /// </summary>
    public static TheoryData<string, string, string, string> OutOfRange => new()
    {
        { "GameSetting.json", "blockMoveB", "1e30", "blockMoveB: 1E+30 is outside its range 0 to 0.5" },
        { "GameSetting.json", "moveDelayTime", "1e9", "moveDelayTime: 1E+09 is outside its range 0 to 0.5" },
        { "GameSetting.json", "blockMoveA", "-0.01", "blockMoveA: -0.01 is outside its range 0 to 0.1" },
        { "GameSetting.json", "addNewLineDelay", "5", "addNewLineDelay: 5 is outside its range 0 to 1" },
        { "GameSetting.json", "ReviveTimes", "99", "ReviveTimes: 99 is outside its range 0 to 5" },
        { "GameSetting.json", "blockMoveCurve.keys[1].time", "1e30", "blockMoveCurve.keys[1].time: 1E+30 is outside its range 0 to 1" },
        { "GameSetting.json", "blockMoveCurve.keys[1].value", "1e30", "blockMoveCurve.keys[1].value: 1E+30 is outside its range -1 to 2" },
        { "GameSetting.json", "blockMoveCurve.keys[2].value", "0.5", "blockMoveCurve.keys[2]: an ease ends at time 1 with value 1, not at (1, 0.5)" },
        { "ADSetting.json", "noActionTime", "0", "noActionTime: 0 is outside its range 10 to 600" },
        { "ADSetting.json", "scoreList[1]", "-4000", "scoreList[1]: -4000 is outside its range 1 to 2147483647" },
        { "TimeSetting.json", "timeoutSeconds", "1e9", "timeoutSeconds: 1E+09 is outside its range 1 to 30" },
        { "ColorBlockData.json", "colourProgressScore", "0", "colourProgressScore: 0 is outside its range 10 to 10000" },
        { "TwoColorBlockWeight.json", "ratioFormula.valueB", "0", "ratioFormula.valueB: 0 is outside its range 1 to 10000" },
        { "ShopData.json", "hotShop[0].Cost", "0", "hotShop[0].Cost: 0 is outside its range 0.01 to 1000" },
        { "BlockTypeWeight.json", "weightList[5].maxScore", "5000",
            "weightList[5] (maxScore 5000): the last row must reach the largest score, 2147483647" },
        { "BlockTypeWeight.json", "weightList[0].ratio", "\"100, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 50\"",
            "weightList[0] (maxScore 150): the items add up to 150, but they are percentages; they must add up to 99 or 100" },
        { "BlockTypeWeight.json", "weightList[0].ratio", "\"100\"",
            "weightList[0] (maxScore 150): has 1 items, but the catalogue holds 16 entries; a row gives one percentage per entry" },
        { "BlockGroupsData.json", "groups[2].data", "[1, 0]", "groups[2] (id 3): the tutorial offers it with 2 blocks, but it has 1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_stops_start_up_with_the_file_the_member_and_the_range(string file, string member, string json, string message)
    {
        var e = BootFails(ShippedWith((file, Set(member, JsonNode.Parse(json)))));
        Assert.StartsWith($"{file}: {message}", e.Message);
    }

    [Theory]
    [InlineData("GameSetting.json", "ReviveTimes", "ReviveTimes: is missing; its range is 0 to 5")]
    [InlineData("GameSetting.json", "blockMoveA", "blockMoveA: is missing; its range is 0 to 0.1")]
    [InlineData("ColorBlockData.json", "groups[0].ratio", "groups[0].ratio: is missing; its range is 0 to 1")]
    [InlineData("TwoColorBlockWeight.json", "ratioFormula.valueD", "ratioFormula.valueD: is missing; its range is 0 to 10")]
    public void A_value_left_out_is_not_read_as_0(string file, string member, string message)
    {
        // Removes the member instead of writing null. The whole message is compared here, so it
        // must name the allowed range and add nothing more.
        var e = BootFails(ShippedWith((file, Set(member, null, remove: true))));
        Assert.Equal($"{file}: {message}", e.Message);
    }

    [Theory]
    [InlineData("GameSetting.json")]
    [InlineData("BlockGroupsData.json")]
    [InlineData("ColorBlockData.json")]
    [InlineData("BlockTypeWeight.json")]
    [InlineData("TimeSetting.json")]
    public void A_missing_file_stops_start_up_instead_of_falling_back_to_code_defaults(string file)
    {
        var assets = ShippedWith();
        File.Delete(Path.Combine(assets, "data", file));
        var e = BootFails(assets);
        // "(file)" is the entry reported when the file as a whole is at fault rather than a member
        // in it.
        Assert.Equal((file, "(file)"), (e.File, e.Entry));
        Assert.StartsWith("is missing from ", e.Problem);
    }

    [Fact]
    public void With_every_data_file_gone_start_up_names_the_first_it_needs()
    {
        var assets = ShippedWith();
        Directory.Delete(Path.Combine(assets, "data"), recursive: true);
        // With everything gone, the file reported depends on the order in which start-up asks for
        // its data, so changing that order changes this name.
        Assert.Equal("GameSetting.json", BootFails(assets).File);
    }

    [Fact]
    public void A_folder_named_like_a_data_file_stops_start_up()
    {
        var assets = ShippedWith();
        // The file must go first, because a folder cannot be created under a name that a file
        // already has.
        File.Delete(Path.Combine(assets, "data", "ColorBlockData.json"));
        Directory.CreateDirectory(Path.Combine(assets, "data", "ColorBlockData.json"));
        Assert.Equal("ColorBlockData.json: (file): is a folder, not a data file", BootFails(assets).Message);
    }

    [Fact]
    public void A_file_whose_class_is_another_stops_start_up()
    {
        // "$class" takes precedence over the file name, so the file loads as another class and the
        // error points at that entry.
        var e = BootFails(ShippedWith(("GameSetting.json", root => root["$class"] = "TimeSetting")));
        Assert.Equal(("GameSetting.json", "$class"), (e.File, e.Entry));
    }

    /// <summary>
    /// Every ranged member of the shipped assets, with the words its file must state its range in; a class reached
    /// through two members (the shop's kinds of item) is listed once.
    /// </summary>
    public static IEnumerable<object[]> RangedMembers() =>
        BrickwellGame.ShippedAssets
            .SelectMany(type => Ranges(type).Select(r => (file: type.Name + ".json", r.member, range: $"{Text(r.range.Minimum)} to {Text(r.range.Maximum)}")))
            .Distinct()
            .Select(row => new object[] { row.file, row.member, row.range });

    /// <summary>
    /// Walks the public instance fields of a type and, recursively, of the game's own classes they
    /// hold. Only the plain field name is yielded, not the path to it, so a class reached twice
    /// gives equal rows, which the caller removes with Distinct. The recursion keeps no record of
    /// visited types, so asset classes must not contain themselves.
    /// </summary>
    private static IEnumerable<(string member, RangeAttribute range)> Ranges(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<RangeAttribute>() is { } range) yield return (field.Name, range);
            // For a list this takes the element type, so the ranges inside its items are found as
            // well; a List<int> gives int, which the next check stops.
            var inner = field.FieldType.IsGenericType ? field.FieldType.GetGenericArguments()[0] : field.FieldType;
            // The three names form one pattern, and the class test applies to all of them. Enums
            // and structs of these namespaces are therefore not entered.
            if (inner.Namespace is "Brickwell" or "MainProject" or "OrinFramework" && inner.IsClass)
                foreach (var nested in Ranges(inner)) yield return nested;
        }
    }

    /// <summary>
    /// The invariant culture keeps 0.5 from being printed as "0,5" on a machine with a decimal
    /// comma, which would not match the files.
    /// </summary>
    private static string Text(object bound) => Convert.ToString(bound, CultureInfo.InvariantCulture)!;

    [Theory]
    [MemberData(nameof(RangedMembers))]
    public void Each_file_states_the_range_of_each_value_beside_it(string file, string member, string range)
    {
        // The member's own line, or a comment line that names it, says its range.
        var lines = File.ReadAllLines(Path.Combine(RepoPaths.Assets, "data", file));
        // Either the member's own line has the range after its //, or a line that is wholly a
        // comment holds both the name and the range. The member name is matched in quotes only in
        // the first form.
        Assert.Contains(lines, line =>
            (line.Contains($"\"{member}\"") && line.Contains("//") && line[line.IndexOf("//")..].Contains(range))
            || (line.TrimStart().StartsWith("//") && line.Contains(member) && line.Contains(range)));
    }

    /// <summary>
    /// The first row puts every value at the bottom of its range and the second at the top, as the
    /// range table above gives them: blockMoveA 0 to 0.1, blockMoveB and moveDelayTime 0 to 0.5,
    /// addNewLineDelay 0 to 1, ReviveTimes 0 to 5, colourProgressScore 10 to 10000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 10)]
    [InlineData(0.1, 0.5, 0.5, 1, 5, 10000)]
    public void The_ends_of_the_ranges_still_make_a_game_that_plays_to_its_end(double a, double b, double delay, double lineDelay, int revivals, int rainbow)
    {
        void Timings(JsonObject root)
        {
            root["blockMoveA"] = a;
            root["blockMoveB"] = b;
            root["moveDelayTime"] = delay;
            root["addNewLineDelay"] = lineDelay;
            root["ReviveTimes"] = revivals;
        }
        var assets = ShippedWith(
            ("GameSetting.json", Timings),
            ("ColorBlockData.json", root => root["colourProgressScore"] = rainbow));
        // Capped at 60 steps and given a time limit per step, so that a game stalled by extreme
        // timings does not hold up the tests.
        var simulation = new Simulation(assets) { MaxSteps = 60, StepLimitSeconds = 20 };

        var run = simulation.Run(0, 5);

        Assert.Null(run.violation);
        // No violation alone would also fit a run that stopped at once, so at least 10 steps and a
        // score above 0 are required too.
        Assert.True(run.steps >= 10, $"the run ended after {run.steps} puts");
        Assert.True(run.score > 0);
    }

    [Fact]
    public void The_shipped_data_passes_every_check()
    {
        // Runs on the repository's assets without a copy or an edit, which shows that the failures
        // above come from the edits and not from the data itself.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        BrickwellGame.Boot();
        var loaded = ResManager.Instance.LoadAll<DataAsset>();
        // Each shipped class needs an asset of exactly that type named after it; one of a derived
        // type, or under another name, does not count.
        Assert.All(BrickwellGame.ShippedAssets, type => Assert.Contains(loaded, a => a.GetType() == type && a.Name == type.Name));
    }
}
