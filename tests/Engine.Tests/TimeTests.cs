/*
 * Checks frame counting, time scaling, the cap on long frames and fixed steps, using a headless
 * host whose frame length is chosen and not measured. The tests set up Time and the host first,
 * then run frames with Step or Advance and read the totals from Time. Clock records what a
 * component sees during its own Update.
 */
namespace Engine.Tests;

public class TimeTests
{
    /// <summary>Notes the frame count and both deltas in every Update.</summary>
    private sealed class Clock : Component
    {
        public readonly List<(long frame, float delta, float unscaled)> Seen = new();
        protected internal override void Update() => Seen.Add((Time.FrameCount, Time.DeltaTime, Time.UnscaledDeltaTime));
    }

    [Fact]
    public void FrameCount_is_zero_before_the_loop_and_one_in_the_first_frame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var clock = new SceneObject("clock").AddComponent<Clock>();
        Assert.Equal(0, Time.FrameCount);

        host.Step(3);

        Assert.Equal([1L, 2L, 3L], clock.Seen.Select(s => s.frame));
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(2f, 2.0)]
    [InlineData(0f, 0.0)]
    [InlineData(-1f, 0.0)] // a negative scale is taken as a stop
    public void Scaled_time_follows_TimeScale_and_real_time_does_not(float scale, double expectedScaled)
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.02f);
        var clock = new SceneObject("clock").AddComponent<Clock>();
        Time.TimeScale = scale;

        // Fifty frames of 0.02 s make 1 s of real time; at scale 0.5 that is 0.5 s of scaled time,
        // with a delta of 0.01 a frame.
        host.Step(50);

        Assert.Equal(expectedScaled, Time.Elapsed, 4);
        Assert.Equal(1.0, Time.RealElapsed, 4);
        Assert.All(clock.Seen, s => Assert.Equal(0.02f, s.unscaled));
        Assert.All(clock.Seen, s => Assert.Equal((float)expectedScaled * 0.02f, s.delta, 5));
    }

    [Fact]
    public void A_stalled_frame_is_cut_to_the_longest_frame_the_game_sees()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.FrameDuration = 5f;

        host.Step();

        Assert.Equal(Time.MaxDeltaTime, Time.DeltaTime);
        // The cut applies to real time too: the 5 s frame adds only MaxDeltaTime to it.
        Assert.Equal(Time.MaxDeltaTime, Time.RealElapsed, 5);
    }

    [Theory]
    [InlineData(1f / 60, 1f, 50)]
    [InlineData(1f / 30, 1f, 50)]
    [InlineData(0.05f, 1f, 50)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60, 0.5f, 25)]
    [InlineData(1f / 60, 2f, 100)]
    [InlineData(1f / 60, 0f, 0)]
    [InlineData(1f / 3, 1f, 50)] // the longest frame the host accepts
    public void A_fixed_step_runs_for_every_fiftieth_of_a_second_of_scaled_time(float frame, float scale, long expected)
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: frame);
        Time.TimeScale = scale;

        // At scale 1 the fiftieth step falls due right at the end of the second, so rounding in
        // the summed frames must not lose it. Scale 2 gives 2 / 0.02 = 100 steps.
        host.Advance(1.0);

        Assert.Equal(expected, Time.FixedStepCount);
    }

    [Fact]
    public void At_sixty_frames_a_second_a_fixed_step_falls_into_the_frames_that_cross_a_fiftieth()
    {
        using var host = HeadlessHost.CreateTemporary();
        var perFrame = new List<long>();
        for (int i = 0; i < 7; i++)
        {
            long before = Time.FixedStepCount;
            host.Step();
            perFrame.Add(Time.FixedStepCount - before);
        }

        // After n frames, n * 50 / 60 steps are due, rounded down: 0, 1, 2, 3, 4, 5, 5 for n = 1
        // to 7. The differences between these are the expected values.
        Assert.Equal([0L, 1L, 1L, 1L, 1L, 1L, 0L], perFrame);
    }
}
