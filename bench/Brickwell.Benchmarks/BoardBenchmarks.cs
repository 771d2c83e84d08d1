using BenchmarkDotNet.Attributes;
using Engine;
using OrinFramework;

namespace Brickwell.Benchmarks;

/// <summary>The game scene on a headless host with the shipped data, as the tests and the auto-player run it.</summary>
internal static class GameBench
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static HeadlessHost Open(int seed = 1)
    {
        var host = HeadlessHost.CreateTemporary(seed, 1f / 60f, Assets);
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(1);
        host.RunUntil(() => !GameField.inst!.isMoving, 30);
        host.Step(30);
        return host;
    }

    /// <summary>
    /// A dense board of seven full rows and two partial ones in which a crush in row 8 lets the blocks under it
    /// float: the anchored search walks the whole board, and the movement pass has a group to place.
    /// </summary>
    public static List<Block> DenseBoardWithCascade(GameField field)
    {
        field.ClearBoardAndTray();
        var colours = new[] { ColorType.Blue, ColorType.Red, ColorType.Yellow };
        field.colors = colours;
        for (int r = 1; r <= 9; r++)
            for (int c = 1; c <= 9; c++)
            {
                bool open = r == 8 ? c is >= 3 and <= 7 : r == 9 && c is < 3 or > 7;
                if (open) continue;
                // Stripes: no two neighbours share a colour, so only the rainbow blocks below make a group.
                field.PlaceBlock(new CellKey(r, c), colours[(r + 2 * c) % 3]);
            }
        // Row 9 hangs from a group of three of a fourth colour alone: once it is crushed, row 9 floats up a row.
        var start = new List<Block>();
        for (int c = 3; c <= 5; c++) start.Add(field.PlaceBlock(new CellKey(8, c), ColorType.Green));
        return start;
    }
}

/// <summary>
/// For benchmarks that lay a board before every single invocation. They run with the JIT's full optimisation from
/// the start, because a pass runs once per laid board, too few times for tiered compilation to reach the code a
/// long game runs; and without a forced full collection before each invocation, which a running game never does
/// and which leaves every object moved and out of the caches.
/// </summary>
public sealed class SteadyStateJit : BenchmarkDotNet.Configs.ManualConfig
{
    public SteadyStateJit()
    {
        var job = BenchmarkDotNet.Jobs.JobExtensions.WithEnvironmentVariables(BenchmarkDotNet.Jobs.Job.Default,
            new BenchmarkDotNet.Jobs.EnvironmentVariable("DOTNET_TieredCompilation", "0"));
        AddJob(BenchmarkDotNet.Jobs.JobExtensions.WithGcForce(job, false));
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
    }
}

/// <summary>
/// The crush pass in two forms of compiled code: fully optimised from the first call with no profile of how it runs
/// (tiering off, as <see cref="SteadyStateJit"/>; code compiled ahead of time has no profile either), and as the
/// runtime runs a long game: tiering on, the pass run a few thousand times first, so that its methods are compiled
/// again with the profile the first tiers gathered.
/// </summary>
public sealed class CrushPassCode : BenchmarkDotNet.Configs.ManualConfig
{
    public CrushPassCode()
    {
        var job = BenchmarkDotNet.Jobs.JobExtensions.WithGcForce(BenchmarkDotNet.Jobs.Job.Default, false);
        AddJob(BenchmarkDotNet.Jobs.JobExtensions.WithId(BenchmarkDotNet.Jobs.JobExtensions.WithEnvironmentVariables(job,
            new BenchmarkDotNet.Jobs.EnvironmentVariable("DOTNET_TieredCompilation", "0")), "NoProfile"));
        AddJob(BenchmarkDotNet.Jobs.JobExtensions.WithId(job, "Profiled"));
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
    }
}

/// <summary>
/// One crush pass plus the movement pass it ends in, on a dense board with floating groups: the pass's score texts,
/// bursts and tweens and the routine that waits for them all. A single pass is too short to time on its own, so each
/// invocation runs <see cref="Boards"/> passes, one on each of as many boards laid beforehand (the board swapped in
/// before each pass is all the loop adds). Each laid board is a fresh run's (the score starts from 0), as in a game.
/// Budget: under 8 µs (median) and no allocation once the pools are warm.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CrushPassCode))]
public class CrushAndMovePass
{
    // Enough passes to time; few enough that the boards' blocks and the passes' tweens, all in the scene at once, do not
    // make each pass's own work slower than in a game, where one board and one pass's tweens are there.
    public const int Boards = 16;

    private HeadlessHost _host = null!;
    private readonly BoardMap[] _boards = new BoardMap[Boards];
    private readonly List<Block>[] _starts = new List<Block>[Boards];
    private readonly BoardMap _aside = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBench.Open();
        _host.RunUntil(() => !GameField.inst!.isMoving, 30);
        for (int i = 0; i < Boards; i++) _boards[i] = new BoardMap();
        // Rounds before the first measured one: the pools then hold what Boards passes in a row take out at once.
        for (int round = 0; round < 3; round++)
        {
            Lay();
            Pass();
        }
        // With tiering on, enough passes for every method of the pass to be counted, profiled and compiled again,
        // with pauses for the background compiler to catch up.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")
            for (int round = 0; round < 600; round++)
            {
                Lay();
                Pass();
                if (round % 50 == 49) Thread.Sleep(100);
            }
    }

    [IterationSetup]
    public void Lay()
    {
        var field = GameField.inst!;
        // The passes' steps run to their end on an empty board with pieces in the tray: their crush passes find
        // nothing and each step ends waiting for a put, so what the passes took from the pools goes back. Then every
        // board's blocks go back too; after the effects' and score texts' own lifetimes they are back as well, and a
        // tenth of a second later all are handed out again.
        field.mapBlockList = _aside;
        if (field._cubeGroups.Count == 0) field.AutoSpawnGroup();
        _host.RunUntil(() => !field.isMoving, 120);
        foreach (var board in _boards)
        {
            field.mapBlockList = board;
            field.ClearBoardAndTray();
        }
        _host.Step(90);
        for (int i = 0; i < Boards; i++)
        {
            field.mapBlockList = _boards[i];
            _starts[i] = GameBench.DenseBoardWithCascade(field);
        }
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    [InvocationCount(1)]
    [IterationCount(300)]
    public void Pass()
    {
        var field = GameField.inst!;
        for (int i = 0; i < Boards; i++)
        {
            field.mapBlockList = _boards[i];
            // The counters a put resets.
            field.combo = 0;
            field.destoryBlocks = 0;
            field.isShake = false;
            field.score = 0;
            field.isShowBestAnim = false;
            field.bestScore = field.Data.bestScore;
            field.CheckMatchAndRemove(_starts[i]);
        }
        field.isMoving = true; // as after a put: the step is under way until it ends
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A whole step, from the put to the board waiting for input again, on virtual time.</summary>
[MemoryDiagnoser]
[Config(typeof(SteadyStateJit))]
public class WholeStep
{
    private HeadlessHost _host = null!;
    private BlockGroup _piece = null!;

    [GlobalSetup]
    public void Setup() => _host = GameBench.Open();

    [IterationSetup]
    public void Lay()
    {
        var field = GameField.inst!;
        _host.RunUntil(() => !field.isMoving, 30);
        field.ClearBoardAndTray();
        _host.Step(90); // past the effects' and score texts' own lifetimes, so they too come from the pool
        GameBench.DenseBoardWithCascade(field);
        foreach (var c in new[] { 3, 4, 5 })
        {
            PoolMgrExternal.Recycle(field.mapBlockList[new CellKey(8, c)]);
            field.mapBlockList.Remove(new CellKey(8, c));
        }
        _piece = field.NewPiece(0);
        _piece.CreateReloadGroup(new MainProject.BlockGroupType { id = 4, row = 1, column = 3, data = new byte[] { 1, 1, 1 } },
            new List<ColorType> { ColorType.Blue, ColorType.Blue, ColorType.Blue });
        field._cubeGroups.Add(_piece);
        field.NewPiece(1).CreateReloadGroup(new MainProject.BlockGroupType { id = 1, row = 1, column = 1, data = new byte[] { 1 } },
            new List<ColorType> { ColorType.Red });
    }

    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(100)]
    public void PutToIdle()
    {
        _piece.PutAt(3);
        _host.RunUntil(() => !GameField.inst!.isMoving, 30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>One frame of the game scene while the board waits for input. Target: no managed allocation.</summary>
[MemoryDiagnoser]
public class WaitingBoardFrame
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = GameBench.Open();

    [Benchmark]
    public void Frame() => _host.Step(1);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// Whole seeded runs of the auto-player through the real board. Steps per second = the steps of one run (printed
/// at setup) divided by the mean time of a run. Budget: at least 2,000 put pieces per second.
/// </summary>
public class SimulatedRun
{
    private Simulation _simulation = null!;

    [Params(1, 2, 3)]
    public int Seed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _simulation = new Simulation(GameBench.Assets);
        var run = _simulation.Run(0, Seed);
        Console.WriteLine($"// seed {Seed}: {run.steps} steps per run");
    }

    [Benchmark]
    public int Run() => _simulation.Run(0, Seed).steps;
}

/// <summary>
/// What the end of a step costs the frame to store the run: the record of a full board is copied and handed to the
/// background writer, which serialises and writes it (the frame waits for neither). Budget: well under a frame
/// (16.7 ms); it is a microsecond or two.
/// </summary>
[MemoryDiagnoser]
public class StepStore
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBench.Open();
        var field = GameField.inst!;
        GameBench.DenseBoardWithCascade(field);
        field.AutoSpawnGroup();
        field.SaveData();
    }

    [Benchmark]
    public void HandOff() => GameField.inst!.StoreRun();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
