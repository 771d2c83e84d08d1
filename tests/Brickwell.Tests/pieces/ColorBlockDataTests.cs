/*
 * Checks how a rainbow shape is picked by weight and how it is looked up by position. The tests
 * load a small ColorBlockData.json through a headless host, replace the random source with a
 * scripted one where a draw is needed, and compare the drawn object with the one at the expected
 * position.
 */
using Engine;
using MainProject;
using static Brickwell.Tests.Pieces.CatalogueJson;

namespace Brickwell.Tests.Pieces;

public sealed class ColorBlockDataTests
{
    /// <summary>
    /// With ratios 0.3 and 0.7 the running sums are 0.3 and 1. A draw of 0.30001 passes the first
    /// sum and is caught by the second, giving position 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.3, 0)]    // a draw equal to the running sum still belongs to that shape
    [InlineData(0.30001, 1)]
    [InlineData(0.9, 1)]
    [InlineData(1.0, 1)]    // both ends of the draw are possible; the top one goes to the last shape
    public void The_draw_takes_the_first_shape_whose_running_sum_reaches_it(double draw, int position)
    {
        using var assets = TempAssets.With(("ColorBlockData.json", Rainbow(300, ("1", 0.3f), ("11", 0.7f))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        // The script holds a single real, so a lookup that drew twice would throw.
        Rand.UseSource(new ScriptedRandom(reals: new[] { draw }));
        var rainbow = ColorBlockData.Instance;

        Assert.Same(rainbow.GetGroupData(position), rainbow.GetGroupData());
    }

    [Fact]
    public void Shapes_are_addressed_by_list_position()
    {
        using var assets = TempAssets.With(("ColorBlockData.json", Rainbow(250, ("1", 0.3f), ("11", 0.7f))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var rainbow = ColorBlockData.Instance;

        Assert.Equal(250, rainbow.colourProgressScore);
        Assert.Equal(new byte[] { 1 }, rainbow.GetGroupData(0)!.data);
        Assert.Equal((1, 2, 0.7f), (rainbow.GetGroupData(1)!.row, rainbow.GetGroupData(1)!.column, rainbow.GetGroupData(1)!.ratio));
        // A position past the end or below zero gives null and does not throw.
        Assert.Null(rainbow.GetGroupData(2));
        Assert.Null(rainbow.GetGroupData(-1));
    }

    [Fact]
    public void Ratios_a_hair_short_of_one_give_the_top_of_the_draw_to_the_last_shape_that_can_be_drawn()
    {
        // 0.5 + 0.49995 is within the tolerance the loader allows; a trailing shape of ratio 0 is never drawn.
        using var assets = TempAssets.With(("ColorBlockData.json", Rainbow(300, ("1", 0.5f), ("11", 0.49995f), ("111", 0f))));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        Rand.UseSource(new ScriptedRandom(reals: new[] { 1.0 }));
        var rainbow = ColorBlockData.Instance;

        // No running sum reaches 1.0, as the total stays at 0.99995. The fallback must skip the
        // third shape and return position 1.
        Assert.Same(rainbow.GetGroupData(1), rainbow.GetGroupData());
    }

    /// <summary>
    /// A missing file is not a load error: both lookups return null and the progress score stays 0.
    /// </summary>
    [Fact]
    public void Without_a_data_file_there_is_no_rainbow_shape()
    {
        using var assets = TempAssets.With();
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        Rand.UseSource(new ScriptedRandom(reals: new[] { 0.5 }));

        Assert.Null(ColorBlockData.Instance.GetGroupData());
        Assert.Null(ColorBlockData.Instance.GetGroupData(0));
        Assert.Equal(0, ColorBlockData.Instance.colourProgressScore);
    }
}
