using System.Numerics;
using Engine;

namespace Brickwell.Tests.Devtools;

/// <summary>
/// A developer scene on a headless host with the shipped assets, driven through the real pointer and keys. The
/// developer record can be set up (or its file written) before the scene opens.
/// </summary>
internal sealed class DevSceneHarness : IDisposable
{
    public readonly HeadlessHost Host;

    private DevSceneHarness(HeadlessHost host) => Host = host;

    public TestGameData Record => TestGameDataManager.Instance.data;

    /// <summary>
    /// Boots the game and opens a developer scene. <paramref name="storedRecord"/> is written as the stored developer
    /// record before anything reads it; <paramref name="record"/> edits the record in memory; <paramref name="setUp"/>
    /// runs last before the scene opens (and the process's services start).
    /// </summary>
    public static DevSceneHarness Open(int buildIndex, Action<TestGameData>? record = null, string? storedRecord = null, string? trace = null,
        Action? setUp = null)
    {
        var host = HeadlessHost.CreateTemporary(1, 1f / 60f, GameHarness.AssetsFolder);
        if (storedRecord is not null)
        {
            Directory.CreateDirectory(SaveStore.Folder);
            File.WriteAllText(Path.Combine(SaveStore.Folder, "TestGameData.json"), storedRecord);
        }
        BrickwellGame.Boot();
        TestMain.TraceFile = trace;
        record?.Invoke(TestGameDataManager.Instance.data);
        setUp?.Invoke();
        var h = new DevSceneHarness(host);
        h.Load(buildIndex);
        return h;
    }

    /// <summary>Switches to a scene and runs its first frames (its components have started).</summary>
    public void Load(int buildIndex)
    {
        Scenes.LoadNow(buildIndex);
        Host.Step(2);
    }

    public static Vector2 ScreenPoint(Vector3 world)
    {
        Canvas.ForceUpdateCanvases();
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A tap on whatever stands at a scene object's position: down for a frame, then up.</summary>
    public void Tap(Component target)
    {
        Host.Pointer.Press(ScreenPoint(target.Transform.Position));
        Host.Step(1);
        Host.Pointer.Release();
        Host.Step(1);
    }

    public void Press(Keys keys)
    {
        Host.Pointer.PressKeys(keys);
        Host.Step(1);
    }

    public void Dispose()
    {
        TestMain.TraceFile = null;
        Host.Dispose();
    }
}
