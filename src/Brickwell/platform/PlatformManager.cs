using System.Text.Json.Nodes;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The platform facade: the one door to the platform's services (its data, toasts, the loading view, the store's
/// rating page). It forwards to its binding; until <see cref="Init(PlatformHelperBase?)"/> has installed one, every
/// operation does nothing and every reading of the platform data gives its default.
/// </summary>
public sealed class PlatformManager : ComponentSingleton<PlatformManager>
{
    private PlatformHelperBase? _helper;
    private JsonObject? _data;
    private string? _badData;

    static PlatformManager() => StaticState.Register(() => CreateHelper = static () => null);

    /// <summary>
    /// The binding <see cref="Init()"/> installs. The desktop program sets its own before the first scene loads; with
    /// none there is no binding, as on a build without the platform plugin.
    /// </summary>
    public static Func<PlatformHelperBase?> CreateHelper { get; set; } = static () => null;

    /// <summary>True on Android (the only phone build there is).</summary>
    public static bool IsMobile => App.Platform == RuntimePlatform.Android;

    /// <summary>Whether a binding is installed.</summary>
    public bool HasHelper => _helper is not null;

    /// <summary>How often the rating page was asked for (tests read it).</summary>
    public int CommentPagesOpened { get; private set; }

    /// <summary>Installs the binding of this kind of build (start-up calls it once, before the other facades).</summary>
    public override void Init() => Init(CreateHelper());

    public void Init(PlatformHelperBase? helper)
    {
        App.TargetFrameRate = 60;
        _helper = helper;
    }

    public void ShowToast(string msg) => _helper?.ShowToast(msg);

    public void HideLoadingView() => _helper?.HideLoadingView();

    /// <summary>Opens the store's rating page; coming back from it shows no return splash ad.</summary>
    public void GoGameComment()
    {
        AdManager.Instance.isHotSplashValid = false;
        CommentPagesOpened++;
        if (_helper is null) Debugger.Log("platform: the store's rating page (no platform plugin)");
        else _helper.GoComment();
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
            if (!string.IsNullOrEmpty(text))
            {
                if (LenientJson.Parse(text, out var error) is JsonObject data) _data = data;
                else if (text != _badData)
                {
                    // Said once per text, and not through the debug log, whose flag is read from this very data.
                    _badData = text;
                    Log.Warning($"The platform data is not a JSON object ({error ?? "another JSON value"}); what was read before stays.");
                }
            }
        }
        return _data.Member(key);
    }
}
