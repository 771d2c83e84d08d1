using System.Globalization;

namespace Brickwell;

/// <summary>
/// The form of the national identity card number, checked before a number is sent: 17 digits (a 6-digit region, the
/// birth date as yyyyMMdd, a 3-digit sequence) and a check character, the ISO 7064 MOD 11-2 check of the 17 digits,
/// "X" standing for 10.
/// </summary>
public static class IdentityNumber
{
    public const int Length = 18;

    /// <summary>The check character of 17 digits: weight 2^(17 - i) mod 11 for the digit at i, the sum mod 11 looked up.</summary>
    public static char CheckCharacter(ReadOnlySpan<char> digits)
    {
        int sum = 0, weight = 1;
        for (int i = digits.Length - 1; i >= 0; i--)
        {
            weight = weight * 2 % 11;
            sum += (digits[i] - '0') * weight;
        }
        return "10X98765432"[sum % 11];
    }

    /// <summary>Whether a number has the form: its digits, a real birth date from 1900 to <paramref name="today"/>, its check character.</summary>
    public static bool IsValid(string? number, DateTime today)
    {
        if (number is not { Length: Length }) return false;
        for (int i = 0; i < Length - 1; i++)
            if (!char.IsAsciiDigit(number[i])) return false;
        if (!DateTime.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)
            || birth.Year < 1900 || birth > today)
            return false;
        return char.ToUpperInvariant(number[Length - 1]) == CheckCharacter(number.AsSpan(0, Length - 1));
    }
}
