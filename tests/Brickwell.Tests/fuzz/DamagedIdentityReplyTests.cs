using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brickwell.Tests.Damage;
using CsCheck;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Brickwell.Tests.Fuzzing;

/// <summary>
/// The verification service's replies to the identity check, the query and the login report, damaged and served
/// over loopback: a check ends as its reply says (a toast for a refusal, a pending or a failed check; the player's
/// identity to the callback only from a sound verification; anything else logged and ignored), the query and the
/// report only log; the log never holds the player's name or number, not even from a reply that echoes them
/// damaged or escaped; nothing reaches the frame loop, and the game scene runs on.
/// </summary>
public sealed partial class DamagedIdentityReplyTests(ITestOutputHelper output)
{
    private const string Key = "00112233445566778899aabbccddeeff";
    private const string Name = "张三丰";
    private const string Number = LocalVerifier.VerifiedNumber;
    private const string Pi = "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u";

    private enum Routine { Check, Query, Report }

    /// <summary>A request of the client and a sound reply of the service.</summary>
    private sealed record Exchange(string Name, Routine Routine, string Sound)
    {
        public override string ToString() => Name;
    }

    private static readonly Exchange[] Exchanges =
    {
        new("verified", Routine.Check, "{\"errcode\":0,\"errmsg\":\"OK\",\"data\":{\"result\":{\"status\":0,\"pi\":\"" + Pi + "\"}}}"),
        new("pending", Routine.Check, """{"errcode":0,"errmsg":"OK","data":{"result":{"status":1,"pi":""}}}"""),
        new("failed", Routine.Check, """{"errcode":0,"errmsg":"OK","data":{"result":{"status":2}}}"""),
        new("refused", Routine.Check, """{"errcode":2001,"errmsg":"身份证号格式校验失败"}"""),
        // A service that echoes what it was sent, as it is and JSON-escaped.
        new("echo", Routine.Check, "{\"errcode\":1012,\"errmsg\":\"接口请求报文核验失败\",\"received\":{\"ai\":\"player-1\",\"name\":\"" + Name + "\",\"idNum\":\"" + Number + "\"}}"),
        new("escaped echo", Routine.Check, "{\"errcode\":1012,\"received\":{\"name\":\"" + Escaped(Name) + "\",\"idNum\":\"" + Escaped(Number) + "\"}}"),
        new("query", Routine.Query, "{\"errcode\":0,\"errmsg\":\"OK\",\"data\":{\"result\":{\"status\":0,\"pi\":\"" + Pi + "\"}}}"),
        new("report", Routine.Report, """{"errcode":0,"errmsg":"OK"}"""),
        new("report partly refused", Routine.Report,
            """{"errcode":3001,"errmsg":"行为数据部分上报失败","data":{"results":[{"no":100,"errcode":3010,"errmsg":"PI值无效"}]}}"""),
    };

    private static string Escaped(string text) => string.Concat(text.Select(c => $"\\u{(int)c:x4}"));

    private sealed record Case(Exchange Exchange, Damaged Reply, ReplyTransport Transport, int Cut)
    {
        public override string ToString() => $"{Exchange} {Transport}{(Transport == ReplyTransport.CutShort ? $"@{Cut}" : "")} {Reply}";
    }

    private static readonly Gen<Case> Cases = Gen.Select(Gen.Int[0, Exchanges.Length - 1], JsonDamage.Hurts,
        DamagedReplies.Transports,
        Gen.Int[0, 1 << 20],
        (e, hurts, transport, cut) => new Case(Exchanges[e], JsonDamage.Apply(Exchanges[e].Sound, hurts), transport, cut));

    // ----- the world the cases run in -----

    private sealed class World : IDisposable
    {
        public readonly RawHttpServer Server;
        public readonly IdentityClient Client;
        public readonly List<string> Pis = new();
        public readonly List<IdentityCheckEnd> Ends = new();
        public Component Owner { get; }
        private string? _reply;

        public World()
        {
            Server = new RawHttpServer(_ => Interlocked.Exchange(ref _reply, null) ?? RawHttpServer.Reply(200, "OK", """{"errcode":0}"""));
            var url = Server.Url;
            Client = new IdentityClient(dir => LocalVerifier.WriteOwnerOnly(Path.Combine(dir, IdentitySetting.SettingsFileName),
                $$"""{"secretKey": "{{Key}}", "checkUrl": "{{url}}check", "queryUrl": "{{url}}query", "behaviourUrl": "{{url}}report"}"""));
            GameDataManager.Instance.data.tutorialStep = 5;
            Scenes.LoadNow(GameScene.BuildIndex);
            Client.Host.Step(10);
            DamagedReplies.Quiet(Client.Host);
            // Start-up put its own binding into the platform facade: the recording one shows the toasts again.
            PlatformManager.Instance.Init(Client.Platform);
            // The checks run on an object of the game scene, as the popup's do.
            Owner = new SceneObject("IdentityCases").AddComponent<CaseOwner>();
        }

        private sealed class CaseOwner : Component;

        public void Serve(string reply) => Volatile.Write(ref _reply, reply);

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    private World? _world;

    // ----- the rules, from the reply's bytes -----

    /// <summary>How a check ends, the toast it shows (or null) and the identity it hands on (or null).</summary>
    private static (IdentityCheckEnd end, string? toast, string? pi) Expected(Case c)
    {
        if (c.Transport != ReplyTransport.Whole || c.Reply.Bytes.Length > IdentityHelper.MaxReplyBytes) return (IdentityCheckEnd.NoAnswer, null, null);
        if (DamagedReplies.Object(c.Reply.Bytes, texts: false) is not { } reply) return (IdentityCheckEnd.BadReply, null, null);
        int code = 0;
        if (reply["errcode"] is { } errcode && !DamagedReplies.Whole(errcode, out code)) return (IdentityCheckEnd.BadReply, null, null);
        if (code != 0) return (IdentityCheckEnd.Rejected, IdentityErrorMsg.GetMsg(code), null);
        var result = (reply["data"] as JsonObject)?["result"] as JsonObject;
        if (!DamagedReplies.Whole(result?["status"], out int status)) return (IdentityCheckEnd.BadReply, null, null);
        switch (status)
        {
            case 0:
                var pi = result!["pi"] is JsonValue v && v.GetValueKind() == JsonValueKind.String && LenientJson.TryText(v, out var t) ? t : "";
                return Regex.IsMatch(pi, "^[0-9a-z]{38}$") ? (IdentityCheckEnd.Verified, null, pi) : (IdentityCheckEnd.BadReply, null, null);
            case 1:
                return (IdentityCheckEnd.Pending, IdentityHelper.PendingTip, null);
            default:
                return (IdentityCheckEnd.Failed, IdentityHelper.FailedTip, null);
        }
    }

    // ----- the property -----

    private void Property(Case c)
    {
        _world ??= new World();
        var client = _world.Client;
        client.Platform.Calls.Clear();
        client.Host.Errors.Clear();
        _world.Pis.Clear();
        _world.Ends.Clear();
        Log.ClearRecent();

        _world.Serve(DamagedReplies.Http(c.Reply.Bytes, c.Transport, c.Cut));
        var routine = c.Exchange.Routine switch
        {
            Routine.Check => IdentityHelper.RequestCheck(_world.Owner, "player-1", Name, Number, _world.Pis.Add, _world.Ends.Add),
            Routine.Query => _world.Owner.StartRoutine(IdentityHelper.DoRequestQueryRoutine("player-1")),
            _ => _world.Owner.StartRoutine(IdentityHelper.DoRequestLoginRoutine()),
        };
        DamagedReplies.Quiet(client.Host);
        Assert.False(routine.IsRunning, "the routine is still waiting after its reply");
        var lines = Log.Recent;

        Assert.True(client.Host.Errors.Count == 0, string.Join("; ", client.Host.Errors));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        NoPersonalData(lines);
        bool answered = c.Transport == ReplyTransport.Whole && c.Reply.Bytes.Length <= IdentityHelper.MaxReplyBytes;
        Assert.Single(lines, l => l.Message.StartsWith(answered ? "Response:" : "errorMsg:", StringComparison.Ordinal));
        var toasts = client.Toasts.ToList();
        if (c.Exchange.Routine != Routine.Check)
        {
            Assert.Empty(toasts);
            return;
        }

        var (end, toast, pi) = Expected(c);
        Assert.Equal([end], _world.Ends);
        Assert.Equal(toast is null ? [] : [toast], toasts);
        Assert.Equal(pi is null ? [] : [pi], _world.Pis);
        if (end == IdentityCheckEnd.BadReply) Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Real-name check:", StringComparison.Ordinal));
    }

    /// <summary>What the masks hide: the name after its first character, and any six running characters of the
    /// number's birth date and sequence.</summary>
    private static readonly string[] Secrets =
        [Name[1..], .. Enumerable.Range(6, Number.Length - 8 - 5).Select(i => Number.Substring(i, 6))];

    /// <summary>The log holds none of what the masks hide, as it is or JSON-escaped.</summary>
    private static void NoPersonalData(IReadOnlyList<LogEntry> lines)
    {
        var text = Unescape().Replace(string.Join("\n", lines.Select(l => l.Message)), m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        foreach (var secret in Secrets)
            Assert.False(text.Contains(secret, StringComparison.OrdinalIgnoreCase), $"the log holds '{secret}': {Short(text, secret)}");
    }

    [GeneratedRegex(@"\\u([0-9a-fA-F]{4})")]
    private static partial Regex Unescape();

    private static string Short(string text, string secret)
    {
        int at = text.IndexOf(secret, StringComparison.OrdinalIgnoreCase);
        return text.Substring(Math.Max(0, at - 80), Math.Min(text.Length - Math.Max(0, at - 80), 200));
    }

    [Fact]
    public void A_damaged_reply_of_the_verifier_ends_the_check_as_it_says_and_the_log_keeps_the_player_unnamed()
    {
        try { Fuzz.Check(Cases, Property, 2000, output.WriteLine); }
        finally { _world?.Dispose(); }
    }

    /// <summary>Damaged replies the generated cases found, shrunk: the exchange, the reply (see <see cref="Damaged.Literal"/>).</summary>
    public static TheoryData<string, string> Found => new()
    {
        // A status that was missing or no whole number read as 0, and the check ended verified.
        { "verified", "{\"errcode\":0,\"data\":{\"result\":{\"\uDCE4\uDCB8status\":0,\"pi\":\"" + Pi + "\"}}}" },
        { "verified", "{\"errcode\":0,\"data\":{\"result\":{\"status\":[0,0],\"pi\":\"" + Pi + "\"}}}" },
        { "verified", "{\"errcode\":0,\"data\":{\"result\":{\"status\":0.5,\"pi\":\"" + Pi + "\"}}}" },
        // So did an error code that was no whole number.
        { "verified", "{\"errcode\":\"x\",\"data\":{\"result\":{\"status\":0,\"pi\":\"" + Pi + "\"}}}" },
        // A verification whose player identity was no text, or of another form, handed that to the callback.
        { "verified", "{\"errcode\":0,\"data\":{\"result\":{\"status\":0,\"pi\":{}}}}" },
        { "verified", "{\"errcode\":0,\"data\":{\"result\":{\"status\":0,\"pi\":\"a\\nINFO forged line\"}}}" },
        // A reply led by a byte-order mark was taken for no JSON object: the refusal was not shown.
        { "refused", "\uFEFF{\"errcode\":2001}" },
        // An echo of the name and number escaped, with a digit changed, cut short, or with a byte that is not UTF-8
        // inside the name, was logged with them in it.
        { "escaped echo", "{\"errcode\":1012,\"received\":{\"name\":\"\\u5f20\\u4e09\\u4e30\"}}" },
        { "echo", "{\"errcode\":1012,\"received\":{\"idNum\":\"11010519491231012X\"}}" },
        { "echo", "{\"errcode\":1012,\"received\":{\"idNum\":\"1101051949123" },
        { "echo", "{\"errcode\":1012,\"received\":{\"name\":\"\u5F20\uDCFF\u4E09\u4E30\"}}" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void Reply_damage_once_found_ends_the_check_as_the_rules_say(string exchange, string literal)
    {
        var e = Exchanges.First(x => x.Name == exchange);
        try { Property(new Case(e, new Damaged(Damaged.FromLiteral(literal), "row"), ReplyTransport.Whole, 0)); }
        finally { _world?.Dispose(); }
    }
}
