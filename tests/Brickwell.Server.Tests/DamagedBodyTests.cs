using System.Text;
using System.Text.Json.Nodes;
using Brickwell.Tests.Damage;
using CsCheck;
using Xunit.Abstractions;

namespace Brickwell.Server.Tests;

/// <summary>
/// Request bodies of the game and of the verifier, damaged: every one is answered with the envelope and a code of the
/// reader's own (a refusal, a malformed request, or the answer a sound request gets), never the code of a failure
/// the server did not foresee and never an error in its log; and the server answers sound requests afterwards.
/// </summary>
public sealed class DamagedBodyTests(ITestOutputHelper output)
{
    /// <summary>Sound requests of the game, one per kind of member an action reads.</summary>
    private static string[] GameBodies(long id, string openId) =>
    [
        LocalServer.Request("login", id).ToJsonString(),
        LocalServer.Request("bindWxOpenid", id, ("openid", openId)).ToJsonString(),
        LocalServer.Request("getPlayerData", id, ("info", """["nickname","maxlevel","openid"]""")).ToJsonString(),
        LocalServer.Request("updatePlayerData", id, ("info", """{"nickname":"小明","avatarurl":"https://example.com/a.png","maxlevel":7}""")).ToJsonString(),
        LocalServer.Request("updatePlayerData", id, ("rankInfo", """{"maxlevel":9}"""), ("event", "videonum")).ToJsonString(),
        LocalServer.Request("withdraw", id, ("openid", openId), ("degree", 0), ("type", "cash")).ToJsonString(),
        LocalServer.Request("rankGet", id, ("rankName", "maxlevel"), ("info", """["nickname"]"""), ("beginIndex", 0), ("length", 10)).ToJsonString(),
        LocalServer.Request("getWeekRankCanWithdrawData", id).ToJsonString(),
    ];

    private static void NoErrorLogged(LocalServer server, int before)
    {
        var errors = server.Logs.Skip(before).Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// The answer to a request; null when the body is past the drain limit and the server closed the connection
    /// without reading on, as it does for such bodies (the next request is answered all the same).
    /// </summary>
    private static async Task<T?> ClosedPastTheDrainLimit<T>(int bytes, Func<Task<T>> send)
    {
        try { return await send(); }
        catch (HttpRequestException) when (bytes > HttpBodies.DrainLimit) { return default; }
    }

    private static async Task GameProperty(LocalServer server, byte[] body)
    {
        int logged = server.Logs.Count;
        if (await ClosedPastTheDrainLimit<(int, string)?>(body.Length, async () => await server.PostRaw(body)) is not var (status, text)) return;
        Assert.Equal(200, status);
        var reply = JsonNode.Parse(text) as JsonObject;
        Assert.NotNull(reply);
        Assert.True(reply["ec"] is JsonValue ec && (int)ec != GameFailure.EcServerError, $"the server failed: {text}");
        NoErrorLogged(server, logged);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_damaged_game_request_is_answered_by_the_readers_own_codes(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, openId) = await server.NewBoundPlayer();
        var cases = JsonDamage.Of(GameBodies(id, openId));
        await Fuzz.CheckAsync(cases, damaged => GameProperty(server, damaged.Bytes), 2000, output.WriteLine);
        Envelope.Ok(await server.Call("login", id));
    }

    // ----- the verifier: damage to the plain text, sent encrypted and signed as the game's client does -----

    private static string[] VerifierBodies(long nowMs) =>
    [
        VerifierClient.CheckBody("1001", "张三丰", "11010519491231002X"),
        new JsonObject
        {
            ["collections"] = new JsonArray(new JsonObject
            {
                ["no"] = 1, ["si"] = "95edkzei5exh47pk0z2twm6zpielesrd", ["bt"] = 1, ["ot"] = nowMs / 1000, ["ct"] = 0,
                ["pi"] = "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u",
            }, new JsonObject { ["no"] = 2, ["si"] = "x", ["bt"] = 0, ["ot"] = nowMs / 1000, ["ct"] = 2, ["di"] = "device-1" }),
        }.ToJsonString(),
    ];

    private static async Task VerifierProperty(LocalServer server, VerifierClient client, Damaged damaged, bool behaviour)
    {
        int logged = server.Logs.Count;
        // The plugin's texts are UTF-16: bytes that are not UTF-8 arrive replaced.
        var path = behaviour ? IdentityVerifier.BehaviourPath : IdentityVerifier.CheckPath;
        var body = client.Wrap(damaged.Text);
        if (await ClosedPastTheDrainLimit(Encoding.UTF8.GetByteCount(body), () => VerifierClient.Send(client.SignedPost(path, body))) is not { } reply)
            return;
        Assert.True(reply["errcode"] is JsonValue code && (int)code != (int)IdentityErrorCode.SYS_ERROR, $"the verifier failed: {reply.ToJsonString()}");
        NoErrorLogged(server, logged);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_damaged_verification_request_is_answered_by_the_verifiers_own_codes(string backend)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        var bodies = VerifierBodies(client.Now);
        var cases = Gen.Select(Gen.Int[0, 1], JsonDamage.Hurts, (i, hurts) => (damaged: JsonDamage.Apply(bodies[i], hurts), behaviour: i == 1));
        await Fuzz.CheckAsync(cases, c => VerifierProperty(server, client, c.damaged, c.behaviour), 2000, output.WriteLine,
            c => $"{(c.behaviour ? "behaviour" : "check")} {c.damaged}");
        Assert.Equal(0, (int)(await client.Check("1001", "张三丰", "11010519491231002X"))["errcode"]!);
    }

    /// <summary>Damaged game requests the generated cases found, shrunk; "{id}" stands for a bound player's id.</summary>
    public static TheoryData<string> FoundGame => new()
    {
        // A member name written as a lone surrogate: the server failed while telling the names apart.
        "{\"action\":\"login\",\"\\ud800\":1,\"playerid\":{id}}",
        // Texts that cannot be read or stored: a lone surrogate, U+0000 (PostgreSQL refuses it), also inside "info".
        "{\"action\":\"bindWxOpenid\",\"playerid\":{id},\"openid\":\"\\udc00\"}",
        "{\"action\":\"bindWxOpenid\",\"playerid\":{id},\"openid\":\"wx\\u0000\"}",
        "{\"action\":\"updatePlayerData\",\"playerid\":{id},\"info\":\"{\\\"nickname\\\":\\\"\\\\u0000\\\"}\"}",
    };

    [Theory, OnSqlite(nameof(FoundGame)), OnPostgres(nameof(FoundGame))]
    public async Task Game_request_damage_once_found_is_refused(string backend, string body)
    {
        await using var server = await LocalServer.Start(backend);
        var (id, _) = await server.NewBoundPlayer();
        var before = await server.Dump();
        await GameProperty(server, Encoding.UTF8.GetBytes(body.Replace("{id}", id.ToString())));
        Assert.Equal(before, await server.Dump());
    }

    /// <summary>Damaged plain texts of verification requests the generated cases found, shrunk: the path, the text.</summary>
    public static TheoryData<string, string> FoundVerifier => new()
    {
        // An account holding U+0000 (PostgreSQL refused it) and a name written as a lone surrogate.
        { IdentityVerifier.CheckPath, "{\"ai\":\"\\u0000\",\"name\":\"张三丰\",\"idNum\":\"11010519491231002X\"}" },
        { IdentityVerifier.CheckPath, "{\"ai\":\"1001\",\"name\":\"\\ud800\",\"idNum\":\"11010519491231002X\"}" },
        // A report whose bad entries are not all objects failed while it listed them.
        { IdentityVerifier.BehaviourPath, "{\"collections\":[1e308,{\"no\":2,\"si\":\"x\",\"bt\":0,\"ot\":1,\"ct\":2}]}" },
    };

    [Theory, OnSqlite(nameof(FoundVerifier)), OnPostgres(nameof(FoundVerifier))]
    public async Task Verification_damage_once_found_gets_a_code_of_the_verifier(string backend, string path, string plain)
    {
        await using var server = await LocalServer.Start(backend);
        var client = new VerifierClient(server);
        await VerifierProperty(server, client, new Damaged(Encoding.UTF8.GetBytes(plain), "row"), path == IdentityVerifier.BehaviourPath);
        Assert.Equal(0, (int)(await client.Check("1001", "张三丰", "11010519491231002X"))["errcode"]!);
    }
}
