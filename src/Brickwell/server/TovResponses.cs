using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Reading the members of a success reply that a handler keeps or passes on. A member that is present but of the
/// wrong type is said in one line and left alone: the record or cache it was meant for keeps what it had.
/// </summary>
internal static class ReplyMembers
{
    public static bool TryInt(JsonObject reply, string name, TovHttpResponse handler, out int value)
    {
        var node = reply[name];
        if (node is null)
        {
            value = 0;
            return false;
        }
        if (TovJson.TryInt(node, out value)) return true;
        Refused(handler, name, node, "a whole number");
        return false;
    }

    /// <summary>The member as an object or an array, by <typeparamref name="T"/>.</summary>
    public static bool TryNode<T>(JsonObject reply, string name, TovHttpResponse handler, out T value) where T : JsonNode
    {
        value = null!;
        var node = reply[name];
        if (node is null) return false;
        if (node is T t)
        {
            value = t;
            return true;
        }
        Refused(handler, name, node, typeof(T) == typeof(JsonArray) ? "an array" : "an object");
        return false;
    }

    private static void Refused(TovHttpResponse handler, string name, JsonNode node, string kind)
        => Log.Warning($"{handler.GetType().Name}: the reply's \"{name}\" is {TovJson.KindOf(node)}, not {kind}; it is ignored.");
}

/// <summary>The login: the player id the server gives is stored, and the account's data is asked for.</summary>
public sealed class LoginResponse : TovHttpResponse
{
    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        if (!ReplyMembers.TryInt(data, TovParamKey.kPlayerId, this, out int playerId)) return;
        var manager = TovDataManager.Instance;
        manager.data.playerId = playerId;
        manager.Changed();
        TovHttpRequest.RequestPlayerData();
        TovHttpRequest.RequestWithdrawConfig();
        TovHttpRequest.RequestRankWithdrawConfig();
        TovHttpRequest.RequestMyRankReward();
        TovHttpResponseEvent.onLoginSuccess(playerId);
    }
}

/// <summary>The WeChat binding: an account that belonged to another player makes that player's id the stored one.</summary>
public sealed class BindWechatResponse : TovHttpResponse
{
    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        if (ReplyMembers.TryInt(data, TovParamKey.kOldPlayerId, this, out int oldPlayerId))
        {
            var manager = TovDataManager.Instance;
            manager.data.playerId = oldPlayerId;
            manager.Changed();
            TovHttpRequest.RequestPlayerData();
            TovHttpRequest.RequestWithdrawConfig();
            TovHttpRequest.RequestRankWithdrawConfig();
        }
        TovHttpResponseEvent.onBindWechatSuccess();
    }
}

/// <summary>The player's data: each member the account record keeps is stored by name.</summary>
public sealed class GetPlayerDataResponse : TovHttpResponse
{
    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        if (!ReplyMembers.TryNode(data, TovParamKey.kData, this, out JsonObject player)) return;
        if (TovHttpRequest.PlayerDataProblem(player) is { } problem)
        {
            Log.Warning($"{nameof(GetPlayerDataResponse)}: the player data is not stored, {problem}.");
            return;
        }
        var manager = TovDataManager.Instance;
        var user = manager.data;
        foreach (var (name, value) in player)
        {
            if (value is null) continue;
            switch (name)
            {
                case TovParamKey.kNickname: TovHttpRequest.SetNickname(Text(value)); break;
                case TovParamKey.kAvatarUrl: TovHttpRequest.SetAvatarUrl(Text(value)); break;
                case TovParamKey.kOpenId: user.openId = Text(value); break;
                case TovParamKey.kMaxLevel: user.maxLevel = Int(value); break;
                case TovParamKey.kLoginDay: user.loginDay = Int(value); break;
                case TovParamKey.kContinuousLoginDay: user.continuousLoginDay = Int(value); break;
                case TovParamKey.kTotalCash: user.totalCash = Int(value); break;
                case TovParamKey.kVideoNum: user.videoNum = Int(value); break;
                case TovParamKey.kWithdrawRecord: TovHttpRequest.SetWithdrawRecord(value as JsonObject); break;
            }
        }
        manager.Changed();
        TovHttpResponseEvent.onGetPlayerData(player);
    }

    private static string Text(JsonNode value) => TovJson.TryText(value, out var text) ? text : "";

    private static int Int(JsonNode value) => TovJson.TryInt(value, out int n) ? n : 0;
}

/// <summary>A cash withdrawal: the player is told, and the new balance and total paid out are stored.</summary>
public sealed class WithdrawResponse : TovHttpResponse
{
#pragma warning disable IDE1006 // the client's names for these
    /// <summary>The tier asked for.</summary>
    public int _id;
#pragma warning restore IDE1006

    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        GameTips.Instance.PopTips("提现成功!");
        // The balance and the total paid out go together: a reply with one of them unusable stores neither, so the
        // record never holds a new balance beside an old total.
        bool hasCash = ReplyMembers.TryInt(data, TovParamKey.kTotalCash, this, out int totalCash);
        bool hasPay = ReplyMembers.TryInt(data, TovParamKey.kTotalPay, this, out int totalPay);
        if ((hasCash || data[TovParamKey.kTotalCash] is null) && (hasPay || data[TovParamKey.kTotalPay] is null))
        {
            var manager = TovDataManager.Instance;
            if (hasCash) manager.data.totalCash = totalCash;
            if (hasPay) manager.data.totalPay = totalPay;
            if (hasCash || hasPay) manager.Changed();
        }
        TovHttpResponseEvent.onWithdrawSuccess(_id);
    }

    public override void OnFailed(string errMsg)
    {
        base.OnFailed(errMsg);
        GameTips.Instance.PopTips(TovHttpRequest.WithdrawFailureTips.GetValueOrDefault(errMsg, errMsg));
    }
}

/// <summary>
/// A handler that passes one member of the reply on, when the reply has it: an object or an array, by
/// <typeparamref name="T"/>.
/// </summary>
public abstract class ReplyMemberResponse<T> : TovHttpResponse where T : JsonNode
{
    protected abstract string Member { get; }

    protected abstract void Raise(T value);

    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        if (ReplyMembers.TryNode(data, Member, this, out T value)) Raise(value);
    }
}

public sealed class WithdrawConfigResponse : ReplyMemberResponse<JsonObject>
{
    protected override string Member => TovParamKey.kWithdrawConfig;
    protected override void Raise(JsonObject config) => TovHttpResponseEvent.onWithdrawConfig(config);
}

public sealed class WithdrawRecordResponse : ReplyMemberResponse<JsonArray>
{
    protected override string Member => TovParamKey.kData;
    protected override void Raise(JsonArray records) => TovHttpResponseEvent.onWithdrawRecord(records);
}

public sealed class RankWithdrawRecordResponse : ReplyMemberResponse<JsonArray>
{
    protected override string Member => TovParamKey.kData;
    protected override void Raise(JsonArray records) => TovHttpResponseEvent.onRankWithdrawRecord(records);
}

public sealed class RankRewardDataResponse : ReplyMemberResponse<JsonArray>
{
    protected override string Member => TovParamKey.kData;
    protected override void Raise(JsonArray rewards) => TovHttpResponseEvent.onGetRankRewardData(rewards);
}

public sealed class RankWithdrawConfigResponse : ReplyMemberResponse<JsonObject>
{
    protected override string Member => TovParamKey.kWithdrawConfig;
    protected override void Raise(JsonObject config) => TovHttpResponseEvent.onRankWithdrawConfig(config);
}

/// <summary>A weekly rank: the whole reply goes on with the rank's name and whether only the player's row was asked.</summary>
public sealed class RankDataResponse : TovHttpResponse
{
#pragma warning disable IDE1006 // the client's names for these
    public string _rankName = "";
    public bool _isOnlyMe;
#pragma warning restore IDE1006

    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        TovHttpResponseEvent.onGetRankData(data, _rankName, _isOnlyMe);
    }
}

/// <summary>A rank reward claim: the new total paid out is stored; a refusal is told in a toast.</summary>
public sealed class RankWithdrawResponse : TovHttpResponse
{
    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        if (ReplyMembers.TryInt(data, TovParamKey.kTotalPay, this, out int totalPay))
        {
            var manager = TovDataManager.Instance;
            manager.data.totalPay = totalPay;
            manager.Changed();
        }
        TovHttpResponseEvent.onRankWithdrawSuccess();
    }

    public override void OnFailed(string errMsg)
    {
        base.OnFailed(errMsg);
        GameTips.Instance.PopTips(TovHttpRequest.RankWithdrawFailureTips.GetValueOrDefault(errMsg, ""));
    }
}

public sealed class GetCustomDataResponse : TovHttpResponse
{
    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        TovHttpResponseEvent.onGetCustomData(data);
    }
}

public sealed class GetGameConfigResponse : ReplyMemberResponse<JsonObject>
{
    protected override string Member => TovParamKey.kGameConfig;
    protected override void Raise(JsonObject config) => TovHttpResponseEvent.onGetGameConfig(config);
}

/// <summary>An upload of player fields, rank values or a video event: nothing comes back to keep.</summary>
public sealed class UploadUserDataResponse : TovHttpResponse;
