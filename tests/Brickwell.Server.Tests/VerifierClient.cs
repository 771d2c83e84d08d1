using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

/// <summary>
/// Requests to the verifier made the way the game's client makes them: the body {"data": Base64(nonce + ciphertext +
/// tag)} of the compact JSON, signed over the key text, the ids, the timestamp and the body; a query signed over the
/// account. Written here from the service's description, not with the server's code, so that the two can disagree.
/// </summary>
public sealed class VerifierClient(LocalServer server)
{
    public string Key { get; set; } = server.KeyHex;
    public string AppId { get; set; } = TestConfig.AppId;
    public string BizId { get; set; } = TestConfig.BizId;

    public long Now => server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string Encrypt(string plain, string keyHex)
    {
        var nonce = RandomNumberGenerator.GetBytes(12);
        var text = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[text.Length];
        var tag = new byte[16];
        using var aes = new System.Security.Cryptography.AesGcm(Convert.FromHexString(keyHex), 16);
        aes.Encrypt(nonce, text, cipher, tag);
        return Convert.ToBase64String([.. nonce, .. cipher, .. tag]);
    }

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string CheckBody(string ai, string? name, string? idNum)
    {
        var plain = new JsonObject { ["ai"] = ai };
        if (name is not null) plain["name"] = name;
        if (idNum is not null) plain["idNum"] = idNum;
        return plain.ToJsonString();
    }

    /// <summary>The body text of a plain JSON text: {"data": its encryption}.</summary>
    public string Wrap(string plainJson) => new JsonObject { ["data"] = Encrypt(plainJson, Key) }.ToJsonString();

    /// <summary>A signed POST of an exact body text; change may alter the request before it goes.</summary>
    public HttpRequestMessage SignedPost(string path, string body, long? timestamp = null)
    {
        var ts = (timestamp ?? Now).ToString();
        var request = new HttpRequestMessage(HttpMethod.Post, server.Url.TrimEnd('/') + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=utf-8");
        AddHeaders(request, ts, Sha256($"{Key}appId{AppId}bizId{BizId}timestamps{ts}{body}"));
        return request;
    }

    public HttpRequestMessage SignedQuery(string ai, long? timestamp = null)
    {
        var ts = (timestamp ?? Now).ToString();
        var request = new HttpRequestMessage(HttpMethod.Get, $"{server.Url.TrimEnd('/')}/idcard/authentication/query?ai={ai}");
        AddHeaders(request, ts, Sha256($"{Key}ai{ai}appId{AppId}bizId{BizId}timestamps{ts}"));
        return request;
    }

    private void AddHeaders(HttpRequestMessage request, string timestamp, string sign)
    {
        request.Headers.TryAddWithoutValidation("appId", AppId);
        request.Headers.TryAddWithoutValidation("bizId", BizId);
        request.Headers.TryAddWithoutValidation("timestamps", timestamp);
        request.Headers.TryAddWithoutValidation("sign", sign);
    }

    public static async Task<JsonObject> Send(HttpRequestMessage request)
    {
        using (request)
        using (var reply = await LocalServer.Http.SendAsync(request))
        {
            Assert.Equal(200, (int)reply.StatusCode);
            return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        }
    }

    public Task<JsonObject> Check(string ai, string? name, string? idNum) =>
        Send(SignedPost("/idcard/authentication/check", Wrap(CheckBody(ai, name, idNum))));

    public Task<JsonObject> Query(string ai) => Send(SignedQuery(ai));

    public Task<JsonObject> Behaviour(JsonArray collections) =>
        Send(SignedPost("/behavior/collection/loginout", Wrap(new JsonObject { ["collections"] = collections }.ToJsonString())));
}
