using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Brickwell;

// Plays seeded runs headless through the real board and checks its rules after every put.
const string Usage = """
    Brickwell.Sim: plays whole runs headless through the real board on virtual time, with a seeded bot
    (prefers a put that crushes, else one that keeps the board low; only puts that fit), and checks the
    board's rules after every step.

    Usage: dotnet run -c Release --project tools/Brickwell.Sim -- [options]
      --runs N        runs to play (default 10)
      --seed S        seed of the first run; run i uses S + i (default 1)
      --assets DIR    the assets folder (default: assets/ beside the program)
      --trace FILE    also write every put of every run to FILE, one JSON object per line
      --replay FILE   instead of playing, replay every traced put of FILE on a fresh board and
                      check that it comes out the same
      --help          this text

    Output: one JSON object per run (seed, score, steps, maxCombo, maxDestoryBlocks, revivals,
    virtualSeconds), then one summary object on the last line (runs, steps, stepsPerSecond (wall clock),
    meanScore, medianScore, maxScore, invariantViolations).
    Exit code: 0 when every rule held; 1 when one broke (the run, the step and the rule are named on
    standard error); 2 for bad arguments.

    A trace line holds run, step, seed; before and after (the board just before the put and once the
    step settled, each block as [row, column, "Colour", "SecondColour"] in the board's row-major order);
    piece (each block as [shapeRow, shapeColumn, "Colour"] in shape order) and width; putColumn (as the
    drag left it); onceScore, combo, destoryBlocks and sounds (the sound keys of the step, in order).
    --replay prints "replayed N steps, M mismatches", and for each mismatch or unreadable line its line
    number and the first difference; exit code 1 when there is any, else 0.
    """;

int runs = 10, seed = 1;
string assets = Path.Combine(AppContext.BaseDirectory, "assets");
string? tracePath = null, replayPath = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--assets": assets = Next(); break;
            case "--trace": tracePath = Next(); break;
            case "--replay": replayPath = Next(); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
if (runs < 0)
{
    Console.Error.WriteLine("--runs cannot be negative");
    return 2;
}

if (replayPath is not null) return Replay(replayPath, assets);

using var trace = tracePath is null ? null : new StepTrace.Writer(tracePath);
var simulation = new Simulation(assets);
if (trace is not null) simulation.OnStep = trace.Add;
var results = new List<SimRun>();
int violations = 0;
var clock = Stopwatch.StartNew();
for (int r = 0; r < runs; r++)
{
    var run = simulation.Run(r, seed + r);
    results.Add(run);
    Console.WriteLine(new JsonObject
    {
        ["seed"] = run.seed,
        ["score"] = run.score,
        ["steps"] = run.steps,
        ["maxCombo"] = run.maxCombo,
        ["maxDestoryBlocks"] = run.maxDestoryBlocks,
        ["revivals"] = run.revivals,
        ["virtualSeconds"] = run.virtualSeconds,
    }.ToJsonString());
    if (run.violation is not null)
    {
        violations++;
        Console.Error.WriteLine($"invariant broken: {run.violation}");
        break;
    }
}
clock.Stop();
int steps = results.Sum(r => r.steps);
var (mean, median, max) = SimSummary.Scores(results);
Console.WriteLine(new JsonObject
{
    ["runs"] = results.Count,
    ["steps"] = steps,
    ["stepsPerSecond"] = Math.Round(steps / Math.Max(clock.Elapsed.TotalSeconds, 1e-9), 1),
    ["meanScore"] = Math.Round(mean, 1),
    ["medianScore"] = median,
    ["maxScore"] = max,
    ["invariantViolations"] = violations,
}.ToJsonString());
return violations == 0 ? 0 : 1;

static int Replay(string path, string assets)
{
    if (!File.Exists(path))
    {
        Console.Error.WriteLine($"no trace file '{path}'");
        return 2;
    }
    var (replayed, mismatches) = StepTrace.ReplayLines(File.ReadLines(path), assets, Console.WriteLine);
    Console.WriteLine($"replayed {replayed} steps, {mismatches} mismatches");
    return mismatches == 0 ? 0 : 1;
}
