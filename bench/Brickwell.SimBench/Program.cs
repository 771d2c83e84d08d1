using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.Json;
using System.Text.Json.Nodes;

// The auto-play tool's speed, as a player of the tool meets it: each measurement is the tool run as a process of its
// own, as its build made it (copied whole into tool/ beside this benchmark), playing seeded runs in its own process
// (--parallel 1) on one core: this benchmark pins itself to that core, and the tools it starts inherit the pinning.
// With --reference DIR another build's tool (the folder holding its Brickwell.Sim.dll, or its natively compiled
// Brickwell.Sim) is measured in the same series, alternating with this one round by round, so that both meet the same
// moments of a busy machine. --native also compiles this build's tool natively (dotnet publish -p:Native=true, into
// tool-native/ beside the benchmark) and measures it in the same series. --all-cores RUNS adds the wall time of that
// many runs on every core (the tool's default number of workers).
// Usage: dotnet run -c Release --project bench/Brickwell.SimBench -- [--reference DIR] [--native] [--rounds 6]
//        [--runs 200] [--seed 1] [--core K] [--all-cores 10000]
try
{
    return Bench.Run(BenchOptions.Parse(args));
}
catch (BenchException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

internal sealed class BenchException(string message) : Exception(message);

internal sealed record BenchOptions(string? Reference, bool Native, int Rounds, int Runs, int Seed, int? Core, int AllCoresRuns)
{
    private const string Usage =
        "usage: Brickwell.SimBench [--reference DIR] [--native] [--rounds 6] [--runs 200] [--seed 1] [--core K] [--all-cores RUNS]";

    public static BenchOptions Parse(string[] args)
    {
        var options = new BenchOptions(null, false, 6, 200, 1, null, 0);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--native")
            {
                options = options with { Native = true };
                continue;
            }
            if (i + 1 >= args.Length) throw new BenchException($"{name} needs a value\n{Usage}");
            string value = args[++i];
            options = name switch
            {
                "--reference" => options with { Reference = value },
                "--rounds" => options with { Rounds = Count(name, value, min: 1) },
                "--runs" => options with { Runs = Count(name, value, min: 1) },
                "--seed" => options with { Seed = Count(name, value, min: int.MinValue) },
                "--core" => options with { Core = Count(name, value, min: 0) },
                "--all-cores" => options with { AllCoresRuns = Count(name, value, min: 0) },
                _ => throw new BenchException($"unknown option '{name}'\n{Usage}"),
            };
        }
        return options;
    }

    private static int Count(string name, string value, int min) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new BenchException($"{name} takes a whole number of at least {min}, not '{value}'");
}

/// <summary>
/// One build of the tool: a name for the output and what starts it, its natively compiled program or else the dotnet
/// host with its Brickwell.Sim.dll.
/// </summary>
internal sealed record Build(string Name, string Program, string? Dll);

/// <summary>What one run of the tool printed in its summary line, and the wall time it took.</summary>
internal readonly record struct Measured(double PutsPerSecond, int Violations, double WallSeconds);

internal static class Bench
{
    /// <summary>Puts a second the tool must reach on one core over 200 runs.</summary>
    private const double OneCoreBudget = 8000;

    /// <summary>Seconds 10,000 runs on every core may take.</summary>
    private const double AllCoresBudget = 60;

    public static int Run(BenchOptions options)
    {
        var builds = new List<Build> { Located("this build", Path.Combine(AppContext.BaseDirectory, "tool")) };
        if (options.Reference is { } reference) builds.Add(Located("reference", Path.GetFullPath(reference)));
        if (options.Native) builds.Add(Located("native", CompileNatively()));

        int core = Pin(options.Core, out nint everyCore);
        Console.WriteLine($"{options.Runs} runs from seed {options.Seed} in one process (--parallel 1), pinned to core {core}, " +
            $"{options.Rounds} rounds{(builds.Count > 1 ? ", the builds alternating" : "")}; budget {OneCoreBudget:N0} puts/s over 200 runs");
        var rates = builds.ToDictionary(b => b, _ => new List<double>());
        for (int round = 0; round < options.Rounds; round++)
        {
            // Each build goes first in every other round, so that neither always meets the machine just after the other.
            foreach (var build in round % 2 == 0 ? builds : Enumerable.Reverse(builds))
            {
                var measured = Play(build, options.Runs, options.Seed, parallel: 1);
                rates[build].Add(measured.PutsPerSecond);
                Console.WriteLine($"  round {round + 1,2}  {build.Name,-10}  {measured.PutsPerSecond,8:F0} puts/s");
            }
        }
        Console.WriteLine();
        foreach (var build in builds)
        {
            var r = rates[build];
            int met = r.Count(x => x >= OneCoreBudget);
            Console.WriteLine($"{build.Name,-10}  median {Median(r),6:F0}  range {r.Min():F0}–{r.Max():F0}  at the budget or above: {met} of {r.Count}");
        }
        foreach (var other in builds.Skip(1))
        {
            var (first, second) = other.Name == "native" ? (other, builds[0]) : (builds[0], other);
            var ratios = rates[first].Zip(rates[second], (a, b) => a / b).ToList();
            Console.WriteLine($"{first.Name} / {second.Name}, round by round: median {Median(ratios):F3}, " +
                              $"faster in {ratios.Count(x => x > 1)} of {ratios.Count}");
        }

        if (options.AllCoresRuns > 0)
        {
            if (CanPin) Process.GetCurrentProcess().ProcessorAffinity = everyCore;
            Console.WriteLine();
            Console.WriteLine($"{options.AllCoresRuns} runs on every core ({Environment.ProcessorCount}); budget under {AllCoresBudget:N0} s " +
                "for 10,000 runs with no rule broken");
            foreach (var build in builds)
            {
                var measured = Play(build, options.AllCoresRuns, options.Seed, parallel: null);
                Console.WriteLine($"  {build.Name,-10}  {measured.WallSeconds,6:F1} s  {measured.Violations} rules broken");
            }
        }
        return 0;
    }

    /// <summary>A folder's tool: its Brickwell.Sim.dll where it holds one, else its natively compiled program.</summary>
    private static Build Located(string name, string folder)
    {
        string dll = Path.Combine(folder, "Brickwell.Sim.dll");
        if (File.Exists(dll)) return new Build(name, DotnetHost(), dll);
        foreach (var program in new[] { "Brickwell.Sim", "Brickwell.Sim.exe" })
            if (File.Exists(Path.Combine(folder, program))) return new Build(name, Path.Combine(folder, program), null);
        throw new BenchException($"no Brickwell.Sim.dll and no native Brickwell.Sim in '{folder}'");
    }

    /// <summary>Compiles the tool of the repository this benchmark was built in natively, into tool-native/.</summary>
    private static string CompileNatively()
    {
        try { return BenchSupport.NativeBuild.Compile(Path.Combine("tools", "Brickwell.Sim", "Brickwell.Sim.csproj"), "tool-native", "the tool"); }
        catch (InvalidOperationException e) { throw new BenchException(e.Message); }
    }

    /// <summary>
    /// Pins this process to one core (the last one it may use, unless told which); the tools it starts inherit that.
    /// Gives back the mask of every core it could use before.
    /// </summary>
    private static int Pin(int? wanted, out nint everyCore)
    {
        if (!CanPin) throw new BenchException("pinning to one core needs Linux or Windows");
        var self = Process.GetCurrentProcess();
        everyCore = self.ProcessorAffinity;
        long mask = everyCore;
        int core = wanted ?? 63 - (int)long.LeadingZeroCount(mask);
        if (core >= 64 || (mask & (1L << core)) == 0) throw new BenchException($"this process may not run on core {core}");
        self.ProcessorAffinity = (nint)(1L << core);
        return core;
    }

    [SupportedOSPlatformGuard("linux")]
    [SupportedOSPlatformGuard("windows")]
    private static bool CanPin => OperatingSystem.IsLinux() || OperatingSystem.IsWindows();

    private static Measured Play(Build build, int runs, int seed, int? parallel)
    {
        var start = new ProcessStartInfo(build.Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (build.Dll is { } dll) start.ArgumentList.Add(dll);
        foreach (var arg in new[] { "--runs", Text(runs), "--seed", Text(seed) }) start.ArgumentList.Add(arg);
        if (parallel is { } n)
        {
            start.ArgumentList.Add("--parallel");
            start.ArgumentList.Add(Text(n));
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new BenchException($"{build.Name}: the tool did not start");
        var errors = process.StandardError.ReadToEndAsync();
        string? last = null;
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.Length > 0) last = line;
        process.WaitForExit();
        clock.Stop();
        if (process.ExitCode != 0)
            throw new BenchException($"{build.Name}: the tool exited with {process.ExitCode}: {errors.Result.Trim()}");
        return Summary(build, last, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The rate and the broken rules from the tool's last line, its summary.</summary>
    private static Measured Summary(Build build, string? line, double wallSeconds)
    {
        try
        {
            var summary = JsonNode.Parse(line ?? "") as JsonObject;
            if (summary?["stepsPerSecond"]?.GetValue<double>() is { } rate && summary["invariantViolations"]?.GetValue<int>() is { } broken)
                return new Measured(rate, broken, wallSeconds);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { }
        throw new BenchException($"{build.Name}: the tool's last line is not its summary: '{line}'");
    }

    // The same dotnet that runs the benchmark runs the tool.
    private static string DotnetHost() => BenchSupport.NativeBuild.DotnetHost();

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
