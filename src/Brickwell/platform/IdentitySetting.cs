using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine;
using OrinFramework;
using AesGcm = OrinFramework.AesGcm;

namespace Brickwell;

/// <summary>
/// The game's ids and the endpoints of the real-name verification service (assets/data/IdentitySetting.json). The
/// secret key is never in the asset: it comes from <see cref="SecretVariable"/> or from <see cref="SettingsFileName"/>
/// in the data folder, a file only its owner may read, which can also point the endpoints elsewhere and holds the
/// login report's identifiers. Without a usable key verification is off.
/// </summary>
public sealed class IdentitySetting : DataAsset
{
    public const string SecretVariable = "BRICKWELL_IDENTITY_SECRET";
    public const string SettingsFileName = "identity.json";

    public const int LoginIdLength = 32;
    public const int PlayerIdLength = 38;

    public static IdentitySetting? inst;

    static IdentitySetting() => StaticState.Register(() => inst = null);

    public string appId = "";
    public string bizId = "";

    /// <summary>The secret key, 32 hexadecimal digits; empty while none is set (verification off).</summary>
    public string secretKey = "";

    public string checkUrl = "";
    public string queryUrl = "";
    public string behaviourUrl = "";

    private string? _loginId, _playerId;

    /// <summary>The game's login identifier in the login report ("si"): the settings file's, else one of this device.</summary>
    [JsonIgnore] public string LoginId => _loginId ??= DeviceDigits("loginId", LoginIdLength);

    /// <summary>The player identity ("pi") a login report carries until the player is verified.</summary>
    [JsonIgnore] public string PlayerId => _playerId ??= DeviceLetters("playerId", PlayerIdLength);

    /// <summary>Why there is no key (never the key itself); null when there is one.</summary>
    [JsonIgnore] public string? KeyProblem { get; private set; }

    /// <summary>Loaded on first use: the shipped asset, then the key and the settings of this user.</summary>
    public static IdentitySetting Instance
    {
        get
        {
            if (inst is not null) return inst;
            var shipped = ResManager.Instance.Load<IdentitySetting>(nameof(IdentitySetting));
            var setting = shipped is null ? new IdentitySetting { Name = nameof(IdentitySetting) } : (IdentitySetting)shipped.MemberwiseClone();
            setting.ApplyUserSettings();
            return inst = setting;
        }
    }

    public static string SettingsPath => Path.Combine(App.DataDirectory, SettingsFileName);

    public override IEnumerable<string> Validate()
    {
        foreach (var (name, value) in new[] { (nameof(appId), appId), (nameof(bizId), bizId) })
            if (value.Length == 0 || !value.All(c => c > ' ' && c < 0x7F))
                yield return $"{name}: must be printable ASCII without spaces (it is sent as a request header)";
        if (secretKey.Length > 0)
            yield return $"secretKey: the secret key is never kept in a data asset; set {SecretVariable}, or secretKey in {SettingsFileName} in the data folder";
        foreach (var (name, value) in Endpoints)
            if (value.Length > 0 && !IsAddress(value))
                yield return $"{name}: '{value}' is not an http or https address (leave it empty to turn the request off)";
    }

    private IEnumerable<(string name, string value)> Endpoints =>
        new[] { (nameof(checkUrl), checkUrl), (nameof(queryUrl), queryUrl), (nameof(behaviourUrl), behaviourUrl) };

    private static bool IsAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// Why a request to the endpoint named <paramref name="endpoint"/> cannot be made (no key, no address), or null
    /// when it can.
    /// </summary>
    public string? Refusal(string endpoint)
    {
        if (KeyProblem is not null) return KeyProblem;
        if (appId.Length == 0 || bizId.Length == 0) return "appId and bizId are not set (IdentitySetting.json)";
        var url = Endpoints.First(e => e.name == endpoint).value;
        return url.Length == 0 ? $"{endpoint} is not set (IdentitySetting.json, or {SettingsFileName} in the data folder)" : null;
    }

    /// <summary>Whether the identity check can be asked for.</summary>
    public bool CanCheck => Refusal(nameof(checkUrl)) is null;

    /// <summary>
    /// The key from the environment, else from the settings file; the settings file's endpoints and identifiers over
    /// the asset's. A settings file that others may read, or that is not a JSON object, is not used at all.
    /// </summary>
    private void ApplyUserSettings()
    {
        var settings = ReadSettingsFile(SettingsPath);
        var fromEnvironment = Environment.GetEnvironmentVariable(SecretVariable)?.Trim();
        string key;
        string source;
        if (!string.IsNullOrEmpty(fromEnvironment)) (key, source) = (fromEnvironment, SecretVariable);
        else (key, source) = (Text(settings, nameof(secretKey)) ?? "", SettingsPath);

        secretKey = "";
        if (key.Length == 0) KeyProblem = $"no secret key is set ({SecretVariable}, or secretKey in {SettingsPath} readable by its owner only)";
        else if (!AesGcm.IsKey(key)) KeyProblem = $"the secret key in {source} is not 32 hexadecimal digits";
        else
        {
            secretKey = key;
            KeyProblem = null;
        }

        foreach (var (name, _) in Endpoints)
        {
            if (Text(settings, name) is not { } url) continue;
            if (url.Length > 0 && !IsAddress(url))
            {
                Log.Warning($"{SettingsFileName}: {name} '{url}' is not an http or https address; that request is off.");
                url = "";
            }
            switch (name)
            {
                case nameof(checkUrl): checkUrl = url; break;
                case nameof(queryUrl): queryUrl = url; break;
                default: behaviourUrl = url; break;
            }
        }

        _loginId = Identifier(settings, "loginId", LoginIdLength, c => char.IsAsciiDigit(c));
        _playerId = Identifier(settings, "playerId", PlayerIdLength, IsPlayerIdCharacter);
    }

    /// <summary>Whether a text has the form of the service's player identity ("pi"): 38 lowercase letters and digits.</summary>
    public static bool IsPlayerId(string? pi) => pi is { Length: PlayerIdLength } && pi.All(IsPlayerIdCharacter);

    private static bool IsPlayerIdCharacter(char c) => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c);

    /// <summary>The settings file's identifier when it has the right form; null (this device's is made when needed) else.</summary>
    private static string? Identifier(JsonObject? settings, string name, int length, Func<char, bool> allowed)
    {
        var value = Text(settings, name);
        if (value is not null && value.Length == length && value.All(allowed)) return value;
        if (value is not null) Log.Warning($"{SettingsFileName}: {name} is not {length} characters of its kind; this device's own is used.");
        return null;
    }

    /// <summary>The settings file as a JSON object, or null when there is none or it cannot be used (said in the log).</summary>
    private static JsonObject? ReadSettingsFile(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((File.GetUnixFileMode(path) & others) != 0)
            {
                Log.Warning($"{path} may be read by other users, so it is not used; make it readable by its owner only (chmod 600).");
                return null;
            }
        }
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: options) is JsonObject settings) return settings;
            Log.Warning($"{path} is not a JSON object; it is not used.");
        }
        catch (JsonException e)
        {
            Log.Warning($"{path} is not valid JSON (line {e.LineNumber + 1}); it is not used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read ({e.GetType().Name}); it is not used.");
        }
        return null;
    }

    private static string? Text(JsonObject? settings, string name)
        => settings?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>().Trim() : null;

    // This device's identifiers: worked out from its id, so each installation reports as itself and no two share one.
    private static BigInteger DeviceNumber(string purpose)
        => new(SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + App.DeviceId)), isUnsigned: true);

    private static string DeviceDigits(string purpose, int length) => Digits(DeviceNumber(purpose), length, "0123456789");

    private static string DeviceLetters(string purpose, int length) => Digits(DeviceNumber(purpose), length, "0123456789abcdefghijklmnopqrstuvwxyz");

    private static string Digits(BigInteger n, int length, string alphabet)
    {
        var chars = new char[length];
        for (int i = length - 1; i >= 0; i--)
        {
            chars[i] = alphabet[(int)(n % alphabet.Length)];
            n /= alphabet.Length;
        }
        return new string(chars);
    }
}
