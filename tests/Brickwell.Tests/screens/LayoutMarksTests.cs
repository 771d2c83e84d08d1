using Engine;
using OrinFramework;

namespace Brickwell.Tests.Screens;

/// <summary>
/// The canvases lay out only in frames after something under them changed. Across every screen of the game (each
/// one opened, animated and closed again), the tutorial and whole runs played to their end, a frame that skipped the
/// walk must be one in which the walk would have changed nothing: each canvas is asked to walk anyway and to report
/// what that walk moved, reordered or faded.
/// </summary>
public sealed class LayoutMarksTests
{
    private sealed class Unmarked : IDisposable
    {
        public readonly List<string> Found = new();

        public Unmarked() => Canvas.unmarked = (canvas, what) => { if (Found.Count < 20) Found.Add($"{canvas.Name}: {what}"); };

        public void Dispose() => Canvas.unmarked = null;
    }

    public static readonly TheoryData<string> Previews = new(ScreenPreviews.Screens);

    [Theory]
    [MemberData(nameof(Previews))]
    public void A_screen_opening_and_closing_over_a_run_needs_no_walk_in_the_frames_that_skip_it(string screen)
    {
        using var unmarked = new Unmarked();
        using var host = HeadlessHost.CreateTemporary(3, 1f / 60f, GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        Scenes.LoadNow(ScreenPreviews.FirstBuildIndex + Array.IndexOf(ScreenPreviews.Screens, screen));
        host.Advance(4);
        if (PopupManager.Instance.Top is { } top)
        {
            top.ClickClose();
            host.Advance(2);
        }
        Assert.Empty(host.Errors);
        Assert.Empty(unmarked.Found);
    }

    [Fact]
    public void The_tutorial_needs_no_walk_in_the_frames_that_skip_it()
    {
        using var unmarked = new Unmarked();
        using var h = GameHarness.Open(tutorialStep: 0);
        h.Settle();
        h.Host.Advance(3);
        h.Drag(h.Field._cubeGroups[0], 4);
        h.Settle();
        h.Host.Advance(2);
        Assert.Equal(2, h.Data.tutorialStep);
        Assert.Empty(unmarked.Found);
    }

    [Fact]
    public void Runs_played_to_their_end_need_no_walk_in_the_frames_that_skip_it()
    {
        using var unmarked = new Unmarked();
        var simulation = new Simulation(GameHarness.AssetsFolder);
        for (int seed = 1; seed <= 3; seed++)
        {
            var run = simulation.Run(seed - 1, seed);
            Assert.Null(run.violation);
            Assert.True(run.revivals > 0);
        }
        Assert.Empty(unmarked.Found);
    }
}
