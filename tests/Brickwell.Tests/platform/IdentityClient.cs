using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests;

/// <summary>
/// The identity client on a headless host with the shipped assets and a recording platform (its toasts are what the
/// player is shown), settings written into the data folder first. Checks run on a scene object of their own.
/// </summary>
internal sealed class IdentityClient : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingPlatform Platform = new();
    public readonly Component Owner;
    public readonly List<string> Pis = new();
    public readonly List<IdentityCheckEnd> Ends = new();

    /// <param name="settings">Writes the user's settings into the data folder before anything reads them.</param>
    /// <param name="deviceClock">The device's clock in UTC, in place of the real one.</param>
    public IdentityClient(Action<string>? settings = null, Func<DateTime>? deviceClock = null)
    {
        Host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        settings?.Invoke(Host.Options.DataDirectory);
        if (deviceClock is not null) TimeManager.DeviceUtcNow = deviceClock;
        BrickwellGame.Boot();
        PlatformManager.Instance.Init(Platform);
        Owner = new SceneObject("IdentityTest").AddComponent<Runner>();
        Host.Step();
    }

    /// <summary>A client whose settings point at <paramref name="verifier"/>, with its key or another.</summary>
    public static IdentityClient For(LocalVerifier verifier, string? key = null)
        => new(dir => verifier.WriteGameSettings(dir, key));

    public string DataDirectory => Host.Options.DataDirectory;

    public IEnumerable<string> Toasts => Platform.Calls.Where(c => c.StartsWith("ShowToast ", StringComparison.Ordinal)).Select(c => c["ShowToast ".Length..]);

    public IEnumerable<string> LogLines => Log.Recent.Select(e => e.Message);

    /// <summary>Runs a check and the frames until it has ended (on real time: the reply comes over the network).</summary>
    public IdentityCheckEnd Check(string name, string number, string ai = "player-1", double limitSeconds = 20)
    {
        int before = Ends.Count;
        IdentityHelper.RequestCheck(Owner, ai, name, number, Pis.Add, Ends.Add);
        RealTime.Until(() => Ends.Count > before, () => Host.Step(), limitSeconds);
        Host.Step(2);
        return Ends[^1];
    }

    /// <summary>Runs one of the client's routines to its end and gives the log lines it wrote.</summary>
    public List<string> Run(System.Collections.IEnumerator routine)
    {
        int before = Log.Recent.Count;
        var running = Owner.StartRoutine(routine);
        RealTime.Until(() => !running.IsRunning, () => Host.Step());
        return Log.Recent.Skip(before).Select(e => e.Message).ToList();
    }

    public void Dispose() => Host.Dispose();

    private sealed class Runner : Component;
}
