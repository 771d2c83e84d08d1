/*
 * Tests the random draws of Rand and its seeded source, and the rounding and stepping of MathEx.
 * Rand is static and draws from one current source: a host created with a seed sets it, SetSeed
 * starts it again, and UseSource swaps in a ScriptedRandom that hands out the given values. Tests
 * that use Rand therefore create a host first. Whole sequences are compared through Draws, which
 * mixes integer and real draws.
 */
using Engine.Tests.Fixtures;

namespace Engine.Tests;

public class RandTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    public void An_integer_draw_covers_min_to_max_but_never_max(int min, int max)
    {
        using var host = HeadlessHost.CreateTemporary(seed: 7);
        var seen = new HashSet<int>();
        // With at most 7 possible values, 2,000 draws miss one with negligible chance, and the
        // fixed seed makes the outcome the same in each run.
        for (int i = 0; i < 2000; i++) seen.Add(Rand.Range(min, max));

        // Equal sets rule out both a value that never came and one outside the range: for 0 to 1
        // only 0 may appear, for -3 to 3 the values -3 to 2.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(0, int.MinValue)]
    public void An_integer_draw_with_max_not_above_min_is_min_and_draws_nothing(int min, int max)
    {
        using var host = HeadlessHost.CreateTemporary();
        // The scripted source holds no values, so Range has to answer with min without asking it
        // for one.
        Rand.UseSource(new ScriptedRandom());

        Assert.Equal(min, Rand.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f, 0.0, 0f)]
    [InlineData(0f, 1f, 1.0, 1f)]
    [InlineData(-1f, 1f, 0.0, -1f)]
    [InlineData(-1f, 1f, 1.0, 1f)]
    [InlineData(0.1f, 0.3f, 1.0, 0.3f)]
    [InlineData(2.5f, 7.5f, 0.5, 5f)]
    [InlineData(3f, 3f, 0.7, 3f)]
    public void A_real_draw_can_reach_both_ends(float min, float max, double draw, float expected)
    {
        using var host = HeadlessHost.CreateTemporary();
        // The scripted value is the fraction of the way from min to max: 0.5 between 2.5 and 7.5
        // gives 2.5 + 0.5 * 5 = 5. At 1.0 the result must be max exactly, with no rounding error,
        // as from 0.1 to 0.3.
        Rand.UseSource(new ScriptedRandom(draw));

        Assert.Equal(expected, Rand.Range(min, max));
    }

    [Fact]
    public void Seeded_real_draws_stay_inside_their_range()
    {
        var source = new SeededRandom(3);
        for (int i = 0; i < 10_000; i++) Assert.InRange(source.NextInclusive(), 0.0, 1.0);
        using var host = HeadlessHost.CreateTemporary();
        for (int i = 0; i < 10_000; i++) Assert.InRange(Rand.Range(-2f, 2f), -2f, 2f);
    }

    /// <summary>
    /// Gives 20 values, integers and reals in turn. The integers stay below 1,000 and so fit a
    /// float exactly.
    /// </summary>
    private static List<float> Draws()
    {
        var draws = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            draws.Add(Rand.Range(0, 1000));
            draws.Add(Rand.Range(0f, 1f));
        }
        return draws;
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        List<float> first, again, other;
        using (HeadlessHost.CreateTemporary(seed: 42)) first = Draws();
        using (HeadlessHost.CreateTemporary(seed: 42)) again = Draws();
        using (HeadlessHost.CreateTemporary(seed: 43)) other = Draws();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // The host starts on another seed, so a match with the first sequence can come only from
        // SetSeed.
        using var host = HeadlessHost.CreateTemporary(seed: 43);
        Rand.SetSeed(42);
        Assert.Equal(42, Rand.Seed);
        Assert.Equal(first, Draws());
    }

    /// <summary>
    /// System.Random uses the absolute value of its seed and so gives 1 and -1 the same sequence;
    /// here the sign must count. The other pairs are neighbouring seeds at and below zero.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(0, -1)]
    [InlineData(-2, -3)]
    public void A_seed_and_its_negative_give_different_sequences(int a, int b)
    {
        List<float> first, second, again;
        using (HeadlessHost.CreateTemporary(seed: a)) first = Draws();
        using (HeadlessHost.CreateTemporary(seed: b)) second = Draws();
        using (HeadlessHost.CreateTemporary(seed: b)) again = Draws();

        Assert.NotEqual(first, second);
        // The second seed repeats itself, so the difference above comes from the seeds and not
        // from a source that varies by run.
        Assert.Equal(second, again);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Negative_seeds_draw_inside_every_range(int seed)
    {
        var source = new SeededRandom(seed);
        var seen = new int[3];
        for (int i = 0; i < 30_000; i++)
        {
            int v = source.Next(-1, 2);
            Assert.InRange(v, -1, 1);
            // Shifts -1, 0 and 1 to the indexes 0, 1 and 2. The standard deviation of each count
            // is about 82, so the band of 600 either way below is wide for an even source but
            // catches a lopsided one.
            seen[v + 1]++;
            // This range holds 4,294,967,295 values, more than an int can count, so its width must
            // not be worked out in int.
            Assert.InRange(source.Next(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(source.NextInclusive(), 0.0, 1.0);
        }
        // Three equally likely values: each near 10,000 of 30,000.
        Assert.All(seen, n => Assert.InRange(n, 9_400, 10_600));
        Assert.Equal(5, source.Next(5, 5));
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(9, 1)]
    [InlineData(9, 37)]
    [InlineData(-9, 37)]
    public void A_source_seeded_again_and_skipped_by_the_samples_drawn_goes_on_where_the_first_was(int seed, int drawsFirst)
    {
        using var host = HeadlessHost.CreateTemporary(seed: seed);
        for (int i = 0; i < drawsFirst; i++)
        {
            // Every kind of draw: narrow and wide integer ranges and reals.
            Rand.Range(0, 3 + i);
            // Comes at i = 0, 5, 10 and so on, 8 times in the run of 37.
            if (i % 5 == 0) Rand.Range(int.MinValue, int.MaxValue);
            Rand.Range(0f, 1f);
        }
        // Read before Draws, which moves the count on: it marks the place from which the expected
        // values are drawn.
        long drawn = Rand.Samples;
        var expected = Draws();

        // Seeding again and skipping that many samples must restore the place in the sequence and
        // also the count itself, so that a place can be saved more than once.
        Rand.SetSeed(seed, drawn);
        Assert.Equal(drawn, Rand.Samples);
        Assert.Equal(expected, Draws());
    }

    [Fact]
    public void Points_inside_the_unit_sphere_and_circle_are_inside()
    {
        using var host = HeadlessHost.CreateTemporary(seed: 1);
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(Rand.InsideUnitSphere().Length(), 0f, 1f);
            Assert.InRange(Rand.InsideUnitCircle().Length(), 0f, 1f);
        }
    }
}

public class MathExTests
{
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.5, -2)]
    [InlineData(337.5, 338)]
    [InlineData(2.4, 2)]
    [InlineData(2.6, 3)]
    [InlineData(-2.6, -3)]
    public void Halves_go_to_the_even_neighbour(double value, int expected)
    {
        // The halves are exact in double and in float, so both overloads meet a true tie: 1.5 and
        // 2.5 both go to 2. Values such as 2.4 and 2.6 are no ties and go to the nearest integer.
        Assert.Equal(expected, MathEx.RoundHalfEven(value));
        Assert.Equal(expected, MathEx.RoundHalfEven((float)value));
    }

    /// <summary>
    /// The step is given as a positive amount and the target sets the direction: from 10 towards 0
    /// by 3 gives 7. A step of 30 over a distance of 10 ends on the target and not beyond it.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_steps_at_most_the_given_amount(float current, float target, float step, float expected)
        => Assert.Equal(expected, MathEx.MoveTowards(current, target, step));
}
