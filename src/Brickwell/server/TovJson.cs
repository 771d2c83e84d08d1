using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Brickwell;

/// <summary>
/// The JSON texts of the game-server conversation, and the readers of reply members whose value the client keeps.
/// Texts are written as they are (a Chinese nickname stays readable, a quote inside a text is \"), only what JSON
/// itself needs is escaped.
/// </summary>
public static class TovJson
{
    private static readonly JsonSerializerOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonSerializerOptions IndentedOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
        IndentSize = 1,
        NewLine = "\n",
    };

    /// <summary>The compact JSON text of a value (no spaces), members in the order they were added.</summary>
    public static string Compact(JsonNode? node) => node?.ToJsonString(CompactOptions) ?? "null";

    /// <summary>The JSON text of a value laid out one member a line, indented one space a level.</summary>
    public static string Indented(JsonNode? node) => node?.ToJsonString(IndentedOptions) ?? "null";

    /// <summary>
    /// A whole number of 32 bits: a JSON number without a fraction, or a text holding one (replies written by hand
    /// often quote their numbers). False for anything else, null included.
    /// </summary>
    public static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out value)) return true;
                // A value set from code keeps its own type; one that came from text is read from its text.
                if (v.TryGetValue(out long l)) return l is >= int.MinValue and <= int.MaxValue && Set((int)l, out value);
                if (!double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
                return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue && Set((int)d, out value);
            case JsonValueKind.String:
                return LenientJson.TryText(v, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>
    /// A text: a JSON string, or a number, read as its JSON text. False for anything else, null included, and for a
    /// string that is not valid Unicode.
    /// </summary>
    public static bool TryText(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return LenientJson.TryText(v, out value);
            case JsonValueKind.Number: value = v.ToJsonString(); return true;
            default: return false;
        }
    }

    /// <summary>How a member's value is shown in a log line: its kind, never its content.</summary>
    public static string KindOf(JsonNode? node) => node is null ? "null" : node.GetValueKind() switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static bool Set(int n, out int value)
    {
        value = n;
        return true;
    }
}
