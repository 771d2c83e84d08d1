using System.Text.Json;

namespace Brickwell.Server;

/// <summary>
/// The verifier's secret key: the text both sides sign with and its 16 bytes. It comes from BRICKWELL_IDENTITY_SECRET
/// or from a settings file that only its owner can read, never from the repository or the configuration file.
/// </summary>
public sealed record IdentityKey(string Text, byte[] Bytes)
{
    public const string EnvironmentVariable = "BRICKWELL_IDENTITY_SECRET";

    /// <summary>
    /// The key, or null with the reason verification is off (the reason never holds the key). A settings file named
    /// on the command line comes first, then the environment, then the settings file in the data folder.
    /// </summary>
    public static (IdentityKey? key, string? problem) Load(string? namedSettingsPath, string defaultSettingsPath)
    {
        if (namedSettingsPath is not null) return FromFile(namedSettingsPath);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return FromText(fromEnvironment.Trim(), EnvironmentVariable);
        return FromFile(defaultSettingsPath);
    }

    private static (IdentityKey?, string?) FromFile(string settingsPath)
    {
        if (!File.Exists(settingsPath))
            return (null, $"no key: set {EnvironmentVariable}, or write {{\"secretKey\": \"<32 hex digits>\"}} to {settingsPath} readable by its owner only");
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(settingsPath);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
                return (null, $"{settingsPath} may be read by other users; make it readable by its owner only (chmod 600)");
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("secretKey", out var member)
                && member.ValueKind == JsonValueKind.String)
                return FromText(member.GetString()!.Trim(), settingsPath);
            return (null, $"{settingsPath} has no \"secretKey\" text");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return (null, $"{settingsPath} cannot be read as JSON ({e.GetType().Name})");
        }
    }

    private static (IdentityKey?, string?) FromText(string text, string source)
    {
        var bytes = IdentityCrypto.ParseKey(text);
        return bytes is null
            ? (null, $"the key in {source} is not 32 hexadecimal digits")
            : (new IdentityKey(text, bytes), null);
    }
}
