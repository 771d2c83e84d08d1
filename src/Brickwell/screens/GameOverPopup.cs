using OrinFramework;

namespace Brickwell;

/// <summary>The game-over screen. Opening it ends the run's bookkeeping; the figures' show comes with the screen's layout.</summary>
public sealed partial class GameOverPopup : PopupBase
{
    /// <summary>Called right after opening: the ended run cannot be continued, and one more run is counted.</summary>
    public void Init()
    {
        GameField.inst?.ClearData();
        var data = GameDataManager.Instance.data;
        data.round += 1;
        TrackHelper.Instance.TotalGames(data.round);
    }
}

/// <summary>The revival screen: offers a revival while the run has revivals left.</summary>
public sealed partial class RevivalPopup : PopupBase
{
}
