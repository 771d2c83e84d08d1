using System.Text.Json.Nodes;

namespace Brickwell;

/// <summary>A line that checks itself: its number, a filler of a length that varies with it, and the filler's length.</summary>
public static class StoredLine
{
    /// <summary>Small, so that the kill test also kills writers while they start a new file.</summary>
    public const long MaxBytes = 64 * 1024;

    public static string Make(int n)
    {
        int length = n * 37 % 3000;
        return new JsonArray("app_end", new JsonObject { ["n"] = n, ["length"] = length, ["filler"] = new string((char)('a' + n % 26), length) }).ToJsonString();
    }

    /// <summary>What is wrong with a line, or null when it is one that <see cref="Make"/> wrote.</summary>
    public static string? Check(string line)
    {
        try
        {
            var properties = JsonNode.Parse(line)![1]!;
            int n = properties["n"]!.GetValue<int>();
            return Make(n) == line ? null : $"line {n} differs";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NullReferenceException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            return $"not a whole line ({e.Message}): {line[..Math.Min(line.Length, 60)]}";
        }
    }
}
