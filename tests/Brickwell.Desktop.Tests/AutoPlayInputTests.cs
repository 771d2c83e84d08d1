using Engine;
using OrinFramework;

namespace Brickwell.Desktop.Tests;

/// <summary>The autoplay bot as an input source on the headless host: the same pointer path, on virtual time.</summary>
public sealed class AutoPlayInputTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The game scene under the bot, on a record that <paramref name="record"/> may set up first.</summary>
    private static (HeadlessHost host, AutoPlayInput bot) Open(int seed, Action<GameData>? record = null)
    {
        var host = HeadlessHost.CreateTemporary(seed, assetsDirectory: Assets);
        BrickwellGame.Boot();
        record?.Invoke(GameDataManager.Instance.data);
        Scenes.LoadNow(GameScene.BuildIndex);
        var bot = new AutoPlayInput(seed);
        host.InputSource = bot;
        return (host, bot);
    }

    [Fact]
    public void It_plays_a_first_game_through_the_tutorial_by_pointer_alone()
    {
        var (host, bot) = Open(seed: 2);
        using (host)
        {
            host.RunUntil(() => GameField.inst is { } f && f.totalStep >= 6, limitSeconds: 600);
            var field = GameField.inst!;
            Assert.True(field.Data.tutorialStep >= 5, $"the tutorial is still at step {field.Data.tutorialStep}");
            Assert.True(bot.Drops >= field.totalStep, $"{bot.Drops} drops for {field.totalStep} puts");
            Assert.Empty(host.Errors);
        }
    }

    [Fact]
    public void When_a_run_ends_it_revives_while_it_may_and_then_starts_a_new_run()
    {
        var (host, bot) = Open(seed: 9);
        using (host)
        {
            host.RunUntil(() => bot.Restarts >= 1, limitSeconds: 20000);
            Assert.Equal(GameSetting.Instance.ReviveTimes, bot.Revivals);
            var field = GameField.inst!;
            Assert.Equal(GameSetting.Instance.ReviveTimes, field.reviveTimes);
            Assert.Empty(host.Errors);
        }
    }

    /// <summary>The bot on the headless host, over a run that has nothing left to play.</summary>
    private static (HeadlessHost, AutoPlayInput) StuckRun(int seed) => Open(seed, data =>
    {
        data.tutorialStep = 5;
        data.round = 1;
        for (int r = 1; r <= 10; r++)
            for (int c = 1; c <= 9; c++)
                data.mapBlockList.Add((r, c, (r + c) % 2 == 0 ? ColorType.Blue : ColorType.Green, ColorType.None));
        data.blockGroupList.Add((0, 16, Enumerable.Repeat(ColorType.Yellow, 6).ToList()));
    });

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
}
