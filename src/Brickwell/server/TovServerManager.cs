using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Sends the game's requests to its server: one POST of a JSON object a request, each in a routine of its own on
/// this service's scene object (which survives scene loads), so several can be in flight and each outcome reaches
/// its handler in the frame its reply completes. The reply is an envelope: "ec" 0 is success, another "ec" a
/// failure whose reason is "status" (or the "ec" itself).
/// </summary>
public sealed class TovServerManager : ComponentSingleton<TovServerManager>
{
    /// <summary>The most a reply may hold. The largest the game asks for (a page of 50 rank rows) is a few kilobytes.</summary>
    public const int MaxReplyBytes = 1 << 20;

    /// <summary>The envelope's member of the outcome: 0 success, anything else a failure.</summary>
    public const string Ec = "ec";

    /// <summary>The server in use: chosen on the first request and kept for the life of the app; null before.</summary>
    public static TovServer? server;

    /// <summary>
    /// A readable line for every finished request made with a response handler (for the developers' panel): its
    /// success with the reply, or its failure with the reason, a reply that could not be read and a request that
    /// could not be sent (no server configured) included.
    /// </summary>
    public static Action<string> requestCallback = delegate { };

    /// <summary>What a request that failed leaves in <see cref="requestCallback"/>.</summary>
    public static string FailureLine(string action, string error) => string.Format("请求失败 action:{0} \n errorMsg:{1}", action, error);

    /// <summary>The failure a request has while no game server is configured.</summary>
    public const string NoServer = "no game server configured";

    // Whether the choice was made (with no server configured, it was made to play offline).
    private static bool _chosen;
    private readonly List<WebRequest> _running = new();

    static TovServerManager() => StaticState.Register(() =>
    {
        server = null;
        requestCallback = delegate { };
        _chosen = false;
    });

    /// <summary>Chooses the server: the first entry for the app's package, else the first entry of the list.</summary>
    public static new void Init()
    {
        var servers = TovServerSetting.Instance.servers;
        server = servers.FirstOrDefault(s => s.package == App.Identifier) ?? servers.FirstOrDefault();
        _chosen = true;
        if (server is null) Log.Info("no game server configured: the game plays offline, without the account, withdrawal and rank services.");
        else Log.Info($"Game server: {WebRequest.ForLog(server.url)}.");
    }

    /// <summary>
    /// Sends a request; its outcome reaches <paramref name="response"/> (success, failure or, for a reply that is not
    /// an envelope, nothing). Returns at once.
    /// </summary>
    public void Request(JsonObject? requestData, TovHttpResponse? response)
    {
        if (requestData is null)
        {
            response?.OnFailed("requestData is null!");
            return;
        }
        StartRoutine(ResponseRoutine(requestData, response));
    }

    /// <summary>
    /// Sends a request and hands the reply object to <paramref name="responseCallback"/>, whatever its "ec", or the
    /// transport's error text to <paramref name="failCallback"/>. Returns at once.
    /// </summary>
    public void Request(JsonObject? requestData, Action<JsonObject>? responseCallback, Action<string>? failCallback)
    {
        if (requestData is null)
        {
            failCallback?.Invoke("requestData is null!");
            return;
        }
        StartRoutine(CallbackRoutine(requestData, responseCallback, failCallback));
    }

    private IEnumerator ResponseRoutine(JsonObject requestData, TovHttpResponse? response)
    {
        if (!_chosen) Init();
        string action = requestData.GetString(TovParamKey.kAction);
        if (server is null)
        {
            // Offline (said once in the log when the choice was made): the request is dropped, no handler is called.
            // Its line comes a frame later, as a reply would, so a panel that listens from its next step still hears it.
            yield return Wait.Frame;
            requestCallback(FailureLine(action, NoServer));
            yield break;
        }
        var body = TovJson.Compact(requestData);
        Debugger.Log("网络请求:" + body);
        var web = Post(body);
        yield return web;
        _running.Remove(web);

        if (FailureOf(web) is { } error)
        {
            requestCallback(FailureLine(action, error));
            response?.OnFailed(error);
            yield break;
        }
        if (ReplyObject(web, action, out var unreadable) is not { } reply)
        {
            // No handler hears of a reply that is no envelope; the panel's line says what came back.
            requestCallback(FailureLine(action, unreadable));
            yield break;
        }
        requestCallback(string.Format("请求成功 action:{0} \n {1}", action, TovJson.Indented(reply)));

        var ec = reply[Ec];
        if (ec is null)
        {
            Log.Warning($"The game server's reply to \"{action}\" has no \"ec\"; it is not handled.");
            yield break;
        }
        bool whole = TovJson.TryInt(ec, out int code);
        if (whole && code == 0)
        {
            response?.OnSuccess(reply);
            yield break;
        }
        // An "ec" that is no whole number is no success (read leniently it would pass for 0): it is a failure.
        if (!whole) Log.Warning($"The game server's reply to \"{action}\" has an \"ec\" that is not a whole number ({TovJson.KindOf(ec)}); it counts as a failure.");
        response?.OnFailed(LenientJson.AsString(reply[TovParamKey.kStatus] ?? ec));
    }

    private IEnumerator CallbackRoutine(JsonObject requestData, Action<JsonObject>? responseCallback, Action<string>? failCallback)
    {
        if (!_chosen) Init();
        if (server is null) yield break;
        string action = requestData.GetString(TovParamKey.kAction);
        var web = Post(TovJson.Compact(requestData));
        yield return web;
        _running.Remove(web);

        if (FailureOf(web) is { } error)
        {
            Debugger.Log(string.Format("action:{0}, errorMsg:{1}", action, error));
            failCallback?.Invoke(error);
            yield break;
        }
        Debugger.Log(string.Format("action:{0}, data:{1}", action, web.Text));
        if (ReplyObject(web, action, out _) is { } reply) responseCallback?.Invoke(reply);
    }

    private WebRequest Post(string body)
    {
        var web = WebRequest.Post(server!.url, Encrypt(body, false), "application/json;charset=utf-8");
        web.Timeout = TovServerSetting.Instance.timeoutSeconds;
        web.MaxResponseBytes = MaxReplyBytes;
        _running.Add(web);
        return web.Send();
    }

    /// <summary>The error text of a request that got no usable reply (no connection, time-out, HTTP error status).</summary>
    private static string? FailureOf(WebRequest web)
        => web.Result == WebResult.Success ? null : web.Error ?? web.Result.ToString();

    /// <summary>The reply as a JSON object, or null (said in one line, and in <paramref name="problem"/>) when it is anything else.</summary>
    private static JsonObject? ReplyObject(WebRequest web, string action, out string problem)
    {
        var text = Decrypt(web.Text, false);
        // A byte-order mark before the object is no part of it.
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var node = LenientJson.Parse(text, out var why);
        // A text that is not valid Unicode (a lone surrogate) could be neither kept nor written out again.
        if (node is JsonObject && LenientJson.FirstBadText(node, values: true) is { } bad) why = $"the text at {bad} is not valid Unicode";
        else if (node is JsonObject reply)
        {
            problem = "";
            return reply;
        }
        var kind = $"not a JSON object ({why ?? "another JSON value"}, {web.Bytes.Length} bytes)";
        problem = "the reply is " + kind;
        Log.Warning($"The game server's reply to \"{action}\" is {kind}; it is not handled.");
        return null;
    }

    // Requests end with their owner: no connection outlives the service.
    protected override void OnDestroy()
    {
        foreach (var web in _running) web.Abort();
        _running.Clear();
    }

    // ----- the body scrambler (every routine passes false: bodies travel as plain UTF-8 JSON) -----

    /// <summary>
    /// The UTF-8 bytes of a request text; scrambled with <paramref name="isEncrypt"/>: byte i of n becomes
    /// b XOR ((n + encryptKey + i) mod 256).
    /// </summary>
    public static byte[] Encrypt(string jsonStr, bool isEncrypt)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonStr);
        if (!isEncrypt) return bytes;
        long key = (server?.encryptKey ?? 0) + (long)bytes.Length;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= (byte)((key + i) & 0xFF);
        return bytes;
    }

    /// <summary>
    /// A reply text; unscrambled with <paramref name="isDecrypt"/>: the text is then a JSON array of numbers, byte i
    /// is the low 8 bits of element i XOR ((decryptKey + i) mod 256), and the bytes are UTF-8. A scrambled text that
    /// is not such an array gives an empty text.
    /// </summary>
    public static string Decrypt(string str, bool isDecrypt)
    {
        if (!isDecrypt) return str;
        if (LenientJson.Parse(str, out _) is not JsonArray array) return "";
        long key = server?.decryptKey ?? 0;
        var bytes = new byte[array.Count];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)((LenientJson.AsLong(array[i]) ^ (key + i)) & 0xFF);
        return Encoding.UTF8.GetString(bytes);
    }
}
