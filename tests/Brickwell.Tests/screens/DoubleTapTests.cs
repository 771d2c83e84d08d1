using Engine;
using OrinFramework;
using static Brickwell.Tests.Screens.ScreenSteps;

namespace Brickwell.Tests.Screens;

/// <summary>
/// A second tap on a popup's button a tenth of a second after the first lands while the popup is on its way out: it
/// must do nothing. Each case opens a popup as the game does, names one of its buttons and what the button changes.
/// </summary>
public sealed class DoubleTapTests
{
    private sealed record Case(Func<GameHarness, SceneObject> Open, Func<GameHarness, int> Effect);

    private static int GameStarts(GameHarness _) => Tracked.Count(t => t.Contains("game_start"));

    private static T Show<T>(GameHarness h) where T : PopupBase
    {
        var popup = PopupManager.Instance.Show<T>()!;
        h.Host.Advance(0.5); // past the open animation
        return popup;
    }

    private static GameOverPopup GameOver(GameHarness h)
    {
        h.Field.reviveTimes = 0;
        h.Field.EndRun();
        h.Host.Advance(4.6); // the whole show, until the new-game button appears
        return Popup<GameOverPopup>();
    }

    private static RevivalPopup Revival(GameHarness h)
    {
        h.Field.EndRun();
        h.Host.Advance(0.5);
        return Popup<RevivalPopup>();
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["game over: new game"] = new(h => GameOver(h).btnStart, GameStarts),
        ["revival: video"] = new(h => Revival(h).btnRestart, h => h.Field.reviveTimes),
        ["revival: decline"] = new(h => Revival(h).btnCancel.SceneObject, h => h.Data.round),
        ["settings: restart"] = new(h => Show<SettingPopup>(h).btnRestart.SceneObject, GameStarts),
        ["settings: continue"] = new(h => Show<SettingPopup>(h).btnContinue.SceneObject, h => h.Field.score),
        ["settings: close"] = new(h => Show<SettingPopup>(h).btnClose.SceneObject, h => h.Field.score),
        ["refresh offer: video"] = new(h => Show<BuyItemPopup>(h).videoBtn, h => h.Data.refreshTimes),
        ["refresh offer: close"] = new(h => Show<BuyItemPopup>(h).btnClose.SceneObject, h => h.Data.refreshTimes),
        ["refresh offer: diamonds"] = new(h => Show<BuyItemPopup>(h).diamondBtn.SceneObject, h => h.Data.refreshTimes),
        ["rating: rate"] = new(h => Show<CommentPopup>(h).btnRate.SceneObject, h => h.Data.refreshTimes),
        ["rating: later"] = new(h => Show<CommentPopup>(h).btnLater.SceneObject, h => h.Data.refreshTimes),
        ["rating thanks: ok"] = new(h => Show<CommentRewardPopup>(h).btnOk.SceneObject, h => h.Data.refreshTimes),
        ["reward: ok"] = new(h => Show<RewardPopup>(h).btnOk.SceneObject, h => h.Data.refreshTimes),
        ["shop: close"] = new(h => Show<ShopPopup>(h).btnClose.SceneObject, h => h.Data.diamond),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_double_tap_on_a_popup_button_acts_once(string name)
    {
        var (open, effect) = Cases[name];

        // What one tap does, on a game of its own.
        int once;
        using (var single = GameHarness.OpenSettled())
        {
            var button = open(single);
            int before = effect(single);
            single.Tap(button);
            single.Host.Advance(1);
            once = effect(single) - before;
        }

        using var h = GameHarness.OpenSettled();
        var target = open(h);
        Assert.True(target.ActiveInHierarchy, $"{name}: the button is not shown");
        var popup = target.GetComponentInParent<PopupBase>()!;
        int closes = 0;
        popup.SetCloseListener(() => closes++);
        int start = effect(h);
        var at = ScreenPoint(target);
        h.TapAt(at);
        h.Host.Step(4); // the second tap comes a tenth of a second after the first
        h.TapAt(at);
        h.Host.Advance(1);

        Assert.Equal(once, effect(h) - start);
        Assert.True(closes <= 1, $"the popup told its listener {closes} times");
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void A_popup_shown_again_after_closing_takes_taps_again()
    {
        using var h = GameHarness.OpenSettled();
        var settings = Show<SettingPopup>(h);
        h.Tap(settings.btnContinue);
        h.FinishCloses();
        Show<SettingPopup>(h);
        int starts = GameStarts(h);
        h.Tap(settings.btnRestart);
        Assert.Equal(starts + 1, GameStarts(h));
    }
}
