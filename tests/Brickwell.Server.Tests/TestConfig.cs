namespace Brickwell.Server.Tests;

/// <summary>
/// The tests' server configuration: one withdrawal tier for each refusal (a new player has 100 cash, one login day,
/// no videos and level 0), two paid places in the "maxlevel" rank, and test identity numbers held pending or failed.
/// </summary>
public static class TestConfig
{
    public const string AppId = "0123456789abcdef0123456789abcdef";
    public const string BizId = "1100000001";
    /// <summary>Valid numbers (check characters worked out by hand) whose checks the verifier holds pending or fails.</summary>
    public const string PendingNumber = "510108198711053882";
    public const string FailedNumber = "310101199003071230";

    public const string Json = $$"""
        {
          "utcOffset": "+08:00",
          "newPlayerCash": 100,
          "videoCash": 10,
          "withdrawTiers": [
            { "id": "once", "cash": 10, "logindaylimit": 1, "videonumlimit": 0, "levellimit": 0, "countlimit": 1 },
            { "id": "loyal", "cash": 10, "logindaylimit": 3, "videonumlimit": 0, "levellimit": 0, "countlimit": 5 },
            { "id": "viewer", "cash": 10, "logindaylimit": 1, "videonumlimit": 2, "levellimit": 0, "countlimit": 5 },
            { "id": "expert", "cash": 10, "logindaylimit": 1, "videonumlimit": 0, "levellimit": 10, "countlimit": 5 },
            { "id": "big", "cash": 1000, "logindaylimit": 1, "videonumlimit": 0, "levellimit": 0, "countlimit": 5 },
            { "id": "budget", "cash": 40, "logindaylimit": 1, "videonumlimit": 0, "levellimit": 0, "countlimit": 5, "totallimit": 50 }
          ],
          "weekRanks": {
            "maxlevel": [
              { "degree": 1, "startIndex": 1, "endIndex": 1, "cash": 300, "title": "第1名" },
              { "degree": 2, "startIndex": 2, "endIndex": 3, "cash": 100, "title": "第2-3名" }
            ],
            "totalpay": [ { "degree": 1, "startIndex": 1, "endIndex": 1, "cash": 50, "title": "第1名" } ]
          },
          "rankClaimDays": 7,
          "customData": {
            "getLate": { "late": 2, "realname": 1 },
            "getAdId": { "adid": { "video": "v-1", "native": "n-1" } }
          },
          "gameConfig": { "notice": "hello", "level": 3 },
          "identity": {
            "appId": "{{AppId}}",
            "bizId": "{{BizId}}",
            "timestampToleranceSeconds": 300,
            "behaviourEntryLimit": 128,
            "pendingNumbers": [ "{{PendingNumber}}" ],
            "failedNumbers": [ "{{FailedNumber}}" ]
          }
        }
        """;
}
