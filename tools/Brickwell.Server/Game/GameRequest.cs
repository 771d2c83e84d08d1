using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Brickwell.Server;

/// <summary>
/// A request body, with its members read by type: a whole number is a JSON integer that fits 32 bits, a text is a
/// JSON string; JSON null counts as missing. A member of the wrong type is refused, never guessed at.
/// </summary>
public sealed class GameRequest
{
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    private readonly JsonObject _body;

    private GameRequest(JsonObject body) => _body = body;

    public string Action { get; private set; } = "";
    public int PlayerId { get; private set; }

    /// <summary>The request of a body, with its common members checked; throws <see cref="GameFailure"/> for a body that is not one.</summary>
    public static GameRequest Parse(ReadOnlySpan<byte> body)
    {
        // Texts are decoded only when read: bytes that are not UTF-8 are refused here, before any member is.
        if (!Utf8.IsValid(body)) throw GameFailure.Malformed("the body is not JSON");
        JsonNode? node;
        // Telling names apart decodes them: one that is not valid Unicode shows there.
        try { node = JsonNode.Parse(body, documentOptions: Strict); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw GameFailure.Malformed("the body is not JSON"); }
        if (node is not JsonObject obj) throw GameFailure.Malformed("the body is not a JSON object");
        if (!HttpBodies.TextsReadable(obj)) throw GameFailure.Malformed("the body holds a text that is not valid Unicode or holds U+0000");
        var request = new GameRequest(obj);
        request.Action = request.OptionalText(TovParamKey.kAction) ?? throw GameFailure.Malformed("the body has no \"action\" text");
        request.PlayerId = request.Int(TovParamKey.kPlayerId);
        // The other common members are not needed by every action, but a wrong type is a broken client.
        request.OptionalText(TovParamKey.kPackageName);
        request.OptionalText(TovParamKey.kChannel);
        request.OptionalInt(TovParamKey.kVersion);
        return request;
    }

    public bool Has(string name) => _body[name] is not null;

    public int Int(string name) => OptionalInt(name) ?? throw Missing(name, "whole number");

    public int? OptionalInt(string name) => _body[name] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) => n,
        _ => throw WrongType(name, "a whole number"),
    };

    public string Text(string name) => OptionalText(name) ?? throw Missing(name, "text");

    public string? OptionalText(string name) => _body[name] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw WrongType(name, "a text"),
    };

    /// <summary>A member that is the JSON text of a value ("info", "rankInfo"), parsed.</summary>
    public T JsonText<T>(string name, string what) where T : JsonNode
    {
        var text = Text(name);
        try
        {
            var node = JsonNode.Parse(text, documentOptions: Strict) as T;
            return node is not null && HttpBodies.TextsReadable(node) ? node : throw GameFailure.Malformed($"\"{name}\" must be the JSON text of {what}");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw GameFailure.Malformed($"\"{name}\" must be the JSON text of {what}");
        }
    }

    private static GameFailure Missing(string name, string type) => GameFailure.Malformed($"the request has no \"{name}\" ({type})");

    private static GameFailure WrongType(string name, string type) => GameFailure.Malformed($"\"{name}\" must be {type}");
}
