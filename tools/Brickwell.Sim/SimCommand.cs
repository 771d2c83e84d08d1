/*
 * Parses the command line into SimOptions and sends it one of three ways: a worker's slice of
 * runs, a replay of a trace, or a normal play. Normal play checks the assets, reserves the report
 * folder, gets runs from PlayHere or from worker processes, and writes run lines, the summary and
 * perhaps a report. Workers come back into this same code through Run and end in PlayHere, so a
 * run is played by the same method either way. Problems with the user's input travel up as
 * BadInputException and become one line and exit code 2 in Run; a broken rule is no exception but
 * text in a run's violation.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell.Sim;

/// <summary>The command line of the auto-play tool: options, the runs (here or in worker processes), the output.</summary>
public static class SimCommand
{
    /// <summary>
    /// Printed on standard output for --help and on standard error after a bad argument. Parse also
    /// accepts --worker, which is not listed here because the tool passes it to the processes it
    /// starts itself.
    /// </summary>
    public const string Usage = """
        Brickwell.Sim: plays whole runs headless through the real board on virtual time, with a seeded bot
        (prefers a put that crushes, else one that keeps the board low; only puts that fit), and checks the
        board's rules after every step.

        Usage: dotnet run -c Release --project tools/Brickwell.Sim -- [options]
          --runs N        runs to play (default 10)
          --seed S        seed of the first run; run i uses S + i (default 1)
          --assets DIR    the assets folder (default: assets/ beside the program)
          --parallel N    play in N worker processes (default: one per core, at most one per 10 runs);
                          the output is the same as with --parallel 1, which plays in this process
          --trace FILE    also write every put of every run to FILE, one JSON object per line
          --report DIR    also write a balance report to DIR (created; its folder must exist): PNG charts
                          and index.html with the settings and the summary, drawn after the runs
          --compare DIR2  with --report: play the same seeds on the assets folder DIR2 too and draw both
                          side by side in every chart
          --replay FILE   instead of playing, replay every traced put of FILE on a fresh board and
                          check that it comes out the same
          --help          this text

        Output: one JSON object per run (seed, score, steps, maxCombo, maxDestoryBlocks, revivals,
        virtualSeconds), then one summary object on the last line (runs, steps, stepsPerSecond (wall clock),
        meanScore, medianScore, maxScore, invariantViolations).
        Exit code: 0 when every rule held; 1 when one broke (the run, the step and the rule are named on
        standard error); 2 for bad arguments or input (a folder or file that cannot be read or written, a
        malformed asset or trace line), named in one line on standard error; 3 when a worker process failed.

        A trace line holds run, step, seed; before and after (the board just before the put and once the
        step settled, each block as [row, column, "Colour", "SecondColour"] in the board's row-major order);
        piece (each block as [shapeRow, shapeColumn, "Colour"] in shape order) and width; putColumn (as the
        drag left it); onceScore, combo, destoryBlocks and sounds (the sound keys of the step, in order).
        --replay prints "replayed N steps, M mismatches", and for each mismatch or unreadable line its line
        number and the first difference; exit code 1 when a step came out differently, 2 when a line could
        not be read, else 0.

        Every run (and every replayed put) plays in a world with a data folder of its own, removed with it: in a
        folder in memory ($XDG_RUNTIME_DIR or /dev/shm, with at least 32 MiB free) where there is one, else in the
        temporary folder. Setting TMPDIR puts them in TMPDIR instead.
        """;

    /// <summary>Runs below this many per worker are played in fewer workers: a worker's start costs about as much.</summary>
    private const int RunsPerWorkerAtLeast = 10;

    /// <summary>
    /// The returned number is the process exit code. Bad arguments print the message and the usage,
    /// while bad input found later prints its message alone. Exceptions of other types are not
    /// caught here.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        SimOptions options;
        try
        {
            options = SimOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        // Help is looked at only after the whole line has parsed, so "--help --runs x" still ends
        // with code 2.
        if (options.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        try
        {
            // The worker slice is tested first: a worker writes complete run records for its
            // parent to read, not the public run lines and summary that Play writes.
            if (options.Worker is { } slice) return Worker.Play(options, slice.first, slice.count, output, error);
            if (options.ReplayPath is not null) return Replay(options, output, error);
            return Play(options, output, error);
        }
        catch (BadInputException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int Play(SimOptions options, TextWriter output, TextWriter error)
    {
        // Both asset folders are checked before a run starts, so a bad --compare folder is
        // reported at once and not after the first set has been played. Workers do not repeat this
        // check.
        CheckAssets(options.Assets);
        if (options.ComparePath is not null) CheckAssets(options.ComparePath);
        // Disposal removes the staging folder on every way out of this method. After a successful
        // Write that folder has been moved into place, and disposal finds nothing to delete.
        using var report = options.ReportPath is null ? null : ReportFolder.Open(options.ReportPath);
        // Without --parallel, 25 runs on 8 cores give 25 / 10 = 2 workers, and 5 runs give 0,
        // raised to 1.
        int workers = options.Parallel ?? DefaultWorkers(options.Runs);
        // No more workers than runs: --parallel 8 with 3 runs gives 3. The inner Max keeps the
        // upper bound at 1 for zero runs, since Math.Clamp throws when its maximum is below its
        // minimum.
        workers = Math.Clamp(workers, 1, Math.Max(1, options.Runs));

        (List<SimRun> runs, string? failure) PlayAll(string assets, string? trace, Action<SimRun> onRun) => workers == 1
            ? PlayHere(assets, options.Seed, options.Runs, trace, onRun)
            : Worker.PlayInWorkers(assets, options.Seed, options.Runs, workers, trace, onRun);

        // Times the first set alone, including the start of any workers; the comparison runs after
        // the clock has stopped and does not lower stepsPerSecond.
        var clock = Stopwatch.StartNew();
        // Run lines go out during play, in run order, so they may already be written when a worker
        // fails; in that case no summary follows them.
        var played = PlayAll(options.Assets, options.TracePath, run => output.WriteLine(RunLine(run)));
        clock.Stop();
        if (played.failure is not null)
        {
            error.WriteLine(played.failure);
            return 3;
        }
        var results = played.runs;
        var summary = Summary(results, clock.Elapsed);
        // Play stops at the first broken rule, so this is also the last run in the list.
        var broken = results.FirstOrDefault(r => r.violation is not null);
        if (broken is not null) error.WriteLine($"invariant broken: {broken.violation}");

        List<SimRun>? compared = null;
        // A broken first set skips the comparison. The compared runs are neither traced nor
        // written as run lines; they serve the report and the rule check.
        if (options.ComparePath is not null && broken is null)
        {
            var again = PlayAll(options.ComparePath, null, _ => { });
            if (again.failure is not null)
            {
                error.WriteLine(again.failure);
                return 3;
            }
            compared = again.runs;
            if (compared.FirstOrDefault(r => r.violation is not null) is { } other)
            {
                error.WriteLine($"invariant broken with the assets of '{options.ComparePath}': {other.violation}");
                // Treated like a break in the first set from here on: no report, exit code 1. The
                // summary below still describes the first set.
                broken = other;
            }
        }
        // Held back until the comparison is over, so a worker failure there returns 3 without a
        // summary.
        output.WriteLine(summary.ToJsonString());

        if (report is not null && broken is null)
        {
            var settings = new ReportSettings(options.AssetsGiven ? options.Assets : "the shipped assets (assets/ beside the program)",
                SetNames(options), options.ComparePath, options.Seed, options.Runs, workers, summary.ToJsonString(),
                compared is null ? null : Summary(compared, TimeSpan.Zero).ToJsonString());
            // The folder handed to the callback is the staging folder, which Write moves to the
            // report's place once the callback returns.
            report.Write(folder => BalanceReport.Write(folder, settings, results, compared));
        }
        return broken is null ? 0 : 1;
    }

    /// <summary>What the report calls each set of runs: the folders' names where they differ.</summary>
    private static string[] SetNames(SimOptions options)
    {
        if (options.ComparePath is null) return new[] { "runs" };
        // The trailing separator is trimmed because GetFileName gives an empty name for "a/b/".
        static string Name(string folder) => Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        string first = options.AssetsGiven ? Name(options.Assets) : "shipped", second = Name(options.ComparePath);
        // Folders "x/assets" and "y/assets" would both be called "assets", and a root folder has
        // an empty name; both cases fall back to the fixed pair.
        return first == second || first.Length == 0 || second.Length == 0 ? new[] { "assets", "compared" } : new[] { first, second };
    }

    /// <summary>One process per core, but no fewer than <see cref="RunsPerWorkerAtLeast"/> runs a worker.</summary>
    private static int DefaultWorkers(int runs) => Math.Max(1, Math.Min(Environment.ProcessorCount, runs / RunsPerWorkerAtLeast));

    /// <summary>Plays runs first .. first + count - 1 in this process, stopping after the first broken rule.</summary>
    internal static (List<SimRun> runs, string? failure) PlayHere(string assets, int seed, int count, string? tracePath,
        Action<SimRun> onRun, int first = 0)
    {
        // Disposed when the method returns, after the last run has been played.
        using var trace = tracePath is null ? null : OpenTrace(tracePath);
        var simulation = new Simulation(assets) { DataRoot = HeadlessHost.InMemoryTemporaryRoot() };
        if (trace is not null) simulation.OnStep = trace.Add;
        var results = new List<SimRun>(count);
        // Run indices are those of the whole job, so slices keep their seeds: seed 1, first 5 and
        // count 5 play seeds 6 to 10. The sum wraps past int.MaxValue instead of throwing. A
        // broken run is stored and reported before the callback's false ends the play.
        simulation.RunEach(Enumerable.Range(first, count).Select(r => (r, unchecked(seed + r))), run =>
        {
            results.Add(run);
            onRun(run);
            return run.violation is null;
        });
        // The failure is null here because there is no worker process to fail; the tuple matches
        // what PlayInWorkers returns.
        return (results, null);
    }

    /// <summary>
    /// Turns the errors of a bad path into BadInputException. PlayInWorkers also calls it, closing
    /// the writer at once, just to find out whether the final trace can be written.
    /// </summary>
    internal static StepTrace.Writer OpenTrace(string path)
    {
        try
        {
            return new StepTrace.Writer(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BadInputException($"cannot write the trace '{path}': {e.Message}");
        }
    }

    /// <summary>Stops with one line when a folder is missing or its data assets cannot be loaded.</summary>
    internal static void CheckAssets(string folder)
    {
        if (!Directory.Exists(folder)) throw new BadInputException($"no assets folder '{folder}'");
        if (!Directory.Exists(Path.Combine(folder, "data")))
            throw new BadInputException($"'{folder}' is not an assets folder: it has no data/ folder");
        // Boots the game once on a temporary host, which is disposed before this method returns.
        // An AssetLoadException names the file, entry and problem; the broader catch after it
        // reports the exception's type instead, so the order of the two matters.
        try
        {
            using var host = HeadlessHost.CreateTemporary(0, 1f / 60f, folder);
            BrickwellGame.Boot();
        }
        catch (AssetLoadException e)
        {
            throw new BadInputException($"{Path.Combine(folder, "data", e.File)}: {e.Entry}: {e.Problem}");
        }
        catch (Exception e)
        {
            throw new BadInputException($"the assets in '{folder}' cannot be loaded: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Leaves out the violation, which goes to standard error. Workers therefore serialize the
    /// whole SimRun and not this line, as their parent needs the violation to know where to stop.
    /// </summary>
    internal static string RunLine(SimRun run) => new JsonObject
    {
        ["seed"] = run.seed,
        ["score"] = run.score,
        ["steps"] = run.steps,
        ["maxCombo"] = run.maxCombo,
        ["maxDestoryBlocks"] = run.maxDestoryBlocks,
        ["revivals"] = run.revivals,
        ["virtualSeconds"] = run.virtualSeconds,
    }.ToJsonString();

    internal static JsonObject Summary(IReadOnlyList<SimRun> results, TimeSpan wall)
    {
        int steps = results.Sum(r => r.steps);
        var (mean, median, max) = SimSummary.Scores(results);
        // The floor of 1e-9 seconds keeps the division finite, as JSON has no way to write NaN or
        // infinity. For example, 1234 steps in 2.5 seconds give 493.6.
        return new JsonObject
        {
            ["runs"] = results.Count,
            ["steps"] = steps,
            ["stepsPerSecond"] = Math.Round(steps / Math.Max(wall.TotalSeconds, 1e-9), 1),
            ["meanScore"] = Math.Round(mean, 1),
            ["medianScore"] = median,
            ["maxScore"] = max,
            ["invariantViolations"] = results.Count(r => r.violation is not null),
        };
    }

    private static int Replay(SimOptions options, TextWriter output, TextWriter error)
    {
        string path = options.ReplayPath!;
        if (!File.Exists(path)) throw new BadInputException($"no trace file '{path}'");
        CheckAssets(options.Assets);
        IEnumerable<string> lines;
        try
        {
            // ReadLines opens the file here, where a failure is caught, but reads the lines only
            // as they are enumerated, so a long trace need not be in memory whole.
            lines = File.ReadLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadInputException($"cannot read the trace '{path}': {e.Message}");
        }
        var result = StepTrace.ReplayLines(lines, options.Assets, output.WriteLine, HeadlessHost.InMemoryTemporaryRoot());
        output.WriteLine($"replayed {result.replayed} steps, {result.mismatches} mismatches");
        // Unreadable lines outrank mismatches: one of them gives code 2 even when steps also came
        // out differently. The counts have been printed by then.
        if (result.unreadable > 0)
        {
            error.WriteLine($"{path}: {result.unreadable} line(s) could not be read");
            return 2;
        }
        return result.mismatches == 0 ? 0 : 1;
    }
}

/// <summary>Bad input of the user's: told in one line, exit code 2.</summary>
public sealed class BadInputException(string message) : Exception(message);

/// <summary>
/// Assets is text to show and may be a phrase instead of a path. Both summaries are JSON text, and
/// Compare and CompareSummary are null when nothing was compared.
/// </summary>
public sealed record ReportSettings(string Assets, string[] SetNames, string? Compare, int Seed, int Runs, int Workers, string Summary, string? CompareSummary);

/// <summary>The options of one invocation.</summary>
public sealed class SimOptions
{
    public int Runs { get; private set; } = 10;
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Relative to the program and not to the current folder, so the default does not depend on
    /// where the tool is started.
    /// </summary>
    public string Assets { get; private set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>
    /// Tells a folder named by the user from the default, which the report labels as shipped.
    /// </summary>
    public bool AssetsGiven { get; private set; }
    /// <summary>
    /// Null means that Play works the number out from the cores and the runs.
    /// </summary>
    public int? Parallel { get; private set; }
    public string? TracePath { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? ReportPath { get; private set; }
    public string? ComparePath { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Set in a worker process: the slice of runs it plays.</summary>
    public (int first, int count)? Worker { get; private set; }

    /// <summary>
    /// Throws ArgumentException, FormatException or OverflowException, the three types Run answers
    /// with the usage. When an option is repeated, the last value stands.
    /// </summary>
    public static SimOptions Parse(string[] args)
    {
        var o = new SimOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read again as an option. The next
            // argument is taken whatever it looks like, which lets "--seed -5" through.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--runs": o.Runs = Number(); break;
                case "--seed": o.Seed = Number(); break;
                case "--assets": o.Assets = Next(); o.AssetsGiven = true; break;
                case "--parallel": o.Parallel = Number(); break;
                case "--trace": o.TracePath = Next(); break;
                case "--replay": o.ReplayPath = Next(); break;
                case "--report": o.ReportPath = Next(); break;
                case "--compare": o.ComparePath = Next(); break;
                // Tuple elements are evaluated left to right, so the first number is the first run
                // and the second the count, the order in which Slice.Start passes them.
                case "--worker": o.Worker = (Number(), Number()); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop so that the order of options does not matter: --compare may stand
        // before --report. Zero runs are allowed.
        if (o.Runs < 0) throw new ArgumentException("--runs cannot be negative");
        // A missing --parallel is null, which does not match the pattern and passes.
        if (o.Parallel is < 1) throw new ArgumentException("--parallel needs at least 1");
        if (o.ComparePath is not null && o.ReportPath is null) throw new ArgumentException("--compare needs --report");
        return o;
    }
}
