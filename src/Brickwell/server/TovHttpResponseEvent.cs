using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>The results of the server's replies, for the rest of the game (chiefly the account manager). Never unset.</summary>
public static class TovHttpResponseEvent
{
    public static Action<int> onLoginSuccess = delegate { };
    public static Action onBindWechatSuccess = delegate { };
    public static Action<JsonObject> onGetPlayerData = delegate { };
    public static Action<int> onWithdrawSuccess = delegate { };
    public static Action<JsonObject> onWithdrawConfig = delegate { };
    public static Action<JsonArray> onWithdrawRecord = delegate { };

    /// <summary>The whole rank reply, the rank's name, and whether only the player's own row was asked for.</summary>
    public static Action<JsonObject, string, bool> onGetRankData = delegate { };

    public static Action<JsonObject> onRankWithdrawConfig = delegate { };
    public static Action<JsonArray> onRankWithdrawRecord = delegate { };
    public static Action<JsonArray> onGetRankRewardData = delegate { };
    public static Action onRankWithdrawSuccess = delegate { };
    public static Action<JsonObject> onGetCustomData = delegate { };
    public static Action<JsonObject> onGetGameConfig = delegate { };

    static TovHttpResponseEvent() => StaticState.Register(() =>
    {
        onLoginSuccess = delegate { };
        onBindWechatSuccess = delegate { };
        onGetPlayerData = delegate { };
        onWithdrawSuccess = delegate { };
        onWithdrawConfig = delegate { };
        onWithdrawRecord = delegate { };
        onGetRankData = delegate { };
        onRankWithdrawConfig = delegate { };
        onRankWithdrawRecord = delegate { };
        onGetRankRewardData = delegate { };
        onRankWithdrawSuccess = delegate { };
        onGetCustomData = delegate { };
        onGetGameConfig = delegate { };
    });
}
