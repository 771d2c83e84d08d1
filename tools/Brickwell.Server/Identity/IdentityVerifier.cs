using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>
/// A stand-in for the national real-name verification service: the identity check, the query of a check and the
/// login/logout behaviour report, with the service's headers ("appId", "bizId", "timestamps", "sign"), SHA-256
/// signatures, AES-128-GCM bodies {"data": Base64(nonce + ciphertext + tag)} and replies
/// {"errcode", "errmsg", "data": {"result": {"status", "pi"}}}. It checks every request the way the service does and
/// answers the error code that fits. Names and identity numbers are only ever held in memory: the database keeps the
/// account's status and "pi", and no log line holds either.
/// </summary>
public sealed class IdentityVerifier(Database db, IdentityConfig config, IdentityKey? key, ServerCalendar calendar, ILogger log, bool logRequests)
{
    public const string CheckPath = "/idcard/authentication/check";
    public const string QueryPath = "/idcard/authentication/query";
    public const string BehaviourPath = "/behavior/collection/loginout";

    public const int StatusVerified = 0, StatusPending = 1, StatusFailed = 2;
    public const int MaxAccountLength = 64;
    public const int MaxNameLength = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    public Task Check(HttpContext context) => Answer(context, HttpMethods.Post, async () =>
    {
        var plain = await SignedPlainBody(context);
        var ai = Text(plain, "ai") ?? throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        if (ai.Length is 0 or > MaxAccountLength) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        var number = Text(plain, "idNum")?.ToUpperInvariant();
        if (!IdentityNumber.IsValid(number, calendar.Today)) throw new IdentityFailure(IdentityErrorCode.BUS_AUTH_IDNUM_ILLEGAL);
        var name = Text(plain, "name")?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
            throw new IdentityFailure(IdentityErrorCode.BUS_AUTH_NAME_ILLEGAL);

        var status = config.FailedNumbers.Contains(number!) ? StatusFailed
            : config.PendingNumbers.Contains(number!) ? StatusPending : StatusVerified;
        var pi = status == StatusVerified ? IdentityCrypto.DerivePi(key!.Bytes, ai) : null;
        await db.Write(async s => await s.Execute("""
            INSERT INTO identity_checks (ai, status, pi, updated_ms) VALUES (@ai, @status, @pi, @now)
            ON CONFLICT (ai) DO UPDATE SET status = excluded.status, pi = excluded.pi, updated_ms = excluded.updated_ms
            """, ("ai", ai), ("status", (long)status), ("pi", pi), ("now", calendar.NowMs)));
        return Result(status, pi);
    });

    public Task Query(HttpContext context) => Answer(context, HttpMethods.Get, async () =>
    {
        var (timestamp, sign) = CheckHeaders(context, needsContentType: false);
        var ai = context.Request.Query["ai"].ToString();
        if (ai.Length is 0 or > MaxAccountLength) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        CheckSignature(IdentityCrypto.QuerySignature(key!.Text, ai, config.AppId, config.BizId, timestamp), sign, timestamp);
        var row = await db.Read(s => s.First("SELECT status, pi FROM identity_checks WHERE ai = @ai",
            r => new { Status = (int)r.GetInt64(0), Pi = r.IsDBNull(1) ? null : r.GetString(1) }, ("ai", ai)));
        if (row is null) throw new IdentityFailure(IdentityErrorCode.BUS_AUTH_CODE_NO_AUTH_RECODE);
        return Result(row.Status, row.Pi);
    });

    /// <summary>
    /// Login and logout reports: {"collections": [{"no", "si", "bt", "ot", "ct", "pi" or "di"}]}. Each entry's
    /// "no" runs from 1 to the configured limit (at least 100), "bt" is 0 (logout) or 1 (login), "ot" (seconds) is
    /// not in the future, "ct" is 0 (a verified player, who needs "pi") or 2 (a guest, who needs "di"). One bad entry
    /// of one is answered with its code; a batch with some bad entries with 3001 and the code of each.
    /// </summary>
    public Task Behaviour(HttpContext context) => Answer(context, HttpMethods.Post, async () =>
    {
        var plain = await SignedPlainBody(context);
        if (plain["collections"] is not JsonArray entries || entries.Count == 0)
            throw new IdentityFailure(IdentityErrorCode.BUS_COLL_BEHAVIOR_NULL_ERROR);
        if (entries.Count > config.BehaviourEntryLimit) throw new IdentityFailure(IdentityErrorCode.BUS_COLL_OVER_LIMIT_COUNT);
        var nowSeconds = calendar.NowMs / 1000;
        var codes = entries.Select(e => EntryCode(e, nowSeconds)).ToList();
        if (codes.All(c => c == IdentityErrorCode.OK)) return Reply(IdentityErrorCode.OK);
        if (codes.Count == 1) throw new IdentityFailure(codes[0]);
        var results = new JsonArray();
        for (int i = 0; i < codes.Count; i++)
            if (codes[i] != IdentityErrorCode.OK)
                results.Add(new JsonObject { ["no"] = (entries[i] as JsonObject)?["no"]?.DeepClone(), ["errcode"] = (int)codes[i] });
        var reply = Reply(IdentityErrorCode.BUS_COLL_PARTIAL_ERROR);
        reply["data"] = new JsonObject { ["results"] = results };
        return reply;
    });

    private IdentityErrorCode EntryCode(JsonNode? node, long nowSeconds)
    {
        if (node is not JsonObject entry) return IdentityErrorCode.BUS_COLL_BEHAVIOR_NULL_ERROR;
        if (Whole(entry, "no") is not { } no || no < 1 || no > config.BehaviourEntryLimit) return IdentityErrorCode.BUS_COLL_NO_INVALID;
        if (Whole(entry, "bt") is not (0 or 1)) return IdentityErrorCode.BUS_COLL_BEHAVIOR_MODE_INVALID;
        if (Whole(entry, "ot") is not { } ot || ot <= 0 || ot > nowSeconds + config.TimestampToleranceSeconds)
            return IdentityErrorCode.BUS_COLL_BEHAVIOR_TIME_ERROR;
        switch (Whole(entry, "ct"))
        {
            case 0:
                var pi = Text(entry, "pi");
                if (string.IsNullOrEmpty(pi)) return IdentityErrorCode.BUS_COLL_PLAYERID_MISS;
                if (pi.Length != IdentityCrypto.PiLength || !pi.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c)))
                    return IdentityErrorCode.BUS_COLL_PLAYERID_INVALID;
                return IdentityErrorCode.OK;
            case 2:
                return string.IsNullOrEmpty(Text(entry, "di")) ? IdentityErrorCode.BUS_COLL_DEVICEID_MISS : IdentityErrorCode.OK;
            default:
                return IdentityErrorCode.BUS_COLL_PLAYER_MODE_INVALID;
        }
    }

    /// <summary>Checks a POST's headers and signature and returns its decrypted body object.</summary>
    private async Task<JsonObject> SignedPlainBody(HttpContext context)
    {
        var (timestamp, sign) = CheckHeaders(context, needsContentType: true);
        var bytes = await HttpBodies.Read(context.Request) ?? throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        string body;
        try { body = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR); }
        CheckSignature(IdentityCrypto.BodySignature(key!.Text, config.AppId, config.BizId, timestamp, body), sign, timestamp);

        var data = Text(ParseObject(body), "data") ?? throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        if (!IdentityCrypto.TryDecrypt(data, key.Bytes, out var plain)) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        return ParseObject(plain);
    }

    private (string timestamp, string sign) CheckHeaders(HttpContext context, bool needsContentType)
    {
        var headers = context.Request.Headers;
        string Header(string name) => headers[name].ToString();
        if ((needsContentType && string.IsNullOrEmpty(context.Request.ContentType))
            || Header("appId").Length == 0 || Header("bizId").Length == 0 || Header("timestamps").Length == 0 || Header("sign").Length == 0)
            throw new IdentityFailure(IdentityErrorCode.SYS_REQ_HEADER_MISS_ERROR);
        if (Header("appId") != config.AppId) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARTNER_ERROR);
        if (Header("bizId") != config.BizId) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_AUTH_ERROR);
        var timestamp = Header("timestamps");
        if (!timestamp.All(char.IsAsciiDigit) || timestamp.Length > 18) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_HEADER_MISS_ERROR);
        return (timestamp, Header("sign"));
    }

    /// <summary>The signature first (a caller without the key learns nothing more), then the timestamp's age.</summary>
    private void CheckSignature(string expected, string sign, string timestamp)
    {
        if (!IdentityCrypto.SameSignature(expected, sign)) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARTNER_AUTH_ERROR);
        var sent = long.Parse(timestamp, CultureInfo.InvariantCulture);
        if (Math.Abs(calendar.NowMs - sent) > config.TimestampToleranceSeconds * 1000L)
            throw new IdentityFailure(IdentityErrorCode.SYS_REQ_EXPIRE_ERROR);
    }

    private async Task Answer(HttpContext context, string method, Func<Task<JsonObject>> work)
    {
        var started = Stopwatch.GetTimestamp();
        JsonObject reply;
        try
        {
            if (context.Request.Method != method) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_METHOD_ERROR);
            // Without a key nothing can be checked: the service says the caller's access is not enabled.
            if (key is null) throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARTNER_AUTH_DISABLE);
            reply = await work();
        }
        catch (IdentityFailure failure)
        {
            reply = Reply(failure.Code);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError("{Path} failed: {Type}: {Message}", context.Request.Path.Value, e.GetType().Name, e.Message);
            reply = Reply(IdentityErrorCode.SYS_ERROR);
        }
        await HttpBodies.Write(context.Response, reply);
        if (logRequests)
            log.LogInformation("{Method} {Path} -> errcode={Code}{Status} {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value,
                (int)reply["errcode"]!, reply["data"]?["result"]?["status"] is { } status ? $" status={status}" : "",
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private static JsonObject Reply(IdentityErrorCode code) =>
        new() { ["errcode"] = (int)code, ["errmsg"] = code == IdentityErrorCode.OK ? "OK" : code.ToString() };

    private static JsonObject Result(int status, string? pi)
    {
        var result = new JsonObject { ["status"] = status };
        if (pi is not null) result["pi"] = pi;
        var reply = Reply(IdentityErrorCode.OK);
        reply["data"] = new JsonObject { ["result"] = result };
        return reply;
    }

    private static JsonObject ParseObject(string text)
    {
        try
        {
            // A name or text that is not valid Unicode, or that holds U+0000, is a broken request like any other.
            return JsonNode.Parse(text, documentOptions: Strict) is JsonObject obj && HttpBodies.TextsReadable(obj)
                ? obj
                : throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new IdentityFailure(IdentityErrorCode.SYS_REQ_PARAM_CHECK_ERROR);
        }
    }

    private static string? Text(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static long? Whole(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : null;
}
