/*
 * Turns the numeric error code in a verification reply into the text the player sees. The identity
 * check in IdentityHelper reads "errcode" as a plain int, goes on when it is 0, and otherwise
 * passes it to GetMsg and shows the result as a tip. The enum gives the numbers their names, and
 * the table beside it is keyed by the same numbers, so a code added to one needs its entry in the
 * other.
 */
namespace Brickwell;

/// <summary>The error codes of the real-name verification service.</summary>
public enum IdentityErrorCode
{
    /// <summary>
    /// Must stay 0: the identity check compares the raw number with 0, and a reply with no
    /// "errcode" counts as this value.
    /// </summary>
    OK = 0,
    /// <summary>
    /// The values are the service's wire numbers, matched as ints against replies, so renumbering a
    /// member detaches its message.
    /// </summary>
    SYS_ERROR = 1001,
    SYS_REQ_RESOURCE_NOT_EXIST = 1002,
    SYS_REQ_METHOD_ERROR = 1003,
    SYS_REQ_HEADER_MISS_ERROR = 1004,
    SYS_REQ_IP_ERROR = 1005,
    SYS_REQ_BUSY_ERROR = 1006,
    SYS_REQ_EXPIRE_ERROR = 1007,
    SYS_REQ_PARTNER_ERROR = 1008,
    SYS_REQ_PARTNER_AUTH_DISABLE = 1009,
    SYS_REQ_AUTH_ERROR = 1010,
    SYS_REQ_PARTNER_AUTH_ERROR = 1011,
    SYS_REQ_PARAM_CHECK_ERROR = 1012,
    /// <summary>
    /// For example, a check answered with 2001 is not 0, so the player sees this member's message
    /// and the check ends as Rejected.
    /// </summary>
    BUS_AUTH_IDNUM_ILLEGAL = 2001,
    BUS_AUTH_RESOURCE_LIMIT = 2002,
    BUS_AUTH_CODE_NO_AUTH_RECODE = 2003,
    BUS_AUTH_CODE_ALREADY_IN_USE = 2004,
    BUS_AUTH_NAME_ILLEGAL = 2005,
    BUS_AUTH_PLAYERID_ERROR = 2006,
    /// <summary>
    /// The 3001 to 3010 messages concern reported behaviour data. The login report only logs its
    /// reply, so a code returned there reaches the log as raw text and shows no tip.
    /// </summary>
    BUS_COLL_PARTIAL_ERROR = 3001,
    BUS_COLL_BEHAVIOR_NULL_ERROR = 3002,
    BUS_COLL_OVER_LIMIT_COUNT = 3003,
    BUS_COLL_NO_INVALID = 3004,
    BUS_COLL_BEHAVIOR_TIME_ERROR = 3005,
    BUS_COLL_PLAYER_MODE_INVALID = 3006,
    BUS_COLL_BEHAVIOR_MODE_INVALID = 3007,
    BUS_COLL_PLAYERID_MISS = 3008,
    BUS_COLL_DEVICEID_MISS = 3009,
    BUS_COLL_PLAYERID_INVALID = 3010,
    TEST_SYS_ERROR = 4001,
    TEST_TASK_NOT_EXIST = 4002,
    TEST_PARAM_INVALID_ERROR = 4003,
}

/// <summary>What the player is shown for each of the service's error codes.</summary>
public static class IdentityErrorMsg
{
    /// <summary>
    /// Keyed by int so a reply's number is looked up without a cast to the enum. Every member has
    /// an entry now; one added without it would compile and give an empty tip. A repeated key would
    /// not throw: the later text replaces the earlier.
    /// </summary>
    private static readonly Dictionary<int, string> Messages = new()
    {
        [(int)IdentityErrorCode.OK] = "请求成功",
        [(int)IdentityErrorCode.SYS_ERROR] = "系统错误",
        [(int)IdentityErrorCode.SYS_REQ_RESOURCE_NOT_EXIST] = "接口请求的资源不存在",
        [(int)IdentityErrorCode.SYS_REQ_METHOD_ERROR] = "接口请求方式错误",
        [(int)IdentityErrorCode.SYS_REQ_HEADER_MISS_ERROR] = "接口请求核心参数缺失",
        [(int)IdentityErrorCode.SYS_REQ_IP_ERROR] = "接口请求IP地址非法",
        [(int)IdentityErrorCode.SYS_REQ_BUSY_ERROR] = "接口请求超出流量限制",
        [(int)IdentityErrorCode.SYS_REQ_EXPIRE_ERROR] = "接口请求过期",
        [(int)IdentityErrorCode.SYS_REQ_PARTNER_ERROR] = "接口请求方身份非法",
        [(int)IdentityErrorCode.SYS_REQ_PARTNER_AUTH_DISABLE] = "接口请求方权限未启用",
        [(int)IdentityErrorCode.SYS_REQ_AUTH_ERROR] = "接口请求方无该接口权限",
        [(int)IdentityErrorCode.SYS_REQ_PARTNER_AUTH_ERROR] = "接口请求方身份核验错误",
        [(int)IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR] = "接口请求报文核验失败",
        [(int)IdentityErrorCode.BUS_AUTH_IDNUM_ILLEGAL] = "身份证号格式校验失败",
        [(int)IdentityErrorCode.BUS_AUTH_RESOURCE_LIMIT] = "实名认证条目已达上限",
        [(int)IdentityErrorCode.BUS_AUTH_CODE_NO_AUTH_RECODE] = "无该编码提交的实名认证记录",
        [(int)IdentityErrorCode.BUS_AUTH_CODE_ALREADY_IN_USE] = "编码已经被占用",
        [(int)IdentityErrorCode.BUS_AUTH_NAME_ILLEGAL] = "姓名合法性校验错误",
        [(int)IdentityErrorCode.BUS_AUTH_PLAYERID_ERROR] = "PlayerId生成错误",
        [(int)IdentityErrorCode.BUS_COLL_PARTIAL_ERROR] = "行为数据部分上报失败",
        [(int)IdentityErrorCode.BUS_COLL_BEHAVIOR_NULL_ERROR] = "行为数据为空",
        [(int)IdentityErrorCode.BUS_COLL_OVER_LIMIT_COUNT] = "行为数据超出条目数量限制",
        [(int)IdentityErrorCode.BUS_COLL_NO_INVALID] = "行为数据编码错误",
        [(int)IdentityErrorCode.BUS_COLL_BEHAVIOR_TIME_ERROR] = "行为发生时间错误",
        [(int)IdentityErrorCode.BUS_COLL_PLAYER_MODE_INVALID] = "用户类型无效",
        [(int)IdentityErrorCode.BUS_COLL_BEHAVIOR_MODE_INVALID] = "行为类型无效",
        [(int)IdentityErrorCode.BUS_COLL_PLAYERID_MISS] = "缺失PI（用户唯一标识）值",
        [(int)IdentityErrorCode.BUS_COLL_DEVICEID_MISS] = "缺失DI（设备标识）值",
        [(int)IdentityErrorCode.BUS_COLL_PLAYERID_INVALID] = "PI（用户唯一标识）值无效",
        [(int)IdentityErrorCode.TEST_SYS_ERROR] = "测试系统错误",
        [(int)IdentityErrorCode.TEST_TASK_NOT_EXIST] = "测试任务不存在",
        [(int)IdentityErrorCode.TEST_PARAM_INVALID_ERROR] = "测试参数无效",
    };

    /// <summary>The message of a code; an empty text for a code the service does not have.</summary>
    public static string GetMsg(int code) => Messages.TryGetValue(code, out var message) ? message : "";
}
