namespace Engine;

public sealed class HostOptions
{
    /// <summary>Seed of the shared random source.</summary>
    public int Seed { get; init; }

    /// <summary>The user's data folder (records, settings, logs). Created if missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The shipped assets folder; defaults to assets/ beside the program.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>
    /// Whether records and settings wait for the disk as they are written (see <see cref="AtomicFile.FlushToDisk"/>).
    /// Off only for a temporary data folder that is removed with its host.
    /// </summary>
    public bool Durable { get; init; } = true;

    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
}

/// <summary>
/// The frame loop. Every frame: pending scene loads, time, posted messages, input, fixed steps, first-frame calls,
/// every-frame calls, routines, tweens, late calls, drawing. Hosts differ only in their clock, their input source and their outputs.
/// </summary>
public abstract class Host : IDisposable
{
    private static Host? _current;
    private bool _disposed;

    protected Host(HostOptions options)
    {
        if (_current is not null && !_current._disposed)
            throw new InvalidOperationException("Another host is still running in this process; dispose it first.");
        _current = this;
        Options = options;
        StartWorld(keepBuilt: false);
    }

    /// <summary>
    /// Resets every piece of the world's state for <see cref="Options"/>. With <paramref name="keepBuilt"/> the
    /// registered scenes and object templates (with the prototypes built from them) and what was read from the
    /// program's own files (<see cref="StaticState.RegisterKept"/>) stay: they depend only on the program and its
    /// assets folder, so a world started over them plays as one that registered and read them again.
    /// </summary>
    private protected void StartWorld(bool keepBuilt)
    {
        // Asking for a folder that is there still takes the file system's lock on the folder above it, which the
        // temporary folder's many users keep busy: a folder made beforehand is only looked at.
        if (!Directory.Exists(Options.DataDirectory)) Directory.CreateDirectory(Options.DataDirectory);

        Log.ResetSinks();
        Log.ClearRecent();
        Time.Reset();
        Tweens.Reset();
        Runtime.Reset();
        if (!keepBuilt)
        {
            Scenes.ClearRegistrations();
            ObjectTemplates.Clear();
            StaticState.ForgetKept();
        }
        AtomicFile.FlushToDisk = Options.Durable;
        Prefs.Reset();
        SaveStore.Reset(Options.DataDirectory);
        WebTransport.AbortAll();
        WebTransport.AllowRemote = true;
        App.Reset(Options.DataDirectory);
        // A host that names no folder reads the program's own, never the one a host before it named.
        App.AssetsDirectory = Options.AssetsDirectory ?? App.DefaultAssetsDirectory;
        App.ScreenWidth = Options.ScreenWidth;
        App.ScreenHeight = Options.ScreenHeight;
        App.SafeArea = new Rect(0, 0, Options.ScreenWidth, Options.ScreenHeight);
        Rand.SetSeed(Options.Seed);
        StaticState.ResetAll();
        Errors.Clear();
        Runtime.errorHandler = (e, where) => Errors.Add($"{where}: {e.GetType().Name}: {e.Message}");
    }

    public static Host? Current => _current is { _disposed: false } ? _current : null;

    public HostOptions Options { get; private protected set; }

    /// <summary>Failures of game code caught by the loop (they are logged too); the loop itself goes on.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    protected void RunFrame(float realSeconds)
    {
        Scenes.RunPendingLoads();
        int fixedSteps = Time.BeginFrame(realSeconds);
        ObjectMessages.DeliverPosted();
        PollInput();
        for (int i = 0; i < fixedSteps; i++) Time.RunFixedStep();
        Runtime.RunStarts();
        Runtime.RunUpdates();
        Runtime.RunRoutines();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Runtime.RunLateUpdates();
        Draw();
    }

    /// <summary>Where pointer input comes from; null means no input at all.</summary>
    public IInputSource? InputSource { get; set; }

    private readonly List<PointerSample> _passed = new();

    /// <summary>Where text input comes from (typing, an input method, the clipboard); null means none.</summary>
    public ITextSource? TextSource { get; set; }

    /// <summary>Where key input comes from: the input source, when it has keys.</summary>
    protected virtual IKeySource? KeySource => InputSource as IKeySource;

    /// <summary>
    /// Reads the input sources for this frame and dispatches the pointer events, quick clicks included. While a text
    /// field has the focus the keys are its own: the game's keys are not fed.
    /// </summary>
    protected virtual void PollInput()
    {
        bool typing = TextInput.IsCapturing;
        TextInput.Feed(TextSource?.ReadText() ?? TextFrame.None);
        if (InputSource is null)
        {
            FeedKeys(typing);
            return;
        }
        _passed.Clear();
        InputSource.ReadPassed(_passed);
        var (down, position, back) = InputSource.Read();
        FeedKeys(typing);
        Input.Feed(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_passed), down, position, back);
    }

    /// <summary>The keys of the frame (read either way, so none is left over for later); none while typing.</summary>
    private void FeedKeys(bool typing)
    {
        var source = KeySource;
        Keys pressed = source?.ReadKeys() ?? Keys.None, held = source?.ReadHeldKeys() ?? Keys.None;
        if (typing) pressed = held = Keys.None;
        Input.FeedKeys(pressed, held);
    }

    /// <summary>Presents the frame; the headless host draws nothing but runs the immediate-mode pass if a painter is installed.</summary>
    protected virtual void Draw() => RunImmediatePass();

    /// <summary>The components' OnGUI calls, drawn by <see cref="Gui.Painter"/> over the scene; nothing without a painter.</summary>
    protected static void RunImmediatePass()
    {
        if (Gui.Painter is not null) Runtime.RunGui();
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void Pause(bool paused) => App.SetPaused(paused);

    /// <summary>The app quits: components and listeners are told once.</summary>
    public void Quit() => App.Quit();

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SaveStore.WaitForWrites();
        WebTransport.AbortAll();
        Runtime.errorHandler = null;
        GC.SuppressFinalize(this);
    }
}
