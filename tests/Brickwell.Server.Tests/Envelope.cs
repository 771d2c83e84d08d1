using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

internal static class Envelope
{
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Compact JSON with Chinese texts as they are, to compare with the tests' expected texts.</summary>
    public static string Json(JsonNode? node) => node?.ToJsonString(Readable) ?? "null";

    /// <summary>Asserts "ec" 0 and returns the reply.</summary>
    public static JsonObject Ok(JsonObject reply)
    {
        Assert.True((int?)reply["ec"] == 0, $"expected ec 0: {reply.ToJsonString()}");
        return reply;
    }

    /// <summary>Asserts "ec" not 0 with the "status" text.</summary>
    public static void Failed(JsonObject reply, int ec, string status)
    {
        Assert.True(reply["ec"] is JsonValue, $"no ec: {reply.ToJsonString()}");
        Assert.Equal(ec, (int)reply["ec"]!);
        Assert.Equal(status, (string?)reply["status"]);
    }

    /// <summary>Asserts a refusal with the action's failure code.</summary>
    public static void Refused(JsonObject reply, string status) => Failed(reply, GameFailure.EcRefused, status);

    /// <summary>Asserts a malformed-request answer whose status mentions the given words.</summary>
    public static void Malformed(JsonObject reply, string mentions)
    {
        Assert.Equal(GameFailure.EcMalformed, (int?)reply["ec"]);
        Assert.Contains(mentions, (string?)reply["status"] ?? "");
    }
}
