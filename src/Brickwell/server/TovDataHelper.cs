using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>
/// Turns the server's replies into the account manager's records. Members are read leniently: an integer or a text
/// through the JSON value's own conversion, a missing member (or JSON null) as 0 or null, an element that is not an
/// object as one with no members (a rank row as null). Nothing here fails on a reply of another shape.
/// </summary>
public static class TovDataHelper
{
    /// <summary>One tier per member of the object, in member order; the member's name is the tier's id.</summary>
    public static List<TovWithdrawConfig> MakeWithdrawConfigs(JsonObject? obj)
    {
        var configs = new List<TovWithdrawConfig>();
        if (obj is null) return configs;
        foreach (var (id, tier) in obj)
        {
            configs.Add(new TovWithdrawConfig
            {
                id = id,
                cash = tier.GetInt(TovParamKey.kCash),
                loginDayLimit = tier.GetInt(TovParamKey.kLoginDayLimit),
                videoNumLimit = tier.GetInt(TovParamKey.kVideoNumLimit),
                levelLimit = tier.GetInt(TovParamKey.kLevelLimit),
            });
        }
        return configs;
    }

    public static List<TovWithdrawRecord> MakeWithdrawRecords(JsonArray? array)
    {
        var records = new List<TovWithdrawRecord>();
        if (array is null) return records;
        foreach (var e in array)
        {
            records.Add(new TovWithdrawRecord
            {
                orderId = e.GetInt(TovParamKey.kOrderId),
                status = e.GetInt(TovParamKey.kStatus),
                cash = e.GetInt(TovParamKey.kCash),
                insertTime = Text(e, TovParamKey.kInsertTime),
            });
        }
        return records;
    }

    /// <summary>
    /// A rank row, its members read in their order: a "nickname" of JSON null names the player as a guest with the
    /// player id read so far (0 when "playerid" comes later). Null for a null object.
    /// </summary>
    public static TovRankData? MakeRankData(JsonObject? obj)
    {
        if (obj is null) return null;
        var row = new TovRankData();
        foreach (var (name, value) in obj)
        {
            switch (name)
            {
                case TovParamKey.kPlayerId: row.playerId = Int(value); break;
                case TovParamKey.kNickname:
                    row.nickName = value is null ? TovHttpRequest.GuestName + row.playerId.ToString(CultureInfo.InvariantCulture) : LenientJson.AsString(value);
                    break;
                case TovParamKey.kAvatarUrl: row.avatarUrl = value is null ? null : LenientJson.AsString(value); break;
                case TovParamKey.kRankIndex: row.index = Int(value); break;
                case TovParamKey.kValue: row.value = Int(value); break;
            }
        }
        return row;
    }

    /// <summary>The player's own row of a rank reply ("mine"); null when there is none.</summary>
    public static TovRankData? MakeMyRankData(JsonObject? obj) => MakeRankData(obj.Member(TovParamKey.kMine) as JsonObject);

    /// <summary>The rows of a rank reply's "data", in order (null for an element that is not an object); empty for a null object.</summary>
    public static List<TovRankData?> MakeRankDatas(JsonObject? obj)
    {
        var rows = new List<TovRankData?>();
        if (obj is null) return rows;
        foreach (var e in obj.GetArray(TovParamKey.kData)) rows.Add(MakeRankData(e as JsonObject));
        return rows;
    }

    /// <summary>The reward bands of each rank, by rank name.</summary>
    public static Dictionary<string, List<TovRankWithdrawConfig>> MakeRankWithdrawConfigs(JsonObject? obj)
    {
        var configs = new Dictionary<string, List<TovRankWithdrawConfig>>();
        if (obj is null) return configs;
        foreach (var (key, bands) in obj)
        {
            var list = new List<TovRankWithdrawConfig>();
            configs[key] = list;
            if (bands is not JsonArray array) continue;
            foreach (var e in array)
            {
                list.Add(new TovRankWithdrawConfig
                {
                    degree = e.GetInt(TovParamKey.kDegree),
                    startIndex = e.GetInt(TovParamKey.kStartIndex),
                    endIndex = e.GetInt(TovParamKey.kEndIndex),
                    cash = e.GetInt(TovParamKey.kCash),
                    title = Text(e, TovParamKey.kTitle),
                });
            }
        }
        return configs;
    }

    public static List<TovRankWithdrawRecord> MakeRankWithdrawRecords(JsonArray? array)
    {
        var records = new List<TovRankWithdrawRecord>();
        if (array is null) return records;
        foreach (var e in array)
        {
            records.Add(new TovRankWithdrawRecord
            {
                orderId = e.GetInt(TovParamKey.kOrderId),
                status = e.GetInt(TovParamKey.kStatus),
                rankName = Text(e, TovParamKey.kRankName),
                rankIndex = e.GetInt(TovParamKey.kRankIndex),
                cash = e.GetInt(TovParamKey.kCash),
                recordDate = Text(e, TovParamKey.kRecordDate),
                insertTime = Text(e, TovParamKey.kInsertTime),
            });
        }
        return records;
    }

    public static List<TovRankRewardData> MakeRankRewardDatas(JsonArray? array)
    {
        var rewards = new List<TovRankRewardData>();
        if (array is null) return rewards;
        foreach (var e in array)
        {
            rewards.Add(new TovRankRewardData
            {
                rankName = Text(e, TovParamKey.kRankName),
                rankIndex = e.GetInt(TovParamKey.kRankIndex),
                rankValue = e.GetInt(TovParamKey.kRankValue),
                reward = e.GetInt(TovParamKey.kCash),
                recordDate = Text(e, TovParamKey.kRecordDate),
                validDate = Text(e, TovParamKey.kValidDay),
                isValid = e.GetInt(TovParamKey.kIsValid) == 1,
            });
        }
        return rewards;
    }

    /// <summary>
    /// Hands the server's custom switches to the platform: "late" as "kNativePress" and "realname" as "kRealName"
    /// (whole numbers), "adid" as "kAdConfig" (the JSON text of its value). A switch that is not a whole number is not
    /// handed on (said in one line); every other member, "ec" included, is ignored.
    /// </summary>
    public static void HandleCustomData(JsonObject? obj)
    {
        if (obj is null) return;
        foreach (var (name, value) in obj)
        {
            if (value is null) continue;
            switch (name)
            {
                case TovParamKey.kLate: Switch(UDataKey.kNativePress, name, value); break;
                case TovParamKey.kRealName: Switch(UDataKey.kRealName, name, value); break;
                case TovParamKey.kAdId: PlatformManager.Instance.SetData(UDataKey.kAdConfig, TovJson.Compact(value)); break;
            }
        }
    }

    private static void Switch(string key, string name, JsonNode value)
    {
        if (TovJson.TryInt(value, out int n)) PlatformManager.Instance.SetData(key, n);
        else Log.Warning($"The game server's \"{name}\" is {TovJson.KindOf(value)}, not a whole number; {key} is left as it is.");
    }

    private static int Int(JsonNode? value)
    {
        long n = LenientJson.AsLong(value);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;
    }

    private static string? Text(JsonNode? obj, string name) => obj.Member(name) is { } value ? LenientJson.AsString(value) : null;
}
