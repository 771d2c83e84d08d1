/*
 * Loads the catalogue assets from the repository's assets directory through a headless host and
 * holds them to the numbers the rest of the game counts on. The tests open their own host first
 * and read the catalogues through their Instance properties afterwards. The checks lean on one
 * another: weight rows are read by position, item k belonging to id k + 1, which only works while
 * ids run from one without gaps. The limits on block counts protect the colour passes, which pick
 * blocks by their place in the shape.
 */
using System.Globalization;
using Engine;
using MainProject;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Pieces;

/// <summary>The catalogue data the game ships with: it loads, and it holds what the game and the tutorial rely on.</summary>
public sealed class ShippedCatalogueTests
{
    [Fact]
    public void The_shipped_files_load_and_validate()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var res = ResManager.Instance;

        // A file that fails to load gives null here, and IsAssignableFrom fails on null, so a
        // missing asset is reported as well as an invalid one.
        DataAsset?[] shipped = { res.Load<BlockGroupsData>(), res.Load<BlockTypeWeight>(), res.Load<ColorBlockData>(), res.Load<TwoColorBlockWeight>() };
        Assert.All(shipped, asset => Assert.Empty(Assert.IsAssignableFrom<DataAsset>(asset).Validate()));
        // Load and Instance must give one object; otherwise the tests that read Instance would
        // look at data that was not validated above.
        Assert.Same(shipped[0], BlockGroupsData.Instance);
        Assert.Empty(BlockTypeWeight.Instance.CheckAgainst(BlockGroupsData.Instance));
    }

    [Fact]
    public void The_tutorial_pieces_have_their_shapes()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var catalogue = BlockGroupsData.Instance;
        // Writes a shape as rows x columns and its cells in data order, so three rows of two
        // filled cells read "3x2:111111". An id that is not in the catalogue throws here.
        string Shape(int id)
        {
            var g = catalogue.GetGroupData(id)!;
            return $"{g.row}x{g.column}:{string.Join("", g.data)}";
        }

        Assert.Equal("1x1:1", Shape(1));
        Assert.Equal("1x2:11", Shape(3));
        Assert.Equal("3x2:111111", Shape(16));
        // The tutorial's rainbow piece.
        var first = ColorBlockData.Instance.GetGroupData(0)!;
        Assert.Equal((1, 1), (first.row, first.column));
        Assert.Equal(new byte[] { 1 }, first.data);
    }

    [Fact]
    public void Ids_run_from_one_without_gaps_and_every_shape_fits_in_three_columns()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var groups = BlockGroupsData.Instance.groups;

        // Comparing the sorted ids with 1 to Count catches gaps, duplicates and a start at zero
        // alike: ids 1, 2, 2 differ from 1, 2, 3. The order in the file is free.
        Assert.Equal(Enumerable.Range(1, groups.Count), groups.Select(g => g.id).Order());
        Assert.All(groups, g => Assert.InRange(g.column, 1, 3));
        Assert.All(groups, g => Assert.InRange(g.row, 1, 4));
        Assert.All(groups, g => Assert.InRange(g.BlockCount, 1, 6));
        // At least two thirds of the shapes, rounded down, have four blocks or fewer; of 20 shapes
        // that would be 13.
        Assert.InRange(groups.Count(g => g.BlockCount <= 4), groups.Count * 2 / 3, groups.Count);
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(11, 4)]
    [InlineData(12, 3)]
    [InlineData(13, 3)]
    [InlineData(14, 3)]
    [InlineData(15, 5)]
    [InlineData(16, 6)]
    public void The_ids_with_their_own_colour_pass_hold_the_blocks_it_reads(int id, int blocks)
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);

        // The passes address blocks by index: the one for id 15 recolours up to block 4 and so
        // needs five, the one for id 16 up to block 5 and so needs six. More blocks than listed
        // also pass.
        Assert.True(BlockGroupsData.Instance.GetGroupData(id)!.BlockCount >= blocks);
    }

    [Fact]
    public void Small_shapes_keep_to_three_blocks_so_the_general_colour_pass_catches_every_run()
    {
        // The general pass only sees the last run in reading order, which covers every run only up to three blocks.
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);

        // Ids 10 to 16 are left out because they have passes of their own. With four blocks, RRRG
        // would keep its three reds, as the last run is the single G.
        Assert.All(BlockGroupsData.Instance.groups.Where(g => g.id < 10 || g.id > 16), g => Assert.InRange(g.BlockCount, 1, 3));
    }

    [Fact]
    public void Every_weight_row_sums_to_100_and_the_last_covers_every_score()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var rows = BlockTypeWeight.Instance.weightList;
        int catalogueSize = BlockGroupsData.Instance.groups.Count;

        Assert.All(rows, r =>
        {
            var items = r.ratio.Split(',').Select(i => int.Parse(i, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(catalogueSize, items.Count);
            Assert.Equal(100, items.Sum());
        });
        Assert.Equal(int.MaxValue, rows[^1].maxScore);
    }

    [Fact]
    public void Later_weight_rows_offer_more_big_pieces()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var catalogue = BlockGroupsData.Instance;
        var shares = BlockTypeWeight.Instance.weightList.Select(r =>
        {
            var items = r.ratio.Split(',').Select(i => int.Parse(i, CultureInfo.InvariantCulture)).ToList();
            // Adds up the percentages of the shapes with four or more blocks; item k is the weight
            // of id k + 1.
            return Enumerable.Range(0, items.Count).Where(k => catalogue.GetGroupData(k + 1)!.BlockCount >= 4).Sum(k => items[k]);
        }).ToList();

        for (int i = 1; i < shares.Count; i++) Assert.True(shares[i] > shares[i - 1], $"row {i} offers no more big pieces than row {i - 1}");
    }

    [Fact]
    public void Every_point_of_every_band_draws_a_catalogue_piece()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        // Each band is tried at its upper limit, with score 0 added for the bottom.
        var bands = BlockTypeWeight.Instance.weightList.Select(r => r.maxScore).Prepend(0).Append(int.MaxValue);

        foreach (int score in bands)
        {
            // Scripted draws replace chance, and a new script for each score makes every band
            // start again from draw 1.
            Rand.UseSource(new ScriptedRandom(integers: Enumerable.Range(1, 99)));
            for (int call = 0; call < 33; call++)
                Assert.All(BlockTypeWeight.Instance.GetWeight(score), id => Assert.NotNull(BlockGroupsData.Instance.GetGroupData(id)));
        }
    }

    [Fact]
    public void Rainbow_ratios_add_up_to_one_and_the_bar_takes_a_few_hundred_points()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var rainbow = ColorBlockData.Instance;

        // The ratios are floats, whose decimal fractions are seldom exact, so the sum is taken in
        // double and compared with a tolerance.
        Assert.Equal(1.0, rainbow.groups.Sum(g => (double)g.ratio), 1e-4);
        Assert.All(rainbow.groups, g => Assert.True(g.ratio > 0));
        Assert.All(rainbow.groups, g => Assert.InRange(g.column, 1, 3));
        Assert.InRange(rainbow.colourProgressScore, 150, 900);
    }

    [Fact]
    public void The_two_colour_chance_starts_late_and_low_and_stays_moderate()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: RepoPaths.Assets);
        var weight = TwoColorBlockWeight.Instance;
        int min = weight.ratioFormula.minScore;

        Assert.InRange(min, 1, 1000);
        Assert.Equal(0f, weight.GetRatio(min));
        Assert.InRange(weight.GetRatio(min + 1), 1f, 6f);
        // Steps of 97 carry the 2000 samples 193,903 points past the first, so the limits are
        // tested far up the scores and at many phases of the sine.
        var chances = Enumerable.Range(0, 2000).Select(i => weight.GetRatio(min + 1 + i * 97)).ToList();
        Assert.All(chances, c => Assert.InRange(c, 0.5f, 30f));
        // Rising on the whole: each stretch of scores averages more than the one before, until the formula levels off.
        var averages = Enumerable.Range(0, 5).Select(s => Enumerable.Range(min + 1 + s * 400, 400).Average(x => weight.GetRatio(x))).ToList();
        // The sine can make the chance fall from one score to the next, so five windows of 400
        // scores are compared, from min + 1 to min + 2000.
        for (int i = 1; i < averages.Count; i++) Assert.True(averages[i] > averages[i - 1]);
    }
}
