namespace Engine;

public enum RuntimePlatform { Headless, LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// Facts about the running application and its pause, resume and quit notifications. On the desktop a pause is the
/// window being minimised or losing focus, and quitting is the window closing (or SIGTERM / Ctrl+C).
/// </summary>
public static class App
{
    /// <summary>Raised with true when the app goes to the background and with false when it comes back.</summary>
    public static event Action<bool> PauseChanged = delegate { };

    /// <summary>Raised once when the app quits, after the components have been told.</summary>
    public static event Action Quitting = delegate { };

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;
    public static bool IsEditor => false;
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.brickwell.game";
    public static string ProductName { get; set; } = "Brickwell";

    /// <summary>
    /// The system's language by the engine's names: "ChineseSimplified", "ChineseTraditional" or "Chinese" (no
    /// script known), "English", "French", …, or "Unknown".
    /// </summary>
    public static string SystemLanguage { get; set; } = "English";

    private static readonly Dictionary<string, string> LanguageNames = new()
    {
        ["en"] = "English", ["fr"] = "French", ["de"] = "German", ["es"] = "Spanish", ["it"] = "Italian",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["pt"] = "Portuguese", ["ru"] = "Russian",
    };

    /// <summary>
    /// The engine's name (see <see cref="SystemLanguage"/>) of a locale name as the system gives it: "zh_CN.UTF-8"
    /// (POSIX), "zh-Hant-TW" (BCP 47), "en_GB", "C".
    /// </summary>
    public static string LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "Unknown";
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        var parts = name.Split('-');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            // zh-Hans, zh-CN and zh-SG write simplified; zh-Hant, zh-TW, zh-HK and zh-MO traditional.
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToList();
            if (rest.Contains("HANS") || rest.Contains("CN") || rest.Contains("SG")) return "ChineseSimplified";
            if (rest.Contains("HANT") || rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO")) return "ChineseTraditional";
            return "Chinese";
        }
        return LanguageNames.GetValueOrDefault(language, "Unknown");
    }

    /// <summary>
    /// The language the user reads, from the POSIX locale variables (the first of LANGUAGE, LC_ALL, LC_MESSAGES and
    /// LANG that is set). The program runs without culture data, so this is where a desktop's language is found.
    /// </summary>
    public static string SystemLanguageFromEnvironment()
    {
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // LANGUAGE may list several, "zh_CN:en"; the first is the one preferred.
            if (!string.IsNullOrWhiteSpace(value)) return LanguageOf(value.Split(':')[0]);
        }
        return "Unknown";
    }

    /// <summary>Whether a <see cref="SystemLanguage"/> is a Chinese one (simplified, traditional or unspecified).</summary>
    public static bool IsChinese(string language) => language is "Chinese" or "ChineseSimplified" or "ChineseTraditional";

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>A <see cref="ScreenSleepTimeout"/> that keeps the screen on while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>A <see cref="ScreenSleepTimeout"/> that leaves the screen's sleep to the system's setting.</summary>
    public const int SystemSleepSetting = -2;

    /// <summary>How long the screen may stay untouched before it sleeps: seconds, or one of the two constants.</summary>
    public static int ScreenSleepTimeout { get; set; } = SystemSleepSetting;
    public static int ScreenWidth { get; set; } = 720;
    public static int ScreenHeight { get; set; } = 1280;

    /// <summary>The part of the screen not covered by notches and rounded corners, in pixels from the bottom left.</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 720, 1280);

    public static bool IsPaused { get; private set; }
    public static bool IsQuitting { get; private set; }

    /// <summary>The folder of this user's data: records, settings, logs.</summary>
    public static string DataDirectory { get; internal set; } = "";

    /// <summary>The assets beside the program: where a host that names no folder of its own reads them.</summary>
    public static string DefaultAssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folder the shipped assets are read from.</summary>
    public static string AssetsDirectory { get; set; } = DefaultAssetsDirectory;

    private static string? _deviceId;

    /// <summary>A GUID made on the first run and kept in the data folder.</summary>
    public static string DeviceId
    {
        get
        {
            if (_deviceId is not null) return _deviceId;
            var path = Path.Combine(DataDirectory, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (Guid.TryParse(text, out var guid)) return _deviceId = guid.ToString("N");
                    Log.Warning($"Device id file '{path}' is damaged; a new id is made.");
                }
                _deviceId = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, _deviceId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device id could not be stored: {e.Message}");
                _deviceId ??= Guid.NewGuid().ToString("N");
            }
            return _deviceId;
        }
    }

    internal static void Reset(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        _deviceId = null;
        SystemLanguage = "English";
        ScreenSleepTimeout = SystemSleepSetting;
        TargetFrameRate = 60;
        IsPaused = false;
        IsQuitting = false;
        PauseChanged = delegate { };
        Quitting = delegate { };
    }

    /// <summary>Tells every active component, then the listeners, that the app went to the background or came back.</summary>
    internal static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Runtime.ForEachActiveComponent(c => Runtime.Invoke(c, x => x.OnApplicationPause(paused), "OnApplicationPause"));
        try { PauseChanged(paused); }
        catch (Exception e) { Runtime.Report(e, null, "App.PauseChanged"); }
    }

    internal static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Runtime.ForEachActiveComponent(c => Runtime.Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit"));
        try { Quitting(); }
        catch (Exception e) { Runtime.Report(e, null, "App.Quitting"); }
    }
}
