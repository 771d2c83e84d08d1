using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>The members every request starts with, and the player fields the player-data request asks for.</summary>
public class TovRequestHelper
{
    /// <summary>
    /// A new request object: "action", "playerid" (0 before the first login), "packagename", "version" (the app's
    /// version without its dots, 1.0.3 → 103) and "channel", in that order. Throws <see cref="FormatException"/>
    /// when the version gives no 32-bit number: the request is then not sent.
    /// </summary>
    public virtual JsonObject MakeBasePostData(string action) => new()
    {
        [TovParamKey.kAction] = action,
        [TovParamKey.kPlayerId] = TovDataManager.Instance.data.playerId,
        [TovParamKey.kPackageName] = App.Identifier,
        [TovParamKey.kVersion] = VersionNumber(App.Version),
        [TovParamKey.kChannel] = PlatformDataHelper.GetChannel(),
    };

    /// <summary>The names of the player fields the player-data request asks for, in order.</summary>
    public virtual JsonArray MakeUserRequestDatas() => new(
        TovParamKey.kNickname, TovParamKey.kAvatarUrl, TovParamKey.kTotalCash, TovParamKey.kVideoNum, TovParamKey.kLoginDay,
        TovParamKey.kContinuousLoginDay, TovParamKey.kTotalPay, TovParamKey.kWithdrawRecord, TovParamKey.kMaxLevel, TovParamKey.kOpenId);

    /// <summary>A dotted version as the server numbers it: "1.0.3" is 103, "2.1.0" is 210.</summary>
    public static int VersionNumber(string version)
    {
        var digits = version.Replace(".", "");
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return number;
        throw new FormatException($"the app version '{version}' gives no 32-bit number once its dots are removed");
    }
}
