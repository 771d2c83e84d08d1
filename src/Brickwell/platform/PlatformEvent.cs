using Engine;

namespace Brickwell;

/// <summary>How the player logs in through the platform.</summary>
public enum LoginType
{
    NONE = 0,
    WECHAT = 1,
    ALIPAY = 2,
}

/// <summary>The currency the platform's store prices are in.</summary>
public enum CurrencyCode
{
    CNY = 0,
    USD = 1,
    HKD = 2,
    JPY = 3,
}

public static class CurrencyHelper
{
    /// <summary>The symbol written before a price; the yuan's for any code it does not know.</summary>
    public static string GetCurrencySymbol(CurrencyCode code) => (int)code switch
    {
        1 => "$",
        2 => "HK$",
        3 => "J￥",
        _ => "￥",
    };
}

/// <summary>What the platform tells the game, raised by the platform facade's callbacks. Never unset.</summary>
public static class PlatformEvent
{
    /// <summary>The plugin answered a login: how, and the account id.</summary>
    public static Action<LoginType, string> loginEvent = delegate { };

    /// <summary>The platform data was replaced (read it again through <see cref="PlatformDataHelper"/>).</summary>
    public static Action updateDataEvent = delegate { };

    /// <summary>The app was opened from the platform's game centre.</summary>
    public static Action lunchFromGC = delegate { };

    /// <summary>A cash withdrawal went through, with its amount.</summary>
    public static Action<float> withdrawSuccessEvent = delegate { };

    static PlatformEvent() => StaticState.Register(() =>
    {
        loginEvent = delegate { };
        updateDataEvent = delegate { };
        lunchFromGC = delegate { };
        withdrawSuccessEvent = delegate { };
    });
}
