using System.Text.Json.Nodes;

namespace Brickwell.Server.Tests;

internal static class Envelope
{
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
