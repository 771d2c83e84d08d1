using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Lenient reading over JSON nodes: a missing member reads as 0, false or an empty text, and JSON null counts as
/// missing. A number written as text and a text holding a number are both accepted; anything else that does not fit
/// reads as missing (a text that is not valid Unicode too). Objects keep their members in insertion order, so
/// requests built with <see cref="JsonObject"/> are written in the order their members were added.
/// </summary>
public static class LenientJson
{
    /// <summary>
    /// How texts from outside are parsed into nodes: a member written twice makes the text not JSON, since an object
    /// node cannot hold both values (it would fail only when first read, far from the reader).
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false };

    /// <summary>Parses a JSON text; null (with the reason) when it is not JSON or names a member twice.</summary>
    public static JsonNode? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return null; }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: DocumentOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Telling names apart decodes them: a name that is not valid Unicode shows there.
            error = e.Message;
            return null;
        }
        // A member that cannot be named cannot be looked up; a text value that is not Unicode reads as missing.
        if (FirstBadText(node, values: false) is { } at)
        {
            error = $"a member name at {at} is not valid Unicode";
            return null;
        }
        return node;
    }

    /// <summary>
    /// Where the first text of a parsed node that is not valid Unicode lies (a member name written as a lone surrogate
    /// or as bytes that are not UTF-8; with <paramref name="values"/>, a text value too), as a path such as
    /// "$.a[2]"; null when every one can be read. Nodes decode their texts only when first read, so this is what tells.
    /// </summary>
    public static string? FirstBadText(JsonNode? node, bool values, string path = "$")
    {
        switch (node)
        {
            case JsonObject obj:
                List<KeyValuePair<string, JsonNode?>> members;
                try { members = obj.ToList(); }
                catch (InvalidOperationException) { return path; }
                foreach (var (name, child) in members)
                    if (FirstBadText(child, values, $"{path}.{name}") is { } inner) return inner;
                return null;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                    if (FirstBadText(array[i], values, $"{path}[{i}]") is { } inner) return inner;
                return null;
            case JsonValue value when values && value.GetValueKind() == JsonValueKind.String:
                return TryText(value, out _) ? null : path;
            default:
                return null;
        }
    }

    /// <summary>A text value's text; false when it is not valid Unicode (a lone surrogate, bytes that are not UTF-8).</summary>
    public static bool TryText(JsonValue value, out string text)
    {
        try
        {
            text = value.GetValue<string>();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>Parses a JSON object; an empty object when the text is not a JSON object.</summary>
    public static JsonObject ParseObject(string? text)
        => Parse(text, out _) as JsonObject ?? new JsonObject();

    public static JsonNode? Member(this JsonNode? node, string name)
        => node is JsonObject obj && obj.TryGetPropertyValue(name, out var value) ? value : null;

    public static bool Has(this JsonNode? node, string name) => node.Member(name) is not null;

    public static long GetLong(this JsonNode? node, string name) => AsLong(node.Member(name));
    public static int GetInt(this JsonNode? node, string name)
    {
        long v = node.GetLong(name);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : 0;
    }

    public static double GetDouble(this JsonNode? node, string name) => AsDouble(node.Member(name));
    public static float GetFloat(this JsonNode? node, string name) => (float)node.GetDouble(name);
    public static bool GetBool(this JsonNode? node, string name) => AsBool(node.Member(name));
    public static string GetString(this JsonNode? node, string name) => AsString(node.Member(name));

    /// <summary>The member as an object; an empty object when it is missing or not an object.</summary>
    public static JsonObject GetObject(this JsonNode? node, string name) => node.Member(name) as JsonObject ?? new JsonObject();

    /// <summary>The member as an array; an empty array when it is missing or not an array.</summary>
    public static JsonArray GetArray(this JsonNode? node, string name) => node.Member(name) as JsonArray ?? new JsonArray();

    public static long AsLong(JsonNode? value)
    {
        if (value is not JsonValue v) return 0;
        switch (v.GetValueKind())
        {
            // A value set from code keeps its own type (an int stays an int) and TryGetValue converts only values read
            // from text, so a number that does not convert is read from its JSON text.
            case JsonValueKind.Number:
                return v.TryGetValue(out long l) ? l : ParseLong(v.ToJsonString());
            case JsonValueKind.String:
                return TryText(v, out var text) ? ParseLong(text) : 0;
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    private static long ParseLong(string s)
    {
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var pd) && double.IsFinite(pd)
            && pd >= long.MinValue && pd <= long.MaxValue) return (long)pd;
        return 0;
    }

    public static double AsDouble(JsonNode? value)
    {
        if (value is not JsonValue v) return 0;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out double d)) return d;
                return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;
            case JsonValueKind.String:
                return TryText(v, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    public static bool AsBool(JsonNode? value)
    {
        if (value is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.Number: return AsDouble(v) != 0;
            case JsonValueKind.String:
                return TryText(v, out var s) && (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1");
            default: return false;
        }
    }

    public static string AsString(JsonNode? value)
    {
        if (value is null) return "";
        if (value is JsonValue v)
        {
            return v.GetValueKind() switch
            {
                JsonValueKind.String => TryText(v, out var text) ? text : "",
                JsonValueKind.Null => "",
                _ => v.ToJsonString(),
            };
        }
        // Written out, a text in it that is not valid Unicode cannot be: the whole reads as missing.
        try { return value.ToJsonString(); }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>Compact JSON text of a node (no spaces), members in insertion order.</summary>
    public static string Compact(JsonNode? node) => node?.ToJsonString() ?? "null";
}
