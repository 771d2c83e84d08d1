/*
 * Checks the two ways of shaping progress over time: the fixed formulas behind Easing.Evaluate and
 * the keyframed Curve. The eases are tested for properties they share, such as end points,
 * continuity and symmetry, and then against single known values. The curves are tested for Hermite
 * interpolation between keys, and for EaseProblems, which tells whether a curve can serve as an
 * ease and names the offending key if not.
 */
namespace Engine.Tests;

public class EaseCurveTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added ease is put through the end point and continuity
    /// tests without further work.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared without a tolerance, so a formula that only comes close to 0 or 1
        // fails. Times outside 0 to 1 give the value of the nearer end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous(Ease ease)
    {
        // The elastic eases swing hardest; no ease jumps by more than this between neighbouring samples.
        const int samples = 1000;
        // Samples lie 0.001 apart, so the limit of 0.05 allows an average slope of up to 50
        // between neighbours.
        float previous = Easing.Evaluate(ease, 0);
        for (int i = 1; i <= samples; i++)
        {
            float next = Easing.Evaluate(ease, i / (float)samples);
            Assert.True(MathF.Abs(next - previous) < 0.05f, $"{ease} jumps from {previous} to {next} at {i / (float)samples}");
            previous = next;
        }
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void An_out_ease_is_its_in_ease_played_backwards(Ease inEase, Ease outEase)
    {
        // For the quadratic pair at t = 0.25: InQuad(0.75) is 0.5625, and 1 - 0.5625 = 0.4375 is
        // what OutQuad(0.25) must give.
        foreach (float t in new[] { 0.1f, 0.25f, 0.5f, 0.7f, 0.9f })
            Assert.Equal(1 - Easing.Evaluate(inEase, 1 - t), Easing.Evaluate(outEase, t), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void An_in_out_ease_is_half_way_at_half_time_and_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-5f);
        // Times below one half are enough, because each is compared with its mirror image: 0.1
        // with 0.9, 0.45 with 0.55.
        foreach (float t in new[] { 0.1f, 0.2f, 0.35f, 0.45f })
            Assert.Equal(1 - Easing.Evaluate(ease, 1 - t), Easing.Evaluate(ease, t), 1e-5f);
    }

    /// <summary>
    /// At half time InSine is 1 - cos(π/4) = 0.29289 and InExpo is 2 to the power -5 = 0.03125.
    /// InBack is negative there because it first pulls back below its start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InBack, 0.5f, -0.08769f)]
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]   // first touch-down at 1 / 2.75
    [InlineData(Ease.OutBounce, 0.54545456f, 0.75f)] // top of the first bounce at 1.5 / 2.75
    public void Eases_match_their_formulas(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.77f)]
    [InlineData(1f)]
    public void A_linear_curve_gives_its_input(float t) => Assert.Equal(t, Curve.Linear().Evaluate(t), 5);

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // Hermite with flat tangents: 3s² - 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]      // second segment, falling from 1 to 0
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    public void A_curve_is_evaluated_segment_by_segment_and_held_outside_its_keys(float t, float expected)
    {
        // Keys given only a time and a value have flat tangents. At 1.5 the second segment is half
        // done, which gives 0.5; before the first key and after the last, that key's value holds.
        var hill = new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0));
        Assert.Equal(expected, hill.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.625f)] // 0.125 from the leaving slope of 1 on top of 0.5
    [InlineData(0.25f, 0.296875f)]
    public void Tangents_bend_a_curve_the_Hermite_way(float t, float expected)
    {
        // The arguments are time, value, incoming and outgoing tangent. The leaving slope adds s³
        // - 2s² + s: at 0.25 that is 0.140625 on top of the flat curve's 0.15625, together
        // 0.296875.
        var curve = new Curve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 0, 0));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_are_scaled_by_the_segment_length()
    {
        // Over a segment twice as long, the same slopes make the same straight line.
        var curve = new Curve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Keys_are_put_in_time_order_and_a_curve_that_eases_from_0_to_1_is_a_sound_ease()
    {
        // The keys are passed in reverse, and the constructor sorts them.
        var curve = new Curve(new Keyframe(1, 1), new Keyframe(0, 0));
        Assert.Equal([0f, 1f], curve.keys.Select(k => k.time));
        Assert.Empty(curve.EaseProblems());
        // Tangents of 20 and -20 and values of 2 and -1 are exactly at their limits, which are
        // inclusive. Leaving 0 to 1 on the way is allowed.
        Assert.Empty(new Curve(new Keyframe(0, 0, 0, 20), new Keyframe(0.7f, 2f), new Keyframe(0.9f, -1f), new Keyframe(1, 1, -20, 0)).EaseProblems());
    }

    /// <summary>
    /// Each list breaks a rule on key count, time order, range or end point. NaN and infinity must
    /// be reported as out of range too, and two keys at the same time count as out of order, with
    /// the later index named.
    /// </summary>
    public static TheoryData<Keyframe[], string> BadEases => new()
    {
        { [], "keys: an ease needs at least two keys, has 0" },
        { [new(0, 0)], "keys: an ease needs at least two keys, has 1" },
        { [new(0, 0), new(0.5f, 0.5f), new(0.5f, 0.6f), new(1, 1)], "keys[2].time: 0.5 is not later than key 1's" },
        { [new(0, 0), new(1e30f, 1), new(1, 1)], "keys[1].time: 1E+30 is outside its range 0 to 1" },
        { [new(0, 0), new(0.5f, 1e30f), new(1, 1)], "keys[1].value: 1E+30 is outside its range -1 to 2" },
        { [new(0, 0), new(0.5f, float.NaN), new(1, 1)], "keys[1].value: NaN is outside its range -1 to 2" },
        { [new(0, 0, 0, 20.5f), new(1, 1)], "keys[0].outTangent: 20.5 is outside its range -20 to 20" },
        { [new(0, 0), new(1, 1, float.NegativeInfinity)], "keys[1].inTangent: -Infinity is outside its range -20 to 20" },
        { [new(0, 0.3f), new(1, 1)], "keys[0]: an ease starts at time 0 with value 0, not at (0, 0.3)" },
        { [new(0, 0), new(0.9f, 1)], "keys[1]: an ease ends at time 1 with value 1, not at (0.9, 1)" },
        { [new(0, 0), new(1, 0.5f)], "keys[1]: an ease ends at time 1 with value 1, not at (1, 0.5)" },
    };

    [Theory]
    [MemberData(nameof(BadEases))]
    public void A_curve_that_cannot_serve_as_an_ease_names_its_key(Keyframe[] keys, string problem)
        => Assert.Contains(problem, new Curve { keys = keys.ToList() }.EaseProblems());
}
