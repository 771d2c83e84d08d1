using System.Text.Json.Nodes;
using Engine;
using TestSupport;

namespace Brickwell.Tests.GameServer;

/// <summary>
/// The game-server client on a headless host with the shipped assets, pointed at a server of the test's on
/// loopback. The platform is the phone binding over a recording bridge (its data is <see cref="SimulatedPlugin.Data"/>,
/// empty by default, so every reader gives its default); the request helper is installed without the start-up
/// requests, so a test sends exactly what it means to.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SimulatedPlugin Plugin = new() { Answers = false, Data = "{}", LogCalls = false };

    public ClientHarness(string? url, string? dataDirectory = null, bool installHelper = true)
    {
        Host = dataDirectory is null
            ? HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder)
            : new HeadlessHost(new HostOptions { DataDirectory = dataDirectory, AssetsDirectory = GameHarness.AssetsFolder });
        BrickwellGame.Boot();
        AndroidHelper.Bridge = Plugin;
        PlatformManager.Instance.Init();
        // The scrambler keys are set to show that bodies travel unscrambled all the same.
        if (url is not null) TovServerSetting.Instance.servers = [new TovServer { package = App.Identifier, url = url, encryptKey = 77, decryptKey = 91 }];
        if (installHelper) TovHttpRequest.helper = new TovRequestHelper();
    }

    public TovUserData User => TovDataManager.Instance.data;

    /// <summary>Runs frames until the condition holds (the replies come on real threads).</summary>
    public void Until(Func<bool> condition, double limitSeconds = 20,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
        => RealTime.Until(condition, () => Host.Step(), limitSeconds, what);

    /// <summary>Runs frames until <paramref name="count"/> requests reached the server and every request has ended and been handled.</summary>
    public void Settle(RawHttpServer server, int count = 1)
    {
        Until(() => server.Requests.Count >= count && WebTransport.RunningCount == 0);
        Host.Step(3);
    }

    /// <summary>The debug log lines of the requests sent, in the order they were sent: their JSON texts.</summary>
    public static List<JsonObject> SentRequests()
        => Log.Recent.Where(e => e.Message.StartsWith("网络请求:", StringComparison.Ordinal))
            .Select(e => (JsonObject)JsonNode.Parse(e.Message["网络请求:".Length..])!).ToList();

    /// <summary>The actions of the requests sent, in the order they were sent.</summary>
    public static List<string> SentActions() => SentRequests().Select(r => (string)r["action"]!).ToList();

    /// <summary>The platform data the game wrote, in order: key and value as the plugin received them.</summary>
    public List<(string key, object? value)> SetData()
        => Plugin.CallsTo(SimulatedPlugin.PlatformClass, "setData").Select(c => ((string)c.Args[0]!, c.Args[1])).ToList();

    public List<string> Toasts() => Plugin.CallsTo(SimulatedPlugin.PlatformClass, "showToast").Select(c => c.Text ?? "").ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>A response handler that writes down what reached it.</summary>
internal sealed class RecordingResponse : TovHttpResponse
{
    public readonly List<string> Calls = new();

    public override void OnSuccess(JsonObject data)
    {
        base.OnSuccess(data);
        Calls.Add("OnSuccess " + data.ToJsonString());
    }

    public override void OnFailed(string errMsg)
    {
        base.OnFailed(errMsg);
        Calls.Add("OnFailed " + errMsg);
    }
}

/// <summary>A game server of the test's on loopback that answers each action with a set reply ({"ec":0} for the rest).</summary>
internal static class ScriptedServer
{
    public static RawHttpServer Start(params (string action, string reply)[] replies)
    {
        var byAction = replies.ToDictionary(r => r.action, r => r.reply);
        return new RawHttpServer(request =>
        {
            var action = (JsonNode.Parse(request.BodyText) as JsonObject)?["action"]?.GetValue<string>() ?? "";
            return Ok(byAction.GetValueOrDefault(action, "{\"ec\":0}"));
        });
    }

    public static string Ok(string json) => RawHttpServer.Reply(200, "OK", json, "Content-Type: application/json; charset=utf-8");
}
