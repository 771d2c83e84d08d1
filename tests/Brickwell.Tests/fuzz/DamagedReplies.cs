using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Engine;
using TestSupport;

namespace Brickwell.Tests.Fuzzing;

/// <summary>How a damaged reply travels: mostly whole, sometimes with an HTTP error status or cut short of its length.</summary>
internal enum ReplyTransport { Whole, ErrorStatus, CutShort }

/// <summary>
/// What the damaged-reply properties share: the HTTP reply a case is served as, what the rules count as a reply
/// object and a whole number, and waiting for the requests of a case.
/// </summary>
internal static class DamagedReplies
{
    public static readonly Gen<ReplyTransport> Transports = Gen.Frequency(
        (16, Gen.Const(ReplyTransport.Whole)), (1, Gen.Const(ReplyTransport.ErrorStatus)), (1, Gen.Const(ReplyTransport.CutShort)));

    /// <summary>The reply: the body whole, under an error status, or announced whole and cut <paramref name="cut"/> bytes (modulo its length) short.</summary>
    public static string Http(byte[] body, ReplyTransport transport, int cut, params string[] headers) => transport switch
    {
        ReplyTransport.ErrorStatus => RawHttpServer.Reply(503, "Service Unavailable", body, headers),
        ReplyTransport.CutShort => RawHttpServer.Reply(200, "OK", body, headers)[..^(1 + cut % Math.Max(1, body.Length))],
        _ => RawHttpServer.Reply(200, "OK", body, headers),
    };

    private static readonly JsonDocumentOptions NoDuplicates = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The reply as a JSON object (after a byte-order mark) whose member names, and with <paramref name="texts"/>
    /// its texts too, are all valid Unicode; null for anything else.
    /// </summary>
    public static JsonObject? Object(byte[] bytes, bool texts)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        try
        {
            var node = JsonNode.Parse(text, documentOptions: NoDuplicates);
            Read(node, texts);
            return node as JsonObject;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    private static void Read(JsonNode? node, bool texts)
    {
        if (node is JsonObject o) foreach (var (_, child) in o.ToList()) Read(child, texts);
        else if (node is JsonArray a) foreach (var child in a) Read(child, texts);
        else if (texts && node is JsonValue v && v.GetValueKind() == JsonValueKind.String) v.GetValue<string>();
    }

    /// <summary>A whole number of 32 bits: a number without a fraction, or a text of one.</summary>
    public static bool Whole(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                var d = double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);
                if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
                value = (int)d;
                return true;
            case JsonValueKind.String:
                return LenientJson.TryText(v, out var t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>A text: a JSON string that is valid Unicode, or a number, as its JSON text.</summary>
    public static bool Text(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => LenientJson.TryText(v, out value),
            JsonValueKind.Number => (value = v.ToJsonString()) is not null,
            _ => false,
        };
    }

    /// <summary>
    /// Runs frames until no request is running and the frames that handled the last replies started none. Waiting
    /// spins rather than sleeps, so a case over loopback takes a millisecond or so.
    /// </summary>
    public static void Quiet(HeadlessHost host, double limitSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            while (WebTransport.RunningCount > 0)
            {
                if (clock.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException($"a request is still running after {limitSeconds} s");
                Thread.Yield();
            }
            host.Step(3);
        } while (WebTransport.RunningCount > 0);
    }
}
