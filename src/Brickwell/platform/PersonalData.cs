using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Brickwell;

/// <summary>
/// Masks for a player's legal name and identity number wherever the program writes about them: the first character
/// of the name stays, and the first 6 (the region) and last 2 characters of the number; every other character is a
/// star, so a log line says what kind of text was sent without holding it.
/// </summary>
public static partial class PersonalData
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

    /// <summary>
    /// A text (a reply of the service, say) with the name and the number masked wherever they stand in it, whole, in
    /// part or JSON-escaped: \uXXXX escapes of letters and digits are read first, then every run of two or more
    /// characters of the name and every run of four or more of the characters the number's mask hides becomes stars
    /// (the name's first character stays, as in its mask). A damaged echo of what was sent, cut short or with a byte
    /// changed inside the number, so leaves nothing of either behind.
    /// </summary>
    public static string Scrub(string text, string? name, string? number)
    {
        bool hasName = name is not null && new StringInfo(name).LengthInTextElements >= 2;
        var hidden = string.IsNullOrEmpty(number) ? "" : number.Length <= 8 ? number : number[6..^2];
        if (!hasName && hidden.Length == 0) return text;
        text = LetterEscape().Replace(text, m => (char)Convert.ToInt32(m.Groups[1].Value, 16) is var c && char.IsLetterOrDigit(c) ? c.ToString() : m.Value);
        var first = hasName ? StringInfo.GetNextTextElement(name!) : "";
        var scrubbed = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int run = Run(text, i, hidden, Math.Min(4, hidden.Length), StringComparison.OrdinalIgnoreCase, out _);
            if (run > 0)
            {
                scrubbed.Append('*', run);
                i += run;
                continue;
            }
            int at = -1;
            run = hasName ? Run(text, i, name!, 2, StringComparison.Ordinal, out at) : 0;
            if (run > 0)
            {
                bool keepFirst = at == 0 && run > first.Length;
                scrubbed.Append(keepFirst ? first : "").Append('*', keepFirst ? run - first.Length : run);
                i += run;
                continue;
            }
            scrubbed.Append(text[i++]);
        }
        return scrubbed.ToString();
    }

    /// <summary>The longest run, of at least <paramref name="least"/> characters, at <paramref name="i"/> of the text that is part of <paramref name="of"/>; 0 for none.</summary>
    private static int Run(string text, int i, string of, int least, StringComparison comparison, out int at)
    {
        at = -1;
        if (least == 0) return 0;
        for (int length = Math.Min(of.Length, text.Length - i); length >= least; length--)
            if ((at = of.AsSpan().IndexOf(text.AsSpan(i, length), comparison)) >= 0) return length;
        return 0;
    }

    [GeneratedRegex(@"\\u([0-9A-Fa-f]{4})")]
    private static partial Regex LetterEscape();
}
