using BenchmarkDotNet.Attributes;
using Engine;

namespace Brickwell.Benchmarks;

/// <summary>A component that takes part in every frame and does nothing there.</summary>
public sealed class IdleComponent : Component
{
    protected override void Update() { }
}

/// <summary>
/// One frame of a scene of 1,000 idle components. Budget: under 50 µs and no managed allocation per frame,
/// so the cost is the loop itself.
/// </summary>
[MemoryDiagnoser]
public class IdleSceneFrame
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.CreateTemporary();
        // Ten parents of a hundred, the way a board holds its blocks.
        for (int p = 0; p < Components / 100; p++)
        {
            var parent = new SceneObject($"group {p}");
            for (int i = 0; i < 100; i++)
            {
                var child = new SceneObject($"idle {p}.{i}");
                child.Transform.SetParent(parent.Transform, keepWorld: false);
                child.AddComponent<IdleComponent>();
            }
        }
        _host.Step(2); // past the first-frame calls: what is measured is the steady state
    }

    [Benchmark]
    public void Frame() => _host.Step(1);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The steady-state frame of a scene that waits: routines on long timed waits and a tween that never ends.
/// Target: no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class WaitingSceneFrame
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.CreateTemporary();
        var owner = new SceneObject("waiting").AddComponent<IdleComponent>();
        for (int i = 0; i < 5; i++) owner.StartRoutine(WaitLong());
        new SceneObject("swinging").Transform.MoveX(100, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        _host.Step(2);
    }

    // Far longer than any benchmark runs, so that the routines are still waiting at the end.
    private static System.Collections.IEnumerator WaitLong()
    {
        yield return Wait.Seconds(1e9f);
    }

    [Benchmark]
    public void Frame() => _host.Step(1);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
