/*
 * Shows the reward count from the game settings and calls the tracker as the popup awakes; OK
 * closes it.
 */
using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>Thanks for rating, and the refreshes it gave.</summary>
public sealed class CommentRewardPopup : PopupBase
{
    public Text rewardCount = null!;
    public Button btnOk = null!;

    protected override void AwakeProc()
    {
        // The invariant culture keeps the format the same everywhere: 3 shows as "x3".
        rewardCount.text = "x" + GameSetting.Instance.Evaluate.ToString(CultureInfo.InvariantCulture);
        TrackHelper.CommentReward();
        btnOk.onClick += ClickClose;
    }
}
