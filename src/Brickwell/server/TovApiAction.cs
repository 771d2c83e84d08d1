// The local game server (tools/Brickwell.Server) compiles this file too, into its own namespace.
#if BRICKWELL_SERVER
namespace Brickwell.Server;
#else
namespace Brickwell;
#endif

/// <summary>The action names a request carries in "action".</summary>
public static class TovApiAction
{
    public const string ACTION_LOGIN = "login";
    public const string ACTION_BIND_WX = "bindWxOpenid";
    public const string ACTION_GET_PLAYER_DATA = "getPlayerData";
    public const string ACTION_WITHDRAW = "withdraw";
    public const string ACTION_GET_WITHDRAW_CONFIG = "getWithdrawConfig";
    public const string ACTION_GET_WITHDRAW_RECORD = "withdrawRecord";
    public const string ACTION_UPLOAD_DATA = "updatePlayerData";
    public const string ACTION_GET_RANK_DATA = "rankGet";
    public const string ACTION_RANK_WITHDRAW_CONFIG = "getWeekRankWithdrawConfig";
    public const string ACTION_GET_RANK_REWARD = "getWeekRankCanWithdrawData";
    public const string ACTION_RANK_WITHDRAW_RECORD = "weekRankWithdrawRecord";
    public const string ACTION_RANK_WITHDRAW = "weekRankWithdraw";
    public const string ACTION_GET_LATE = "getLate";
    public const string ACTION_GET_AD_CONFIG = "getAdId";
    public const string ACTION_GET_GAME_CONFIG = "getGameConfig";
}
