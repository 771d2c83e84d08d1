/*
 * Gives the lookup keys compile-time names, so a misspelt key fails the build instead of missing
 * its entry at run time. Lookups go by the text, so renaming a constant must leave its value as it
 * is.
 */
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
