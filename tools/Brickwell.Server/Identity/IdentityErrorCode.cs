/*
 * Numbers the verifier's outcomes and carries a refusal as an exception. Code deep inside a
 * request check throws IdentityFailure, and IdentityVerifier.Answer catches it and turns its code
 * into the JSON reply. Both the number and the member's name reach the client, as errcode and
 * errmsg, so renaming a member changes the replies.
 */
namespace Brickwell.Server;

/// <summary>The verification service's error codes.</summary>
public enum IdentityErrorCode
{
    OK = 0,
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
    BUS_AUTH_IDNUM_ILLEGAL = 2001,
    BUS_AUTH_RESOURCE_LIMIT = 2002,
    BUS_AUTH_CODE_NO_AUTH_RECODE = 2003,
    BUS_AUTH_CODE_ALREADY_IN_USE = 2004,
    BUS_AUTH_NAME_ILLEGAL = 2005,
    BUS_AUTH_PLAYERID_ERROR = 2006,
    /// <summary>
    /// Answered for a batch with some bad entries by building the reply directly, since a thrown
    /// failure carries no list of results.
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
}

/// <summary>A request the verifier refuses, with the code it answers.</summary>
public sealed class IdentityFailure(IdentityErrorCode code) : Exception(code.ToString())
{
    public IdentityErrorCode Code { get; } = code;
}
