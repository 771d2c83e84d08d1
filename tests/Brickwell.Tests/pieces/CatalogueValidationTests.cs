/*
 * Writes deliberately broken JSON into a temporary assets folder, starts a headless host on it and
 * checks the AssetLoadException that follows. Most tests pass through LoadFails, which triggers
 * the load and returns the exception, and then AssertNames, which compares its file, entry and
 * problem. Broken entries usually stand behind a sound one, so the expected index also proves that
 * the right entry is blamed. A few tests load data that must be accepted and read the result back.
 * The last one covers a comparison between two files that is made after loading.
 */
using Engine;
using MainProject;
using OrinFramework;
using static Brickwell.Tests.Pieces.CatalogueJson;

namespace Brickwell.Tests.Pieces;

/// <summary>Malformed catalogue data stops loading with the file and the entry named, instead of failing mid-game.</summary>
public sealed class CatalogueValidationTests
{
    /// <summary>
    /// Puts a single file into data/ and returns the exception its loading raises. The test fails
    /// if loading succeeds or throws another type, since Assert.Throws accepts the exact type
    /// alone.
    /// </summary>
    private static AssetLoadException LoadFails(string file, string json)
    {
        using var assets = TempAssets.With((file, json));
        // Declared after the folder, so it is disposed first and the host is gone before its
        // assets are deleted.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        // Reading Instance is what sets off the load here, so it has to happen inside the lambda
        // for the exception to be caught.
        return Assert.Throws<AssetLoadException>(() => ResManager.Instance);
    }

    /// <summary>
    /// File and entry must match exactly, but the problem needs only to contain the given text, so
    /// a case may pin just the telling part of a long message.
    /// </summary>
    private static void AssertNames(AssetLoadException e, string file, string entry, string problem)
    {
        Assert.Equal(file, e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// The shapes cover too few cells, too many, no data member, a zero dimension, ten columns, a
    /// mask without a 1 and an unknown class. In the first, 2 x 2 asks for 4 cells and 3 are given.
    /// In [0, 2] the 2 does not count as a block, so the cell count is right and the shape is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 2, "row": 2, "column": 2, "data": [1, 1, 1] }""", "data holds 3 cells, but row x column is 4")]
    [InlineData("""{ "id": 2, "row": 1, "column": 2, "data": [1, 1, 1] }""", "data holds 3 cells")]
    [InlineData("""{ "id": 2, "row": 2, "column": 1 }""", "data holds 0 cells")]
    [InlineData("""{ "id": 2, "row": 0, "column": 1, "data": [] }""", "must both be at least 1")]
    [InlineData("""{ "id": 2, "row": 1, "column": 10, "data": [1, 1, 1, 1, 1, 1, 1, 1, 1, 1] }""", "does not fit the board")]
    [InlineData("""{ "id": 2, "row": 1, "column": 2, "data": [0, 2] }""", "has no block")]
    [InlineData("""{ "id": 2, "blockGroupHardType": 9, "data": [1] }""", "not one of A to F")]
    public void A_bad_shape_names_its_entry(string entry, string problem)
    {
        // The sound entry with id 1 takes index 0, which puts the bad one at groups[1].
        var e = LoadFails("BlockGroupsData.json", Catalogue(Entry(1, "1"), entry));
        AssertNames(e, "BlockGroupsData.json", "groups[1] (id 2)", problem);
    }

    /// <summary>
    /// The exception's entry is the later of the two, at index 2, while the problem text points
    /// back to index 0. The differing shapes show that the id alone makes the clash.
    /// </summary>
    [Fact]
    public void A_duplicate_id_names_the_second_entry_and_the_first()
    {
        var e = LoadFails("BlockGroupsData.json", Catalogue(Entry(1, "1"), Entry(2, "11"), Entry(1, "1|1")));
        AssertNames(e, "BlockGroupsData.json", "groups[2] (id 1)", "id 1 is already used by groups[0]");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Ids_start_at_one(int id)
    {
        var e = LoadFails("BlockGroupsData.json", Catalogue(Entry(1, "1"), Entry(id, "11")));
        AssertNames(e, "BlockGroupsData.json", $"groups[1] (id {id})", "ids start at 1");
    }

    /// <summary>
    /// A null entry has no id to quote, so its name is the bare position, without the "(id n)"
    /// suffix.
    /// </summary>
    [Fact]
    public void An_empty_entry_is_named()
    {
        var e = LoadFails("BlockGroupsData.json", """{ "groups": [ { "id": 1, "data": [1] }, null ] }""");
        AssertNames(e, "BlockGroupsData.json", "groups[1]", "is null, where an object is expected");
    }

    /// <summary>
    /// A list that is absent or null counts as missing, while an empty one has its own message.
    /// When a member is at fault the entry becomes a path such as groups[0].id. A null data differs
    /// from one left out: the latter is reported as holding 0 cells.
    /// </summary>
    [Theory]
    [InlineData("{}", "groups", "is missing")]
    [InlineData("""{ "groups": null }""", "groups", "is missing")]
    [InlineData("""{ "groups": [] }""", "groups", "the catalogue is empty")]
    [InlineData("""{ "groups": [ { "data": [1] } ] }""", "groups[0].id", "is missing")]
    [InlineData("""{ "groups": [ { "id": 1, "data": null } ] }""", "groups[0].data", "is null, where a list is expected")]
    public void A_catalogue_without_entries_or_with_an_entry_missing_what_it_needs_is_refused(string json, string entry, string problem)
        => AssertNames(LoadFails("BlockGroupsData.json", json), "BlockGroupsData.json", entry, problem);

    /// <summary>
    /// Blocks are counted, not cells: "110|000" has six cells but two blocks, and id 14 needs four.
    /// The other rows are one block short of what their id needs, so a check that is off by one
    /// would let them through.
    /// </summary>
    [Theory]
    [InlineData(10, "11|10", 3)]
    [InlineData(11, "111", 3)]
    [InlineData(12, "11", 2)]
    [InlineData(13, "1|1", 2)]
    [InlineData(14, "110|000", 2)]
    [InlineData(15, "010|111", 4)]
    [InlineData(16, "11|11|10", 5)]
    public void An_id_with_its_own_colour_pass_needs_the_blocks_that_pass_reads(int id, string shape, int blocks)
    {
        var e = LoadFails("BlockGroupsData.json", Catalogue(Entry(1, "1"), Entry(id, shape)));
        AssertNames(e, "BlockGroupsData.json", $"groups[1] (id {id})", $"has {blocks} blocks");
    }

    /// <summary>
    /// The accepting counterpart of the test above: ids 10 to 16 carry exactly 4, 4, 3, 3, 4, 5 and
    /// 6 blocks. Ids 9 and 17 lie just outside that span and load with 10 blocks and 1.
    /// </summary>
    [Fact]
    public void Shapes_with_exactly_the_blocks_their_passes_read_load()
    {
        var json = Catalogue(
            Entry(9, "11|11|11|11|11"),   // an ordinary id may have any size
            Entry(10, "11|11"), Entry(11, "001|111"), Entry(12, "11|10"), Entry(13, "111"),
            Entry(14, "110|011"), Entry(15, "010|111|010"), Entry(16, "11|11|11"), Entry(17, "1"));
        using var assets = TempAssets.With(("BlockGroupsData.json", json));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Equal(9, BlockGroupsData.Instance.groups.Count);
        // Empty cells are left out of BlockCount, so "001|111" gives 4. The comparison is ordered,
        // so it also requires the entries to keep their order from the file.
        Assert.Equal(new[] { 10, 4, 4, 3, 3, 4, 5, 6, 1 }, BlockGroupsData.Instance.groups.Select(g => g.BlockCount));
    }

    /// <summary>
    /// Items are numbered from 0 and go through three checks: decimal integer, 0 to 100, and the
    /// total. An empty string still yields one item, the empty item 0. Totals of 98 and 101 are
    /// refused, the nearest values on either side of the accepted 99 and 100.
    /// </summary>
    [Theory]
    [InlineData("50,x,50", "item 1 ('x') is not a decimal integer")]
    [InlineData("50,4.5,50", "item 1 ('4.5') is not a decimal integer")]
    [InlineData("50,,50", "item 1 ('') is not a decimal integer")]
    [InlineData("", "item 0 ('') is not a decimal integer")]
    [InlineData("50,0x10,50", "is not a decimal integer")]
    [InlineData("50,-5,55", "item 1 (-5) is outside its range 0 to 100 percent")]
    [InlineData("50,101,0", "item 1 (101) is outside its range 0 to 100 percent")]
    [InlineData("40,40,18", "the items add up to 98")]
    [InlineData("60,38", "the items add up to 98")]
    [InlineData("60,40,1", "the items add up to 101, but they are percentages")]
    [InlineData("100,100,100", "the items add up to 300")]
    public void A_bad_weight_row_names_its_row(string ratio, string problem)
    {
        // This last row also stops short of the largest score, yet the expected message is about
        // its ratio, so a row's contents are checked before the table's end.
        var e = LoadFails("BlockTypeWeight.json", Weights((100, "100,0,0"), (2000, ratio)));
        AssertNames(e, "BlockTypeWeight.json", "weightList[1] (maxScore 2000)", problem);
    }

    /// <summary>
    /// 60 + 39 gives 99, the lowest total accepted. The same strings show that blanks around an
    /// item and a leading plus sign are allowed.
    /// </summary>
    [Fact]
    public void A_row_adding_up_to_99_is_enough()
    {
        using var assets = TempAssets.With(("BlockTypeWeight.json", Weights((100, " 60, 39 "), (int.MaxValue, "+50,50"))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Equal(2, BlockTypeWeight.Instance.weightList.Count);
    }

    /// <summary>
    /// The order is strict: a third row of 200 after 200 is refused just like one of 100. Here too
    /// the last row misses the largest score, but the order is reported first.
    /// </summary>
    [Theory]
    [InlineData(100, "maxScore is not above the previous row's 200")]
    [InlineData(200, "maxScore is not above the previous row's 200")]
    public void Weight_rows_go_in_ascending_maxScore(int third, string problem)
    {
        var e = LoadFails("BlockTypeWeight.json", Weights((50, "100"), (200, "100"), (third, "100")));
        AssertNames(e, "BlockTypeWeight.json", $"weightList[2] (maxScore {third})", problem);
    }

    /// <summary>
    /// int.MaxValue - 1 is the closest miss possible, so the last row has to hit int.MaxValue
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(2000)]
    [InlineData(int.MaxValue - 1)]
    public void The_last_weight_row_must_reach_the_largest_score(int last)
    {
        // A score past the last row finds no weights, and the tray stays empty for the rest of the run.
        var e = LoadFails("BlockTypeWeight.json", Weights((100, "100,0,0"), (last, "0,0,100")));
        AssertNames(e, "BlockTypeWeight.json", $"weightList[1] (maxScore {last})", "the last row must reach the largest score, 2147483647");
    }

    /// <summary>
    /// Zero is inside the range of maxScore, so leaving the member out must not pass as 0; it is
    /// reported as missing. A null row is named by its position, a bad member by its path.
    /// </summary>
    [Theory]
    [InlineData("""{ "weightList": [ { "maxScore": 2147483647 } ] }""", "weightList[0].ratio", "is missing")]
    [InlineData("""{ "weightList": [ { "ratio": "100" } ] }""", "weightList[0].maxScore", "is missing; its range is 0 to 2147483647")]
    [InlineData("""{ "weightList": [ { "maxScore": -1, "ratio": "100" } ] }""", "weightList[0].maxScore", "-1 is outside its range 0 to 2147483647")]
    [InlineData("""{ "weightList": null }""", "weightList", "is missing")]
    [InlineData("""{ "weightList": [ null ] }""", "weightList[0]", "is null, where an object is expected")]
    public void A_weight_row_missing_a_member_is_refused(string json, string entry, string problem)
        => AssertNames(LoadFails("BlockTypeWeight.json", json), "BlockTypeWeight.json", entry, problem);

    /// <summary>
    /// An empty list is told apart from a null one, which is reported as missing.
    /// </summary>
    [Fact]
    public void A_weight_table_without_rows_is_refused()
    {
        var e = LoadFails("BlockTypeWeight.json", """{ "weightList": [] }""");
        AssertNames(e, "BlockTypeWeight.json", "weightList", "no rows");
    }

    /// <summary>
    /// The third pair adds up to about 0.9998, which is already too far from 1, whereas a total of
    /// 0.99995 loads. Its expected text is just "not 1", so the test does not depend on how that
    /// sum is printed.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f, "the ratios add up to 0.9")]
    [InlineData(0.5f, 0.6f, "the ratios add up to 1.1")]
    [InlineData(0.3f, 0.6998f, "not 1")]
    public void Rainbow_ratios_must_add_up_to_one(float first, float second, string problem)
    {
        var e = LoadFails("ColorBlockData.json", Rainbow(300, ("1", first), ("11", second)));
        AssertNames(e, "ColorBlockData.json", "groups", problem);
    }

    [Theory]
    [InlineData("""{ "row": 1, "column": 2, "ratio": 0.7, "data": [1] }""", "data holds 1 cells, but row x column is 2")]
    [InlineData("""{ "row": 2, "column": 2, "ratio": 0.7, "data": [1, 1, 1, 1, 1] }""", "data holds 5 cells")]
    [InlineData("""{ "row": 11, "column": 1, "ratio": 0.7, "data": [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1] }""", "does not fit the board")]
    [InlineData("""{ "row": 1, "column": 1, "ratio": 0.7, "data": [0] }""", "has no block")]
    public void A_bad_rainbow_shape_names_its_position(string shape, string problem)
    {
        // The first shape leaves out row and column and still passes with its single cell. With
        // 0.3 and 0.7 the ratios add up to 1, so the shape is the one thing left to complain
        // about.
        var json = $$"""{ "colourProgressScore": 300, "groups": [ { "ratio": 0.3, "data": [1] }, {{shape}} ] }""";
        var e = LoadFails("ColorBlockData.json", json);
        AssertNames(e, "ColorBlockData.json", "groups[1]", problem);
    }

    /// <summary>
    /// The first two ratios would spoil the total as well, for example 0.3 + 1.5 = 1.8. The
    /// expected entry is the member's path and not "groups", so the range is checked before the
    /// sum.
    /// </summary>
    [Theory]
    [InlineData("""{ "row": 1, "column": 1, "ratio": -0.1, "data": [1] }""", "groups[1].ratio", "-0.1 is outside its range 0 to 1")]
    [InlineData("""{ "row": 1, "column": 1, "ratio": 1.5, "data": [1] }""", "groups[1].ratio", "1.5 is outside its range 0 to 1")]
    [InlineData("""{ "row": 1, "column": 1, "data": [1] }""", "groups[1].ratio", "is missing; its range is 0 to 1")]
    [InlineData("null", "groups[1]", "is null, where an object is expected")]
    public void A_rainbow_shape_without_a_sound_ratio_names_its_member(string shape, string entry, string problem)
    {
        var json = $$"""{ "colourProgressScore": 300, "groups": [ { "ratio": 0.3, "data": [1] }, {{shape}} ] }""";
        AssertNames(LoadFails("ColorBlockData.json", json), "ColorBlockData.json", entry, problem);
    }

    /// <summary>
    /// Both ends of the range are accepted values: 9 and 10001 are the first ones outside it. The
    /// single shape has ratio 1, which keeps the sum rule satisfied.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(9)]
    [InlineData(10001)]
    public void The_rainbow_progress_needs_points_to_fill(int progress)
    {
        var e = LoadFails("ColorBlockData.json", Rainbow(progress, ("1", 1f)));
        AssertNames(e, "ColorBlockData.json", "colourProgressScore", $"{progress} is outside its range 10 to 10000");
    }

    /// <summary>
    /// Again an absent list and a null one give the same message, and a missing number quotes its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": [ { "ratio": 1, "data": [1] } ] }""", "colourProgressScore", "is missing; its range is 10 to 10000")]
    [InlineData("""{ "colourProgressScore": 300 }""", "groups", "is missing")]
    [InlineData("""{ "colourProgressScore": 300, "groups": null }""", "groups", "is missing")]
    public void Rainbow_data_missing_a_member_is_refused(string json, string entry, string problem)
        => AssertNames(LoadFails("ColorBlockData.json", json), "ColorBlockData.json", entry, problem);

    [Fact]
    public void Rainbow_data_without_shapes_is_refused()
    {
        var e = LoadFails("ColorBlockData.json", """{ "colourProgressScore": 300, "groups": [] }""");
        AssertNames(e, "ColorBlockData.json", "groups", "no rainbow shapes");
    }

    /// <summary>
    /// The rows start from 0.01, 40, 0, 1, 300, 2500 and change one value, so the named member can
    /// only be that one. In the last row 200 would be a valid maxScore by itself; it fails because
    /// it lies below minScore 300.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 40f, 0f, 1f, 300, 2500, "ratioFormula.valueA", "1.5 is outside its range 0 to 1")]
    [InlineData(0.01f, 0f, 0f, 1f, 300, 2500, "ratioFormula.valueB", "0 is outside its range 1 to 10000")]
    [InlineData(0.01f, -40f, 0f, 1f, 300, 2500, "ratioFormula.valueB", "-40 is outside its range 1 to 10000")]
    [InlineData(0.01f, 40f, 101f, 1f, 300, 2500, "ratioFormula.valueC", "101 is outside its range -100 to 100")]
    [InlineData(0.01f, 40f, 0f, -1f, 300, 2500, "ratioFormula.valueD", "-1 is outside its range 0 to 10")]
    [InlineData(0.01f, 40f, 0f, 1f, -1, 2500, "ratioFormula.minScore", "-1 is outside its range 0 to 2147483647")]
    [InlineData(0.01f, 40f, 0f, 1f, 300, 200, "ratioFormula.maxScore", "200 is below minScore 300")]
    public void Each_value_of_the_two_colour_formula_has_its_range(float a, float b, float c, float d, int min, int max, string entry, string problem)
        => AssertNames(LoadFails("TwoColorBlockWeight.json", TwoColour(a, b, c, d, min, max)), "TwoColorBlockWeight.json", entry, problem);

    /// <summary>
    /// valueD may be 0, so a missing one must be refused and not read as 0.
    /// </summary>
    [Fact]
    public void A_two_colour_formula_missing_a_value_is_refused()
    {
        var e = LoadFails("TwoColorBlockWeight.json", """{ "ratioFormula": { "valueA": 0.01, "valueB": 40, "valueC": 0, "minScore": 300, "maxScore": 2500 } }""");
        AssertNames(e, "TwoColorBlockWeight.json", "ratioFormula.valueD", "is missing; its range is 0 to 10");
    }

    [Fact]
    public void A_missing_two_colour_formula_is_refused()
    {
        var e = LoadFails("TwoColorBlockWeight.json", """{ "ratioFormula": null }""");
        AssertNames(e, "TwoColorBlockWeight.json", "ratioFormula", "is missing");
    }

    /// <summary>
    /// These two files load together without an exception: the mismatch is found by CheckAgainst,
    /// which returns one line per faulty row and does not throw.
    /// </summary>
    [Fact]
    public void The_weight_table_is_checked_against_the_catalogue_it_draws_from()
    {
        // Ids 1, 2 and 4: nothing carries id 3, and the fifth item lies past the catalogue's end.
        using var assets = TempAssets.With(
            ("BlockGroupsData.json", Catalogue(Entry(1, "1"), Entry(2, "11"), Entry(4, "1|1"))),
            ("BlockTypeWeight.json", Weights((100, "50,50,0"), (200, "40,40,20"), (300, "20,20,0,0,60"), (int.MaxValue, "100"))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        // Item i weighs id i + 1. The first row gives id 3 a weight of 0 and is not reported,
        // while the second gives it 20 and is. The third row is reported for its five items alone,
        // with no further line about the ids they weigh.
        var problems = BlockTypeWeight.Instance.CheckAgainst(BlockGroupsData.Instance).ToList();
        Assert.Equal(new[]
        {
            "weightList[1] (maxScore 200): item 2 weighs id 3, which the catalogue does not hold",
            "weightList[2] (maxScore 300): has 5 items, but the catalogue holds 3 entries; a row gives one percentage per entry",
            "weightList[3] (maxScore 2147483647): has 1 items, but the catalogue holds 3 entries; a row gives one percentage per entry",
        }, problems);
    }
}
