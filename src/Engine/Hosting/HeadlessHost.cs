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
    /// A host with a fresh temporary data folder, for tests and tools, made in <paramref name="under"/> (by default
    /// the system's temporary folder). The folder goes with the host, so its writes do not wait for the disk
    /// (<see cref="HostOptions.Durable"/> is off): they are still whole or absent for any reader.
    /// </summary>
    public static HeadlessHost CreateTemporary(int seed = 0, float frameDuration = 1f / 60f, string? assetsDirectory = null,
        string? under = null)
    {
        string root = under ?? Path.GetTempPath();
        var options = new HostOptions { Seed = seed, DataDirectory = TemporaryFolder(root), AssetsDirectory = assetsDirectory, Durable = false };
        return new HeadlessHost(options, frameDuration)
        {
            _ownsDataDirectory = true,
        };
    }

    private static string TemporaryFolder(string root) => Path.Combine(root, "brickwell-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder in memory (a RAM file system: the user's runtime folder or /dev/shm) with room to spare, for a tool
    /// that makes, writes and removes the data folders of world after world: there each costs a fraction of what it
    /// costs on a disk's journalled file system. Null where there is none, or where TMPDIR says where temporary
    /// files go: then the system's temporary folder is the place.
    /// </summary>
    public static string? InMemoryTemporaryRoot()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TMPDIR"))) return null;
        foreach (var candidate in new[] { Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), "/dev/shm" })
        {
            if (string.IsNullOrEmpty(candidate) || !Path.IsPathFullyQualified(candidate) || !Directory.Exists(candidate)) continue;
            try
            {
                var drive = new DriveInfo(candidate);
                if (drive.DriveType != DriveType.Ram || drive.AvailableFreeSpace < InMemoryRoomNeeded) continue;
                // Only a folder this user may make folders in will do.
                Directory.CreateDirectory(TemporaryFolder(candidate)).Delete();
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>
    /// Free room an in-memory folder must have to be used. A world's records take a few kilobytes: this leaves room to
    /// spare, and is still less than a container's small shared-memory folder holds when empty.
    /// </summary>
    public const long InMemoryRoomNeeded = 32L << 20;

    private bool _ownsDataDirectory;

    /// <summary>
    /// Ends this world and starts a new one in the same host, seeded with <paramref name="seed"/>, on a fresh
    /// temporary data folder beside the last one, at virtual time zero, with a pointer and typing of its own: it plays
    /// as a new <see cref="CreateTemporary"/> host would. The registered scenes and object templates stay (a tool that
    /// plays world after world registers them once), and so does what was read from the program's own files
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
        // Each is made beside the last world's, in the folder the host was made to keep them in.
        string root = Path.GetDirectoryName(Options.DataDirectory)!;
        string folder = _nextFolder is { } made && Made(made) is { } ready ? ready : TemporaryFolder(root);
        _nextFolder = Task.Run(() =>
        {
            var next = TemporaryFolder(root);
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

    private bool _ended;

    public override void Dispose()
    {
        // Once only: the stores are the process's, so a second call, after a new host has started, would drop the
        // new world's stores.
        if (_ended) return;
        _ended = true;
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
