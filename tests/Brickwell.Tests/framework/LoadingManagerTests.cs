/*
 * Runs LoadingManager over three one-object scenes and records its static start, process and end
 * events in order. Start prepares the scenes, the manager and the listeners; each test then
 * requests a load and steps frames, since the progress moves only with them. The progress climbs
 * by at most a hundredth a frame, however fast the engine loads, and the end event waits for the
 * requested scene to be up.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>The loading service's smoothed progress and its three events, over two small scenes.</summary>
public sealed class LoadingManagerTests
{
    private readonly List<string> _events = new();
    private readonly List<float> _progress = new();

    /// <summary>
    /// The listeners are added last, so the load of scene 0 during the setup leaves no events in
    /// the lists. The caller disposes the host.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = HeadlessHost.CreateTemporary();
        Scenes.Register(0, "Here", () => new SceneObject("here"));
        Scenes.Register(1, "There", () => new SceneObject("there"));
        Scenes.Register(2, "Elsewhere", () => new SceneObject("elsewhere"));
        Scenes.LoadNow(0);
        _ = LoadingManager.Instance;
        host.Step(); // its first frame: it listens to scene loads from now on
        LoadingManager.LoadStartEvent += () => _events.Add("start");
        LoadingManager.LoadProcessEvent += p =>
        {
            _events.Add("process");
            _progress.Add(p);
        };
        LoadingManager.LoadEndEvent += () => _events.Add("end");
        return host;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_instant_load_climbs_a_hundredth_a_frame_to_one_then_ends_once_the_scene_is_up(bool byName)
    {
        using var host = Start();
        if (byName) LoadingManager.Instance.LoadScene("There");
        else LoadingManager.Instance.LoadScene(1);
        host.RunUntil(() => _events.Contains("end"), 10);
        // A few frames more, to show that neither a second end nor further progress follows.
        host.Step(5);

        Assert.Equal("There", Scenes.Active.Name);
        Assert.Equal("start", _events[0]);
        Assert.Equal("end", _events[^1]);
        Assert.Single(_events, e => e == "end");
        // From 0 to 1 in steps of 0.01 makes 100 reports; the range below leaves 0.0001 for
        // rounding.
        Assert.Equal(100, _progress.Count);
        for (int i = 1; i < _progress.Count; i++)
            Assert.InRange(_progress[i] - _progress[i - 1], 0, 0.0101f);
        Assert.Equal(1f, _progress[^1]);
    }

    [Fact]
    public void While_the_engine_stays_at_45_percent_the_progress_climbs_to_it_and_repeats_it()
    {
        using var host = Start();
        // Holds the engine's progress fixed. The climb to 0.45 takes about 45 frames, so skipping
        // 60 reports leaves only the repeated value.
        Scenes.ReadProgress = _ => 0.45f;
        LoadingManager.Instance.LoadScene(1);
        host.Step(200);

        Assert.Equal(0.45f, _progress.Max(), 3);
        Assert.All(_progress.Skip(60), p => Assert.Equal(0.45f, p, 3));
        Assert.DoesNotContain("end", _events);
        Assert.Equal("Here", Scenes.Active.Name);
    }

    /// <summary>
    /// Scenes 0 to 2 are registered, so 3 is the first index past the end. A null name selects the
    /// call by index; in the last row the index is not used.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(3, null)]
    [InlineData(0, "")]
    public void An_index_outside_the_build_or_an_empty_name_does_nothing(int index, string? name)
    {
        using var host = Start();
        if (name is null) LoadingManager.Instance.LoadScene(index);
        else LoadingManager.Instance.LoadScene(name);
        host.Step(150);
        Assert.Empty(_events);
        Assert.Equal("Here", Scenes.Active.Name);
    }

    [Fact]
    public void A_name_not_in_the_build_stops_after_the_start_event()
    {
        using var host = Start();
        LoadingManager.Instance.LoadScene("Nowhere");
        host.Step(150);
        Assert.Equal(["start"], _events);
    }

    [Fact]
    public void Only_the_scene_of_the_last_request_ends_a_load()
    {
        using var host = Start();
        LoadingManager.Instance.LoadScene("There");
        // About a fifth of the climb, so the request is still under way when the other scene
        // arrives.
        host.Step(20);
        // Other code loads a scene meanwhile: it is not the one asked for.
        Scenes.Load(2);
        host.Step();
        Assert.DoesNotContain("end", _events);
        host.RunUntil(() => Scenes.Active.Name == "There", 10);
        Assert.Single(_events, e => e == "end");
    }
}
