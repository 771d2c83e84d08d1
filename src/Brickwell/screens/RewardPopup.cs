/*
 * Displays the number passed to RewardCount until a click on btnOk closes the popup.
 */
using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>How many refreshes a video granted.</summary>
public sealed class RewardPopup : PopupBase
{
    public Text txtCount = null!;
    public Button btnOk = null!;

    protected override void AwakeProc() => btnOk.onClick += ClickClose;

    /// <summary>
    /// A count of 3 reads "x3"; the invariant culture keeps the system locale out.
    /// </summary>
    public void RewardCount(int count) => txtCount.text = "x" + count.ToString(CultureInfo.InvariantCulture);
}
