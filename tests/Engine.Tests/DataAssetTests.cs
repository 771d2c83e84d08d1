namespace Engine.Tests;

public sealed class PieceTable : DataAsset
{
    public float speed;
    public int[] steps = [];
    public byte[] mask = [];
    public string label = "";
    public List<Row> rows = new();

    public override IEnumerable<string> Validate()
    {
        if (speed < 0) yield return $"speed: must not be negative, is {speed}";
    }
}

public sealed class Row
{
    public int weight;
}

public class DataAssetTests
{
    private static readonly Dictionary<string, Type> Types = new() { ["PieceTable"] = typeof(PieceTable) };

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
        Assert.Equal(new byte[] { 0, 1, 255 }, asset.mask);
        Assert.Equal("classic", asset.label);
        Assert.Equal(4, Assert.Single(asset.rows).weight);
    }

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
        Assert.Contains(entry, e.Entry);
        Assert.StartsWith($"PieceTable.json: {e.Entry}: ", e.Message);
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
            Assert.Equal(["B", "PieceTable"], loaded.Select(a => a.Name));

            File.WriteAllText(Path.Combine(dir, "C.json"), "{ \"$class\": \"PieceTable\", \"speed\": \"x\" }");
            var e = Assert.Throws<AssetLoadException>(() => DataAssets.LoadFolder(dir, Types));
            Assert.Equal("C.json", e.File);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Data_asset_classes_are_found_by_their_short_name()
        => Assert.Equal(typeof(PieceTable), DataAssets.KnownTypes()["PieceTable"]);
}
