using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The English way to earn a refresh: a video for one refresh, while the game's refresh limit allows.</summary>
public sealed class BuyItemPopup : PopupBase
{
    public SceneObject videoBtn = null!;
    public Button diamondBtn = null!;
    public Button btnClose = null!;

    protected override void AwakeProc()
    {
        videoBtn.GetComponent<Button>()!.onClick += OnVideoClick;
        diamondBtn.onClick += OnDiamondClick;
        btnClose.onClick += ClickClose;
    }

    protected override void OnEnableProc()
        => videoBtn.SetActive(GameDataManager.Instance.data.nowRefreshTimes < GameSetting.Instance.useRefreshTimes);

    public void OnVideoClick() => AdManager.Instance.ShowVideo("AddRefresh", () =>
    {
        MainUI.inst?.AddRefreshTime(1);
        ClickClose();
    });

    public void OnDiamondClick() => ClickClose();
}
