using OrinFramework;

namespace Brickwell;

/// <summary>The starter pack and the ad removal.</summary>
public sealed class HotShop
{
    public int Diamond;
    public int Refresh;
    public float Cost;
    public float ADCost;
}

/// <summary>The free diamonds for videos and the diamond packs.</summary>
public sealed class DiamondShop
{
    public int DiamondCount;
    public int VideoTimes;
    public int CDSecond;
    public List<DiamondList> diamondList = new();
}

public sealed class DiamondList
{
    public int DiamondCount;
    public float Cost;
}

/// <summary>The shop's price list. Only the first entry of each list is shown.</summary>
public sealed class ShopData : AssetSingleton<ShopData>
{
    public const int Packs = 5;

    public List<HotShop> hotShop = new();
    public List<DiamondShop> diamondShop = new();

    // The shop fills its list without looking; an asset it could not fill stops start-up instead of the shop.
    public override IEnumerable<string> Validate()
    {
        if (hotShop is null || hotShop.Count == 0 || hotShop[0] is null) yield return "hotShop: needs at least one entry";
        if (diamondShop is null || diamondShop.Count == 0 || diamondShop[0] is null)
        {
            yield return "diamondShop: needs at least one entry";
            yield break;
        }
        var packs = diamondShop[0].diamondList;
        if (packs is null || packs.Count < Packs || packs.Take(Packs).Any(p => p is null))
            yield return $"diamondShop[0].diamondList: needs {Packs} packs";
    }
}
