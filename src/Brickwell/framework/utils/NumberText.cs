using System.Globalization;

namespace OrinFramework;

/// <summary>
/// The texts of the numbers the screens show ("1234", "+15"), made once each and kept: every run counts up through
/// the same scores from 0, so after a game or two showing a number allocates nothing. Past a bound new numbers are
/// made afresh, so the memory stays small.
/// </summary>
public static class NumberText
{
    private const int Kept = 8192;
    // Per thread, as every world's state is.
    [ThreadStatic] private static Dictionary<int, string>? _plain;
    [ThreadStatic] private static Dictionary<int, string>? _signed;

    /// <summary>The number in decimal digits, as the score shows it.</summary>
    public static string Of(int value)
        => Get(_plain ??= new Dictionary<int, string>(), value, static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>"+" and the number, as a floating points text shows it.</summary>
    public static string Plus(int value)
        => Get(_signed ??= new Dictionary<int, string>(), value, static v => "+" + v.ToString(CultureInfo.InvariantCulture));

    private static string Get(Dictionary<int, string> kept, int value, Func<int, string> make)
    {
        if (kept.TryGetValue(value, out var text)) return text;
        text = make(value);
        if (kept.Count < Kept) kept[value] = text;
        return text;
    }
}
