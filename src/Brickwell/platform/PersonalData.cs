using System.Globalization;
using System.Text;

namespace Brickwell;

/// <summary>
/// Masks for a player's legal name and identity number wherever the program writes about them: the first character
/// of the name stays, and the first 6 (the region) and last 2 characters of the number; every other character is a
/// star, so a log line says what kind of text was sent without holding it.
/// </summary>
public static class PersonalData
{
    public static string MaskName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var elements = StringInfo.GetTextElementEnumerator(name);
        var masked = new StringBuilder();
        bool first = true;
        while (elements.MoveNext())
        {
            masked.Append(first ? elements.GetTextElement() : "*");
            first = false;
        }
        return masked.ToString();
    }

    public static string MaskNumber(string? number)
    {
        if (string.IsNullOrEmpty(number)) return "";
        if (number.Length <= 8) return new string('*', number.Length);
        return string.Concat(number.AsSpan(0, 6), new string('*', number.Length - 8), number.AsSpan(number.Length - 2));
    }

    /// <summary>A text with every occurrence of the name and the number in it replaced by their masks.</summary>
    public static string Scrub(string text, string? name, string? number)
    {
        if (!string.IsNullOrEmpty(number)) text = text.Replace(number, MaskNumber(number), StringComparison.OrdinalIgnoreCase);
        if (!string.IsNullOrEmpty(name)) text = text.Replace(name, MaskName(name), StringComparison.Ordinal);
        return text;
    }
}
