using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The frame loop on a virtual clock: every frame lasts <see cref="FrameDuration"/> seconds, runs as fast as the CPU
/// allows, draws nothing and plays nothing. Deterministic for a seed. Offline: web requests reach loopback
/// addresses only (see <see cref="WebTransport.AllowRemote"/>).
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions options, float frameDuration = 1f / 60f) : base(options)
    {
        if (frameDuration <= 0 || frameDuration > Time.MaxDeltaTime)
            throw new ArgumentOutOfRangeException(nameof(frameDuration), $"a frame lasts more than 0 and at most {Time.MaxDeltaTime} s");
        FrameDuration = frameDuration;
        App.Platform = RuntimePlatform.Headless;
        WebTransport.AllowRemote = false;
        InputSource = Pointer;
        TextSource = Typing;
    }

    /// <summary>
    /// A host with a fresh temporary data folder, for tests and tools. The folder goes with the host, so its writes do
    /// not wait for the disk (<see cref="HostOptions.Durable"/> is off): they are still whole or absent for any reader.
    /// </summary>
    public static HeadlessHost CreateTemporary(int seed = 0, float frameDuration = 1f / 60f, string? assetsDirectory = null)
    {
        var options = new HostOptions { Seed = seed, DataDirectory = TemporaryFolder(), AssetsDirectory = assetsDirectory, Durable = false };
        return new HeadlessHost(options, frameDuration)
        {
            _ownsDataDirectory = true,
        };
    }

    private static string TemporaryFolder() => Path.Combine(Path.GetTempPath(), "brickwell-" + Guid.NewGuid().ToString("N"));

    private bool _ownsDataDirectory;

    /// <summary>
    /// Ends this world and starts a new one in the same host, seeded with <paramref name="seed"/>, on a fresh
    /// temporary data folder, at virtual time zero, with a pointer and typing of its own: it plays as a new
    /// <see cref="CreateTemporary"/> host would. The registered scenes and object templates stay (a tool that plays
    /// world after world registers them once), and so does what was read from the program's own files
    /// (<see cref="StaticState.RegisterKept"/>). Only for a host made by <see cref="CreateTemporary"/>.
    /// </summary>
    public void StartOver(int seed)
    {
        if (!_ownsDataDirectory) throw new InvalidOperationException("Only a host on a temporary data folder can start over.");
        if (Current != this) throw new ObjectDisposedException(nameof(HeadlessHost));
        SaveStore.DiscardAndRemove(Options.DataDirectory);
        Options = new HostOptions
        {
            Seed = seed, DataDirectory = NextFolder(), AssetsDirectory = Options.AssetsDirectory, Durable = Options.Durable,
            ScreenWidth = Options.ScreenWidth, ScreenHeight = Options.ScreenHeight,
        };
        StartWorld(keepBuilt: true);
        App.Platform = RuntimePlatform.Headless;
        WebTransport.AllowRemote = false;
        InputSource = Pointer = new ScriptedInput();
        TextSource = Typing = new ScriptedText();
        VirtualSeconds = 0;
    }

    // The data folder of the next world started over, made beside the running world: making a folder takes the file
    // system a while, and a tool that starts world after world would wait for it every time.
    private Task<string>? _nextFolder;

    /// <summary>A fresh, empty temporary folder for the world starting now; the one after it is made in the background.</summary>
    private string NextFolder()
    {
        // Made long ago as a rule (a world lasts longer than making a folder); one that could not be made is made again.
        string folder = _nextFolder is { } made && Made(made) is { } ready ? ready : TemporaryFolder();
        _nextFolder = Task.Run(static () =>
        {
            var next = TemporaryFolder();
            Directory.CreateDirectory(next);
            return next;
        });
        return folder;
    }

    private static string? Made(Task<string> made)
    {
        try { return made.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public float FrameDuration { get; set; }

    /// <summary>The pointer, driven by tests and tools.</summary>
    public ScriptedInput Pointer { get; private set; } = new();

    /// <summary>Typing, an input method and the clipboard, driven by tests.</summary>
    public ScriptedText Typing { get; private set; } = new();

    /// <summary>Virtual seconds run so far.</summary>
    public double VirtualSeconds { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame(FrameDuration);
            VirtualSeconds += FrameDuration;
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Advance(double seconds)
    {
        // Frame durations are floats, so a whole number of frames can add up to a hair less than the seconds asked for.
        double end = VirtualSeconds + seconds - FrameDuration * 1e-3;
        while (VirtualSeconds < end) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame). Fails with what was awaited when
    /// <paramref name="limitSeconds"/> of virtual time pass first.
    /// </summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 30,
        [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        double end = VirtualSeconds + limitSeconds;
        while (!condition())
        {
            if (VirtualSeconds >= end)
                throw new TimeoutException($"Waited {limitSeconds} s of virtual time for '{what}', which never held.");
            Step();
        }
    }

    public override void Dispose()
    {
        // Nobody reads the stores still waiting: the folder goes, as soon as the store being written is done.
        if (_ownsDataDirectory) SaveStore.DiscardAndRemove(Options.DataDirectory);
        if (_nextFolder is { } next && Made(next) is { } unused)
        {
            try { Directory.Delete(unused, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _nextFolder = null;
        base.Dispose();
    }
}
