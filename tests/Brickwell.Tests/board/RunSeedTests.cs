/*
 * Checks that a run can be repeated from its seed: the seed and the puts made decide the colours,
 * board and tray, whatever seed the host has. Runs are compared through the text Dealt builds,
 * after Play has made the same number of puts in each. For a continued run the tests pause one
 * harness, close it and launch another on the same folder. A seed is asked for through RunSeeds in
 * the record callback, before the first run is dealt, and waits there until a run takes it. The
 * daily board uses the same path with a seed made from the date.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests.Board;

/// <summary>Every run's seed: the same seed and the same puts give the same run, continued or not; the daily board.</summary>
public sealed class RunSeedTests
{
    /// <summary>
    /// Writes each piece as slot:id=colours, so two trays match only if slots, shapes and colours
    /// all do.
    /// </summary>
    private static string Tray(GameHarness h)
        => string.Join(" ", h.Field._cubeGroups.Select(g => $"{g.index}:{g.CatalogueId}={string.Join(",", g.cubes.Select(b => b.blockColor))}"));

    /// <summary>What a run deals: its colours, board and tray.</summary>
    private static string Dealt(GameHarness h) => $"{string.Join(",", h.Field.colors)} | {string.Join("/", h.Rows())} | {Tray(h)}";

    /// <summary>Puts the bot's choice <paramref name="steps"/> times, each settled.</summary>
    private static void Play(GameHarness h, int steps)
    {
        // Each call makes a new bot. Seven puts in one call can be compared with four and then
        // three only as long as a choice depends on the field and not on the bot's earlier puts.
        var bot = new AutoPlayer(5);
        for (int i = 0; i < steps; i++)
        {
            // A run with no put left fails the test here, as stopping early would compare runs of
            // different lengths.
            var choice = bot.Choose(h.Field) ?? throw new InvalidOperationException("no put fits");
            h.PutAndSettle(choice.Piece, choice.LeftColumn);
        }
    }

    [Fact]
    public void A_seed_asked_for_deals_the_same_run_whatever_the_hosts_seed_and_a_new_game_draws_a_new_seed()
    {
        string first;
        // The host's seed is 1 here and 99 below, so equal deals can only come from the requested
        // seed.
        using (var h = GameHarness.Open(seed: 1, record: _ => RunSeeds.Request(4242)))
        {
            h.Settle();
            Assert.Equal(4242, h.Data.runSeed);
            first = Dealt(h);
            // The first run used up the request, so the restart has to draw a seed of its own.
            h.Field.Restart();
            h.Settle();
            Assert.NotEqual(4242, h.Data.runSeed);
            Assert.NotEqual(first, Dealt(h));
        }
        using (var h = GameHarness.Open(seed: 99, record: _ => RunSeeds.Request(4242)))
        {
            h.Settle();
            Assert.Equal(first, Dealt(h));
        }
    }

    /// <summary>
    /// The two values lie just outside the range of a 32-bit integer, one below the lowest and one
    /// above the highest.
    /// </summary>
    [Theory]
    [InlineData(-2147483649L)]
    [InlineData(2147483648L)]
    public void A_seed_out_of_range_is_refused(long seed)
    {
        using var h = GameHarness.Open();
        Assert.False(RunSeeds.Request(seed));
        // A refused seed must not stay behind as a request for the next run.
        Assert.Null(RunSeeds.Requested);
    }

    [Fact]
    public void A_run_continued_after_closing_the_game_deals_what_it_would_have_dealt_without_the_break()
    {
        string straight;
        using (var h = GameHarness.OpenSettled(seed: 3))
        {
            // The measure for the test: seven puts in one go, to be matched by four, a restart of
            // the game and three more.
            Play(h, 7);
            straight = Dealt(h);
        }

        using var folder = new DataFolder();
        using (var first = GameHarness.Launch(folder.Path, seed: 3, record: d => d.tutorialStep = 5))
        {
            first.Settle();
            Play(first, 4);
            // Pausing comes before closing, so that the folder holds the run as it stands after
            // the fourth put.
            first.Host.Pause(true);
        }
        // Another host seed is given on purpose; the 3 expected next can then only come from the
        // saved record.
        using var next = GameHarness.Launch(folder.Path, seed: 8);
        next.Settle();
        Assert.Equal(3, next.Data.runSeed);
        Play(next, 3);
        Assert.Equal(straight, Dealt(next));
    }

    /// <summary>
    /// The saved count says how far the random sequence had got. A negative count is never reached,
    /// and counting up to the largest long would not end in any useful time.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(long.MaxValue)]
    public void A_saved_sequence_no_run_reaches_starts_over_from_the_seed_instead_of_hanging(long samples)
    {
        using var folder = new DataFolder();
        // A small valid run surrounds the bad count: one red block in row 10 of column 1 without a
        // second colour, and in slot 0 the piece with id 1 in blue.
        folder.WriteRecord(new GameData
        {
            tutorialStep = 5,
            runSeed = 31,
            runSamples = samples,
            mapBlockList = { (10, 1, ColorType.Red, ColorType.None) },
            blockGroupList = { (0, 1, new List<ColorType> { ColorType.Blue }) },
        });
        using var h = GameHarness.Launch(folder.Path);
        h.Settle();
        // The seed itself is kept; only the place in the sequence is given up, with a log line and
        // no error.
        Assert.Equal(31, Rand.Seed);
        Assert.Contains(Log.Recent, l => l.Message.Contains("starts over from the run's seed"));
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void A_seed_asked_for_plays_from_the_next_new_run_and_one_asked_for_at_once_replaces_a_saved_run_of_another()
    {
        using var folder = new DataFolder();
        string saved;
        using (var first = GameHarness.Launch(folder.Path, record: d => { d.tutorialStep = 5; RunSeeds.Request(77); }))
        {
            first.Settle();
            Assert.Equal(77, first.Data.runSeed);
            Play(first, 2);
            saved = Dealt(first);
            first.Host.Pause(true);
        }
        // Another seed asked for: the saved run goes on, and the seed is the next new run's.
        using (var again = GameHarness.Launch(folder.Path, record: _ => RunSeeds.Request(78)))
        {
            again.Settle();
            Assert.Equal(saved, Dealt(again));
            // The two puts made before closing are still counted, which shows the saved run went
            // on and was not dealt anew.
            Assert.Equal(2, again.Field.totalStep);
            again.Field.Restart();
            // Read before settling: the waiting seed is taken during Restart itself.
            Assert.Equal(78, again.Data.runSeed);
            again.Settle();
            // One put makes the saved run differ from a fresh one, so the next launch can tell
            // them apart by a step count of 1 or 0.
            Play(again, 1);
            again.Host.Pause(true);
        }
        // Asked for at once (as the daily board and a recording are): a saved run of the same seed goes on ...
        using (var same = GameHarness.Launch(folder.Path, record: _ => RunSeeds.Request(78, now: true)))
        {
            same.Settle();
            Assert.Equal(1, same.Field.totalStep);
            same.Host.Pause(true);
        }
        // ... and one of another seed gives way.
        using var other = GameHarness.Launch(folder.Path, record: _ => RunSeeds.Request(79, now: true));
        other.Settle();
        Assert.Equal(79, other.Data.runSeed);
        Assert.Equal(0, other.Field.totalStep);
        Assert.Equal(0, other.Field.score);
    }

    [Fact]
    public void The_daily_board_is_seeded_by_the_date_and_keeps_its_own_best_score()
    {
        // The ordinary best is set high, so any mixing with the daily best, which starts at 0,
        // shows at once.
        using var h = GameHarness.OpenSettled(record: d => d.bestScore = 5000);
        TimeManager.DeviceUtcNow = () => new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc);
        TimeManager.DeviceZone = TimeZoneInfo.Utc;
        // Init runs after the clock and zone are replaced and before the daily board is asked for,
        // so the date comes from the fixed noon in UTC and not from the machine.
        TimeManager.Instance.Init();
        PopupManager.Instance.Show<SettingPopup>()!.OnDailyClick();
        h.Settle();

        // The seed is the date as one number: year times 10000, plus month times 100, plus day.
        Assert.Equal(20250314, h.Data.runSeed);
        Assert.Equal(20250314, h.Data.dailyDate);
        Assert.Equal("daily_best", MainUI.inst!.bestLabel!.Term);
        Assert.Equal("0", MainUI.inst.bestScore.text);
        // 120 beats the daily best of 0 but not the ordinary 5000, so only the daily record may
        // change, and the run still counts as a new best.
        h.Field.AddScore(120);
        Assert.Equal(120, h.Data.dailyBestScore);
        Assert.Equal(5000, h.Data.bestScore);
        Assert.True(h.Field.isShowBestAnim);

        var over = PopupManager.Instance.Show<GameOverPopup>()!;
        over.Init();
        Assert.Equal("20250314", over.txtSeed!.text);
        Assert.Equal("daily_seed", over.seedLabel!.Term);
        // The score is read only once the start button shows, since the screen reaches its final
        // state over time.
        h.Host.RunUntil(() => over.btnStart.ActiveSelf, 10);
        Assert.Equal("120", over.bestScore.text);

        // Restarting from this screen leaves the daily board: the date goes back to 0 and the
        // label and score to the ordinary best.
        over.OnRestartClick();
        h.Settle();
        Assert.Equal(0, h.Data.dailyDate);
        Assert.Equal("best", MainUI.inst.bestLabel.Term);
        Assert.Equal("5000", MainUI.inst.bestScore.text);
        // The same day's board again plays against the best it already has.
        RunSeeds.RequestDaily();
        h.Field.Restart();
        Assert.Equal("120", MainUI.inst.bestScore.text);
    }

    /// <summary>
    /// An ordinary run shows its seed under the term "seed", where the daily board uses
    /// "daily_seed".
    /// </summary>
    [Fact]
    public void The_game_over_screen_shows_the_runs_seed()
    {
        using var h = GameHarness.OpenSettled(record: _ => RunSeeds.Request(123456));
        var over = PopupManager.Instance.Show<GameOverPopup>()!;
        over.Init();
        Assert.Equal("123456", over.txtSeed!.text);
        Assert.Equal("seed", over.seedLabel!.Term);
    }
}
