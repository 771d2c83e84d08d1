/*
 * Plays one complete game with the bot while it is being recorded, then checks the record's
 * contents, its replay, and how damaged records are refused. The recording is made once on first
 * use and shared through a lazy field, so tests must edit copies of its lines. `Replay` parses
 * lines, boots a fresh host, makes the replayer its input source, and runs until the replayer
 * stops playing. Boards are compared as text rows, which have to be read while the game that holds
 * them is still open.
 */
using System.Text.Json.Nodes;
using Engine;
using MainProject;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Devtools;

/// <summary>Recording a whole run, playing it back through the pointer, and a record the rules no longer match.</summary>
public sealed class RunReplayTests
{
    private sealed record Recorded(string[] Lines, string[] FinalBoard, int FinalScore, int Puts);

    /// <summary>
    /// A whole run of seed 2, played by the bot to its end: a refresh early on, the rainbow piece whenever the bar
    /// fills, both revivals, and the game-over screen.
    /// </summary>
    private static Recorded Record()
    {
        // A board that comes to rest leads to the next put. An ended run leads either to the
        // revival popup, which is taken and the loop goes on, or to the game-over screen, which
        // breaks out. The order of puts and props is fixed by the seeds, and the assertions on the
        // record depend on it.
        var path = Path.Combine(TestTemp.Folder("brickwell-record-"), "run.jsonl");
        using var h = GameHarness.Open(seed: 2);
        var recorder = RunRecorder.Start(path);
        h.Settle();
        var bot = new AutoPlayer(2);
        bool ended = false;
        h.Field.RunEnded += () => ended = true;
        int puts = 0;
        // The bound stops a run that never ends. A revival uses up a pass as well as a put does,
        // and running out of passes shows up in the game-over assertion below.
        for (int guard = 0; guard < 500; guard++)
        {
            Simulation.SettleBoard(h.Host, h.Field, 30, () => ended);
            if (ended)
            {
                h.Host.RunUntil(() => PopupManager.Instance.Top is RevivalPopup or GameOverPopup, 10);
                if (PopupManager.Instance.Top is not RevivalPopup revival) break;
                revival.VideoRestart();
                // The flag must be lowered after a revival, or the next pass would take the old
                // end for a new one and look for a popup again.
                ended = false;
                continue;
            }
            // This happens once, between the third and the fourth put, because each pass that gets
            // here also raises `puts`. The record test looks for it as a refresh with step 3.
            if (puts == 3) MainUI.inst!.RefreshBlockGroup();
            if (MainUI.inst!.ColourProgress >= ColorBlockData.Instance.colourProgressScore) MainUI.inst.OnColorBlockClick();
            var choice = bot.Choose(h.Field) ?? throw new InvalidOperationException("no put fits while the run goes on");
            choice.Piece.PutAt(choice.LeftColumn);
            puts++;
        }
        Assert.True(PopupManager.Instance.Top is GameOverPopup, "the recorded run did not reach its game-over screen");
        // Board and score are taken before the method returns, since returning disposes the
        // harness and its field.
        var board = Rows(h.Field);
        int score = h.Field.score;
        recorder.Stop();
        return new Recorded(File.ReadAllLines(path), board, score, puts);
    }

    /// <summary>
    /// A `Lazy` built this way also keeps an exception: if the recording fails, each test that
    /// reads `Run.Value` fails with that same error.
    /// </summary>
    private static readonly Lazy<Recorded> Run = new(Record);

    /// <summary>Plays record lines back on a fresh game until the replay finishes or parts.</summary>
    private static (RunReplayer replay, string[] board, int score, bool gameOver) Replay(IEnumerable<string> lines)
    {
        var record = RunRecord.Parse(lines);
        // Seed 99 differs from the recorded seed 2, so a matching final board cannot come from the
        // host's own seed.
        using var host = HeadlessHost.CreateTemporary(seed: 99, assetsDirectory: GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        var replay = new RunReplayer(record);
        // The replayer is in place before the scene loads, so it is the input source from the
        // scene's first frame.
        host.InputSource = replay;
        Scenes.LoadNow(GameScene.BuildIndex);
        host.RunUntil(() => replay.Status != RunReplayer.State.Playing, 900, "the replay to finish or part");
        Assert.Empty(host.Errors);
        var harnessRows = Rows(GameField.inst!);
        return (replay, harnessRows, GameField.inst!.score, PopupManager.Instance.Top is GameOverPopup);
    }

    /// <summary>
    /// Turns the board into one string per row, with cells as "colour/second colour" and empty
    /// cells as a dot, for example "Red/None . Blue/None". Cell keys count from 1, the array from
    /// 0.
    /// </summary>
    private static string[] Rows(GameField field)
    {
        var rows = new string[BoardMap.Rows];
        for (int r = 1; r <= BoardMap.Rows; r++)
            rows[r - 1] = string.Join(' ', Enumerable.Range(1, BoardMap.Columns).Select(c =>
                field.mapBlockList.Get(new CellKey(r, c)) is { } b ? $"{b.blockColor}/{b.secondColor}" : "."));
        return rows;
    }

    [Fact]
    public void A_recorded_run_holds_its_seed_every_put_the_props_the_revivals_and_its_end()
    {
        var run = Run.Value;
        var record = RunRecord.Parse(run.Lines);
        Assert.Equal(2, record.seed);
        Assert.False(record.tutorial);
        Assert.Equal(run.Puts, record.entries.Count(e => e.IsPut));
        Assert.Equal(Enumerable.Range(1, run.Puts), record.entries.Where(e => e.IsPut).Select(e => e.put!.step));
        Assert.Contains(record.entries, e => e.action == "refresh" && e.step == 3);
        Assert.Equal(GameSetting.Instance.ReviveTimes, record.entries.Count(e => e.action == "revive"));
        // Each revival follows an end of its own, and the final end has none after it: two
        // revivals make three "over" entries.
        Assert.Equal(GameSetting.Instance.ReviveTimes + 1, record.entries.Count(e => e.action == "over"));
        Assert.Equal(run.FinalScore, record.entries[^1].score);
        Assert.Equal("over", record.entries[^1].action);
    }

    [Fact]
    public void A_recorded_run_replays_through_the_pointer_to_the_same_final_board_and_score()
    {
        var run = Run.Value;
        var (replay, board, score, gameOver) = Replay(run.Lines);
        Assert.True(replay.Status == RunReplayer.State.Finished, $"parted at step {replay.PartedAt}: {replay.Reason}");
        Assert.Equal(run.Puts, replay.Puts);
        // Guards against comparing two empty boards. A row of dots alone shrinks to nothing here,
        // so at least one row must hold a block.
        Assert.Contains(run.FinalBoard, row => row.Replace(". ", "").Replace(".", "").Length > 0);
        Assert.Equal(run.FinalBoard, board);
        Assert.Equal(run.FinalScore, score);
        Assert.True(gameOver, "the replay did not end on the game-over screen");
    }

    /// <summary>The record with one put line changed by <paramref name="edit"/>: the put numbered <paramref name="step"/>.</summary>
    private static List<string> Tampered(int step, Action<JsonObject> edit)
    {
        // `ToList` copies the shared lines, so an edit for one test does not reach the others.
        var lines = Run.Value.Lines.ToList();
        // Action lines such as a refresh carry a step number too. Only lines with a "before" board
        // count as puts, so that step 3 finds the put and not the refresh.
        int index = lines.FindIndex(l => JsonNode.Parse(l) is JsonObject o && o["before"] is not null && o["step"]!.GetValue<int>() == step);
        var line = JsonNode.Parse(lines[index])!.AsObject();
        edit(line);
        lines[index] = line.ToJsonString();
        return lines;
    }

    public static TheoryData<string, int> Tamperings => new()
    {
        { "after", 5 },
        { "onceScore", 9 },
        { "putColumn", 12 },
        { "before", 7 },
        { "piece", 4 },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_record_is_reported_at_its_first_bad_step(string member, int step)
    {
        var lines = Tampered(step, line =>
        {
            switch (member)
            {
                case "after": line["after"]!.AsArray().RemoveAt(0); break;
                case "onceScore": line["onceScore"] = line["onceScore"]!.GetValue<int>() + 10; break;
                case "putColumn":
                    int column = line["putColumn"]!.GetValue<int>();
                    int width = line["width"]!.GetValue<int>();
                    // Another column the piece can stand in: one to the side, within the board.
                    line["putColumn"] = column + (width == 3 ? (column < 8 ? 1 : -1) : (column + width <= 9 ? 1 : -1));
                    break;
                case "before": line["before"]!.AsArray().RemoveAt(line["before"]!.AsArray().Count - 1); break;
                case "piece":
                    var cell = line["piece"]!.AsArray()[0]!.AsArray();
                    cell[2] = cell[2]!.GetValue<string>() == "Red" ? "Blue" : "Red";
                    break;
            }
        });
        var (replay, _, _, _) = Replay(lines);
        Assert.Equal(RunReplayer.State.Parted, replay.Status);
        Assert.Equal(step, replay.PartedAt);
        // A wrong "after", score or column shows only once the put is made, so `Puts` equals the
        // step: 5 for "after" at step 5. A wrong "before" or piece stops the replay ahead of the
        // put, so `Puts` is one less: 6 for "before" at step 7.
        Assert.Equal(step - 1, replay.Puts + (member is "after" or "onceScore" or "putColumn" ? -1 : 0));
        // A changed column is a legal put, so it is noticed through the board it leaves and gives
        // the same reason as a changed "after".
        Assert.Contains(member switch
        {
            "after" or "putColumn" => "after[",
            "onceScore" => "onceScore",
            "before" => "before",
            _ => "not on offer",
        }, replay.Reason);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"run\":1}", "no \"brickwellRun\" header")]
    [InlineData("not json at all", "line 1: not JSON")]
    [InlineData("{\"brickwellRun\":2,\"seed\":1}", "version 2")]
    [InlineData("{\"brickwellRun\":1,\"seed\":-2147483649}", "out of range")]
    [InlineData("{\"brickwellRun\":1,\"seed\":4294967296}", "out of range")]
    [InlineData("{\"brickwellRun\":1,\"seed\":1}\n{\"action\":\"teleport\",\"step\":0}", "line 2: the action \"teleport\"")]
    [InlineData("{\"brickwellRun\":1,\"seed\":1}\n{\"step\":1,\"piece\":[]}", "line 2:")]
    [InlineData("{\"brickwellRun\":1,\"seed\":1}\n{\"action\":\"over\",\"step\":3}", "line 2: the end of the run has no score")]
    public void A_file_that_is_no_recorded_run_is_refused_with_the_line_and_why(string text, string message)
    {
        var e = Assert.Throws<RunRecord.FormatException>(() => RunRecord.Parse(text.Split('\n')));
        Assert.Contains(message, e.Message);
    }
}
