using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>
/// Every operation the game sends to its server. Each builds the common members (<see cref="helper"/>), adds its
/// own in a fixed order and sends the request with a fresh handler; nothing is sent while no helper is installed.
/// A member that holds "the JSON text" of a value is a text member with the compact JSON of that value.
/// </summary>
public static class TovHttpRequest
{
    /// <summary>Builds the members common to every request; null until <see cref="Init()"/>.</summary>
    public static TovRequestHelper? helper;

    /// <summary>Toasts of a refused withdrawal, by the server's failure code; another text is shown as it is.</summary>
    public static readonly IReadOnlyDictionary<string, string> WithdrawFailureTips = new Dictionary<string, string>
    {
        ["-1"] = "超过该门槛提现次数上限!",
        ["-2"] = "累计登录天数不够!",
        ["-3"] = "观看视频次数不够!",
        ["-4"] = "游戏等级不够!",
        ["-5"] = "余额不足!",
        ["-6"] = "超过该门槛提现总金额上限!",
    };

    /// <summary>Toasts of a refused rank reward claim, by the server's failure code; another text shows an empty toast.</summary>
    public static readonly IReadOnlyDictionary<string, string> RankWithdrawFailureTips = new Dictionary<string, string>
    {
        ["-1"] = "缺少参数",
        ["-2"] = "该玩家不存在",
        ["-3"] = "微信openid与绑定的openid不符合",
        ["-4"] = "服务器出错",
        ["-5"] = "该排行榜不存在",
        ["-6"] = "该周排行榜记录已领取",
        ["-7"] = "超过有效领取日期",
        ["-8"] = "没有该周排行榜记录",
    };

    /// <summary>The name a player without a platform nickname goes by: this, then the player id.</summary>
    public const string GuestName = "游客";

    static TovHttpRequest() => StaticState.Register(() => helper = null);

    /// <summary>Starts the client (start-up calls it once, after the platform, ad and analytics facades).</summary>
    public static void Init() => Init(new TovRequestHelper());

    /// <summary>Installs the helper and starts the account manager, which sends the start-up requests.</summary>
    public static void Init(TovRequestHelper h)
    {
        helper = h;
        TovDataManager.Instance.Init();
    }

    private static TovUserData User => TovDataManager.Instance.data;

    // ----- the operations -----

    public static void RequestLogin() => Send(TovApiAction.ACTION_LOGIN, new LoginResponse());

    public static void RequestBindWx()
        => Send(TovApiAction.ACTION_BIND_WX, new BindWechatResponse(), (TovParamKey.kOpenId, User.openId));

    public static void RequestPlayerData()
    {
        if (helper is null) return;
        Send(TovApiAction.ACTION_GET_PLAYER_DATA, new GetPlayerDataResponse(),
            (TovParamKey.kInfo, TovJson.Compact(helper.MakeUserRequestDatas())));
    }

    /// <summary>Withdraws cash from tier <paramref name="id"/> (its index in the withdrawal tiers).</summary>
    public static void RequestWithdraw(int id)
        => Send(TovApiAction.ACTION_WITHDRAW, new WithdrawResponse { _id = id },
            (TovParamKey.kOpenId, User.openId), (TovParamKey.kDegree, id), (TovParamKey.kType, "cash"));

    public static void RequestWithdrawConfig() => Send(TovApiAction.ACTION_GET_WITHDRAW_CONFIG, new WithdrawConfigResponse());

    public static void RequestWithdrawRecord() => Send(TovApiAction.ACTION_GET_WITHDRAW_RECORD, new WithdrawRecordResponse());

    /// <summary>Uploads one player field (<paramref name="isRank"/>: one rank value) as the JSON text of {key: value}.</summary>
    public static void RequestUploadData(string key, JsonNode? value, bool isRank)
    {
        // A copy: the caller's value stays free to go into objects of its own.
        var one = new JsonObject { [key] = value?.DeepClone() };
        Send(TovApiAction.ACTION_UPLOAD_DATA, new UploadUserDataResponse(),
            (isRank ? TovParamKey.kRankInfo : TovParamKey.kInfo, TovJson.Compact(one)));
    }

    /// <summary>Uploads several player fields at once, as the JSON text of <paramref name="userData"/>.</summary>
    public static void RequestUploadData(JsonObject userData)
        => Send(TovApiAction.ACTION_UPLOAD_DATA, new UploadUserDataResponse(), (TovParamKey.kInfo, TovJson.Compact(userData)));

    /// <summary>Tells the server that the player watched a rewarded video.</summary>
    public static void RequestUploadVideoEvent()
        => Send(TovApiAction.ACTION_UPLOAD_DATA, new UploadUserDataResponse(), (TovParamKey.kEvent, TovParamKey.kVideoNum));

    /// <summary>A weekly rank: the first 50 rows and the player's own, or (<paramref name="onlyMe"/>) the player's own only.</summary>
    public static void RequestRankData(string rankName, bool onlyMe)
    {
        var info = TovJson.Compact(new JsonArray(TovParamKey.kNickname, TovParamKey.kAvatarUrl));
        var response = new RankDataResponse { _rankName = rankName, _isOnlyMe = onlyMe };
        if (onlyMe)
            Send(TovApiAction.ACTION_GET_RANK_DATA, response, (TovParamKey.kRankName, rankName), (TovParamKey.kInfo, info));
        else
            Send(TovApiAction.ACTION_GET_RANK_DATA, response, (TovParamKey.kRankName, rankName), (TovParamKey.kInfo, info),
                (TovParamKey.kBeginIndex, 1), (TovParamKey.kLength, 50));
    }

    public static void RequestRankWithdrawConfig() => Send(TovApiAction.ACTION_RANK_WITHDRAW_CONFIG, new RankWithdrawConfigResponse());

    public static void RequestMyRankReward() => Send(TovApiAction.ACTION_GET_RANK_REWARD, new RankRewardDataResponse());

    public static void RequestRankWithdrawRecord() => Send(TovApiAction.ACTION_RANK_WITHDRAW_RECORD, new RankWithdrawRecordResponse());

    /// <summary>Claims the reward of place <paramref name="sort"/> in the rank of the week <paramref name="recordDate"/>.</summary>
    public static void RequestRankWithdraw(string rankName, int sort, string recordDate)
        => Send(TovApiAction.ACTION_RANK_WITHDRAW, new RankWithdrawResponse(),
            (TovParamKey.kOpenId, User.openId), (TovParamKey.kRankName, rankName), (TovParamKey.kRankIndex, sort),
            (TovParamKey.kRecordDate, recordDate));

    /// <summary>The server's custom switches: <paramref name="api"/> is the action itself ("getLate" or "getAdId").</summary>
    public static void RequestCustomData(string api) => Send(api, new GetCustomDataResponse());

    public static void RequestGameConfig() => Send(TovApiAction.ACTION_GET_GAME_CONFIG, new GetGameConfigResponse());

    private static void Send(string action, TovHttpResponse response, params (string name, JsonNode? value)[] members)
    {
        if (helper is null) return;
        JsonObject data;
        try
        {
            data = helper.MakeBasePostData(action);
        }
        catch (Exception e)
        {
            // A version that is no number (or a helper of another's that fails) fails this request before it is sent.
            Log.Warning($"The request \"{action}\" is not sent: {e.Message}.");
            TovServerManager.requestCallback(TovServerManager.FailureLine(action, e.Message));
            response.OnFailed(e.Message);
            return;
        }
        foreach (var (name, value) in members) data[name] = value;
        TovServerManager.Instance.Request(data, response);
    }

    // ----- what the player-data reply stores -----

    /// <summary>
    /// Stores the server's nickname, or what stands in for it: the platform's nickname when the player has one (sent
    /// to the server when the two differ), else the guest name with the player id.
    /// </summary>
    public static void SetNickname(string? serverName)
    {
        var platformName = PlatformDataHelper.GetNickname();
        var user = User;
        if (!string.IsNullOrEmpty(serverName) && !string.IsNullOrEmpty(platformName) && serverName == platformName)
            user.nickname = serverName;
        else if (string.IsNullOrEmpty(platformName))
            user.nickname = GuestName + user.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else
        {
            user.nickname = platformName;
            RequestUploadData(TovParamKey.kNickname, platformName, false);
        }
    }

    /// <summary>Stores the platform's avatar address (sent to the server when it differs from the server's); none changes nothing.</summary>
    public static void SetAvatarUrl(string? serverUrl)
    {
        var platformUrl = PlatformDataHelper.GetAvatarUrl();
        if (string.IsNullOrEmpty(platformUrl)) return;
        User.avatarUrl = platformUrl;
        if (serverUrl != platformUrl) RequestUploadData(TovParamKey.kAvatarUrl, platformUrl, false);
    }

    /// <summary>Stores which tiers were withdrawn: element i of the object's "cash" array is 1 when tier i was.</summary>
    public static void SetWithdrawRecord(JsonObject? obj)
    {
        var record = User.withdrawRecord;
        record.Clear();
        if (obj?[TovParamKey.kCash] is not JsonArray cash) return;
        foreach (var element in cash) record.Add(TovJson.TryInt(element, out int used) ? used : 0);
    }

    /// <summary>
    /// What is wrong with a player-data object, or null when every member the record keeps is of its type. A reply
    /// with one bad member is stored not at all, so the record is never left half-updated.
    /// </summary>
    public static string? PlayerDataProblem(JsonObject player)
    {
        foreach (var (name, value) in player)
        {
            if (value is null) continue;
            switch (name)
            {
                case TovParamKey.kNickname or TovParamKey.kAvatarUrl or TovParamKey.kOpenId:
                    if (!TovJson.TryText(value, out _)) return $"\"{name}\" is {TovJson.KindOf(value)}, not a text";
                    break;
                case TovParamKey.kMaxLevel or TovParamKey.kLoginDay or TovParamKey.kContinuousLoginDay
                    or TovParamKey.kTotalCash or TovParamKey.kVideoNum:
                    if (!TovJson.TryInt(value, out _)) return $"\"{name}\" is {TovJson.KindOf(value)}, not a whole number";
                    break;
                case TovParamKey.kWithdrawRecord:
                    if (value is not JsonObject record) return $"\"{name}\" is {TovJson.KindOf(value)}, not an object";
                    var cash = record[TovParamKey.kCash];
                    if (cash is null) break;
                    if (cash is not JsonArray used) return $"\"{name}.cash\" is {TovJson.KindOf(cash)}, not an array";
                    for (int i = 0; i < used.Count; i++)
                        if (!TovJson.TryInt(used[i], out _)) return $"\"{name}.cash[{i}]\" is {TovJson.KindOf(used[i])}, not a whole number";
                    break;
            }
        }
        return null;
    }
}
