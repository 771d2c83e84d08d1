namespace Engine;

/// <summary>Store keys are class names: letters, digits and underscores, not starting with a digit. Nothing else reaches a path.</summary>
public static class StoreKey
{
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 128 || char.IsAsciiDigit(key[0])) return false;
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    public static void Check(string? key)
    {
        if (!IsValid(key))
            throw new ArgumentException($"'{key}' is not a valid store key: use a class name (letters, digits, underscore).", nameof(key));
    }
}
