/*
 * Checks the score-to-chance formula of TwoColorBlockWeight, with its cutoff at minScore and its
 * cap at maxScore, against a reference formula and hand-worked values. The formula's values go
 * into a temporary assets directory, a headless host is opened on it, and only then is Instance
 * read. The assets are declared before the host, so the host is disposed first.
 */
using Engine;
using MainProject;
using static Brickwell.Tests.Pieces.CatalogueJson;

namespace Brickwell.Tests.Pieces;

public sealed class TwoColorBlockWeightTests
{
    /// <summary>
    /// The expected value, worked in double. With 0.01, 40, 2, 1.5, 300, 2500 and score 1000 it is
    /// (10 + 2 + sin(17.5)) * 1.5, about 16.54.
    /// </summary>
    private static double Formula(double a, double b, double c, double d, int minScore, int maxScore, int score)
        => (a * Math.Min(maxScore, score) + c + Math.Sin((score - minScore) / b)) * d;

    [Theory]
    [InlineData(-100)]
    [InlineData(0)]
    [InlineData(299)]
    [InlineData(300)]   // equal to minScore: still nothing
    public void Up_to_minScore_the_chance_is_zero(int score)
    {
        // With these values the bare formula would give 0.01 * 300 + 5 + sin(0) = 8 at score 300,
        // so a zero can only come from the cutoff.
        using var assets = TempAssets.With(("TwoColorBlockWeight.json", TwoColour(0.01f, 40f, 5f, 1f, 300, 2500)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Equal(0f, TwoColorBlockWeight.Instance.GetRatio(score));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(1000)]
    [InlineData(2500)]
    [InlineData(2501)]
    [InlineData(90000)]
    public void Above_minScore_the_chance_follows_the_formula(int score)
    {
        // Scores 2500 and 2501 lie on both sides of the cap: the linear term is 25 for both.
        using var assets = TempAssets.With(("TwoColorBlockWeight.json", TwoColour(0.01f, 40f, 2f, 1.5f, 300, 2500)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Equal(Formula(0.01, 40, 2, 1.5, 300, 2500, score), TwoColorBlockWeight.Instance.GetRatio(score), 1e-3);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(5000)]
    [InlineData(int.MaxValue)]
    public void With_valueD_zero_the_chance_is_zero_at_every_score(int score)
    {
        // valueD multiplies the whole sum, so it also cancels the 5 that valueC adds.
        using var assets = TempAssets.With(("TwoColorBlockWeight.json", TwoColour(0.01f, 40f, 5f, 0f, 300, 2500)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        Assert.Equal(0f, TwoColorBlockWeight.Instance.GetRatio(score));
    }

    [Fact]
    public void Above_maxScore_the_linear_term_stops_while_the_sine_keeps_moving()
    {
        // A = 1, so below maxScore the chance would climb a whole point per score point; past 100 only the sine moves.
        using var assets = TempAssets.With(("TwoColorBlockWeight.json", TwoColour(1f, 1f, 0f, 1f, 0, 100)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);
        var weight = TwoColorBlockWeight.Instance;

        var above = Enumerable.Range(101, 40).Select(s => weight.GetRatio(s)).ToList();
        Assert.All(above, v => Assert.InRange(v, 99f, 101f));
        // A sine capped along with the linear term would give a single value here.
        Assert.True(above.Distinct().Count() > 30);
        for (int i = 0; i < above.Count; i++)
            Assert.Equal(100 + Math.Sin(101 + i), above[i], 1e-3);
    }

    [Fact]
    public void The_score_difference_is_divided_as_a_real_number()
    {
        // An integer division would give sin(0) = 0 for the first 39 points.
        using var assets = TempAssets.With(("TwoColorBlockWeight.json", TwoColour(0f, 40f, 0f, 1f, 0, 100)));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        // 20 / 40 is 0.5, whose sine is about 0.479.
        Assert.Equal(MathF.Sin(20f / 40f), TwoColorBlockWeight.Instance.GetRatio(20), 1e-6);
    }

    [Fact]
    public void Without_a_data_file_the_chance_is_zero_rather_than_no_number()
    {
        // Dividing by zero gives infinity, whose sine is NaN, and NaN times a zero valueD is still
        // NaN, so multiplying alone cannot produce the zero expected here.
        using var assets = TempAssets.With();
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets.Path);

        // The empty formula divides by valueB = 0.
        Assert.Equal(0f, TwoColorBlockWeight.Instance.GetRatio(10));
        Assert.Equal(0f, TwoColorBlockWeight.Instance.GetRatio(0));
    }
}
