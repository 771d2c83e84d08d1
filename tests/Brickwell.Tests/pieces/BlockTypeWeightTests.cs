using Engine;
using MainProject;
using OrinFramework;
using static Brickwell.Tests.Pieces.CatalogueJson;

namespace Brickwell.Tests.Pieces;

public sealed class BlockTypeWeightTests
{
    private static readonly int[] EveryPoint = Enumerable.Range(1, 99).ToArray();

    /// <summary>The id drawn at each point 1 to 99, three draws per call as the game makes them.</summary>
    private static int[] IdsAtEveryPoint(int score)
    {
        var script = new ScriptedRandom(integers: EveryPoint);
        Rand.UseSource(script);
        var ids = new List<int>();
        for (int call = 0; call < EveryPoint.Length / 3; call++)
        {
            var three = BlockTypeWeight.Instance.GetWeight(score);
            Assert.Equal(3, three.Length);
            ids.AddRange(three);
        }
        Assert.All(script.IntegerRanges, r => Assert.Equal((1, 100), r));
        return ids.ToArray();
    }

    [Theory]
    [InlineData(3, "100,0,0", 99, 0, 0, 0)]
    [InlineData(3, "0,0,100", 0, 0, 99, 0)]
    [InlineData(3, "50,49,1", 50, 49, 0, 0)]   // the draw stops at 99, so the last point, id 3's only one, is never reached
    [InlineData(3, "33, 33, 34", 33, 33, 33, 0)]
    [InlineData(3, "0,99,0", 0, 99, 0, 0)]
    [InlineData(2, "20,20,60", 20, 20, 0, 59)] // one item per catalogue entry is read: the third never is
    public void Each_point_of_the_draw_goes_to_the_id_whose_weight_covers_it(int entries, string ratio, int ones, int twos, int threes, int misses)
    {
        using var assets = TempAssets.With(
            ("BlockGroupsData.json", Singles(entries)),
            ("BlockTypeWeight.json", Weights((int.MaxValue, ratio))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        // Points 1 to 99 in order: the items cover them in item order, and what they leave finds no id.
        var expected = new[] { (1, ones), (2, twos), (3, threes), (-1, misses) }.SelectMany(x => Enumerable.Repeat(x.Item1, x.Item2));
        Assert.Equal(expected, IdsAtEveryPoint(0));
    }

    [Fact]
    public void Seeded_draws_of_a_one_sided_row_always_give_that_id()
    {
        using var assets = TempAssets.With(
            ("BlockGroupsData.json", Singles(3)),
            ("BlockTypeWeight.json", Weights((100, "100,0,0"), (int.MaxValue, "0,0,100"))));
        using var host = HeadlessHost.CreateTemporary(seed: 7, assetsDirectory: assets.Path);

        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(new[] { 1, 1, 1 }, BlockTypeWeight.Instance.GetWeight(100));
            Assert.Equal(new[] { 3, 3, 3 }, BlockTypeWeight.Instance.GetWeight(101));
        }
    }

    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(100, 1)]   // equal to maxScore: that row
    [InlineData(101, 2)]   // one point more: the next row
    [InlineData(200, 2)]
    [InlineData(201, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_score_uses_the_first_row_whose_maxScore_it_does_not_exceed(int score, int id)
    {
        using var assets = TempAssets.With(
            ("BlockGroupsData.json", Singles(3)),
            ("BlockTypeWeight.json", Weights((100, "100,0,0"), (200, "0,100,0"), (int.MaxValue, "0,0,100"))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        Rand.UseSource(new ScriptedRandom(integers: new[] { 1, 50, 99 }));

        Assert.Equal(new[] { id, id, id }, BlockTypeWeight.Instance.GetWeight(score));
    }

    [Fact]
    public void Above_every_row_all_three_ids_are_minus_one()
    {
        // No shipped table can end below the largest score (it would not load), so this one is built in code.
        using var assets = TempAssets.With(("BlockGroupsData.json", Singles(3)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        BlockTypeWeight.Instance.weightList = new List<BlockTypeData> { new() { maxScore = 100, ratio = "100,0,0" }, new() { maxScore = 200, ratio = "0,100,0" } };
        var script = new ScriptedRandom(integers: new[] { 1, 50, 99 });
        Rand.UseSource(script);

        Assert.Equal(new[] { -1, -1, -1 }, BlockTypeWeight.Instance.GetWeight(201));
        Assert.Equal(0, script.IntegersLeft);   // the three draws are still made
        Assert.Null(BlockGroupsData.Instance.GetGroupData(-1));
    }

    [Fact]
    public void Without_a_weight_table_no_id_is_drawn()
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Singles(3)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Empty(BlockTypeWeight.Instance.weightList);
        Assert.Equal(new[] { -1, -1, -1 }, BlockTypeWeight.Instance.GetWeight(0));
    }

    [Theory]
    [InlineData("40,40", 40, 40, 0, 19)]   // the row runs out before 99
    [InlineData("40,x,60", 40, 0, 59, 0)]  // an item that is no number weighs nothing
    public void A_row_that_slipped_past_validation_gives_no_piece_instead_of_failing(string ratio, int ones, int twos, int threes, int misses)
    {
        using var assets = TempAssets.With(("BlockGroupsData.json", Singles(3)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        // Registered by hand, the way no file could be: the loader would refuse it.
        var table = new BlockTypeWeight { Name = nameof(BlockTypeWeight) };
        table.weightList.Add(new BlockTypeData { maxScore = int.MaxValue, ratio = ratio });
        ResManager.Instance.resDic[ResManager.DataAssetKey]!.Add(table);
        Assert.NotEmpty(table.Validate());

        var ids = IdsAtEveryPoint(0);
        Assert.Equal(new[] { ones, twos, threes, misses }, new[] { 1, 2, 3, -1 }.Select(id => ids.Count(x => x == id)));
    }
}
