/*
 * Runs the static StartupTimeline from Begin to Summary around two real sleeps, then checks its
 * one line of text against the slept times.
 */
using Engine;

namespace Brickwell.Desktop.Tests;

public sealed class StartupTimelineTests
{
    [Fact]
    public void The_summary_gives_the_main_threads_steps_in_order_with_their_own_lengths_then_the_work_beside_them()
    {
        StartupTimeline.Begin();
        double start = StartupTimeline.Now;
        Thread.Sleep(30);
        StartupTimeline.Mark("window");
        StartupTimeline.Took("font", TimeSpan.FromMilliseconds(12.4));
        Thread.Sleep(20);
        StartupTimeline.Mark("first frame");
        var text = StartupTimeline.Summary();

        Assert.True(StartupTimeline.Now >= start + 50);
        // The 12.4 ms given to Took must come out as 12, beside the steps and not among them.
        var steps = System.Text.RegularExpressions.Regex.Match(text, @"^(\d+) ms to the last step: runtime (\d+), window (\d+), first frame (\d+); beside it: font 12; CPU \d+ ms$");
        Assert.True(steps.Success, text);
        var (total, runtime, window, first) = (int.Parse(steps.Groups[1].Value), int.Parse(steps.Groups[2].Value),
            int.Parse(steps.Groups[3].Value), int.Parse(steps.Groups[4].Value));
        // Each step is the time since the one before, so the steps add up to the whole.
        Assert.InRange(window, 29, 1000);
        Assert.InRange(first, 19, 1000);
        // The four figures are whole milliseconds, so lost fractions can part the sum from the
        // total by up to 2.
        Assert.InRange(runtime + window + first, total - 2, total + 2);
    }
}
