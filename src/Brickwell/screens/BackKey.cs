using OrinFramework;

namespace Brickwell;

/// <summary>
/// What the back key does: it closes the popup on top, and with none open it opens the settings, which is the
/// game's pause. A popup whose close would leave the run stuck is answered the way its own way out answers it:
/// the revival screen is declined (the game-over screen follows) and the game-over screen starts a new game once
/// its new-game button shows.
/// </summary>
public static class BackKey
{
    private static long _lastFrame = -1;

    static BackKey() => Engine.StaticState.Register(() => _lastFrame = -1);

    /// <summary>
    /// One press of the back key (on the desktop the platform binding's <c>OnBackPressed</c> calls it); a second call
    /// in the same frame is the same press, so a press never opens the settings and closes them again at once.
    /// </summary>
    public static void Press()
    {
        if (Engine.Time.FrameCount == _lastFrame) return;
        _lastFrame = Engine.Time.FrameCount;
        var popups = PopupManager.Instance;
        var top = popups.Top;
        Debugger.Log(top is null ? "back key: no popup up, the settings open" : $"back key: {top.Name} is answered");
        switch (top)
        {
            case null:
                if (GameField.inst is not null) popups.Show<SettingPopup>();
                break;
            case RevivalPopup revival:
                revival.OnCancelClick();
                break;
            case GameOverPopup gameOver:
                if (gameOver.btnStart.ActiveSelf) gameOver.OnRestartClick();
                break;
            default:
                top.ClickClose();
                break;
        }
    }
}
