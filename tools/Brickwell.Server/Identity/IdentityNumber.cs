using System.Globalization;

namespace Brickwell.Server;

/// <summary>
/// The national 18-character identity number: a 6-digit region, the birth date as yyyyMMdd, a 3-digit sequence and
/// a check character computed by ISO 7064 MOD 11-2 over the first 17 digits (10 is written "X").
/// </summary>
public static class IdentityNumber
{
    private const string CheckCharacters = "10X98765432";

    /// <summary>The check character of 17 digits.</summary>
    public static char CheckCharacter(ReadOnlySpan<char> first17)
    {
        if (first17.Length != 17) throw new ArgumentException("needs 17 digits", nameof(first17));
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (first17[i] is < '0' or > '9') throw new ArgumentException("needs 17 digits", nameof(first17));
            // The weight of position i is 2^(17 - i) mod 11.
            sum += (first17[i] - '0') * ((1 << (17 - i)) % 11);
        }
        return CheckCharacters[sum % 11];
    }

    /// <summary>Whether the text is a well-formed number: digits, a real birth date no later than today, the right check character.</summary>
    public static bool IsValid(string? number, DateOnly today)
    {
        if (number is null || number.Length != 18) return false;
        var body = number.AsSpan(0, 17);
        foreach (var c in body) if (c is < '0' or > '9') return false;
        if (!DateOnly.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth))
            return false;
        if (birth < new DateOnly(1900, 1, 1) || birth > today) return false;
        return char.ToUpperInvariant(number[17]) == CheckCharacter(body);
    }
}
