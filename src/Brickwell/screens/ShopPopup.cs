using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The diamond shop's price list: the starter pack, the ad removal, free diamonds for videos and five diamond packs.
/// There is no store to buy from: a press is written to the log.
/// </summary>
public sealed class ShopPopup : PopupBase
{
    public SceneObject starterPack = null!;
    public SceneObject removeAD = null!;
    public SceneObject diamondTips = null!;
    public SceneObject diamondFree = null!;
    public SceneObject diamondItem = null!;
    public Button btnClose = null!;

    /// <summary>The five packs, once the list is filled (pack 0 is <see cref="diamondItem"/>).</summary>
    public List<SceneObject> Packs { get; } = new();

    protected override void AwakeProc() => btnClose.onClick += ClickClose;

    /// <summary>Fills the list once: the packs are made on the first showing and kept.</summary>
    protected override void StartProc()
    {
        var data = ShopData.Instance;
        var h = data.hotShop[0];
        var d = data.diamondShop[0];
        if (starterPack.ActiveSelf)
        {
            Set(starterPack, "DiamondCount", "x" + h.Diamond.ToString(CultureInfo.InvariantCulture));
            Set(starterPack, "RefreshCount", "x" + h.Refresh.ToString(CultureInfo.InvariantCulture));
            Set(starterPack, "Cost", "$" + Price(h.Cost));
            Bind(starterPack, OnStarterPackClick);
        }
        if (removeAD.ActiveSelf)
        {
            Set(removeAD, "Cost", "$" + Price(h.ADCost));
            Bind(removeAD, OnRemoveADClick);
        }
        Set(diamondFree, "RewardCount", d.DiamondCount.ToString(CultureInfo.InvariantCulture));
        Set(diamondFree, "VideoTimes", d.VideoTimes.ToString(CultureInfo.InvariantCulture) + " times");
        Bind(diamondFree, OnDiamondFreeClick);

        Packs.Clear();
        for (int i = 0; i < ShopData.Packs; i++)
        {
            var pack = i == 0 ? diamondItem : SceneObject.Instantiate(diamondItem, diamondItem.Transform.Parent);
            pack.Name = $"{diamondItem.Name}{(i == 0 ? "" : i.ToString(CultureInfo.InvariantCulture))}";
            var entry = d.diamondList[i];
            int index = i;
            var button = pack.GetComponent<Button>()!;
            button.RemoveAllListeners();
            button.onClick += () => OnDiamondItemClick(index);
            Set(pack, "RewardCount", entry.DiamondCount.ToString(CultureInfo.InvariantCulture));
            Set(pack, "ExtraBgImage/Count", entry.DiamondCount.ToString(CultureInfo.InvariantCulture));
            Set(pack, "Cost", "$" + Price(entry.Cost));
            Packs.Add(pack);
        }
        LayOutPacks();
    }

    /// <summary>The packs stand in a grid of three across, after the free diamonds card in its first cell.</summary>
    private void LayOutPacks()
    {
        var free = diamondFree.GetComponent<RectTransform>()!;
        var size = diamondItem.GetComponent<RectTransform>()!.sizeDelta;
        var origin = free.anchoredPosition;
        for (int i = 0; i < Packs.Count; i++)
        {
            int cell = i + 1;
            var rt = Packs[i].GetComponent<RectTransform>()!;
            rt.anchoredPosition = origin + new System.Numerics.Vector2(cell % 3 * (size.X + GridGap), -(cell / 3) * (size.Y + GridGap));
        }
    }

    public const float GridGap = 14;

    private static string Price(float cost) => cost.ToString(CultureInfo.InvariantCulture);

    private static void Set(SceneObject card, string path, string text)
    {
        if (card.Transform.FindPath(path)?.SceneObject.GetComponent<Text>() is { } label) label.text = text;
    }

    private static void Bind(SceneObject card, Action action)
    {
        if (card.GetComponent<Button>() is not { } button) return;
        button.RemoveAllListeners();
        button.onClick += action;
    }

    public void OnStarterPackClick() => Debugger.Log("starter_pack");

    public void OnRemoveADClick() => Debugger.Log("remove_ad");

    public void OnDiamondFreeClick() => Debugger.Log("Free");

    public void OnDiamondItemClick(int index) => Debugger.Log(index.ToString(CultureInfo.InvariantCulture));
}
