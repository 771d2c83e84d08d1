using System.ComponentModel.DataAnnotations;
using OrinFramework;

namespace Brickwell;

/// <summary>The starter pack and the ad removal.</summary>
public sealed class HotShop
{
#pragma warning disable IDE1006 // as the data file names it
    [Required, Range(1, 1000000)] public int Diamond;
    [Required, Range(0, 1000)] public int Refresh;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // as the data file names it
    /// <summary>Prices in dollars.</summary>
    [Required, Range(0.01, 1000)] public float Cost;
    [Required, Range(0.01, 1000)] public float ADCost;
#pragma warning restore IDE1006
}

/// <summary>The free diamonds for videos and the diamond packs.</summary>
public sealed class DiamondShop
{
#pragma warning disable IDE1006 // as the data file names it
    [Required, Range(1, 1000000)] public int DiamondCount;
    [Required, Range(0, 100)] public int VideoTimes;
    [Required, Range(0, 86400)] public int CDSecond;
#pragma warning restore IDE1006
    [Required] public List<DiamondList> diamondList = new();
}

public sealed class DiamondList
{
#pragma warning disable IDE1006 // as the data file names it
    [Required, Range(1, 1000000)] public int DiamondCount;
    [Required, Range(0.01, 1000)] public float Cost;
#pragma warning restore IDE1006
}

/// <summary>The shop's price list. Only the first entry of each list is shown.</summary>
public sealed class ShopData : AssetSingleton<ShopData>
{
    public const int Packs = 5;

    [Required] public List<HotShop> hotShop = new();
    [Required] public List<DiamondShop> diamondShop = new();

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
