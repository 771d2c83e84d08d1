/*
 * Checks where the JSON contract of a type comes from and how stored records and data assets
 * behave under a generated one. The assembly attribute names ListedJson, which describes Listed
 * and ListedTable; Unlisted is left out so that it falls to reflection. SaveStore and DataAssets
 * have separate options, so the lookup is checked on both before records are saved and loaded and
 * assets parsed.
 */
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;
using Engine.Tests.Fixtures;

[assembly: Engine.JsonContext(typeof(Engine.Tests.JsonTypesTests.ListedJson))]

namespace Engine.Tests;

/// <summary>
/// Types that an assembly's generated context describes are read and written through it, found by the assembly's
/// attribute; the rest through reflection. Either way a record keeps only its fields and a damaged one its sound
/// fields, and an asset's members are checked.
/// </summary>
public sealed partial class JsonTypesTests
{
    public sealed class Listed
    {
        public int bestScore;
        public List<int> lastScores = new();
        /// <summary>
        /// The generator describes public properties as well as fields, so it is the store that has
        /// to leave this one out.
        /// </summary>
        public int NotStored { get; set; }
    }

    public sealed class Unlisted
    {
        public int bestScore;
    }

    /// <summary>
    /// The attributes on its members supply the limits that parsing checks and reports.
    /// </summary>
    public sealed class ListedTable : DataAsset
    {
        [Range(0, 10)] public int rowCount;
        [Required] public string title = "";
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Listed))]
    [JsonSerializable(typeof(ListedTable))]
    internal sealed partial class ListedJson : JsonSerializerContext;

    [Fact]
    public void The_context_an_assembly_names_serves_its_types_and_reflection_the_others()
    {
        // OriginatingResolver names the resolver that produced the contract, which tells the
        // generated path from the reflected one.
        Assert.IsType<ListedJson>(SaveStore.Options.GetTypeInfo(typeof(Listed)).OriginatingResolver);
        Assert.IsType<ListedJson>(DataAssets.Options.GetTypeInfo(typeof(ListedTable)).OriginatingResolver);
        Assert.IsNotType<ListedJson>(SaveStore.Options.GetTypeInfo(typeof(Unlisted)).OriginatingResolver);
    }

    [Fact]
    public void A_described_record_keeps_its_fields_only_and_comes_back_whole()
    {
        using var host = HeadlessHost.CreateTemporary();

        SaveStore.Save("Listed", new Listed { bestScore = 7, lastScores = [3, 4], NotStored = 9 });

        var stored = File.ReadAllText(Path.Combine(SaveStore.Folder, "Listed.json"));
        Assert.Contains("\"bestScore\": 7", stored);
        Assert.DoesNotContain("NotStored", stored);
        Assert.True(SaveStore.TryLoad<Listed>("Listed", out var back));
        // NotStored was 9 when saved and comes back as 0, its default, because it was not written.
        Assert.Equal((7, 0), (back.bestScore, back.NotStored));
        Assert.Equal([3, 4], back.lastScores);
    }

    [Fact]
    public void A_described_record_with_bad_fields_keeps_its_sound_ones()
    {
        using var host = HeadlessHost.CreateTemporary();
        // Nothing has been saved in this world, so the folder is made by hand before the damaged
        // file is put there.
        Directory.CreateDirectory(SaveStore.Folder);
        File.WriteAllText(Path.Combine(SaveStore.Folder, "Listed.json"), """{"bestScore": "high", "lastScores": [1, "x", 3]}""");

        Assert.True(SaveStore.TryLoad<Listed>("Listed", out var loaded));

        // A text that is no number costs the field its value, so it stays at 0. In the list only
        // "x" is dropped, and the warning counts that loss as 1 of 3 entries.
        Assert.Equal(0, loaded.bestScore);
        Assert.Equal([1, 3], loaded.lastScores);
        Assert.True(Logs.Has(LogLevel.Warning, "lastScores (1 of 3 entries)"));
    }

    /// <summary>
    /// A null problem means that the text must load. Otherwise the message must name the member at
    /// fault: 11 lies just above the limit of 10, a missing title counts as an error, and so does
    /// the unknown member "rows", as assets are read strictly where records are not.
    /// </summary>
    [Theory]
    [InlineData("""{ "rowCount": 4, "title": "Rows" }""", null)]
    [InlineData("""{ "rowCount": 11, "title": "Rows" }""", "rowCount: 11 is outside its range 0 to 10")]
    [InlineData("""{ "rowCount": 4 }""", "title: is missing")]
    [InlineData("""{ "rowCount": 4, "title": "Rows", "rows": 2 }""", "could not be mapped")]
    public void A_described_data_asset_is_read_and_its_members_are_checked(string text, string? problem)
    {
        var types = new Dictionary<string, Type> { ["ListedTable"] = typeof(ListedTable) };
        if (problem is null)
        {
            var table = (ListedTable)DataAssets.Parse(text, "ListedTable", "ListedTable.json", types);
            Assert.Equal((4, "Rows"), (table.rowCount, table.title));
        }
        else
        {
            var e = Assert.Throws<AssetLoadException>(() => DataAssets.Parse(text, "ListedTable", "ListedTable.json", types));
            Assert.Contains(problem, e.Message);
        }
    }
}
