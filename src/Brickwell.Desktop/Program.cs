using System.Diagnostics;
using System.Runtime.InteropServices;
using Brickwell;
using Brickwell.Desktop;
using Engine;

// The desktop program: the game in a resizable window, on the same frame loop the headless tests run.
StartupTimeline.Begin();
// The record store's JSON options and the web client are built at their first use, which is the host's start; they
// are built while the command line and the data folder are looked at instead.
_ = Task.Run(() =>
{
    _ = SaveStore.Options;
    _ = WebTransport.AllowRemote;
});
// The data files are read and checked meanwhile, and while the window opens (what takes the time is the first use of
// the JSON reader's machinery on each class); the game's start below then only makes its assets from what was
// checked. Any problem (a malformed file, one that cannot be read) is left to the start, which reads the same files
// and reports it.
var dataFolder = Path.Combine(AppContext.BaseDirectory, "assets", "data");
var checking = Task.Run(() => StartupTimeline.Time("data files", () =>
{
    // The game's assembly is loaded before the data classes are looked for in the loaded ones.
    _ = typeof(BrickwellGame).Assembly;
    try { return DataAssets.LoadFolder(dataFolder).Count; }
    catch (Exception) { return 0; }
}));
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (LaunchOptions.UsageException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LaunchOptions.Usage);
    return ExitCodes.BadInput;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return ExitCodes.Quit;
}

var assets = Path.Combine(AppContext.BaseDirectory, "assets");
var fontPath = Path.Combine(assets, "fonts", "NotoSansSC-Bold-subset.ttf");
if (options.MakeCache is not null) return MakeCache(options.MakeCache);

string dataDirectory;
try
{
    dataDirectory = DataFolder.Prepare(options.DataDirectory ?? DataFolder.Default());
}
catch (DataFolder.UnusableException e)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.BadInput;
}

// One copy of the game on a data folder at a time: two would store over each other's records and logs. The check
// comes before anything is written, so a second copy leaves the first one's files as they are.
using var folderHold = DataFolder.Hold(dataDirectory);
if (folderHold is null)
{
    Console.Error.WriteLine($"the data folder {dataDirectory} is in use by another copy of Brickwell; close that one or give another --data-dir");
    return ExitCodes.FolderInUse;
}

int seed = options.Seed ?? Environment.TickCount & RunSeeds.MaxSeed;

// A replay is read whole before anything opens: a file that is no recorded run stops here, saying why.
RunRecord? replayRecord = null;
if (options.ReplayRun is not null)
{
    try { replayRecord = RunRecord.Read(options.ReplayRun); }
    catch (RunRecord.FormatException e)
    {
        Console.Error.WriteLine($"--replay-run: {e.Message}");
        return ExitCodes.BadInput;
    }
}

// Without a display the window library fails deep inside and takes the process down with it; say so plainly first.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("no display: run under a desktop session or xvfb-run (Debian package xvfb)");
    return ExitCodes.Failures;
}

// Every number and word of the game is drawn in the bundled font: without it there is nothing to play with.
if (!LooksLikeFont(fontPath))
{
    Console.Error.WriteLine($"font missing or damaged: {fontPath}; rebuild the program (dotnet build) or remake it with tools/font/subset.sh");
    return ExitCodes.NoFont;
}

// The pictures are read from what the build worked out, or from what an earlier launch of this build kept in the
// data folder, or else painted; either way on another thread while the window opens and the font's glyphs are read.
var images = new ImageStore { BuiltCacheFolder = DesktopHost.BuiltCacheFolder, PaintedScale = BrickwellLook.PaintedScale };
var painting = Task.Run(() =>
{
    if (!images.TryLoadCache(DesktopHost.CacheFolder(dataDirectory), typeof(BrickwellLook)))
        StartupTimeline.Time("painting", () => { BrickwellLook.PaintAll(images); return 0; });
});
StartupTimeline.Mark("checks");

// A replay plays in a scratch folder with the player's settings, so it leaves the player's records as they are.
using var scratch = replayRecord is null ? null : ReplayFolder.Make(dataDirectory);
using var host = new DesktopHost(new HostOptions
{
    Seed = seed,
    DataDirectory = scratch?.Path ?? dataDirectory,
    AssetsDirectory = assets,
    ScreenWidth = options.WindowWidth ?? 540,
    ScreenHeight = options.WindowHeight ?? 960,
}, images, fontPath, moreFontPath: Path.Combine(assets, "fonts", "NotoSansSC-Bold-more.ttf"), rememberWindow: options.WindowWidth is null);
using var log = FileLog.Open(dataDirectory);
Log.Info($"Brickwell {App.Version}: data in {dataDirectory}, seed {seed}" +
         (options.Language is null ? "" : $", language {options.Language}"));
StartupTimeline.Mark("log");

checking.GetAwaiter().GetResult();
StartupTimeline.Mark("waiting for the data files");
try
{
    if (options.Language is not null) BrickwellGame.LaunchLanguage = options.Language;
    BrickwellGame.Boot();
    DesktopServer.Apply(options.Server, dataDirectory);
    if (options.Trace is not null) TestMain.TraceFile = options.Trace;
    if (options.Record) StepRecorder.Start();
}
catch (AssetLoadException e)
{
    Console.Error.WriteLine(e.Message);
    Log.Error(e.Message);
    return ExitCodes.BadInput;
}
StartupTimeline.Mark("assets and scenes");
painting.GetAwaiter().GetResult();
StartupTimeline.Mark("waiting for the pictures");
host.Start();

// Closing the window ends the loop by itself; SIGTERM and Ctrl+C end it the same way, so records are stored.
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    host.RequestQuit();
}

// The run to play, set before the game scene is built: a seed (from the next new run on: a saved run goes on), the
// daily board (at once), a recording (a new run at once) or a recorded run (which also says whether it is a tutorial).
if (options.Daily) RunSeeds.RequestDaily();
else if (options.Seed is not null || options.RecordRun is not null) RunSeeds.Request(seed, now: options.RecordRun is not null);
RunRecorder? recorder = options.RecordRun is null ? null : RunRecorder.Start(options.RecordRun);
RunReplayer? replayer = null;
if (replayRecord is not null)
{
    host.InputSource = replayer = new RunReplayer(replayRecord);
    replayer.Ended += r =>
    {
        if (r.Status == RunReplayer.State.Parted)
            Console.Error.WriteLine($"The replay no longer matches the rules at step {r.PartedAt}: {r.Reason}");
        else Console.WriteLine($"The replay played the whole recorded run: {r.Puts} puts.");
    };
}

// The start scene comes first; --scene opens another, by name or build index, directly.
DesktopPlatformHelper.Install(keys: true, simulatePhone: options.SimulatePhone);
int? firstScene = options.Scene is null ? (int)MainProject.SceneIndex.Login : SceneByNameOrIndex(options.Scene);
if (firstScene is null)
{
    var names = Enumerable.Range(0, Scenes.Count).Select(i => Scenes.NameOf(i) is { } n ? $"{i} {n}" : null).OfType<string>();
    Console.Error.WriteLine($"There is no scene '{options.Scene}'; the scenes are: {string.Join(", ", names)}.");
    return ExitCodes.BadInput;
}
Scenes.LoadNow(firstScene.Value);
StartupTimeline.Mark("services and first scene");

AutoPlayInput? bot = null;
if (options.AutoPlay) host.InputSource = bot = new AutoPlayInput(seed);

host.FirstFrameShown += () =>
{
    StartupTimeline.Mark("first frame");
    // One line, written at once: whoever waits for the first frame in the log finds the whole of it.
    Log.Info($"First frame shown {StartupTimeline.Now:F0} ms after the process started. Start-up in ms: {StartupTimeline.Summary()}.");
};
long frames = host.Run(options.Frames);
recorder?.Stop();

// The records first: whatever happens to the screenshot, the play is kept.
host.Quit();
bool noScreenshot = false;
if (options.Screenshot is not null && !host.SaveScreenshot(options.Screenshot, out var screenshotError))
{
    Console.Error.WriteLine($"the screenshot could not be written to {options.Screenshot}: {screenshotError}");
    noScreenshot = true;
}

using (var self = Process.GetCurrentProcess())
{
    var heap = GC.GetGCMemoryInfo();
    Log.Info($"Quit after {frames} frames ({host.DrawnFrames} drawn, {host.FramesOverKeptLayer} of them over a kept layer){(bot is null ? "" : $", {bot.Drops} pieces dropped by the bot")}; " +
             $"peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MiB (managed heap {heap.HeapSizeBytes / 1048576.0:F1} MiB, " +
             $"{heap.TotalCommittedBytes / 1048576.0:F1} MiB committed).");
}
var unsaved = SaveStore.Unsaved;
if (unsaved.Count > 0)
{
    Console.Error.WriteLine($"progress could not be saved ({string.Join(", ", unsaved)}): {SaveStore.FailureOf(unsaved[0])}");
    return ExitCodes.NotSaved;
}
if (host.Errors.Count > 0)
{
    Console.Error.WriteLine($"The game reported {host.Errors.Count} failure(s); the first: {host.Errors[0]}");
    return ExitCodes.Failures;
}
if (noScreenshot) return ExitCodes.NoScreenshot;
return replayer?.Status == RunReplayer.State.Parted ? ExitCodes.ReplayParted : ExitCodes.Quit;

// The build's step: the pictures painted and the font's glyphs worked out, kept where the program looks first.
int MakeCache(string folder)
{
    // A folder that cannot be made is a bad command line, said with the reason before anything is painted.
    try { Directory.CreateDirectory(folder); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"--make-cache: the folder {folder} cannot be made: {e.Message}");
        return ExitCodes.BadInput;
    }
    var painted = new ImageStore();
    BrickwellLook.PaintAll(painted);
    try { DesktopHost.MakeBuiltCache(folder, painted, fontPath, typeof(BrickwellLook)); }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"--make-cache: {e.Message}");
        return ExitCodes.NoFont;
    }
    foreach (var file in new[] { "atlas.bin", "font.bin" })
        if (!File.Exists(Path.Combine(folder, file)))
        {
            Console.Error.WriteLine($"--make-cache: {Path.Combine(folder, file)} could not be written");
            return ExitCodes.Failures;
        }
    return ExitCodes.Quit;
}

static int? SceneByNameOrIndex(string scene)
{
    if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        return Scenes.NameOf(index) is null ? null : index;
    var known = Enumerable.Range(0, Scenes.Count).Where(i => Scenes.NameOf(i) == scene).ToList();
    return known.Count > 0 ? known[0] : null;
}

// A TrueType or OpenType file starts with its version tag.
static bool LooksLikeFont(string path)
{
    try
    {
        using var file = File.OpenRead(path);
        Span<byte> tag = stackalloc byte[4];
        if (file.Length < 1024 || file.Read(tag) != 4) return false;
        return tag.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || tag.SequenceEqual("OTTO"u8) || tag.SequenceEqual("true"u8);
    }
    catch (IOException) { return false; }
    catch (UnauthorizedAccessException) { return false; }
}
