/*
 * Presses the back key and sends the app to the background on a headless game, then checks which
 * popup goes and whether game time stands still. Time.Elapsed and Time.TimeScale show the pause,
 * while the host goes on stepping frames. A popup asked to close is still on its way out for a
 * while, so FinishCloses has to run before a test checks that it is gone.
 */
using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>The back key, the settings as the game's pause, and the veil while the app is in the background.</summary>
public sealed class BackKeyTests
{
    [Fact]
    public void With_no_popup_the_back_key_opens_the_settings_and_game_time_stands_still_until_they_close()
    {
        using var h = GameHarness.OpenSettled();
        var piece = h.Field._cubeGroups[0];
        // The drop starts a move that takes several frames, so the pause has something under way
        // to hold: isMoving can stay true over the next 3 seconds only if game time stops.
        h.Drag(piece, 1);
        Assert.True(h.Field.isMoving);

        BackKey.Press();
        Assert.True(Showing<SettingPopup>());
        float elapsed = Time.Elapsed;
        h.Host.Advance(3);
        Assert.Equal(elapsed, Time.Elapsed);
        Assert.True(h.Field.isMoving, "the step went on under the pause");
        // The popup itself opens on real time.
        Assert.Equal("Open", Popup<SettingPopup>().animator!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(Popup<SettingPopup>().animator!.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1);

        BackKey.Press();
        h.FinishCloses();
        Assert.False(Showing<SettingPopup>());
        Assert.Equal(1f, Time.TimeScale);
        // The held move finishes only now that time runs again, which shows it was suspended and
        // not dropped.
        h.Settle();
        Assert.False(h.Field.isMoving);
    }

    [Fact]
    public void The_back_key_closes_only_the_popup_on_top()
    {
        using var h = GameHarness.OpenSettled();
        PopupManager.Instance.Show<SettingPopup>();
        PopupManager.Instance.Show<ShopPopup>();
        // Shown last, the tip is the newest of the three, so the first press has to pass over it
        // and close the shop.
        PopupManager.Instance.Show<Tips>()!.ShowText(0);
        h.Host.Step(1);

        BackKey.Press();
        h.FinishCloses();
        Assert.False(Showing<ShopPopup>());
        Assert.True(Showing<SettingPopup>());
        Assert.True(Showing<Tips>(), "the tip is no popup to go back from");
        BackKey.Press();
        h.FinishCloses();
        Assert.False(PopupManager.Instance.IsShowing);
    }

    [Fact]
    public void On_the_revival_screen_the_back_key_declines_and_on_the_game_over_screen_it_starts_a_new_game_once_offered()
    {
        using var h = GameHarness.OpenSettled();
        PopupManager.Instance.Show<RevivalPopup>();
        h.Host.Step(1);
        BackKey.Press();
        h.FinishCloses();
        Assert.False(Showing<RevivalPopup>());
        var gameOver = Popup<GameOverPopup>();
        Assert.True(Showing<GameOverPopup>());
        // Declining leads straight to the game-over screen, and opening that is what counts the
        // game.
        Assert.Equal(1, h.Data.round);

        // While the figures count up there is nothing to go back to.
        BackKey.Press();
        Assert.True(Showing<GameOverPopup>());
        h.Host.RunUntil(() => gameOver.btnStart.ActiveSelf, 10);
        // A score other than 0 makes the 0 below proof that a new run began.
        h.Field.score = 99;
        BackKey.Press();
        h.FinishCloses();
        Assert.False(Showing<GameOverPopup>());
        Assert.Equal(0, h.Field.score);
    }

    [Fact]
    public void In_the_background_a_paused_veil_lies_over_the_game_and_game_time_stands_still()
    {
        using var h = GameHarness.OpenSettled();
        var veil = SceneObject.FindComponent<PauseVeil>()!;
        Assert.False(veil.veil.ActiveInHierarchy);

        h.Host.Pause(true);
        Assert.True(veil.veil.ActiveInHierarchy);
        Assert.Equal("paused", veil.veil.GetComponentsInChildren<Localize>().Single().Term);
        Assert.Same(PopupManager.Instance.DialogRoot, veil.veil.Transform.Parent);
        // The veil hangs under the popups' root but is not counted as a popup.
        Assert.False(PopupManager.Instance.IsShowing);
        float elapsed = Time.Elapsed;
        h.Host.Advance(1);
        Assert.Equal(elapsed, Time.Elapsed);

        // The settings' pause and the background's are separate: coming back with the settings up keeps time still.
        PopupManager.Instance.Show<SettingPopup>();
        h.Host.Pause(false);
        Assert.False(veil.veil.ActiveInHierarchy);
        // Still 0 because the settings hold their own pause; time returns to 1 only when that goes
        // as well.
        Assert.Equal(0f, Time.TimeScale);
        BackKey.Press();
        h.FinishCloses();
        Assert.Equal(1f, Time.TimeScale);
    }
}
