using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;
using AesGcm = OrinFramework.AesGcm;

namespace Brickwell;

/// <summary>How one identity check ended, for the screen that asked (the player has been told already).</summary>
public enum IdentityCheckEnd
{
    /// <summary>Not sent: verification is off or its address is not set.</summary>
    Refused,

    /// <summary>No answer: the network, the time-out or an HTTP error status.</summary>
    NoAnswer,

    /// <summary>The service answered with an error code.</summary>
    Rejected,

    /// <summary>The answer was not a reply of the service.</summary>
    BadReply,

    Pending,
    Failed,
    Verified,
}

/// <summary>
/// The client of the real-name verification service: the identity check, the query of a pending check and the
/// login report. Bodies are sealed with <see cref="AesGcm"/> under the secret key; every request carries the game's
/// ids, a millisecond timestamp taken once from the time service and a SHA-256 signature over the key, the ids, the
/// timestamp and the exact body (or the account, for the query). The player's name and number leave the program
/// only inside the sealed body; the log holds them masked.
/// </summary>
public static class IdentityHelper
{
    public const string ContentType = "application/json;charset=utf-8";
    public const float TimeoutSeconds = 5f;

    /// <summary>A reply larger than this is no reply of the service.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>Reply texts are logged up to this many characters.</summary>
    private const int LoggedReplyChars = 2000;

    public const string PendingTip = "实名认证中";
    public const string FailedTip = "实名认证失败";

    public const int StatusVerified = 0;
    public const int StatusPending = 1;

    // Request texts keep Chinese and Base64 characters as they are: the signature covers the text as sent.
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Starts the check of a player's legal name and identity number on <paramref name="sender"/>'s object and returns
    /// at once. On success <paramref name="successCallback"/> receives the service's player identity ("pi");
    /// <paramref name="ended"/> is told how the check ended, whatever it was. Stopping the object stops the check
    /// without a call.
    /// </summary>
    public static Routine RequestCheck(Component sender, string ai, string name, string idNum, Action<string>? successCallback,
        Action<IdentityCheckEnd>? ended = null)
        => sender.StartRoutine(DoRequestCheckRoutine(ai, name, idNum, successCallback, ended));

    internal static IEnumerator DoRequestCheckRoutine(string ai, string name, string idNum, Action<string>? successCallback,
        Action<IdentityCheckEnd>? ended)
    {
        var setting = IdentitySetting.Instance;
        if (setting.Refusal(nameof(IdentitySetting.checkUrl)) is { } refusal)
        {
            Log.Warning($"Real-name check not sent: {refusal}.");
            ended?.Invoke(IdentityCheckEnd.Refused);
            yield break;
        }

        Debugger.Log("jsonData=" + CheckJson(ai, PersonalData.MaskName(name), PersonalData.MaskNumber(idNum)));
        var request = SealedPost(setting, setting.checkUrl, CheckJson(ai, name, idNum));
        if (request is null)
        {
            ended?.Invoke(IdentityCheckEnd.Refused);
            yield break;
        }
        yield return request;

        if (request.Error is { } error)
        {
            Debugger.Log("errorMsg:" + error);
            ended?.Invoke(IdentityCheckEnd.NoAnswer);
            yield break;
        }
        var text = request.Text;
        // A service that echoed what it was sent must not put the name or the number into the log either.
        Debugger.Log("Response:" + Shortened(PersonalData.Scrub(text, name, idNum)));
        if (ReplyObject(text) is not { } reply)
        {
            Log.Warning("Real-name check: the reply is not a JSON object; it is ignored.");
            ended?.Invoke(IdentityCheckEnd.BadReply);
            yield break;
        }

        // A missing code is a success, as a missing member reads as 0; a code that is no whole number is no answer
        // of the service (read as 0 it would turn a garbled reply into a success).
        int errcode = 0;
        if (reply["errcode"] is { } code && !TovJson.TryInt(code, out errcode))
        {
            Log.Warning($"Real-name check: the reply's \"errcode\" is {TovJson.KindOf(code)}, not a whole number; it is ignored.");
            ended?.Invoke(IdentityCheckEnd.BadReply);
            yield break;
        }
        if (errcode != 0)
        {
            GameTips.Instance.PopTips(IdentityErrorMsg.GetMsg(errcode));
            ended?.Invoke(IdentityCheckEnd.Rejected);
            yield break;
        }
        var result = reply.GetObject("data").GetObject("result");
        // Only a status the service gave tells how the check went: none would read as 0, a verification.
        if (!TovJson.TryInt(result["status"], out int status))
        {
            Log.Warning($"Real-name check: the reply's status is {TovJson.KindOf(result["status"])}, not a whole number; it is ignored.");
            ended?.Invoke(IdentityCheckEnd.BadReply);
            yield break;
        }
        switch (status)
        {
            case StatusVerified:
                // A verification without the player's identity, or with one of another form, is no verification:
                // the identity is stored and reported with every login.
                if (result["pi"] is not JsonValue piValue || piValue.GetValueKind() != JsonValueKind.String
                    || !LenientJson.TryText(piValue, out var pi) || !IdentitySetting.IsPlayerId(pi))
                {
                    Log.Warning($"Real-name check: the reply says verified but holds no \"pi\" of {IdentitySetting.PlayerIdLength} lowercase letters and digits; it is ignored.");
                    ended?.Invoke(IdentityCheckEnd.BadReply);
                    yield break;
                }
                successCallback?.Invoke(pi);
                ended?.Invoke(IdentityCheckEnd.Verified);
                break;
            case StatusPending:
                GameTips.Instance.PopTips(PendingTip);
                ended?.Invoke(IdentityCheckEnd.Pending);
                break;
            default:
                GameTips.Instance.PopTips(FailedTip);
                ended?.Invoke(IdentityCheckEnd.Failed);
                break;
        }
    }

    /// <summary>Asks for the result of a pending check of <paramref name="account"/>; the outcome is only logged.</summary>
    internal static IEnumerator DoRequestQueryRoutine(string account)
    {
        var setting = IdentitySetting.Instance;
        if (setting.Refusal(nameof(IdentitySetting.queryUrl)) is { } refusal)
        {
            Log.Warning($"Real-name query not sent: {refusal}.");
            yield break;
        }
        var timestamp = Timestamp();
        // The account is signed as it is and escaped in the address, so it cannot change what the address asks for.
        var request = WebRequest.Get(setting.queryUrl + "?ai=" + Uri.EscapeDataString(account));
        Prepare(request, setting, timestamp, QuerySignature(setting.secretKey, account, setting.appId, setting.bizId, timestamp));
        request.Send();
        yield return request;
        LogOutcome(request);
    }

    /// <summary>Reports one login of the player: the verified player's own identity, else the configured one.</summary>
    internal static IEnumerator DoRequestLoginRoutine()
    {
        var setting = IdentitySetting.Instance;
        if (setting.Refusal(nameof(IdentitySetting.behaviourUrl)) is { } refusal)
        {
            Log.Warning($"Login report not sent: {refusal}.");
            yield break;
        }
        var verified = IdentityDataManager.Instance.data.pi;
        var entry = new JsonObject
        {
            ["no"] = 100,
            ["si"] = setting.LoginId,
            ["bt"] = 1,
            ["ot"] = NowMilliseconds() / 1000,
            ["ct"] = 0,
            ["pi"] = verified.Length > 0 ? verified : setting.PlayerId,
        };
        var collections = new JsonObject { ["collections"] = new JsonArray(entry) };
        var request = SealedPost(setting, setting.behaviourUrl, collections.ToJsonString(Compact));
        if (request is null) yield break;
        yield return request;
        LogOutcome(request);
    }

    /// <summary>The reply as a JSON object (a byte-order mark before it is no part of it), or null.</summary>
    private static JsonObject? ReplyObject(string text)
        => LenientJson.Parse(text.StartsWith('\uFEFF') ? text[1..] : text, out _) as JsonObject;

    private static string CheckJson(string ai, string name, string idNum)
        => new JsonObject { ["ai"] = ai, ["name"] = name, ["idNum"] = idNum }.ToJsonString(Compact);

    /// <summary>Seals the JSON text as {"data": ...} and sends it signed; null (logged) when it cannot be sealed.</summary>
    private static WebRequest? SealedPost(IdentitySetting setting, string url, string plainJson)
    {
        string body;
        try
        {
            body = new JsonObject { ["data"] = AesGcm.Encrypt(plainJson, setting.secretKey) }.ToJsonString(Compact);
        }
        catch (CryptographicException e)
        {
            Log.Warning($"Real-name request not sent: {e.Message}");
            return null;
        }
        var timestamp = Timestamp();
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body), ContentType);
        Prepare(request, setting, timestamp, BodySignature(setting.secretKey, setting.appId, setting.bizId, timestamp, body));
        return request.Send();
    }

    private static void Prepare(WebRequest request, IdentitySetting setting, string timestamp, string sign)
    {
        if (request.Method == "GET") request.SetRequestHeader("Content-Type", ContentType);
        request.SetRequestHeader("appId", setting.appId);
        request.SetRequestHeader("bizId", setting.bizId);
        request.SetRequestHeader("timestamps", timestamp);
        request.SetRequestHeader("sign", sign);
        request.Timeout = TimeoutSeconds;
        request.MaxResponseBytes = MaxReplyBytes;
    }

    private static void LogOutcome(WebRequest request)
    {
        if (request.Error is { } error) Debugger.Log("errorMsg:" + error);
        else Debugger.Log("Response:" + Shortened(request.Text));
    }

    private static string Shortened(string text) => text.Length <= LoggedReplyChars ? text : text[..LoggedReplyChars] + "…";

    /// <summary>The signature of a POST: over the key, the ids, the timestamp and the exact body text.</summary>
    public static string BodySignature(string secretKey, string appId, string bizId, string timestamp, string body)
        => Sha256Hex(string.Format(CultureInfo.InvariantCulture, "{0}appId{1}bizId{2}timestamps{3}{4}", secretKey, appId, bizId, timestamp, body));

    /// <summary>The signature of a query: over the key, the account, the ids and the timestamp.</summary>
    public static string QuerySignature(string secretKey, string account, string appId, string bizId, string timestamp)
        => Sha256Hex(string.Format(CultureInfo.InvariantCulture, "{0}ai{1}appId{2}bizId{3}timestamps{4}", secretKey, account, appId, bizId, timestamp));

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lowercase hexadecimal digits.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The request's timestamp: milliseconds since 1970 UTC by the time service's clock (the network's while it can
    /// be reached, so a wrong device clock does not make every request expire), in decimal.
    /// </summary>
    internal static string Timestamp() => NowMilliseconds().ToString(CultureInfo.InvariantCulture);

    private static long NowMilliseconds()
    {
        var now = TimeManager.Now;
        if (now == default) return TimeManager.GetNowTimeStamp();
        try
        {
            var utc = now.Kind == DateTimeKind.Utc
                ? now
                : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(now, DateTimeKind.Unspecified), TimeManager.DeviceZone);
            return (utc - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        }
        catch (ArgumentException)
        {
            // A local time the zone skips (the hour a clock moves forward) has no universal time of its own.
            return TimeManager.GetNowTimeStamp();
        }
    }
}
