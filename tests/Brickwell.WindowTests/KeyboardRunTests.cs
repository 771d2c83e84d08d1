using Engine;
using OrinFramework;

namespace Brickwell.WindowTests;

/// <summary>
/// A whole run played in the window by keyboard alone, through real key presses: the keys are worked out first on a
/// headless game of the same seed (the same seed deals the same pieces to the same puts), then typed into the
/// window with the same pauses. The run is recorded as it is played, and the record is played back in the window.
/// </summary>
public sealed class KeyboardRunTests
{
    private const int Seed = 21;
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A key to type and how long to wait after it (the step it sets off, in seconds of game time).</summary>
    private sealed record Stroke(string Key, double Wait);

    private sealed record Plan(List<Stroke> Strokes, int Puts, int Score);

    /// <summary>
    /// Plays the run headless with the keys a player would press: for each put, the first piece in the tray that
    /// fits anywhere, moved to the leftmost column it fits; when the run ends, Tab and Enter take the revival while
    /// one is left, and the last end brings the game-over screen.
    /// </summary>
    private static Plan MakePlan()
    {
        using var host = HeadlessHost.CreateTemporary(Seed, assetsDirectory: Assets);
        BrickwellGame.Boot();
        GameDataManager.Instance.data.tutorialStep = 5;
        RunSeeds.Request(Seed);
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(1);
        var field = GameField.inst!;
        bool ended = false;
        field.RunEnded += () => ended = true;
        var play = SceneObject.FindComponent<KeyboardPlay>()!;
        var strokes = new List<Stroke>();
        double Settle()
        {
            double from = host.VirtualSeconds;
            host.RunUntil(() => !PopupManager.Instance.IsShowing || ended, 10);
            Simulation.SettleBoard(host, field, 60, () => ended);
            return host.VirtualSeconds - from;
        }
        void Press(Keys key, string name)
        {
            host.Pointer.PressKeys(key);
            host.Step(1);
            strokes.Add(new Stroke(name, 0));
        }
        strokes.Add(new Stroke("", Settle()));
        int puts = 0;
        while (puts < 300)
        {
            if (ended)
            {
                // With no revival left the game-over screen comes at once.
                if (field.reviveTimes == 0) break;
                host.RunUntil(() => PopupManager.Instance.Top is RevivalPopup, 10);
                // The revival screen opens on its way in; a player reads it first.
                host.Advance(1);
                strokes.Add(new Stroke("", 1));
                Press(Keys.Tab, "Tab");
                Press(Keys.Enter, "Return");
                ended = false;
                strokes[^1] = strokes[^1] with { Wait = Settle() + 0.5 };
                continue;
            }
            bool put = false;
            foreach (var piece in field._cubeGroups.OrderBy(g => g.index).ToList())
            {
                Press(piece.index switch { 0 => Keys.Digit1, 1 => Keys.Digit2, _ => Keys.Digit3 }, (piece.index + 1).ToString());
                if (!ReferenceEquals(play.Held, piece)) throw new InvalidOperationException($"the keys did not pick up the piece in slot {piece.index + 1}");
                while (play.column > 1) Press(Keys.Left, "Left");
                while (!piece.canPut && play.column < BoardMap.Columns + 1 - piece.Width) Press(Keys.Right, "Right");
                if (!piece.canPut) continue;
                Press(Keys.Space, "space");
                put = true;
                puts++;
                break;
            }
            if (!put) throw new InvalidOperationException("the run waits for a put but no piece fits");
            strokes[^1] = strokes[^1] with { Wait = Settle() };
        }
        host.RunUntil(() => PopupManager.Instance.Top is GameOverPopup { btnStart.ActiveSelf: true }, 10);
        return new Plan(strokes, puts, field.score);
    }

    [KeyboardFact]
    public void A_whole_run_is_played_to_game_over_by_keyboard_alone_and_its_record_replays_in_the_window()
    {
        var plan = MakePlan();
        Assert.True(plan.Puts >= 10, $"the planned run has only {plan.Puts} puts");
        using var run = new DesktopRun();
        run.WriteRecord("GameData", """{ "tutorialStep": 5 }""");
        var record = run.InData("keyboard-run.jsonl");
        using (var process = run.Start("--seed", Seed.ToString(), "--window", "450x800", "--record-run", record))
        {
            run.WindowOf(process);
            // The launch screen comes first; the keys are the game's once its scene is up.
            Assert.True(run.WaitForLog(process, "Scene 'Game' (build index 1) loaded."), run.Report);
            foreach (var stroke in plan.Strokes)
            {
                if (stroke.Key.Length > 0) XDoTool.Key(stroke.Key);
                // Real frames are not virtual ones: a margin covers a slow frame under the software renderer.
                Thread.Sleep(stroke.Wait > 0 ? (int)(stroke.Wait * 1300) + 400 : 60);
            }
            Assert.True(run.WaitForLog(process, "\"game_over\"", limitSeconds: 15), run.Report);
            run.Stop(process);
        }
        Assert.True(run.ExitCode == 0, run.Report);
        var lines = File.ReadAllLines(record);
        var recorded = RunRecord.Parse(lines);
        Assert.Equal(Seed, recorded.seed);
        Assert.Equal(plan.Puts, recorded.entries.Count(e => e.IsPut));
        Assert.Equal("over", recorded.entries[^1].action);
        Assert.Equal(2, recorded.entries.Count(e => e.action == "revive"));
        Assert.Equal(plan.Score, recorded.entries[^1].score);
        Assert.Equal(1, run.Record("GameData", "round").GetInt32());

        // The record plays back in the window, to its end; the player's own records stay as they were.
        var before = File.ReadAllText(run.InData("save/GameData.json"));
        using (var process = run.Start("--replay-run", record, "--window", "450x800"))
        {
            run.WindowOf(process);
            XDoTool.Key("f");
            Assert.True(run.WaitForLog(process, "The replay played the whole record", limitSeconds: 240), run.Report);
            run.Stop(process);
        }
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Contains($"The replay played the whole recorded run: {plan.Puts} puts.", run.Output);
        Assert.Equal(before, File.ReadAllText(run.InData("save/GameData.json")));

        // One put changed: the replay says where it parts from the rules, and the program says so on leaving.
        var tampered = lines.ToArray();
        int put = Array.FindIndex(tampered, l => l.Contains("\"step\":3,") && l.Contains("\"before\""));
        tampered[put] = tampered[put].Replace("\"onceScore\":", "\"onceScore\":1");
        File.WriteAllLines(run.InData("tampered.jsonl"), tampered);
        using (var process = run.Start("--replay-run", run.InData("tampered.jsonl"), "--window", "450x800"))
        {
            run.WindowOf(process);
            XDoTool.Key("f");
            Assert.True(run.WaitForLog(process, "The replay parts from the record at step 3", limitSeconds: 120), run.Report);
            run.Stop(process);
        }
        Assert.True(run.ExitCode == 8, run.Report);
        Assert.Contains("The replay no longer matches the rules at step 3: onceScore", run.Errors);
    }

    [WindowTheory]
    [InlineData("", "is empty")]
    [InlineData("hello", "not JSON")]
    [InlineData("{\"brickwellRun\":1,\"seed\":4294967296}", "out of range")]
    public void A_file_that_is_no_recorded_run_stops_the_start_with_why(string text, string message)
    {
        using var run = new DesktopRun();
        File.WriteAllText(run.InData("bad.jsonl"), text);
        run.Run("--replay-run", run.InData("bad.jsonl"), "--frames", "5");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--replay-run", run.Errors);
        Assert.Contains(message, run.Errors);
    }
}
