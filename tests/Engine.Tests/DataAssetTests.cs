/*
 * Loads JSON texts, files and folders through DataAssets and checks both the resulting objects and
 * the exact errors. PieceTable and Timings are the asset classes being filled, with Row and Step
 * as their nested objects. Nearly all loads are handed the Types table, which maps a class name to
 * its type; the file's own name or a "$class" entry picks from it. Failures must surface as
 * AssetLoadException, whose File, Entry and Problem together form the message. Tests that need
 * real files build a temporary folder and delete it in a finally block.
 */
using System.ComponentModel.DataAnnotations;

namespace Engine.Tests;

/// <summary>
/// The members cover a number, an int list, a byte list, a text and a list of objects, so that each
/// kind of mismatch can be provoked by one short JSON text.
/// </summary>
public sealed class PieceTable : DataAsset
{
    public float speed;
    public int[] steps = [];
    public byte[] mask = [];
    public string label = "";
    public List<Row> rows = new();

    /// <summary>
    /// Runs the asset's own rule, beyond what member attributes express. The tests expect "speed"
    /// in the error's Entry and "must not be negative" in its Problem, so the member name before
    /// the colon matters.
    /// </summary>
    public override IEnumerable<string> Validate()
    {
        if (speed < 0) yield return $"speed: must not be negative, is {speed}";
    }
}

public sealed class Row
{
    public int weight;
}

/// <summary>An asset whose members say what a file must hold: written members, ranges, lists and objects that cannot be null.</summary>
public sealed class Timings : DataAsset
{
    /// <summary>
    /// Required is about the member being written in the file: leaving delay out is an error even
    /// though 0, its default, lies within the range.
    /// </summary>
    [Required, Range(0, 0.5)] public float delay;
    [Required, Range(1, 5)] public int lives;
    /// <summary>
    /// On a list the range applies to each element, so [5, 0] fails at thresholds[1], while leaving
    /// the list out is allowed.
    /// </summary>
    [Range(1, 100)] public List<int> thresholds = new();
    /// <summary>
    /// May be left out, which keeps this default object without complaint about its unwritten name,
    /// but an explicit null is refused.
    /// </summary>
    public Step first = new();
    public List<Step> steps = new();
    /// <summary>
    /// Declared nullable, so an explicit null loads, unlike first.
    /// </summary>
    public Step? optional;
    public string label = "";
}

public sealed class Step
{
    /// <summary>
    /// The empty default does not satisfy Required; a step without a written name is reported as,
    /// for example, steps[0].name.
    /// </summary>
    [Required] public string name = "";
    [Range(-1, 1.0)] public float lean;
    public List<int> marks = new();
}

public class DataAssetTests
{
    /// <summary>
    /// Shared by the tests and not changed by them; the one that needs another entry copies it
    /// first.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = new() { ["PieceTable"] = typeof(PieceTable), ["Timings"] = typeof(Timings) };

    /// <summary>
    /// Builds the file name from the asset name, which is why errors from this helper are expected
    /// to name PieceTable.json. The cast holds only for texts that produce a PieceTable.
    /// </summary>
    private static PieceTable Parse(string text, string name = "PieceTable")
        => (PieceTable)DataAssets.Parse(text, name, name + ".json", Types);

    [Fact]
    public void A_file_with_comments_and_trailing_commas_loads_with_its_byte_lists_as_numbers()
    {
        var asset = Parse("""
            // how fast pieces fall
            {
              "speed": 2.5, /* per second */
              "steps": [1, 2, 3],
              "mask": [0, 1, 255],
              "label": "classic",
              "rows": [ { "weight": 4 }, ],
            }
            """);

        Assert.Equal("PieceTable", asset.Name);
        Assert.Equal(2.5f, asset.speed);
        Assert.Equal([1, 2, 3], asset.steps);
        // The byte list is written as plain numbers, and 255 is the largest that fits; 256 and -1
        // are refused in the malformed cases below.
        Assert.Equal(new byte[] { 0, 1, 255 }, asset.mask);
        Assert.Equal("classic", asset.label);
        Assert.Equal(4, Assert.Single(asset.rows).weight);
    }

    /// <summary>
    /// The "$class" entry picks the type while the asset keeps the file's name. HardPieces is not a
    /// key in Types, so without that entry the name alone would not lead to PieceTable.
    /// </summary>
    [Fact]
    public void A_file_can_name_its_class_so_two_assets_of_one_class_live_side_by_side()
    {
        var asset = DataAssets.Parse("{ \"$class\": \"PieceTable\", \"speed\": 1 }", "HardPieces", "HardPieces.json", Types);

        var table = Assert.IsType<PieceTable>(asset);
        Assert.Equal("HardPieces", table.Name);
        Assert.Equal(1f, table.speed);
    }

    [Theory]
    [InlineData("{ \"speed\": 1,, }", "line 1")]
    [InlineData("{\n \"speed\": 1,\n \"label\": \n}", "line 4")]
    [InlineData("[1, 2]", "(root)")]
    [InlineData("{ \"sped\": 1 }", "sped")]
    [InlineData("{ \"speed\": \"fast\" }", "speed")]
    [InlineData("{ \"steps\": [1, \"two\"] }", "steps")]
    [InlineData("{ \"mask\": [1, 256] }", "mask")]
    [InlineData("{ \"mask\": [1, -1] }", "mask")]
    [InlineData("{ \"mask\": {} }", "mask")]
    [InlineData("{ \"rows\": [ { \"wieght\": 1 } ] }", "wieght")]
    [InlineData("{ \"rows\": [ { \"weight\": true } ] }", "rows[0].weight")]
    [InlineData("{ \"$class\": \"NoSuchTable\" }", "$class")]
    [InlineData("{ \"speed\": -1 }", "speed")]
    public void A_malformed_file_is_refused_naming_the_file_and_the_entry(string text, string entry)
    {
        var e = Assert.Throws<AssetLoadException>(() => Parse(text));

        Assert.Equal("PieceTable.json", e.File);
        // Only a part of the entry is compared, since it may carry more, such as the path leading
        // to a misspelt member.
        Assert.Contains(entry, e.Entry);
        Assert.StartsWith($"PieceTable.json: {e.Entry}: ", e.Message);
    }

    /// <summary>
    /// Both ends of a range are inclusive: delay loads at 0 and 0.5, lives at 1 and 5, lean at -1
    /// and 1, and the thresholds at 1 and 100.
    /// </summary>
    [Fact]
    public void Written_members_within_their_ranges_load_at_both_ends()
    {
        var low = (Timings)DataAssets.Parse("""{ "delay": 0, "lives": 1, "thresholds": [1, 100], "steps": [ { "name": "a", "lean": -1 } ], "optional": null }""", "Timings", "Timings.json", Types);
        var high = (Timings)DataAssets.Parse("""{ "delay": 0.5, "lives": 5, "first": { "name": "b", "lean": 1 } }""", "Timings", "Timings.json", Types);

        Assert.Equal((0f, 1, -1f), (low.delay, low.lives, low.steps[0].lean));
        Assert.Null(low.optional);
        Assert.Equal((0.5f, 5, 1f), (high.delay, high.lives, high.first.lean));
    }

    /// <summary>
    /// Paths join members with dots and count list elements from zero, so a null second step is
    /// steps[1]. A missing member with a range has that range in its problem, while one without,
    /// like steps[0].name, is just missing. Numbers are printed in short form: 1e30 becomes 1E+30.
    /// </summary>
    [Theory]
    [InlineData("""{ "lives": 1 }""", "delay", "is missing; its range is 0 to 0.5")]
    [InlineData("""{ "delay": 1e30, "lives": 1 }""", "delay", "1E+30 is outside its range 0 to 0.5")]
    [InlineData("""{ "delay": -0.01, "lives": 1 }""", "delay", "-0.01 is outside its range 0 to 0.5")]
    [InlineData("""{ "delay": 0, "lives": 6 }""", "lives", "6 is outside its range 1 to 5")]
    [InlineData("""{ "delay": 0, "lives": 1, "thresholds": [5, 0] }""", "thresholds[1]", "0 is outside its range 1 to 100")]
    [InlineData("""{ "delay": 0, "lives": 1, "thresholds": null }""", "thresholds", "is null, where a list is expected")]
    [InlineData("""{ "delay": 0, "lives": 1, "first": null }""", "first", "is null, where an object is expected")]
    [InlineData("""{ "delay": 0, "lives": 1, "label": null }""", "label", "is null, where a text is expected")]
    [InlineData("""{ "delay": 0, "lives": 1, "steps": [ { "name": "a" }, null ] }""", "steps[1]", "is null, where an object is expected")]
    [InlineData("""{ "delay": 0, "lives": 1, "steps": [ { "lean": 0 } ] }""", "steps[0].name", "is missing")]
    [InlineData("""{ "delay": 0, "lives": 1, "steps": [ { "name": "a", "lean": 2 } ] }""", "steps[0].lean", "2 is outside its range -1 to 1")]
    [InlineData("""{ "delay": 0, "lives": 1, "first": { "name": "a", "marks": null } }""", "first.marks", "is null, where a list is expected")]
    public void A_member_missing_null_or_out_of_range_is_a_data_error_naming_its_path(string text, string entry, string problem)
    {
        var e = Assert.Throws<AssetLoadException>(() => DataAssets.Parse(text, "Timings", "Timings.json", Types));

        Assert.Equal(("Timings.json", entry, problem), (e.File, e.Entry, e.Problem));
        Assert.Equal($"Timings.json: {entry}: {problem}", e.Message);
    }

    [Fact]
    public void A_file_named_after_one_class_cannot_hold_another()
    {
        // PieceTable.json holding a Timings would leave the game without its PieceTable.
        var e = Assert.Throws<AssetLoadException>(() =>
            DataAssets.Parse("""{ "$class": "Timings", "delay": 0, "lives": 1 }""", "PieceTable", "PieceTable.json", Types));

        Assert.Equal(("PieceTable.json", "$class"), (e.File, e.Entry));
        Assert.Contains("named after the class 'PieceTable'", e.Problem);
    }

    /// <summary>
    /// The folder must raise an error and not be passed over, as the notes.txt file in the next
    /// test is. With no member to blame, the entry is (file).
    /// </summary>
    [Fact]
    public void A_folder_named_like_a_data_file_is_refused()
    {
        // The random suffix gives each run its own folder, so tests running side by side do not
        // meet each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "brickwell-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "PieceTable.json"));
        try
        {
            var e = Assert.Throws<AssetLoadException>(() => DataAssets.LoadFolder(dir, Types));
            Assert.Equal(("PieceTable.json", "(file)", "is a folder, not a data file"), (e.File, e.Entry, e.Problem));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_folder_loads_in_name_order_and_stops_at_the_first_bad_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickwell-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "PieceTable.json"), "{ \"speed\": 1 }");
            File.WriteAllText(Path.Combine(dir, "B.json"), "{ \"$class\": \"PieceTable\", \"speed\": 2 }");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not an asset");

            var loaded = DataAssets.LoadFolder(dir, Types);
            // PieceTable.json was written first, yet B comes first, so the order follows the
            // names. The text file is left out because it is not a .json file.
            Assert.Equal(["B", "PieceTable"], loaded.Select(a => a.Name));

            File.WriteAllText(Path.Combine(dir, "C.json"), "{ \"$class\": \"PieceTable\", \"speed\": \"x\" }");
            // C.json sorts between two good files, and its error ends the whole load: the caller
            // gets an exception and no partial list.
            var e = Assert.Throws<AssetLoadException>(() => DataAssets.LoadFolder(dir, Types));
            Assert.Equal("C.json", e.File);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_file_loaded_again_is_a_fresh_asset_and_an_edited_one_is_checked_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brickwell-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "PieceTable.json");
        try
        {
            File.WriteAllText(path, "// rows\n{ \"speed\": 1.5, \"mask\": [0, 9], \"rows\": [ { \"weight\": 4 }, ] }");
            var first = (PieceTable)DataAssets.LoadFile(path, Types);
            var second = (PieceTable)DataAssets.LoadFile(path, Types);
            // The file has not changed between the two loads, yet neither the asset nor its nested
            // list may be shared, or one holder's edits would show up in the other.
            Assert.NotSame(first, second);
            Assert.NotSame(first.rows, second.rows);
            Assert.Equal((1.5f, 4, "PieceTable"), (second.speed, second.rows[0].weight, second.Name));
            Assert.Equal(new byte[] { 0, 9 }, second.mask);
            // What one world does to its asset is not what the next one reads.
            first.rows[0].weight = 7;
            Assert.Equal(4, ((PieceTable)DataAssets.LoadFile(path, Types)).rows[0].weight);

            // Edited to a text of the same length that breaks a member check, then one that breaks the asset's own.
            File.WriteAllText(path, "// rows\n{ \"speed\": \"1\", \"mask\": [0, 9], \"rows\": [ { \"weight\": 4 }, ] }");
            // Both 1.5 and "1" take three characters, so the file's length alone cannot reveal
            // this edit.
            Assert.Throws<AssetLoadException>(() => DataAssets.LoadFile(path, Types));
            File.WriteAllText(path, "// rows\n{ \"speed\": -1.5, \"mask\": [0, 9], \"rows\": [ { \"weight\": 4 }, ] }");
            Assert.Contains("must not be negative", Assert.Throws<AssetLoadException>(() => DataAssets.LoadFile(path, Types)).Problem);

            // A file of another class that loaded is refused once a class is named after the file.
            var other = Path.Combine(dir, "Extra.json");
            File.WriteAllText(other, "{ \"$class\": \"PieceTable\", \"speed\": 2 }");
            Assert.Equal(2f, ((PieceTable)DataAssets.LoadFile(other, Types)).speed);
            // Extra.json stays as it was and only the type table differs, so an earlier successful
            // load must not decide the outcome under a new table.
            var both = new Dictionary<string, Type>(Types) { ["Extra"] = typeof(Timings) };
            Assert.Contains("named after the class 'Extra'", Assert.Throws<AssetLoadException>(() => DataAssets.LoadFile(other, both)).Problem);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The key is the class name without its namespace, the same form that file names and "$class"
    /// use.
    /// </summary>
    [Fact]
    public void Data_asset_classes_are_found_by_their_short_name()
        => Assert.Equal(typeof(PieceTable), DataAssets.KnownTypes()["PieceTable"]);

    [Fact]
    public void Classes_of_an_assembly_loaded_later_are_known_from_then_on_behind_the_ones_known_before()
    {
        var before = DataAssets.KnownTypes();
        // With no assembly loaded in between, the same table instance comes back.
        Assert.Same(before, DataAssets.KnownTypes());

        // An assembly loaded now with a new data asset class and one named like a class known already.
        var name = "LaterAssets" + Guid.NewGuid().ToString("N");
        // The assembly exists only in memory and stays loaded for the rest of the process, so
        // later calls to KnownTypes can still find LaterTable.
        var assembly = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName(name), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule(name);
        // Creates an empty public class derived from DataAsset. The part before the last dot of
        // the given name is the namespace, so the short names become LaterTable and PieceTable.
        Type Define(string type) => module.DefineType(type, System.Reflection.TypeAttributes.Public, typeof(DataAsset)).CreateType();
        var later = Define(name + ".LaterTable");
        Define(name + ".PieceTable");

        var after = DataAssets.KnownTypes();
        Assert.Equal(later, after["LaterTable"]);
        Assert.Equal(typeof(PieceTable), after["PieceTable"]);
        // Two classes were defined but only one key is new, since the second PieceTable yields to
        // the one known before. The earlier table must not gain the key either, so callers holding
        // it see no change.
        Assert.Equal(before.Count + 1, after.Count);
        Assert.False(before.ContainsKey("LaterTable"));
    }
}
