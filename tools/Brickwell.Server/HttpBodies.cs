using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brickwell.Server;

/// <summary>Reading request bodies under the size limit and writing JSON replies.</summary>
public static class HttpBodies
{
    /// <summary>The largest request body either service reads; the game's requests are well under 1 KiB.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>
    /// How much of a larger body is read and thrown away so that its sender, still sending, gets the answer instead
    /// of a broken connection; beyond it the connection is closed.
    /// </summary>
    public const int DrainLimit = 1024 * 1024;

    private static readonly JsonSerializerOptions ReplyOptions = new()
    {
        // Chinese texts travel as they are rather than as \u escapes; the replies are never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The whole body, or null when it is larger than <see cref="MaxRequestBytes"/>.</summary>
    public static async Task<byte[]?> Read(HttpRequest request)
    {
        if (request.ContentLength > DrainLimit) return CloseAfterAnswer(request);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        var tooLarge = request.ContentLength > MaxRequestBytes;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (tooLarge || buffer.Length + read > MaxRequestBytes) tooLarge = true;
                else buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return CloseAfterAnswer(request);
        }
        return tooLarge ? null : buffer.ToArray();
    }

    /// <summary>The rest of the body stays unread: the answer tells the client not to send on this connection again.</summary>
    private static byte[]? CloseAfterAnswer(HttpRequest request)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return null;
    }

    /// <summary>
    /// Whether every member name and text of a parsed body can be read and stored: JSON can write a lone surrogate
    /// ("\ud800"), which no text can hold, and U+0000, which PostgreSQL refuses. Nodes decode their texts only when
    /// first read, so this is what tells.
    /// </summary>
    public static bool TextsReadable(JsonNode? node)
    {
        try
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (var (name, child) in obj)
                        if (name.Contains('\0') || !TextsReadable(child)) return false;
                    return true;
                case JsonArray array:
                    foreach (var item in array)
                        if (!TextsReadable(item)) return false;
                    return true;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    return !value.GetValue<string>().Contains('\0');
                default:
                    return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    public static Task Write(HttpResponse response, JsonObject reply, int statusCode = StatusCodes.Status200OK)
    {
        response.StatusCode = statusCode;
        response.ContentType = "application/json; charset=utf-8";
        return response.WriteAsync(reply.ToJsonString(ReplyOptions));
    }
}
