/*
 * Checks how the catalogue of block groups answers lookups, random draws and family or difficulty
 * queries. Each test writes a temporary assets folder, starts a headless host on it, and only then
 * reads `BlockGroupsData.Instance`, so the catalogue comes from that folder's file, or is empty
 * when there is none. Tests that need known draws install a `ScriptedRandom` after the host is up
 * and before the first draw. The `using` declarations dispose in reverse order, so the host goes
 * before the folder it reads.
 */
using Engine;
using MainProject;
using static Brickwell.Tests.Pieces.CatalogueJson;

namespace Brickwell.Tests.Pieces;

/// <summary>
/// The expected id lists below depend on the order of `Mixed`: positions 0, 1, 2 and 3 hold ids 3,
/// 1, 2 and 4. Moving an entry or changing its type or class changes the results of several tests
/// at once.
/// </summary>
public sealed class BlockGroupsDataTests
{
    // Two families over three classes, in an order that is not the id order: 1 and 3 are one family (type 7).
    private static readonly string Mixed = Catalogue(
        Entry(3, "11", type: 7, hardType: "A"),
        Entry(1, "1|1", type: 7, hardType: "B"),
        Entry(2, "111", type: 5, hardType: "C"),
        Entry(4, "11|11", type: 5, hardType: "A"));

    [Fact]
    public void Lookup_by_id_finds_the_entry_and_answers_nothing_for_an_unknown_id()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        var entry = catalogue.GetGroupData(2)!;
        // The shape "111" becomes one row of three columns, with one byte per cell in `data`.
        Assert.Equal((1, 3), (entry.row, entry.column));
        Assert.Equal(new byte[] { 1, 1, 1 }, entry.data);
        Assert.Equal(BlockGroupHardType.C, entry.blockGroupHardType);
        Assert.Null(catalogue.GetGroupData(5));
        // 0 is a valid list position but no entry's id, so null here shows that the lookup goes by
        // id and not by position.
        Assert.Null(catalogue.GetGroupData(0));
        Assert.Null(catalogue.GetGroupData(-1));
    }

    [Fact]
    public void A_catalogue_of_one_entry_always_draws_it_and_is_its_own_family()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Catalogue(Entry(1, "1"))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;
        var only = catalogue.GetGroupData(1);

        // The host's own random source is used here: with one entry, whatever is drawn must land
        // on it.
        for (int i = 0; i < 20; i++) Assert.Same(only, catalogue.GetRandomData());
        // `Assert.Single` also fails on a second element, so the family is exactly this entry, and
        // the same object the id lookup returns.
        Assert.Same(only, Assert.Single(catalogue.GetGroupsById(1)!));
    }

    [Fact]
    public void Uniform_draws_take_the_entry_at_the_drawn_position()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var script = new ScriptedRandom(integers: new[] { 0, 3, 2 });
        Rand.UseSource(script);
        var catalogue = BlockGroupsData.Instance;

        // The array elements are evaluated left to right, so the calls consume 0, 3 and 2 in that
        // order: position 0 is id 3, position 3 is id 4, position 2 is id 2.
        Assert.Equal(new[] { 3, 4, 2 }, new[] { catalogue.GetRandomData()!.id, catalogue.GetRandomData()!.id, catalogue.GetRandomData()!.id });
        // Each draw asks for a range from 0 to the entry count, 4; the highest position is 3, so
        // the upper bound is exclusive.
        Assert.All(script.IntegerRanges, r => Assert.Equal((0, 4), r));
    }

    [Fact]
    public void An_empty_catalogue_draws_nothing()
    {
        // An empty catalogue file does not load; this is the catalogue a game without one falls back to.
        using var assets = TempAssets.With();
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        // Draws answer null, with or without a list of ids, while the revival query answers an
        // empty list that callers can enumerate without a null check.
        Assert.Null(catalogue.GetRandomData());
        Assert.Null(catalogue.GetRandomData(new List<int>(), include: false));
        Assert.Null(catalogue.GetRandomData(new List<int> { 1 }, include: true));
        Assert.Empty(catalogue.GetRevivalGroup());
    }

    [Fact]
    public void Without_a_data_file_the_catalogue_is_empty()
    {
        using var assets = TempAssets.With();
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Empty(BlockGroupsData.Instance.groups);
        Assert.Null(BlockGroupsData.Instance.GetGroupData(1));
        // The empty fallback is kept too: asking twice gives the same object, not a new catalogue
        // per call.
        Assert.Same(BlockGroupsData.Instance, BlockGroupsData.Instance);
    }

    [Theory]
    [InlineData(true, new[] { 1, 4 }, new[] { 0, 2, 1 }, 1)]   // entries 3 and 2 are redrawn until entry 1 (id 1) comes up
    [InlineData(false, new[] { 3, 1, 2 }, new[] { 1, 0, 3 }, 4)] // ids 1 and 3 are redrawn until id 4
    [InlineData(true, new[] { 9, 2 }, new[] { 2 }, 2)]           // ids the catalogue lacks do not matter while one exists
    public void A_special_list_redraws_until_the_entry_is_in_it_or_out_of_it(bool include, int[] ids, int[] draws, int expected)
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var script = new ScriptedRandom(integers: draws);
        Rand.UseSource(script);

        Assert.Equal(expected, BlockGroupsData.Instance.GetRandomData(ids.ToList(), include)!.id);
        // The whole script must be used up: a rejected entry costs exactly one draw, and nothing
        // is drawn once an entry fits.
        Assert.Equal(0, script.IntegersLeft);
    }

    [Theory]
    [InlineData(true, new[] { 9, 10 })]
    [InlineData(false, new[] { 1, 2, 3, 4 })]
    public void A_special_list_that_leaves_no_entry_gives_nothing_instead_of_drawing_forever(bool include, int[] ids)
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var script = new ScriptedRandom();
        Rand.UseSource(script);

        Assert.Null(BlockGroupsData.Instance.GetRandomData(ids.ToList(), include));
        // No range was ever requested, so the null is decided before drawing. In the first case no
        // listed id exists; in the second every entry is excluded. A redraw loop could not end in
        // either.
        Assert.Empty(script.IntegerRanges);
    }

    [Fact]
    public void Families_are_listed_in_catalogue_order()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        Assert.Equal(new[] { 3, 1 }, catalogue.GetGroupsByType(7).Select(g => g.id));
        // The family is found through the entry's type: id 4 has type 5, which id 2 shares and
        // precedes it in the catalogue. The entry asked for is part of its own family.
        Assert.Equal(new[] { 2, 4 }, catalogue.GetGroupsById(4)!.Select(g => g.id));
        Assert.Empty(catalogue.GetGroupsByType(6));
        // An unknown type gives an empty list, but an unknown id gives null, so callers must treat
        // the two differently.
        Assert.Null(catalogue.GetGroupsById(8));
        // Each call builds a new list, so two callers do not share one.
        Assert.NotSame(catalogue.GetGroupsByType(7), catalogue.GetGroupsByType(7));
    }

    [Fact]
    public void Difficulty_lookups_answer_nothing_rather_than_an_empty_list_for_an_unused_class()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        // Class A holds ids 3 and 4, whose types are 7 and 5: this lookup gives the types, the
        // next one the entries themselves.
        Assert.Equal(new[] { 7, 5 }, catalogue.GetBlockTypeList(BlockGroupHardType.A));
        Assert.Equal(new[] { 3, 4 }, catalogue.GetBlockTypeListForData(BlockGroupHardType.A)!.Select(g => g.id));
        Assert.Null(catalogue.GetBlockTypeList(BlockGroupHardType.D));
        Assert.Null(catalogue.GetBlockTypeListForData(BlockGroupHardType.F));
    }

    [Fact]
    public void Revival_and_refresh_groups_hold_the_easier_classes_in_catalogue_order()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        // Id 2, the only entry of class C, is left out of revival but kept for refresh; classes A
        // and B are in both.
        Assert.Equal(new[] { 3, 1, 4 }, catalogue.GetRevivalGroup().Select(g => g.id));
        Assert.Equal(new[] { 3, 1, 2, 4 }, catalogue.GetRefreshGroup().Select(g => g.id));
    }

    [Fact]
    public void Entries_compare_by_id()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Mixed));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        // `ToList` copies, so sorting leaves the catalogue's own order alone.
        var sorted = BlockGroupsData.Instance.groups.ToList();
        sorted.Sort();

        Assert.Equal(new[] { 1, 2, 3, 4 }, sorted.Select(g => g.id));
        Assert.True(new BlockGroupType { id = -5 }.CompareTo(new BlockGroupType { id = 2 }) < 0);
        // Only the id counts: a differing row still compares as equal.
        Assert.Equal(0, new BlockGroupType { id = 2, row = 3 }.CompareTo(new BlockGroupType { id = 2 }));
        // Null sorts before an entry, as is the .NET convention for `CompareTo`.
        Assert.True(new BlockGroupType().CompareTo(null) > 0);
    }

    [Fact]
    public void Difficulty_classes_are_read_as_letters_or_numbers()
    {
        var json = """{ "groups": [ { "id": 1, "blockGroupHardType": "E", "data": [1] }, { "id": 2, "blockGroupHardType": 3, "data": [1] } ] }""";
        using var assets = TempAssets.With(("BlockGroupsData.json", json));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var catalogue = BlockGroupsData.Instance;

        Assert.Equal(BlockGroupHardType.E, catalogue.GetGroupData(1)!.blockGroupHardType);
        // Numbers count from A as 0, so 3 is D.
        Assert.Equal(BlockGroupHardType.D, catalogue.GetGroupData(2)!.blockGroupHardType);
        // Row and column default to a single cell.
        Assert.Equal((1, 1), (catalogue.GetGroupData(2)!.row, catalogue.GetGroupData(2)!.column));
    }
}
