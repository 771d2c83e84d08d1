namespace OrinFramework;

/// <summary>
/// Named texts of the designer data (assets/data/ConstantSetting.json). Asking for a key the asset lacks is an error
/// that names the key; start-up asks for the keys the screens need, so a missing one stops it.
/// </summary>
public sealed class ConstantSetting : AssetSingleton<ConstantSetting>
{
    public Dictionary<string, string> constants = new();

    /// <summary>The keys the code reads (the launch screen's line, the default avatar); start-up checks that the asset has each.</summary>
    public static readonly string[] Required = { "copyright", "default_avatar_url" };

    public string this[string key] => constants.TryGetValue(key, out var value)
        ? value
        : throw new KeyNotFoundException($"ConstantSetting has no constant '{key}'");

    public override IEnumerable<string> Validate()
    {
        if (constants is null)
        {
            yield return "constants: missing";
            yield break;
        }
        foreach (var (key, value) in constants)
        {
            if (string.IsNullOrWhiteSpace(key)) yield return "constants: a key is empty";
            else if (value is null) yield return $"constants.{key}: no text";
        }
        foreach (var key in Required)
            if (!constants.ContainsKey(key)) yield return $"constants.{key}: missing (the game reads it)";
    }
}
