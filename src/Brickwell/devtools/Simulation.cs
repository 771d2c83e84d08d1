using System.Diagnostics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>What one run of the simulation came to.</summary>
public sealed class SimRun
{
    public int seed;
    public int score;
    public int steps;
    public int maxCombo;
    public int maxDestoryBlocks;
    public int revivals;
    public double virtualSeconds;

    /// <summary>The grade letter the game-over screen gives the run ("d" to "s").</summary>
    public string grade = "";

    /// <summary>Pieces offered in the tray and pieces put, by catalogue id (0 counts rainbow pieces).</summary>
    public SortedDictionary<int, int> offered = new();
    public SortedDictionary<int, int> put = new();

    /// <summary>The run's score once each put had settled, put by put.</summary>
    public List<int> scoreByPut = new();

    /// <summary>Every line that entered after a put, with the score it entered at.</summary>
    public List<NewLineFigures> newLines = new();

    /// <summary>The first broken rule of the board, with the step it broke at; null when none broke.</summary>
    public string? violation;
}

/// <summary>A new line: the score when it entered, its blocks and how many of them carry a second colour.</summary>
public readonly record struct NewLineFigures(int Score, int Blocks, int TwoColour);

/// <summary>One put as the simulation saw it: the board before, the piece and column, and the settled result.</summary>
public sealed class SimStep
{
    public int run;
    public int step;
    public int seed;
    public List<(int row, int column, ColorType colour, ColorType second)> before = new();
    public List<(int row, int column, ColorType colour)> piece = new();
    public int width;
    public int putColumn;
    public List<(int row, int column, ColorType colour, ColorType second)> after = new();
    public int onceScore;
    public int combo;
    public int destoryBlocks;
    public List<string> sounds = new();
}

/// <summary>
/// Plays whole runs headless through the real board on virtual time, with the seeded bot choosing the puts, and
/// checks the board's rules after every step. A run ends as the game ends it: revivals are taken while they last.
/// </summary>
public sealed class Simulation(string assetsDirectory, float frameDuration = 1f / 60f)
{
    /// <summary>A step that takes longer than this much virtual time to settle is stuck.</summary>
    public double StepLimitSeconds { get; set; } = 120;

    /// <summary>How long a board with nothing to put may wait for its run to end.</summary>
    private const double StuckLimitSeconds = 2;

    /// <summary>A run is cut off after this many puts (a bot that never loses would otherwise run forever).</summary>
    public int MaxSteps { get; set; } = 20000;

    /// <summary>Told about every put once it has settled.</summary>
    public Action<SimStep>? OnStep { get; set; }

    /// <summary>Where each run's data folder is made; by default the system's temporary folder.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Plays one run in a host of its own.</summary>
    public SimRun Run(int runIndex, int seed)
    {
        using var host = HeadlessHost.CreateTemporary(seed, frameDuration, assetsDirectory, DataRoot);
        BrickwellGame.Boot();
        return Play(host, runIndex, seed);
    }

    /// <summary>
    /// Plays run after run in one host, each in a world of its own (<see cref="HeadlessHost.StartOver"/>), so that
    /// each comes out as <see cref="Run"/> would play it; stops after a run for which <paramref name="next"/> says false.
    /// </summary>
    public void RunEach(IEnumerable<(int runIndex, int seed)> runs, Func<SimRun, bool> next)
    {
        HeadlessHost? host = null;
        try
        {
            foreach (var (runIndex, seed) in runs)
            {
                if (host is null)
                {
                    host = HeadlessHost.CreateTemporary(seed, frameDuration, assetsDirectory, DataRoot);
                    BrickwellGame.Boot();
                }
                else
                {
                    host.StartOver(seed);
                    BrickwellGame.BootAgain();
                }
                if (!next(Play(host, runIndex, seed))) break;
            }
        }
        finally
        {
            host?.Dispose();
        }
    }

    private SimRun Play(HeadlessHost host, int runIndex, int seed)
    {
        var result = new SimRun { seed = seed };
        GameDataManager.Instance.data.tutorialStep = 5;
        Scenes.LoadNow(GameScene.BuildIndex);

        var sounds = new List<string>();
        AudioSource.Played += (_, clip) => { if (StepTrace.IsBoardSound(clip.Name)) sounds.Add(clip.Name); };
        host.Step(1);
        var field = GameField.inst ?? throw new InvalidOperationException("the game scene has no board");
        bool ended = false;
        field.RunEnded += () => ended = true;

        SimStep? pending = null;
        field.StepSettled += () =>
        {
            if (pending is null) return;
            pending.after = Snapshot(field);
            pending.onceScore = field.onceScore;
            pending.combo = field.combo;
            pending.destoryBlocks = field.destoryBlocks;
            pending.sounds = new List<string>(sounds);
        };

        var bot = new AutoPlayer(seed);
        int lastScore = 0;
        bool afterPut = false;
        var tray = new List<int>(3);
        try
        {
            while (result.steps < MaxSteps)
            {
                Settle(host, field, () => ended);
                if (pending is not null)
                {
                    OnStep?.Invoke(pending);
                    pending = null;
                }
                if (field.score < lastScore) throw new InvariantException($"score fell from {lastScore} to {field.score}");
                lastScore = field.score;
                // A fresh tray after a put means the tray ran empty, and a new line came in with it.
                bool freshTray = NoteOffer(field, tray, result.offered);
                if (afterPut)
                {
                    result.scoreByPut.Add(field.score);
                    if (freshTray) result.newLines.Add(NewLine(field));
                    afterPut = false;
                }

                if (ended)
                {
                    if (PopupManager.Instance.Find<RevivalPopup>() is { } revival && revival.SceneObject.ActiveInHierarchy)
                    {
                        revival.ClickClose();
                        ended = false; // a revival whose tray fits nowhere ends the run again
                        field.RestartDestoryRow(3);
                        result.revivals++;
                        continue;
                    }
                    break;
                }

                CheckBoard(field);
                var found = bot.Choose(field);
                if (found is null)
                {
                    // A tray dealt outside a step's end that fits nowhere ends the run once the screen in front has
                    // closed; a board that waits longer than that with nothing to put is stuck.
                    double until = host.VirtualSeconds + StuckLimitSeconds;
                    while (!ended && host.VirtualSeconds < until) host.Step();
                    if (ended) continue;
                    throw new InvariantException("the board waits for input but no offered piece fits");
                }
                var choice = found.Value;
                sounds.Clear();
                pending = OnStep is null ? null : new SimStep
                {
                    run = runIndex,
                    step = result.steps + 1,
                    seed = seed,
                    before = Snapshot(field),
                    piece = choice.Piece.cubes.Select(b => (b.blockLocation.row, b.blockLocation.column, b.blockColor)).ToList(),
                    width = choice.Piece.Width,
                };
                Count(result.put, choice.Piece.CatalogueId);
                choice.Piece.AimAt(choice.LeftColumn);
                if (pending is not null) pending.putColumn = field.putColumn;
                BlockGroup.RaisePut(choice.Piece);
                afterPut = true;
                result.steps++;
            }
        }
        catch (InvariantException e)
        {
            result.violation = $"run {runIndex} (seed {seed}), step {result.steps}: {e.Message}";
        }
        catch (TimeoutException e)
        {
            result.violation = $"run {runIndex} (seed {seed}), step {result.steps}: isMoving never cleared ({e.Message})";
        }

        if (result.violation is null && host.Errors.Count > 0)
            result.violation = $"run {runIndex} (seed {seed}), step {result.steps}: the game failed: {host.Errors[0]}";
        result.score = field.score;
        result.maxCombo = field.maxCombo;
        result.maxDestoryBlocks = field.maxDestoryBlocks;
        result.grade = GameOverPopup.GradeLv(field.maxCombo, field.maxDestoryBlocks);
        result.virtualSeconds = Math.Round(host.VirtualSeconds, 3);
        return result;
    }

    /// <summary>Counts the pieces of the tray that were not there last time; true when any was new.</summary>
    private static bool NoteOffer(GameField field, List<int> seen, SortedDictionary<int, int> offered)
    {
        bool fresh = false;
        foreach (var piece in field._cubeGroups)
        {
            if (seen.Contains(piece.OfferSerial)) continue;
            Count(offered, piece.CatalogueId);
            fresh = true;
        }
        seen.Clear();
        foreach (var piece in field._cubeGroups) seen.Add(piece.OfferSerial);
        return fresh;
    }

    private static void Count(SortedDictionary<int, int> counts, int id)
        => counts[id] = counts.GetValueOrDefault(id) + 1;

    /// <summary>The line in row 1, just after it came in (no crush follows a new line).</summary>
    private static NewLineFigures NewLine(GameField field)
    {
        int blocks = 0, twoColour = 0;
        for (int c = 1; c <= BoardMap.Columns; c++)
        {
            var block = field.mapBlockList.Get(new CellKey(1, c));
            if (block is null) continue;
            blocks++;
            if (block.secondColor != ColorType.None) twoColour++;
        }
        return new NewLineFigures(field.score, blocks, twoColour);
    }

    private void Settle(HeadlessHost host, GameField field, Func<bool> ended)
        => SettleBoard(host, field, StepLimitSeconds, ended);

    /// <summary>
    /// Runs until the board has accepted input for a tenth of a second (or <paramref name="ended"/> holds): a run's
    /// second opening line starts a fixed step after the first settles, and a sound asked for plays a frame later.
    /// </summary>
    public static void SettleBoard(HeadlessHost host, GameField field, double limitSeconds, Func<bool>? ended = null)
    {
        double end = host.VirtualSeconds + limitSeconds;
        double idleSince = -1;
        while (ended is null || !ended())
        {
            if (!field.isMoving)
            {
                if (idleSince < 0) idleSince = host.VirtualSeconds;
                if (host.VirtualSeconds - idleSince >= 0.1) return;
            }
            else idleSince = -1;
            if (host.VirtualSeconds >= end) throw new TimeoutException($"the board did not settle within {limitSeconds} s");
            host.Step();
        }
    }

    public static List<(int, int, ColorType, ColorType)> Snapshot(GameField field)
    {
        var list = new List<(int, int, ColorType, ColorType)>(field.mapBlockList.Count);
        foreach (var (cell, block) in field.mapBlockList) list.Add((cell.row, cell.column, block.blockColor, block.secondColor));
        return list;
    }

    private sealed class InvariantException(string message) : Exception(message);

    [ThreadStatic] private static HashSet<Block>? _seenBlocks;

    /// <summary>The rules every idle board keeps.</summary>
    public static void CheckBoard(GameField field)
    {
        var seen = _seenBlocks ??= new HashSet<Block>(ReferenceEqualityComparer.Instance);
        seen.Clear();
        foreach (var (cell, block) in field.mapBlockList)
        {
            if (cell != block.blockLocation) throw new InvariantException($"cell {cell} holds a block that thinks it is at {block.blockLocation}");
            if (cell.row is < 1 or > BoardMap.Rows || cell.column is < 1 or > BoardMap.Columns) throw new InvariantException($"a block stands outside the board at {cell}");
            if (!seen.Add(block)) throw new InvariantException($"one block stands in two cells ({cell})");
            if (!block.SceneObject.ActiveInHierarchy) throw new InvariantException($"the block at {cell} is not shown");
            if (block.GetComponent<PoolObject>()?.IsInPool() == true) throw new InvariantException($"the block at {cell} is also waiting in the pool");
        }
        CheckShown(field.gameCenter.SceneObject, seen);
        if (field.isMoving) throw new InvariantException("isMoving is set while the board waits for input");
    }

    /// <summary>
    /// Every block shown under the board is one of the board's. A block's own children are its looks (its second
    /// colour, its mark), never blocks, so the walk does not go into them.
    /// </summary>
    private static void CheckShown(SceneObject obj, HashSet<Block> seen)
    {
        if (!obj.ActiveInHierarchy) return;
        bool isBlock = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Block { IsDestroyed: false } block) continue;
            isBlock = true;
            if (!seen.Contains(block)) throw new InvariantException($"a crushed block at {block.blockLocation} did not go back to the pool");
        }
        if (isBlock) return;
        foreach (var child in obj.Transform.Children) CheckShown(child.SceneObject, seen);
    }
}

/// <summary>Runs many seeded runs and sums them up.</summary>
public static class SimSummary
{
    public static (double mean, double median, int max) Scores(IReadOnlyList<SimRun> runs)
    {
        if (runs.Count == 0) return (0, 0, 0);
        var scores = runs.Select(r => r.score).OrderBy(s => s).ToArray();
        double median = scores.Length % 2 == 1 ? scores[scores.Length / 2] : (scores[scores.Length / 2 - 1] + scores[scores.Length / 2]) / 2.0;
        return (scores.Average(), median, scores[^1]);
    }

    public static Stopwatch Start() => Stopwatch.StartNew();
}
