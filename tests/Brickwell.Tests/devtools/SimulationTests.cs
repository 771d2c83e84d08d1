/*
 * Plays whole games without a screen through Simulation and checks that the runs keep the board
 * rules, that their tallies agree with one another and that the seed decides the play. Further
 * tests compare runs that share one host through RunEach with runs started one at a time through
 * Run, down to the step traces and the data assets. StepTraceTests turns played steps into JSON
 * lines with StepTrace.ToJson, alters some of them and hands them to ReplayLines, whose counts and
 * reports it checks. Hooks such as OnStep and DataRoot are set in the object initializer, before a
 * run starts.
 */
namespace Brickwell.Tests.Devtools;

public sealed class SimulationTests
{
    [Fact]
    public void Seeded_runs_keep_every_board_rule_and_end_after_their_revivals()
    {
        var simulation = new Simulation(GameHarness.AssetsFolder);
        // Seed 4028's second revival first deals three tall lines, which fit nowhere in the three rows it frees.
        foreach (int seed in new[] { 1, 2, 3, 4, 4028 })
        {
            var run = simulation.Run(seed - 1, seed);
            // The violation comes first, so a rule broken in play is reported as itself and not as
            // one of the tallies failing further down.
            Assert.Null(run.violation);
            Assert.True(run.steps > 10, $"seed {seed} ended after {run.steps} puts");
            Assert.Equal(GameSetting.Instance.ReviveTimes, run.revivals);
            Assert.True(run.score > 0);

            // The figures the balance report draws agree with the run.
            Assert.Equal(run.steps, run.put.Values.Sum());
            // scoreByPut has one entry for each put, holding the total so far, so its last entry
            // has to be the final score.
            Assert.Equal(run.steps, run.scoreByPut.Count);
            Assert.Equal(run.score, run.scoreByPut[^1]);
            // Order() sorts ascending, so equality means the total never drops from one put to the
            // next. Equal neighbours such as 0, 10, 10 pass.
            Assert.Equal(run.scoreByPut.Order(), run.scoreByPut);
            // An id that was put but never offered counts as offered 0 times here, so it fails
            // with the message below.
            Assert.All(run.put, p => Assert.True(run.offered.GetValueOrDefault(p.Key) >= p.Value, $"id {p.Key} put more often than offered"));
            // Three pieces a tray: the opening tray, one after each revival and one with each new line.
            Assert.Equal(3 * (1 + run.revivals + run.newLines.Count), run.offered.Values.Sum());
            Assert.All(run.newLines, l => Assert.Equal(BoardMap.Columns, l.Blocks));
            Assert.Contains(run.grade, new[] { "d", "c", "b", "a", "s" });
        }
    }

    /// <summary>
    /// System.Random takes the absolute value of its seed, and int.MinValue as int.MaxValue, so a
    /// seed handed straight to it would make both of these pairs play alike.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void A_seed_and_its_negative_play_different_runs(int a, int b)
    {
        var simulation = new Simulation(GameHarness.AssetsFolder);
        var first = simulation.Run(0, a);
        var second = simulation.Run(0, b);
        Assert.Null(second.violation);
        // xUnit compares the lists item by item, so one differing total or a different length is
        // enough.
        Assert.NotEqual(first.scoreByPut, second.scoreByPut);
    }

    [Fact]
    public void Runs_played_one_after_another_in_one_host_come_out_as_in_hosts_of_their_own()
    {
        // Each pair is the run number and its seed, in the order Run takes them.
        var seeds = new[] { (0, 31), (1, 32), (2, 33) };
        // System.Text.Json leaves out public fields by default, and whatever SimRun keeps in
        // fields would then drop out of the comparison unnoticed.
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };

        (List<string> runs, List<string> steps) Play(bool oneHost, string? dataRoot)
        {
            var runs = new List<string>();
            var steps = new List<string>();
            var simulation = new Simulation(GameHarness.AssetsFolder)
            {
                OnStep = step => steps.Add(StepTrace.ToJson(step)),
                DataRoot = dataRoot,
            };
            void Add(SimRun run) => runs.Add(System.Text.Json.JsonSerializer.Serialize(run, options));
            // Returning true asks RunEach for the next pair. Both branches add their runs in the
            // order of seeds, so the two lists can be compared index by index.
            if (oneHost) simulation.RunEach(seeds, run => { Add(run); return true; });
            else foreach (var (r, seed) in seeds) Add(simulation.Run(r, seed));
            return (runs, steps);
        }

        // The worlds played together keep their data folders in a folder of their own (the tool's in-memory one),
        // which they leave as they found it.
        var root = Directory.CreateTempSubdirectory("brickwell-root-").FullName;
        try
        {
            var apart = Play(oneHost: false, dataRoot: null);
            var together = Play(oneHost: true, dataRoot: root);

            Assert.Equal(seeds.Length, apart.runs.Count);
            Assert.Equal(apart.runs, together.runs);
            // Two empty lists would also be equal, so this makes sure that OnStep really delivered
            // steps.
            Assert.True(apart.steps.Count > 30);
            Assert.Equal(apart.steps, together.steps);
            // The folder is looked at only after this wait, so that a save still under way cannot
            // change what is listed.
            Engine.SaveStore.WaitForAll();
            Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Worlds_played_one_after_another_share_the_data_assets_and_leave_them_as_a_fresh_world_reads_them()
    {
        // The result depends on the world that is up at the time of the call: the one just played
        // inside the RunEach callback, the fresh one after Boot.
        static List<Engine.DataAsset> Assets() => OrinFramework.ResManager.Instance.LoadAll<Engine.DataAsset>();
        // The runtime type is passed because serializing as DataAsset would write only the members
        // of the base class and miss changes in the derived ones.
        static string Written(IEnumerable<Engine.DataAsset> assets) => string.Join("\n",
            assets.Select(a => $"{a.Name}: {System.Text.Json.JsonSerializer.Serialize(a, a.GetType(), Engine.DataAssets.Options)}"));

        var shared = new List<List<Engine.DataAsset>>();
        var written = new List<string>();
        new Simulation(GameHarness.AssetsFolder).RunEach(new[] { (0, 1), (1, 4028), (2, 7) }, _ =>
        {
            // The objects are kept for the identity check and their text for the value check: an
            // asset changed in place stays the same object but writes differently.
            shared.Add(Assets());
            written.Add(Written(Assets()));
            return true;
        });

        using var fresh = Engine.HeadlessHost.CreateTemporary(0, 1f / 60f, GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        // Distinct leaves a single text only if all three worlds ended with the same one, and
        // Assert.Single returns that text for the comparison.
        Assert.Equal(Written(Assets()), Assert.Single(written.Distinct()));
        // Comparing by reference demands the very same objects in the same order; equal copies
        // would not do.
        Assert.All(shared, assets => Assert.Equal(shared[0], assets, ReferenceEqualityComparer.Instance));
        // The fresh world must hold objects of its own, or the text comparison above would only
        // compare the shared assets with themselves.
        Assert.DoesNotContain(Assets(), a => shared[0].Contains(a));
    }

    [Fact]
    public void The_board_check_finds_a_block_left_shown_under_the_board_that_the_board_does_not_hold()
    {
        using var h = GameHarness.OpenSettled();
        // The untouched board has to pass first, so that the exception below can only come from
        // the removed entry.
        Simulation.CheckBoard(h.Field);
        var (cell, block) = h.Map.First();
        // Only the map entry goes. The block itself stays shown, which is the state the check must
        // notice.
        h.Map.Remove(cell);

        var e = Assert.ThrowsAny<Exception>(() => Simulation.CheckBoard(h.Field));
        Assert.Equal($"a crushed block at {block.blockLocation} did not go back to the pool", e.Message);
    }

    [Fact]
    public void Playing_in_one_host_stops_after_the_run_that_says_so()
    {
        int played = 0;
        // The callback returns 1 < 2, true, after the first run and 2 < 2, false, after the
        // second, so the third pair is not played.
        new Simulation(GameHarness.AssetsFolder) { MaxSteps = 3 }.RunEach(new[] { (0, 1), (1, 2), (2, 3) }, _ => ++played < 2);
        Assert.Equal(2, played);
        // Stopping early must still close the shared host, or it would stay current for whatever
        // runs next.
        Assert.Null(Engine.Host.Current);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var simulation = new Simulation(GameHarness.AssetsFolder);
        var a = simulation.Run(0, 11);
        var b = simulation.Run(0, 11);
        Assert.Equal((a.score, a.steps, a.maxCombo, a.virtualSeconds), (b.score, b.steps, b.maxCombo, b.virtualSeconds));
    }
}

public sealed class StepTraceTests
{
    /// <summary>
    /// Run r is played with seed + r, so Trace(2, 21) gives the steps of seeds 21 and 22 in one
    /// list, in playing order.
    /// </summary>
    private static List<string> Trace(int runs, int seed)
    {
        var lines = new List<string>();
        var simulation = new Simulation(GameHarness.AssetsFolder) { OnStep = step => lines.Add(StepTrace.ToJson(step)) };
        for (int r = 0; r < runs; r++) simulation.Run(r, seed + r);
        return lines;
    }

    [Fact]
    public void Traced_runs_replay_without_a_mismatch()
    {
        var lines = Trace(2, 21);
        Assert.True(lines.Count > 20);
        var reports = new List<string>();
        var (replayed, mismatches, _) = StepTrace.ReplayLines(lines, GameHarness.AssetsFolder, reports.Add);
        Assert.Equal(lines.Count, replayed);
        Assert.Equal(0, mismatches);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_line_that_records_a_different_result_is_reported_as_a_mismatch()
    {
        var line = Trace(1, 3).First(l => l.Contains("\"combo\":1"));
        var changed = line.Replace("\"combo\":1", "\"combo\":2");
        var reports = new List<string>();
        var (_, mismatches, _) = StepTrace.ReplayLines(new[] { changed }, GameHarness.AssetsFolder, reports.Add);
        Assert.Equal(1, mismatches);
        Assert.Equal("line 1: combo: expected 2, got 1", Assert.Single(reports));
    }

    [Fact]
    public void Unreadable_lines_are_reported_with_their_number_and_the_replay_goes_on()
    {
        var good = Trace(1, 4).Take(2).ToList();
        var lines = new List<string>
        {
            good[0],
            "this is not json",
            good[1].Replace("\"Blue\"", "\"Teal\"").Replace("\"Red\"", "\"Teal\"").Replace("\"Green\"", "\"Teal\"")
                   .Replace("\"Yellow\"", "\"Teal\"").Replace("\"Purple\"", "\"Teal\""),
            "",
            good[1],
        };
        var reports = new List<string>();
        var (replayed, mismatches, unreadable) = StepTrace.ReplayLines(lines, GameHarness.AssetsFolder, reports.Add);
        Assert.Equal(2, replayed);
        Assert.Equal(2, mismatches);
        Assert.Equal(2, unreadable);
        Assert.StartsWith("line 2: cannot be read: not JSON", reports[0]);
        Assert.StartsWith("line 3: cannot be read:", reports[1]);
        Assert.Contains("'\"Teal\"' names no colour", reports[1]);
    }

    [Theory]
    [InlineData("{\"run\":0}", "'step' is missing")]
    [InlineData("[1,2]", "not a JSON object")]
    public void A_line_missing_its_members_says_which(string line, string reason)
    {
        // Parse throws for a line it cannot read, while ReplayLines turns the same failure into a
        // report and carries on.
        var e = Assert.Throws<StepTrace.TraceFormatException>(() => StepTrace.Parse(line));
        Assert.Contains(reason, e.Message);
    }
}
