using System.Numerics;

namespace Engine;

/// <summary>A source of uniform draws; the shared source is seedable, tests may install a scripted one.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max).</summary>
    int Next(int min, int max);

    /// <summary>A real number in [0, 1], both ends included.</summary>
    double NextInclusive();
}

/// <summary>
/// A seeded source that counts the samples it has drawn, so that a run saved part-way can take up its sequence again:
/// a source made with the same seed and told to skip that many samples goes on exactly where the first one was.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int seed, long skip = 0)
    {
        _random = seed >= 0 ? new Random(seed) : new NegativeSeedRandom(seed);
        // A seeded Random (and the sequence of a negative seed) draws one sample for Next() and for Next(min, max)
        // over a range that fits an int, and two for a wider range; skipping by Next() therefore lands on the same
        // sample as the draws that were counted.
        for (long i = 0; i < skip; i++) _random.Next();
        Samples = Math.Max(0, skip);
    }

    /// <summary>Samples drawn since the seed (skipped ones included).</summary>
    public long Samples { get; private set; }

    public int Next(int min, int max)
    {
        Samples += (long)max - min > int.MaxValue ? 2 : 1;
        return _random.Next(min, max);
    }

    // Next(0, int.MaxValue) yields 0 .. int.MaxValue - 1, so dividing by int.MaxValue - 1 reaches both ends.
    public double NextInclusive()
    {
        Samples++;
        return _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
    }
}

/// <summary>
/// The sequence of a negative seed. Random's own seeded sequence takes the seed's absolute value, so -1 would replay
/// 1 and int.MinValue would replay int.MaxValue; a negative seed runs SplitMix64 from the seed instead, so every seed
/// plays its own game (seeds from 0 up keep Random's sequence, and every game played on them so far). Like Random's
/// seeded sequence it draws once for a range that fits an int and twice for a wider one.
/// </summary>
internal sealed class NegativeSeedRandom(int seed) : Random
{
    private ulong _state = (ulong)(long)seed;

    public override int Next() => Next(0, int.MaxValue);

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        ulong range = (ulong)((long)maxValue - minValue);
        if (range > int.MaxValue) NextUInt64();
        // The high half of a 64 by 64 bit product spreads the draw over the range with a bias below 2^-32.
        return (int)(minValue + (long)Math.BigMul(NextUInt64(), range, out _));
    }

    protected override double Sample() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    private ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The one shared random source. An integer draw in [min, max) never returns max (and returns min when max ≤ min);
/// a real draw in [min, max] may return either end.
/// </summary>
public static class Rand
{
    private static IRandomSource _source = new SeededRandom(0);

    public static int Seed { get; private set; }

    /// <summary>Restarts the shared source from a seed, <paramref name="skip"/> samples into its sequence.</summary>
    public static void SetSeed(int seed, long skip = 0)
    {
        Seed = seed;
        _source = new SeededRandom(seed, skip);
    }

    /// <summary>Samples drawn from the seeded source since its seed; 0 while a scripted source is installed.</summary>
    public static long Samples => _source is SeededRandom seeded ? seeded.Samples : 0;

    /// <summary>Replaces the source (tests use this for scripted draws).</summary>
    public static void UseSource(IRandomSource source) => _source = source;

    public static int Range(int min, int max) => max <= min ? min : _source.Next(min, max);

    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        float value = (float)(min + (max - min) * _source.NextInclusive());
        return Math.Clamp(value, min, max);
    }

    /// <summary>A real number in [0, 1].</summary>
    public static float Value => (float)_source.NextInclusive();

    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

public static class MathEx
{
    /// <summary>The nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundHalfEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
