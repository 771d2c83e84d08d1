using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Typed readers of the platform data. "Cached" readers use the data the facade holds (asked of the platform only
/// while it holds none); "fresh" readers ask the platform again each time. Each gives its default when the member
/// is missing or JSON null, or when there is no platform binding at all.
/// </summary>
public static class PlatformDataHelper
{
    /// <summary>The key of the designer's constant that holds the avatar address used when the platform gives none.</summary>
    public const string DefaultAvatarKey = "default_avatar_url";

    private static JsonNode? Cached(string key) => PlatformManager.Instance.GetData(key, false);

    private static JsonNode? Fresh(string key) => PlatformManager.Instance.GetData(key, true);

    /// <summary>The channel the app was published through; every server request names it.</summary>
    public static string GetChannel() => Cached(UDataKey.kChannel) is { } v ? LenientJson.AsString(v) : "default";

    /// <summary>The player id the platform gives ("000" when it gives none).</summary>
    public static string GetPid() => Cached(UDataKey.kPid) is { } v ? LenientJson.AsString(v) : "000";

    /// <summary>The player's nickname on the platform, asked for afresh; null when it gives none.</summary>
    public static string? GetNickname() => Fresh(UDataKey.kNickname) is { } v ? LenientJson.AsString(v) : null;

    /// <summary>The address of the player's avatar picture, asked for afresh; the game's default one when it gives none.</summary>
    public static string GetAvatarUrl()
        => Fresh(UDataKey.kAvatarUrl) is { } v ? LenientJson.AsString(v) : ConstantSetting.Instance.constants.GetValueOrDefault(DefaultAvatarKey, "");

    public static CurrencyCode GetCurrencyCode() => Cached(UDataKey.kCurrencyCode) is { } v ? (CurrencyCode)AsInt(v) : CurrencyCode.CNY;

    /// <summary>Whether this is the red-pack edition (true when the platform does not say).</summary>
    public static bool IsRedVersion() => Flag(UDataKey.kIsRedVersion);

    /// <summary>Whether the privacy prompt is to be shown (true when the platform does not say).</summary>
    public static bool IsShowPrivacy() => Flag(UDataKey.kIsShowPrivacy);

    /// <summary>The ad level the channel opens with (1 when the platform does not say).</summary>
    public static int GetOpenAdLevel() => Cached(UDataKey.kAdLevel) is { } v ? AsInt(v) : 1;

    /// <summary>Whether the player must pass the real-name check (true when the platform does not say).</summary>
    public static bool IsNeedIdentity() => Flag(UDataKey.kIsNeedIdentity);

    /// <summary>Whether debug logging is on (true when the platform does not say).</summary>
    public static bool IsDebug() => Flag(UDataKey.kIsDebug);

    /// <summary>A value handed to SetData (a boxed int or a text) as the JSON value the platform data holds.</summary>
    public static JsonNode? ToNode(object? val) => val switch
    {
        null => null,
        int n => JsonValue.Create(n),
        string s => JsonValue.Create(s),
        _ => JsonValue.Create(Convert.ToString(val, System.Globalization.CultureInfo.InvariantCulture)),
    };

    private static bool Flag(string key) => Cached(key) is not { } v || LenientJson.AsBool(v);

    private static int AsInt(JsonNode v)
    {
        long n = LenientJson.AsLong(v);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;
    }
}
