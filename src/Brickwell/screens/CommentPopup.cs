using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The request to rate the game, with the refreshes it gives.</summary>
public sealed class CommentPopup : PopupBase
{
    public Text rewardCount = null!;
    public Button btnRate = null!;
    public Button btnLater = null!;

    protected override void AwakeProc()
    {
        btnRate.onClick += OnRestartClick;
        btnLater.onClick += ClickClose;
    }

    protected override void OnEnableProc()
        => rewardCount.text = "x" + GameSetting.Instance.Evaluate.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The rate button: the store's rating page opens and the reward is given at once (whether the player rates
    /// cannot be seen); the prompt does not come again.
    /// </summary>
    public void OnRestartClick()
    {
        PlatformManager.Instance.GoGameComment();
        TrackHelper.Comment();
        PopupManager.Instance.Show<CommentRewardPopup>();
        var data = GameDataManager.Instance.data;
        data.isEvaluate = true;
        int reward = GameSetting.Instance.Evaluate;
        data.refreshTimes += reward;
        var ui = MainUI.inst;
        if (ui is not null)
        {
            ui.refreshTimesText.text = data.refreshTimes.ToString(CultureInfo.InvariantCulture);
            // With refreshes again, the button refreshes instead of offering a video.
            if (data.refreshTimes > 0) ui.refreshVideoBtn.SetActive(false);
        }
        TrackHelper.PropRefresh("Ad", reward);
        ClickClose();
    }
}
