using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The platform facade, as far as the screens reach it: the store's rating page. Without the native plugin the page
/// cannot open; the request is logged and counted.
/// </summary>
public sealed class PlatformManager : ComponentSingleton<PlatformManager>
{
    /// <summary>True on Android (the only phone build there is).</summary>
    public static bool IsMobile => App.Platform == RuntimePlatform.Android;

    /// <summary>How often the rating page was asked for (tests read it).</summary>
    public int CommentPagesOpened { get; private set; }

    /// <summary>Opens the store's rating page; coming back from it shows no return splash ad.</summary>
    public void GoGameComment()
    {
        AdManager.Instance.isHotSplashValid = false;
        CommentPagesOpened++;
        Debugger.Log("platform: the store's rating page (no platform plugin)");
    }
}

/// <summary>Readers of the platform data; without the plugin each gives its default.</summary>
public static class PlatformDataHelper
{
    /// <summary>The player id the platform gives ("000" when it gives none).</summary>
    public static string GetPid() => "000";
}
