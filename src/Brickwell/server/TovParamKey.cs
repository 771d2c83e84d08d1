// The local game server (tools/Brickwell.Server) compiles this file too, into its own namespace.
#if BRICKWELL_SERVER
namespace Brickwell.Server;
#else
namespace Brickwell;
#endif

/// <summary>The member names of requests and replies; case matters on the wire.</summary>
public static class TovParamKey
{
    public const string kAction = "action";
    public const string kPlayerId = "playerid";
    public const string kOldPlayerId = "oldPlayerid";
    public const string kPackageName = "packagename";
    public const string kVersion = "version";
    public const string kChannel = "channel";
    public const string kNickname = "nickname";
    public const string kAvatarUrl = "avatarurl";
    public const string kOpenId = "openid";
    public const string kVideoNum = "videonum";
    public const string kLoginDay = "loginday";
    public const string kContinuousLoginDay = "continuousloginday";
    public const string kTotalCash = "totalcash";
    public const string kTotalPay = "totalpay";
    public const string kWithdrawRecord = "withdrawalrecord";
    public const string kMaxLevel = "maxlevel";
    public const string kRankIndex = "rankIndex";
    public const string kRankValue = "rankValue";
    public const string kValue = "value";
    public const string kCash = "cash";
    public const string kLoginDayLimit = "logindaylimit";
    public const string kVideoNumLimit = "videonumlimit";
    public const string kLevelLimit = "levellimit";
    public const string kOrderId = "orderid";
    public const string kStatus = "status";
    public const string kInsertTime = "insertTime";
    public const string kMine = "mine";
    public const string kData = "data";
    public const string kDegree = "degree";
    public const string kStartIndex = "startIndex";
    public const string kEndIndex = "endIndex";
    public const string kTitle = "title";
    public const string kRankName = "rankName";
    public const string kRecordDate = "recordDate";
    public const string kValidDay = "validDay";
    public const string kIsValid = "isValid";
    public const string kLate = "late";
    public const string kRealName = "realname";
    public const string kAdId = "adid";
    public const string kInfo = "info";
    public const string kType = "type";
    public const string kRankInfo = "rankInfo";
    public const string kEvent = "event";
    public const string kBeginIndex = "beginIndex";
    public const string kLength = "length";
    public const string kWithdrawConfig = "withdrawConfig";
    public const string kGameConfig = "gameConfig";
}
