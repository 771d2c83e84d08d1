using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>The keys of the platform data object; each text is its name.</summary>
public static class UDataKey
{
    public const string kPid = "kPid";
    public const string kChannel = "kChannel";
    public const string kNickname = "kNickname";
    public const string kAvatarUrl = "kAvatarUrl";
    public const string kCurrencyCode = "kCurrencyCode";
    public const string kIsRedVersion = "kIsRedVersion";
    public const string kIsShowPrivacy = "kIsShowPrivacy";
    public const string kIsNeedIdentity = "kIsNeedIdentity";
    public const string kAdLevel = "kAdLevel";
    public const string kRealName = "kRealName";
    public const string kNativePress = "kNativePress";
    public const string kAdConfig = "kAdConfig";
    public const string kIsDebug = "kIsDebug";
}

/// <summary>
/// Typed readers of the platform data. Each reads the cached data (asked of the platform only while none is cached)
/// and gives its default when the member is missing or JSON null, or when there is no platform binding at all.
/// </summary>
public static class PlatformDataHelper
{
    private static JsonNode? Cached(string key) => PlatformManager.Instance.GetData(key, false);

    /// <summary>The player id the platform gives ("000" when it gives none).</summary>
    public static string GetPid() => Cached(UDataKey.kPid) is { } v ? LenientJson.AsString(v) : "000";

    /// <summary>Whether this is the red-pack edition (true when the platform does not say).</summary>
    public static bool IsRedVersion() => Cached(UDataKey.kIsRedVersion) is not { } v || LenientJson.AsBool(v);

    /// <summary>Whether debug logging is on (true when the platform does not say).</summary>
    public static bool IsDebug() => Cached(UDataKey.kIsDebug) is not { } v || LenientJson.AsBool(v);
}
