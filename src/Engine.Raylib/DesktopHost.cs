using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The frame loop in a real window. It differs from <see cref="HeadlessHost"/> only in its clock (the real time each
/// frame took), its input source (<see cref="DesktopInput"/>) and its outputs: the scene graph drawn every frame,
/// sound through the audio device, screenshots. The window is resizable; every frame starts by telling the engine the
/// window's current size, so cameras and adapters follow a resize at once. A frame that would draw exactly what the
/// screen shows is not drawn: a puzzle waiting for its player then costs about what an empty window costs.
/// </summary>
public sealed partial class DesktopHost : Host
{
    private readonly RaylibAudioOutput _audio;
    private readonly Stopwatch _clock = new();
    private readonly Task<BundledFont.Prepared?>? _fontWork;

    // The distance fields keep edges sharp far above this size; it only bounds how fine the smallest details are.
    internal const int FontPixelHeight = 64;
    private SceneDrawer? _drawer;
    private BundledFont? _font;
    // However still the scene, it is drawn again this often: a window that was covered may have lost its pixels.
    private const int RefreshFrames = 60;
    private long _lastDrawnFrame;
    private volatile bool _quitRequested;

    /// <summary>
    /// On, every frame counts as exactly one frame of the target rate, however long it really took, so that two
    /// launches with the same options show the same thing in the same frame (for comparing screenshots).
    /// </summary>
    internal static bool steadyClock = Environment.GetEnvironmentVariable("BRICKWELL_STEADY_CLOCK") == "1";
    private bool _focusSeen;
    private bool _disposed;

    /// <summary>
    /// Opens the window and the audio device. With <paramref name="rememberWindow"/> the window takes its stored
    /// size and place (or fits the screen) and stores its changes; without, it has the options' screen size. The
    /// font's glyphs are worked out on another thread meanwhile; <paramref name="images"/> may still be being
    /// painted on others. The characters of <paramref name="moreFontPath"/> (what a player may type) are made only
    /// when a text needs them.
    /// </summary>
    public DesktopHost(HostOptions options, ImageStore images, string? fontPath, string title = "Brickwell", string? moreFontPath = null,
        bool rememberWindow = false)
        : base(options)
    {
        Images = images;
        _fontWork = fontPath is null ? null
            : Task.Run(() => StartupTimeline.Time("font", () => BundledFont.Rasterize(fontPath, FontPixelHeight, moreFontPath, CacheFolder(options.DataDirectory), BuiltCacheFolder)));
        App.Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        App.SystemLanguage = App.SystemLanguageFromEnvironment();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size and place, so it does not jump on screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        StartupTimeline.Mark("host");
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        PlaceWindow(rememberWindow, options.ScreenWidth, options.ScreenHeight);
        StartupTimeline.Mark("window");
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        App.TargetFrameRate = 60;
        // The host paces the frames itself (see WaitForNextFrame), so Raylib does not sleep inside EndDrawing.
        Raylib.SetTargetFPS(0);
        InputSource = Mouse;
        if (MouseButtonEvents.Install(Mouse.ButtonChanged) is { } why)
            Log.Info($"Mouse buttons are seen at each look at the window's events only: {why}.");
        else Mouse.ButtonsTold = true;
        Typing = new DesktopTextInput(Mouse);
        TextSource = Typing;
        _audio = RaylibAudioOutput.Open();
        StartupTimeline.Mark("audio");
        AudioSource.Output = _audio;
        Texture.Decoder = new RaylibTextureDecoder();
        FollowWindowSize();
    }

    /// <summary>Where what every launch would work out the same way is kept (the atlas, the font's glyphs).</summary>
    public static string CacheFolder(string dataDirectory) => Path.Combine(dataDirectory, "cache");

    /// <summary>
    /// Where the build keeps what it worked out once for every launch of the program (the atlas, the font's glyphs),
    /// beside the program; looked in before the data folder's cache.
    /// </summary>
    public static string BuiltCacheFolder => Path.Combine(AppContext.BaseDirectory, "cache");

    /// <summary>
    /// Works out, without a window, what <see cref="BuiltCacheFolder"/> holds and keeps it in <paramref name="folder"/>:
    /// the atlas of <paramref name="painted"/> (all its pictures painted, under the key of <paramref name="painters"/>)
    /// and the glyphs of the font. The build runs this after compiling the program.
    /// </summary>
    public static void MakeBuiltCache(string folder, ImageStore painted, string fontPath, params Type[] painters)
    {
        painted.KeepPacked(folder, painters);
        if (BundledFont.Rasterize(fontPath, FontPixelHeight, cacheFolder: folder) is null)
            throw new InvalidOperationException($"the font {fontPath} could not be read");
    }

    /// <summary>The pictures sprites name; they must all be painted before <see cref="Start"/>.</summary>
    public ImageStore Images { get; }

    /// <summary>The keyboard is the desktop's whoever moves the pointer (the autoplay bot, a replay).</summary>
    protected override IKeySource? KeySource => Mouse;

    /// <summary>The mouse and touch pointer (the input source unless a script replaced it).</summary>
    public DesktopInput Mouse { get; } = new();

    /// <summary>Typing, an input method's text and the clipboard, for the text fields.</summary>
    public DesktopTextInput Typing { get; }

    public bool HasSound => !_audio.IsSilent;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames that were drawn (the others showed what the screen already showed).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Drawn frames that began with a copy of the unchanged start of the frame kept from before.</summary>
    public long FramesOverKeptLayer => _drawer?.FramesOverLayer ?? 0;

    /// <summary>Raised once, right after the first frame has been shown.</summary>
    public event Action? FirstFrameShown;

    /// <summary>Quads drawn in the last frame.</summary>
    public int LastQuadCount => _drawer?.LastQuadCount ?? 0;

    /// <summary>Makes the textures: the painted pictures and the font (a missing font only leaves texts undrawn).</summary>
    public void Start()
    {
        // Painting leaves large working buffers behind; giving them back before the atlas is packed, and the packing
        // buffers after the upload, keeps the start-up's memory peak to what the textures need. An atlas read from a
        // cache left no such buffers, and compacting would only move it.
        if (!Images.FromCache)
        {
            ReleaseStartupMemory();
            StartupTimeline.Mark("collecting");
        }
        Images.Upload(App.ScreenWidth, App.ScreenHeight);
        StartupTimeline.Mark("atlas upload");
        var prepared = _fontWork?.GetAwaiter().GetResult();
        StartupTimeline.Mark("waiting for the font");
        _font = prepared is null ? null : BundledFont.Upload(prepared);
        _drawer = new SceneDrawer(Images, _font);
        Gui.Painter = _drawer;
        StartupTimeline.Mark("font upload and drawer");
        Log.Info($"Textures made: the atlas {Images.Texture.Width}x{Images.Texture.Height} " +
                 $"({MipChain.Size(Images.Texture.Width, Images.Texture.Height, 4).bytes / 1048576.0:F1} MiB with its mipmaps" +
                 (Images.SkippedLevels > 0 ? $"; its {Images.SkippedLevels} finest, for larger windows, made when the window grows" : "") + ")" +
                 (_font is null ? "" : $", the font's {_font.TextureWidth}x{_font.TextureHeight} ({MipChain.Size(_font.TextureWidth, _font.TextureHeight, 2).bytes / 1048576.0:F1} MiB)") + ".");
    }

    private static void ReleaseStartupMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Asks the loop to end after the current frame; safe from any thread (signal handlers use it).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Runs frames until the window is closed, a quit is requested, or <paramref name="frameLimit"/> frames have run
    /// (0: no limit). Returns the number of frames run.
    /// </summary>
    public long Run(long frameLimit = 0)
    {
        if (_drawer is null) throw new InvalidOperationException("Start the host before running it.");
        long ran = 0;
        while (!_quitRequested && !Raylib.WindowShouldClose())
        {
            FollowWindowSize();
            FollowFocus();
            // The first frame, and every frame on the steady clock, is one frame of the target rate (of 60 a second
            // when the rate is unlimited).
            float seconds = _clock.IsRunning && !steadyClock ? (float)_clock.Elapsed.TotalSeconds : 1f / (App.TargetFrameRate > 0 ? App.TargetFrameRate : 60);
            _clock.Restart();
            Mouse.StartFrame();
            RunFrame(seconds);
            FollowWindow();
            _audio.Pump();
            Frames++;
            ran++;
            if (Frames == 1)
            {
                FirstFrameShown?.Invoke();
                // The buffers the textures were made from go back once the first frame is on screen.
                ReleaseStartupMemory();
            }
            if (frameLimit > 0 && ran >= frameLimit) break;
            WaitForNextFrame();
        }
        return ran;
    }

    /// <summary>
    /// Sleeps out the rest of the frame (App.TargetFrameRate a second; 0 or less does not wait) in slices of about a
    /// millisecond, looking at the window's events after each. Raylib keeps only the input state its last look left,
    /// so a click whose press and release both fell in one long sleep would be lost; looked at this often, each half
    /// of any click longer than a slice is seen and queued for the next frame.
    /// </summary>
    private void WaitForNextFrame()
    {
        Mouse.Sample();
        Typing.Sample();
        int rate = App.TargetFrameRate;
        if (rate <= 0) return;
        double frame = 1.0 / rate;
        for (double left = frame - _clock.Elapsed.TotalSeconds; left > 0; left = frame - _clock.Elapsed.TotalSeconds)
        {
            Thread.Sleep(left > 0.001 ? 1 : 0);
            Raylib.PollInputEvents();
            Mouse.Sample();
            Typing.Sample();
        }
    }

    /// <summary>Draws the frame and shows it, unless it is the very frame the screen shows already.</summary>
    protected override void Draw()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (!WriteFrame(_drawer!, width, height) && Frames - _lastDrawnFrame < RefreshFrames)
        {
            // What ending the drawing would have done besides the swap.
            Raylib.PollInputEvents();
            return;
        }
        _drawer!.Submit(width, height);
        Raylib.EndDrawing();
        _lastDrawnFrame = Frames;
        DrawnFrames++;
    }

    /// <summary>Writes down the scene, then the immediate-mode pass over it; returns whether the frame differs from the one on screen.</summary>
    private static bool WriteFrame(SceneDrawer drawer, int width, int height)
    {
        drawer.Prepare(width, height);
        drawer.BeginOverlay(width, height);
        RunImmediatePass();
        drawer.EndOverlay();
        return drawer.Differs(width, height);
    }

    /// <summary>
    /// Writes the scene as the last frame showed it to a PNG file. Drawing is a function of the scene, so drawing it
    /// again without running a frame gives that frame exactly. False, with the reason, when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path, out string error)
    {
        error = "";
        if (_drawer is null)
        {
            error = "the window is not open";
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && File.Exists(dir))
            {
                error = $"{dir} is a file";
                return false;
            }
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = SaveStore.Reason(e);
            return false;
        }
        if (Directory.Exists(full))
        {
            error = "it is a folder";
            return false;
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        WriteFrame(_drawer, width, height);
        _drawer.Submit(width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (ok) Log.Info($"Screenshot written to {full}");
        else error = "the file could not be written";
        return ok;
    }

    private void FollowWindowSize()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        if (w == App.ScreenWidth && h == App.ScreenHeight) return;
        App.ScreenWidth = w;
        App.ScreenHeight = h;
        App.SafeArea = new Rect(0, 0, w, h);
        Images.FitWindow(w, h);
    }

    /// <summary>Losing focus or being minimised is the desktop's pause; a window that never had focus has lost nothing.</summary>
    private void FollowFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused) _focusSeen = true;
        if (!_focusSeen) return;
        if (focused != App.IsPaused) return;
        Log.Info(focused ? "The window is back in focus: the game goes on." : "The window lost focus: the game is paused.");
        Pause(!focused);
        // Coming back, the window may have been covered or minimised: draw it afresh.
        _drawer?.Forget();
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady() && !IsFullscreen)
        {
            _seen = WindowRect();
            StoreWindow();
        }
        base.Dispose();
        AudioSource.Output = null;
        Texture.Decoder = null;
        if (ReferenceEquals(Gui.Painter, _drawer)) Gui.Painter = null;
        _audio.Dispose();
        _drawer?.Dispose();
        _font?.Dispose();
        Images.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
