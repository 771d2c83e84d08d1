/*
 * Plays the game scene with the autoplay bot on a temporary headless host, so drops, revivals and
 * restarts are checked without a window. Open builds the host, boots the game, loads the scene and
 * only then hands the bot over as the input source. A test steps the host until a condition holds
 * or the limit in virtual seconds is reached, then reads GameField.inst, the bot's counters and
 * the host's errors before disposing the host.
 */
using Brickwell.Desktop;
using Engine;

namespace Brickwell.WindowTests;

/// <summary>The autoplay bot as an input source on the headless host: the same pointer path, on virtual time.</summary>
public sealed class AutoPlayInputTests
{
    private static (HeadlessHost host, AutoPlayInput bot) Open(int seed)
    {
        var host = HeadlessHost.CreateTemporary(seed, assetsDirectory: Path.Combine(AppContext.BaseDirectory, "assets"));
        BrickwellGame.Boot();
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
            // The pattern yields false while there is no field, so the wait covers that as well as
            // the first six steps.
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
}
