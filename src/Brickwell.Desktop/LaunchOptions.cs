/*
 * Turns the command line into one set of launch choices that does not change afterwards, and names
 * the exit codes the program returns. Parse reads the arguments left to right into local
 * variables, checks the form of single values as it meets them and the combinations of options
 * once the loop is over, and only then builds the object. A bad argument leaves as a
 * UsageException, which the program answers with the message, the usage text and exit code 2.
 * Nothing is opened or written here, so files and folders that are named are looked at only by the
 * code that uses them.
 */
using System.Globalization;

namespace Brickwell.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Printed by --help and after each usage error. Parse does not read it, so an option, limit or
    /// exit code changed below has to be changed here by hand as well.
    /// </summary>
    public const string Usage = """
        Brickwell: the block puzzle in a window.

        Usage: Brickwell [options]   (from the repository: dotnet run -c Release --project src/Brickwell.Desktop -- [options])
          --data-dir DIR       the folder for records, settings and logs (default: the user's data folder,
                               $XDG_DATA_HOME/brickwell or ~/.local/share/brickwell on Linux,
                               %APPDATA%\Brickwell on Windows, ~/Library/Application Support/Brickwell on macOS)
          --seed N             play the run of seed N (a whole number of 32 bits; the game-over screen shows every
                               run's seed); a saved run is continued first (default: from the clock)
          --daily              play today's daily board now (its seed is the date, the same for every player)
          --lang Chinese|English   the language to show
          --window WxH         the window's size in pixels (default: the last size and place, or 85% of the
                               screen's height at 9:16); it can be resized, down to 360x640
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the last frame before quitting
          --autoplay           a bot plays through the real pointer input
          --record-run FILE    write the run played (its seed and every put) to FILE; it starts a new run
          --replay-run FILE    play a recorded run back in the window (F: normal or double speed); it says
                               where the replay no longer matches the rules; the player's records are not touched
          --scene NAME|INDEX   open this scene (by name or build index) instead of the start scene: Game,
                               title, launch, or a developer scene
          --record             record every put of this launch (the board before it and the piece) for
                               --scene step-viewer; a launch with --record starts a fresh recording
          --trace FILE         show the steps of an auto-play trace (tools/Brickwell.Sim --trace) in the step
                               viewer (implies --scene step-viewer)
          --platform desktop|sim   desktop (default): the desktop's own platform services (platform.json in the
                               data folder, toasts in the window, analytics in logs/analytics.jsonl); sim: act as
                               the phone build over a simulated plugin that logs every call (a rewarded video shows
                               the ad overlay for two seconds, native ads and interstitials close after three)
          --server URL         the game server to talk to (for example the local one of tools/Brickwell.Server,
                               http://127.0.0.1:5080); server.json in the data folder, {"url": "..."}, does the
                               same; without either the game plays offline
          --make-cache DIR     work out the pictures and the font's glyphs without a window and keep them in DIR,
                               then quit (the build does this into the program's cache/ folder, so that no launch
                               of the build paints them)
          --help               this text

        Keys: Left/Right or A/D aim the piece, Tab or 1/2/3 pick a piece, Space or Enter put it, R the refresh
        prop, C the rainbow prop, Escape (or the mouse's back button) the back key: it closes the popup on top or
        opens the settings, which pause the game. On a popup Tab and Enter reach its buttons. F11 or Alt+Enter
        toggle fullscreen; F3 shows and hides the frame counter.

        Exit code: 0 after a normal quit; 2 for a bad command line, an unknown scene, a data folder that cannot be
        used, a malformed data asset or a file given to --replay-run that is no recorded run; 3 when the game
        reported failures while running (they are in the log) or there is no display; 4 when the bundled font is
        missing; 5 when another copy of the game is using the data folder; 6 when progress could not be saved (a
        full disk, a read-only or unreadable data folder); 7 when the screenshot could not be written (the records
        are stored first); 8 when a replay no longer matches the rules.
        """;

    /// <summary>
    /// Null lets the program take DataFolder.Default().
    /// </summary>
    public string? DataDirectory { get; private init; }
    /// <summary>
    /// Null when not given, which is not the same as 0: the program then derives a seed from the
    /// tick count, while --seed 0 asks for seed 0.
    /// </summary>
    public int? Seed { get; private init; }
    public string? Language { get; private init; }
    /// <summary>The window's size asked for; null: the remembered one, or one that fits the screen.</summary>
    public int? WindowWidth { get; private init; }
    /// <summary>
    /// Set together with the width or not at all. The program relies on that: it tests only the
    /// width to decide whether the remembered window applies.
    /// </summary>
    public int? WindowHeight { get; private init; }
    public bool Daily { get; private init; }
    /// <summary>
    /// Recording starts a new run at once, with or without --seed; without one the seed from the
    /// clock is used.
    /// </summary>
    public string? RecordRun { get; private init; }
    public string? ReplayRun { get; private init; }
    /// <summary>
    /// 0 means the option was not given, as Parse refuses an explicit 0.
    /// </summary>
    public long Frames { get; private init; }
    public string? Screenshot { get; private init; }
    public bool AutoPlay { get; private init; }
    /// <summary>
    /// Kept as typed. Whether it names a scene or a build index is settled only after the game has
    /// booted, so an unknown scene is reported then and not by Parse.
    /// </summary>
    public string? Scene { get; private init; }
    public bool Record { get; private init; }
    public string? Trace { get; private init; }

    /// <summary>"desktop" or "sim".</summary>
    public string Platform { get; private init; } = "desktop";

    public bool SimulatePhone => Platform == "sim";

    /// <summary>The game server's address, or null for the one of server.json (if any).</summary>
    public string? Server { get; private init; }

    public bool Help { get; private init; }

    /// <summary>The folder to keep the pictures and glyphs in without opening a window, or null to play.</summary>
    public string? MakeCache { get; private init; }

    public sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// When an option is repeated the last one wins, since each case overwrites its variable.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null, language = null, screenshot = null, scene = null, trace = null, server = null, recordRun = null, replayRun = null,
            makeCache = null;
        string platform = "desktop";
        int? seed = null, width = null, height = null;
        long frames = 0;
        bool autoplay = false, record = false, help = false, daily = false;
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            // Moves the loop's own index, so the value is not read again as an option. The next
            // argument is taken whatever it looks like: in "--seed --daily" the text "--daily"
            // becomes the seed's value, and Number then refuses it.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{option} needs a value");
            switch (option)
            {
                case "--data-dir": dataDir = Value(); break;
                // The lowest int as minimum means no lower limit, so negative seeds are accepted.
                case "--seed": seed = Number(option, Value(), int.MinValue); break;
                case "--daily": daily = true; break;
                case "--record-run": recordRun = Value(); break;
                case "--replay-run": replayRun = Value(); break;
                case "--lang":
                    language = Value();
                    // The comparison is exact, capitals included: "english" is refused.
                    if (language is not ("Chinese" or "English")) throw new UsageException($"--lang takes Chinese or English, not '{language}'");
                    break;
                case "--window":
                    var (w, h) = Size(Value());
                    (width, height) = (w, h);
                    break;
                case "--frames": frames = Number(option, Value(), 1); break;
                case "--screenshot": screenshot = Value(); break;
                case "--autoplay": autoplay = true; break;
                case "--scene": scene = Value(); break;
                case "--record": record = true; break;
                case "--trace": trace = Value(); break;
                case "--platform":
                    platform = Value();
                    if (platform is not ("desktop" or "sim")) throw new UsageException($"--platform takes desktop or sim, not '{platform}'");
                    break;
                case "--server":
                    server = Value();
                    if (!DesktopServer.IsAddress(server)) throw new UsageException($"--server takes an http or https address, not '{server}'");
                    break;
                case "--make-cache": makeCache = Value(); break;
                // Parsing goes on after this, so a bad option later on the line still ends in a
                // usage error and not in the help.
                case "--help" or "-h": help = true; break;
                default: throw new UsageException($"unknown option '{option}'");
            }
        }
        // Done after the loop so that --trace and --scene may come in either order. The scene is
        // compared as text, so only the step viewer's name goes with --trace; a build index is
        // refused.
        if (trace is not null)
        {
            if (scene is not null && scene != DevScenes.StepViewerName)
                throw new UsageException($"--trace opens the scene {DevScenes.StepViewerName}, not '{scene}'");
            scene = DevScenes.StepViewerName;
        }
        // Tests for null and not for 0, so --seed 0 with --daily is refused too.
        if (seed is not null && daily) throw new UsageException("--seed and --daily each choose the run: give one of them");
        if (replayRun is not null && (seed is not null || daily || recordRun is not null || autoplay))
            throw new UsageException("--replay-run plays the recorded run alone: --seed, --daily, --record-run and --autoplay do not go with it");
        return new LaunchOptions
        {
            DataDirectory = dataDir, Seed = seed, Language = language, WindowWidth = width, WindowHeight = height,
            Frames = frames, Screenshot = screenshot, AutoPlay = autoplay, Scene = scene, Record = record, Trace = trace,
            Platform = platform, Server = server, Help = help, Daily = daily, RecordRun = recordRun, ReplayRun = replayRun,
            MakeCache = makeCache,
        };
    }

    /// <summary>
    /// Parses a 32-bit whole number in the same way under every system language. Text that is no
    /// number, a value that overflows (3000000000) and one below min all end in the same exception.
    /// For --frames 0, the parse gives 0, 0 is less than 1, and the message says "of at least 1";
    /// for --seed that part is left out.
    /// </summary>
    private static int Number(string option, string text, long min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new UsageException($"{option} takes a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{text}'");
        return n;
    }

    /// <summary>
    /// "1280x720" splits into "1280" and "720" and gives (1280, 720); "1280" and "1x2x3" fail on
    /// the number of parts. NumberStyles.None takes digits only, so signs and spaces are refused.
    /// Both ends of the ranges are allowed.
    /// </summary>
    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
            return (w, h);
        throw new UsageException($"--window takes WIDTHxHEIGHT in pixels (at least 90x160), not '{text}'");
    }
}

/// <summary>How the program ended, as --help lists it.</summary>
public static class ExitCodes
{
    /// <summary>
    /// Also returned after --help and after a cache was made. The numbers are listed in the usage
    /// text, and scripts may test them.
    /// </summary>
    public const int Quit = 0;
    public const int BadInput = 2;
    /// <summary>
    /// Besides failures during play, this covers a missing display and a cache file that was not
    /// written.
    /// </summary>
    public const int Failures = 3;
    public const int NoFont = 4;
    public const int FolderInUse = 5;
    /// <summary>
    /// When several things went wrong in one run, the program returns the first that applies of
    /// NotSaved, Failures, NoScreenshot and ReplayParted.
    /// </summary>
    public const int NotSaved = 6;
    public const int NoScreenshot = 7;
    public const int ReplayParted = 8;
}
