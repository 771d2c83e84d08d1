/*
 * Checks the static helpers of Utils: number abbreviation, shuffling and random picks,
 * text-to-enum parsing, hierarchy lookups and delayed calls. The number and enum checks call Utils
 * directly. Tests that need randomness, scene objects or time first create a HeadlessHost and hold
 * it until they end. The delay tests move that host's clock by hand, so a call becomes due only
 * inside Advance.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests;

public sealed class UtilsTests
{
    /// <summary>
    /// The suffix is chosen from the value before rounding, so 999999 becomes 999.999 and then
    /// 1000K, not 1M. Ties go to the even digit: 1.5 and 2.5 both give 2K, 3.5 gives 4K, and 1.25
    /// at one place gives 1.2K. 1e15 is 1000 to the fifth, which picks the symbol at index 5, AA.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0")]
    [InlineData(999, 2, "999")]
    [InlineData(999.6, 2, "1000")]
    [InlineData(1234, 2, "1.23K")]
    [InlineData(1234567, 2, "1.23M")]
    [InlineData(1500, 0, "2K")]
    [InlineData(2500, 0, "2K")]
    [InlineData(3500, 0, "4K")]
    [InlineData(1250, 1, "1.2K")]
    [InlineData(999999, 2, "1000K")]
    [InlineData(1e15, 0, "1AA")]
    [InlineData(2.5e18, 1, "2.5AB")]
    [InlineData(-1500, 2, "-2K")]
    public void Numbers_are_abbreviated_by_powers_of_1000_with_halves_to_even(double data, int places, string expected)
        => Assert.Equal(expected, Utils.ConvertToSymbol(data, places));

    [Fact]
    public void The_symbols_are_681_suffixes_from_none_to_ZZ()
    {
        var symbols = Utils.GetCombineSymbols();
        // Five short symbols, the empty one included, plus 26 × 26 letter pairs make 681. AA sits
        // at index 5, so AZ is at 5 + 25 = 30 and BA follows at 31.
        Assert.Equal(681, symbols.Length);
        Assert.Equal(["", "K", "M", "B", "T", "AA", "AB"], symbols.Take(7));
        Assert.Equal("AZ", symbols[30]);
        Assert.Equal("BA", symbols[31]);
        Assert.Equal("ZZ", symbols[^1]);
        Assert.Equal(symbols, Utils.numberSymbols);
    }

    [Fact]
    public void A_shuffle_keeps_every_element_as_often_as_given_and_does_not_touch_its_input()
    {
        using var host = HeadlessHost.CreateTemporary(seed: 5);
        var input = new List<int> { 3, 1, 3, 3, 7, 1, 9 };
        var orders = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            var shuffled = Utils.ListRandom(input);
            // Sorting both sides compares them as multisets, so a lost or doubled element fails
            // even though the input holds repeats.
            Assert.Equal(input.Order(), shuffled.Order());
            orders.Add(string.Join(",", shuffled));
        }
        Assert.Equal([3, 1, 3, 3, 7, 1, 9], input);
        // Seven elements with 3 three times and 1 twice have 7! / (3! · 2!) = 420 distinct orders,
        // so 50 real shuffles should far exceed ten.
        Assert.True(orders.Count > 10, $"only {orders.Count} orders in 50 shuffles");
        Assert.Empty(Utils.ListRandom<int>(null));
    }

    [Fact]
    public void A_random_element_comes_from_the_collection_and_an_empty_one_gives_nothing()
    {
        using var host = HeadlessHost.CreateTemporary(seed: 2);
        Assert.Equal("only", Utils.GetRandom(new[] { "only" }));
        Assert.Null(Utils.GetRandom(new List<string>()));
        Assert.Null(Utils.GetRandom<string>(null));
        // A set has no indexer, so the pick must work on a plain collection. With 200 draws from
        // three values, missing one is practically impossible.
        var seen = Enumerable.Range(0, 200).Select(_ => Utils.GetRandom(new HashSet<int> { 1, 2, 3 })).ToHashSet();
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Matches("^[0-9]{12}$", Utils.GetRandomNumberString(12));
    }

    private enum Shade { Light = 1, Dark = 4 }

    [Fact]
    public void Texts_name_enumeration_values_exactly_or_by_number()
    {
        Assert.Equal(Shade.Dark, Utils.StringToEnum<Shade>("Dark"));
        Assert.Equal(Shade.Light, Utils.StringToEnum<Shade>("1"));
        Assert.Equal((Shade)9, Utils.StringToEnum<Shade>("9"));
        Assert.Throws<ArgumentException>(() => Utils.StringToEnum<Shade>("dark"));
        // Enum.Parse would combine this list into the value 5; the helper must refuse it, as it
        // refuses the wrong case above.
        Assert.Throws<ArgumentException>(() => Utils.StringToEnum<Shade>("Light, Dark"));
        Assert.Equal(8.0, Utils.Pow(2, 3));
        Assert.Equal(1.0, Utils.Pow(2, -1));
    }

    [Fact]
    public void Lookups_find_the_first_match_the_nearest_parent_and_the_root_canvas()
    {
        using var host = HeadlessHost.CreateTemporary();
        Assert.Equal(4, Utils.GFind(new List<int> { 1, 4, 6 }, n => n % 2 == 0));
        var outer = new SceneObject("outer");
        var outerCanvas = outer.AddComponent<Canvas>();
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(outer.Transform);
        inner.AddComponent<Canvas>();
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(inner.Transform);
        var rect = leaf.AddComponent<RectTransform>();
        // The leaf has two canvases above it: the root lookup must pass the inner one, while
        // FindInParents stops there.
        Assert.Same(outerCanvas, Utils.GetRootCanvas(rect));
        Assert.Same(inner.GetComponent<Canvas>(), Utils.FindInParents<Canvas>(leaf));
        Assert.Null(Utils.FindInParents<Button>(leaf));
        Assert.Null(Utils.GetRootCanvas(null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_call_runs_after_its_time_on_the_clock_asked_for(bool unscaled)
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.1f);
        var owner = new SceneObject("owner").AddComponent<GameTips>();
        int calls = 0;
        // At half speed, 1.05 s of host time is only 0.525 s of scaled time, so the scaled call is
        // still waiting. After 2.1 s it has had 1.05 s and runs. The unscaled call runs in the
        // first stretch and must not repeat in the second.
        Time.TimeScale = 0.5f;
        Utils.DelayInvoke(owner, 1f, () => calls++, unscaled);
        host.Advance(1.05);
        Assert.Equal(unscaled ? 1 : 0, calls);
        host.Advance(1.05);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_delayed_call_is_dropped_when_its_owner_is_hidden_first()
    {
        using var host = HeadlessHost.CreateTemporary();
        var owner = new SceneObject("owner").AddComponent<GameTips>();
        int calls = 0;
        Utils.DelayInvoke(owner, 0.5f, () => calls++, false);
        host.Advance(0.2);
        // Hiding must cancel the call for good: the owner is shown again at once, and the
        // following second would be long enough for a merely paused call to run.
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.Advance(1);
        Assert.Equal(0, calls);
    }
}
