using System.Reflection;
using Brickwell.Desktop;
using Engine;
using OrinFramework;

namespace Brickwell.WindowTests;

/// <summary>The screens in the window and under the bot: every picture painted, every screen opened, no popup stuck.</summary>
public sealed class ScreenWindowTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Every_picture_the_screens_name_is_painted()
    {
        var store = new ImageStore();
        BrickwellLook.PaintAll(store);
        var keys = typeof(UiArt).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => f.GetValue(null)).OfType<Sprite>().Select(s => s.Image).Distinct().ToList();
        Assert.True(keys.Count > 20, $"only {keys.Count} screen pictures named");
        var missing = keys.Where(k => !store.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not painted: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_controls_are_painted_in_greys_so_their_tint_gives_their_colour()
    {
        var button = BrickwellLook.UiButton();
        var face = button[button.Width / 2, button.Height / 2];
        Assert.Equal(face.R, face.G, 2);
        Assert.Equal(face.G, face.B, 2);
        Assert.True(face.R > 0.8f, $"the face is {face}");
        var top = button[button.Width / 2, 30];
        Assert.True(top.R > face.R, "the top band is lighter than the face");
    }

    /// <summary>The bot on the headless host, over a run that has nothing left to play.</summary>
    private static (HeadlessHost, AutoPlayInput) StuckRun(int seed)
    {
        var host = HeadlessHost.CreateTemporary(seed, assetsDirectory: Assets);
        BrickwellGame.Boot();
        var data = Brickwell.GameDataManager.Instance.data;
        data.tutorialStep = 5;
        data.round = 1;
        for (int r = 1; r <= 10; r++)
        for (int c = 1; c <= 9; c++)
            data.mapBlockList.Add((r, c, (r + c) % 2 == 0 ? ColorType.Blue : ColorType.Green, ColorType.None));
        data.blockGroupList.Add((0, 16, Enumerable.Repeat(ColorType.Yellow, 6).ToList()));
        Scenes.LoadNow(GameScene.BuildIndex);
        var bot = new AutoPlayInput(seed);
        host.InputSource = bot;
        return (host, bot);
    }

    [Fact]
    public void From_a_run_that_cannot_go_on_the_bot_revives_sees_the_game_over_and_starts_anew_with_no_popup_left_up()
    {
        var (host, bot) = StuckRun(seed: 4);
        using (host)
        {
            double upSince = -1, longest = 0;
            host.RunUntil(() =>
            {
                bool up = PopupManager.Instance.IsShowing;
                if (up && upSince < 0) upSince = host.VirtualSeconds;
                if (!up && upSince >= 0)
                {
                    longest = Math.Max(longest, host.VirtualSeconds - upSince);
                    upSince = -1;
                }
                return bot.Restarts >= 1 && !up;
            }, limitSeconds: 600);
            Assert.Equal(GameSetting.Instance.ReviveTimes, bot.Revivals);
            // The longest stay is the game-over show (its new-game button comes after about 4.5 s) and the bot's pause.
            Assert.InRange(longest, 0.5, 7);
            host.Advance(10); // 600 frames of the new run
            Assert.Empty(host.Errors);
            Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
        }
    }

    [WindowTheory]
    [InlineData("preview-revival")]
    [InlineData("preview-gameover")]
    [InlineData("preview-settings")]
    [InlineData("preview-shop")]
    [InlineData("preview-comment")]
    [InlineData("preview-reward")]
    [InlineData("preview-buyitem")]
    [InlineData("preview-tips")]
    [InlineData("preview-praise")]
    [InlineData("preview-record")]
    [InlineData("preview-toast")]
    public void Each_screen_opens_in_the_window_in_english_without_a_warning(string scene)
    {
        using var run = new DesktopRun();
        run.Run("--scene", scene, "--lang", "English", "--frames", "90");
        Assert.True(run.ExitCode == 0, run.Report);
        var problems = run.Log.Split('\n').Where(l => (l.Contains(" Warning ") || l.Contains(" Error ")) && !l.Contains("audio")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [WindowFact]
    public void Six_hundred_frames_of_autoplay_from_a_run_that_has_ended_finish_cleanly()
    {
        using var run = new DesktopRun();
        Directory.CreateDirectory(run.InData("save"));
        var board = string.Join(",", Enumerable.Range(0, 90).Select(i => $"{{\"Item1\":{i / 9 + 1},\"Item2\":{i % 9 + 1},\"Item3\":{(i / 9 + i % 9) % 2},\"Item4\":6}}"));
        File.WriteAllText(run.InData("save/GameData.json"),
            $"{{\"tutorialStep\":5,\"round\":1,\"mapBlockList\":[{board}],\"blockGroupList\":[{{\"Item1\":0,\"Item2\":16,\"Item3\":[4,4,4,4,4,4]}}]}}");
        // Six hundred frames of the game after the launch screen's hundred.
        run.Run("--seed", "4", "--autoplay", "--frames", "700");
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.DoesNotContain(" Error ", run.Log);
        Assert.Matches(@"[1-9]\d* pieces dropped by the bot", run.Log);
    }
}
