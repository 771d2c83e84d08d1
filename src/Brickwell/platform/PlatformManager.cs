using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The platform facade: the one door to the platform's services (login, its data, the store's rating page, the game
/// centre, the agreement and privacy pages, toasts, the loading view, the back key). It forwards to its binding;
/// until <see cref="Init(PlatformHelperBase?)"/> has installed one, every operation does nothing and every reading
/// of the platform data gives its default. Its scene object is named "PlatformManager", which is where the native
/// plugin sends its answers.
/// </summary>
public sealed class PlatformManager : ComponentSingleton<PlatformManager>
{
    private PlatformHelperBase? _helper;
    private JsonObject? _data;
    private string? _badData;

    static PlatformManager() => StaticState.Register(() => CreateHelper = static () => new PlatformHelper());

    /// <summary>
    /// The binding <see cref="Init()"/> installs: the phone's by default. The desktop program puts its own here
    /// before the first scene loads.
    /// </summary>
    public static Func<PlatformHelperBase?> CreateHelper { get; set; } = static () => new PlatformHelper();

    /// <summary>True on a phone: Android or an iPhone.</summary>
    public static bool IsMobile => App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether a binding is installed.</summary>
    public bool HasHelper => _helper is not null;

    /// <summary>Installs the binding of this kind of build (start-up calls it once, before the other facades).</summary>
    public override void Init() => Init(CreateHelper());

    public void Init(PlatformHelperBase? helper)
    {
        App.TargetFrameRate = 60;
        App.ScreenSleepTimeout = App.NeverSleep;
        _helper = helper;
    }

    /// <summary>
    /// Logs the player in. Off a phone there is no platform account: the device's own id comes back at once, as
    /// a login of no type. On a phone the plugin answers later through <c>OnLogin</c>.
    /// </summary>
    public void Login(LoginType type)
    {
        if (!IsMobile) OnLogin(App.DeviceId);
        else _helper?.Login(type);
    }

    public void Logout(LoginType type) => _helper?.Logout(type);

    public void SetData(string key, object val) => _helper?.SetData(key, val);

    public void ShowUserAgreement() => _helper?.ShowUserAgreement();

    public void ShowPrivacyPolicy() => _helper?.ShowPrivacyPolicy();

    public void GoGameCenter() => _helper?.GoGameCenter();

    public void OnBackPressed() => _helper?.OnBackPressed();

    public void HideLoadingView() => _helper?.HideLoadingView();

    public void ShowToast(string msg) => _helper?.ShowToast(msg);

    /// <summary>Opens the store's rating page; coming back from it shows no return splash ad.</summary>
    public void GoGameComment()
    {
        AdManager.Instance.isHotSplashValid = false;
        _helper?.GoComment();
    }

    /// <summary>
    /// One member of the platform data, or null when it is missing or JSON null. The data is asked of the binding
    /// while none is cached, and again on <paramref name="reload"/>; a reply that is empty or not a JSON object
    /// leaves the cached data as it was.
    /// </summary>
    public JsonNode? GetData(string key, bool reload)
    {
        if (_helper is null) return null;
        if (_data is null || reload)
        {
            var text = _helper.GetData();
            if (!string.IsNullOrEmpty(text)) Replace(text, "read");
        }
        return _data.Member(key);
    }

    /// <summary>The back key goes to the platform, which knows what going back means there.</summary>
    protected override void Update()
    {
        if (Input.BackPressed) _helper?.OnBackPressed();
    }

    /// <summary>Makes a platform data text the cache when it is a JSON object; says once why another one is not.</summary>
    private bool Replace(string text, string how)
    {
        if (LenientJson.Parse(text, out var error) is JsonObject data)
        {
            _data = data;
            return true;
        }
        if (text != _badData)
        {
            // Said once per text, and not through the debug log, whose flag is read from this very data.
            _badData = text;
            Log.Warning($"The platform data {how} is not a JSON object ({error ?? "another JSON value"}); what was read before stays.");
        }
        return false;
    }

    // ----- the plugin's answers (messages by name to this object) -----
    // Nothing here calls them: ObjectMessages reaches them by name, so the unused-member rule is off for them.
#pragma warning disable IDE0051

    /// <summary>New platform data from the plugin: it replaces the cache when it is a JSON object.</summary>
    private void OnUpdateData(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr) || !Replace(jsonStr, "sent by the plugin")) return;
        PlatformEvent.updateDataEvent();
    }

    /// <summary>
    /// The plugin's login answer: {"type": LoginType number, "id": account id}. Any other text (the device id off a
    /// phone, a plugin that answers in plain text) is the id of a login of no type.
    /// </summary>
    private void OnLogin(string? msg)
    {
        msg ??= "";
        if (LenientJson.Parse(msg, out _) is JsonObject answer)
            PlatformEvent.loginEvent((LoginType)answer.GetInt("type"), answer.GetString("id"));
        else
            PlatformEvent.loginEvent(LoginType.NONE, msg);
    }

    private void OnLaunchFromGameCenter(string? msg) => PlatformEvent.lunchFromGC();

    /// <summary>A withdrawal went through; an amount that is not a finite number raises nothing.</summary>
    private void OnWithdrawSuccess(string? msg)
    {
        if (float.TryParse(msg, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && float.IsFinite(amount))
            PlatformEvent.withdrawSuccessEvent(amount);
        else
            Log.Warning("A withdrawal answer from the plugin without an amount was ignored.");
    }
#pragma warning restore IDE0051
}
