using System.Globalization;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// The ad facade. It asks the plugin for ads through its binding, hands the reward of a rewarded video to the caller
/// when the plugin reports that the video ran to its end, shows a return splash ad when the player comes back after
/// at least 10 seconds away, and lays the touch-blocking overlay while a native ad or an interstitial is up. Its
/// scene object is named "AdManager", which is where the plugin sends its answers. Off a phone rewarded videos pay
/// out at once.
/// </summary>
public sealed class AdManager : ComponentSingleton<AdManager>, IAdListener
{
#pragma warning disable IDE1006 // the ad facade's names for these
    public static event Action videoStartEvent = delegate { };
    public static event Action videoCloseEvent = delegate { };
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the ad facade's names for these
    /// <summary>The stored setting that holds the moment the player left the app.</summary>
    public const string kPauseTime = "pauseTime";
#pragma warning restore IDE1006

    /// <summary>Seconds away after which coming back shows a return splash ad.</summary>
    public const double HotSplashSeconds = 10;

    static AdManager() => StaticState.Register(() =>
    {
        videoStartEvent = delegate { };
        videoCloseEvent = delegate { };
        CreateHelper = static () => new AdHelper();
    });

    /// <summary>The binding <see cref="Init()"/> installs: the phone's by default.</summary>
    public static Func<AdHelperBase?> CreateHelper { get; set; } = static () => new AdHelper();

    private AdHelperBase? _adHelper;

    /// <summary>The reward of the last rewarded video asked for; kept after it runs, until the next request.</summary>
    private Action? _videoCallback;

    private bool _isBannerShowing;

    /// <summary>True when coming back to the app may show a return splash ad.</summary>
    public bool isHotSplashValid;

    /// <summary>Installs the binding of this kind of build (start-up calls it once, after the platform facade).</summary>
    public override void Init() => Init(CreateHelper());

    public void Init(AdHelperBase? ad) => _adHelper = ad;

    public bool IsVideoReady => _adHelper?.IsVideoReady() ?? true;

    public bool IsBannerReady => _adHelper?.IsBannerReady() ?? true;

    public void ShowSplash() => _adHelper?.ShowColdSplash();

    public void ShowHotSplash() => _adHelper?.ShowHotSplash();

    /// <summary>
    /// A rewarded video; <paramref name="callback"/> is the reward, given when the video has run to its end. Off a
    /// phone there is no video, so it is given at once.
    /// </summary>
    public void ShowVideo(string situation, Action? callback)
    {
        _videoCallback = callback;
        if (!PlatformManager.IsMobile) OnAdShowEnd(AdType.Video);
        else _adHelper?.ShowVideo(situation);
    }

    /// <summary>A banner; asked for again while one is up, nothing happens. It always goes where the plugin puts gravity 0.</summary>
    public void ShowBanner(bool isTop)
    {
        if (_isBannerShowing) return;
        _isBannerShowing = true;
        _adHelper?.ShowBanner(0);
    }

    public void HideBanner()
    {
        _isBannerShowing = false;
        _adHelper?.HideBanner();
    }

    public void ShowOptimizedInter(string situation) => _adHelper?.ShowOptimizedInter(situation);

    public void ShowInterstitial(string situation) => _adHelper?.ShowInterstitial(situation);

    public void ShowVideoInterstitial(string situation) => _adHelper?.ShowVideoInterstitial(situation);

    public void ShowNative(string situation) => _adHelper?.ShowNative(situation);

    /// <summary>An interstitial after <paramref name="dt"/> seconds of game time.</summary>
    public void ShowInterstitial(float dt, string situation) => Utils.DelayInvoke(this, dt, () => ShowInterstitial(situation), false);

    /// <summary>A native ad after <paramref name="dt"/> seconds of game time.</summary>
    public void ShowNative(float dt, string situation) => Utils.DelayInvoke(this, dt, () => ShowNative(situation), false);

    // ----- the plugin's answers (messages by name to this object); each ends at the binding's hook -----

    public void OnAdLoadStart(string type) => _adHelper?.OnAdLoadStart(type);

    public void OnAdLoadSuccess(string type) => _adHelper?.OnAdLoadSuccess(type);

    /// <summary>A video that cannot load gives no reward; a screen that laid the overlay while it waited gets it back.</summary>
    public void OnAdLoadFailed(string type)
    {
        if (type == AdType.Video) AdMask.Instance.Hide();
        _adHelper?.OnAdLoadFailed(type);
    }

    public void OnAdShow(string type)
    {
        if (type is AdType.Video or AdType.Interstitial or AdType.VideoInterstitial) isHotSplashValid = false;
        if (type == AdType.Video) videoStartEvent();
        if (type is AdType.Native or AdType.Interstitial) AdMask.Instance.ShowEmpty();
        _adHelper?.OnAdShow(type);
    }

    /// <summary>An ad ran to its end; for a rewarded video this, and only this, is the reward.</summary>
    public void OnAdShowEnd(string type)
    {
        if (type == AdType.Video)
        {
            isHotSplashValid = false;
            _videoCallback?.Invoke();
            videoCloseEvent();
        }
        _adHelper?.OnAdShowEnd(type);
    }

    public void OnAdClose(string type)
    {
        if (type == AdType.Video) videoCloseEvent();
        if (type is AdType.Native or AdType.Interstitial) AdMask.Instance.Hide();
        _adHelper?.OnAdClose(type);
    }

    public void OnAdClick(string type)
    {
        isHotSplashValid = false;
        if (type is AdType.Native or AdType.Interstitial) AdMask.Instance.Hide();
        _adHelper?.OnAdClick(type);
    }

    // ----- the return splash -----

    /// <summary>
    /// Leaving the app stores the moment; coming back after at least 10 seconds shows a return splash ad, unless a
    /// video, an interstitial, an ad click or the rating page happened since the last return (the very first return
    /// shows none either). A stored moment that does not read, or lies ahead, counts as now.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        var now = TimeManager.DeviceNow;
        if (paused)
        {
            Prefs.SetString(kPauseTime, now.ToString("o", CultureInfo.InvariantCulture));
            return;
        }
        var left = DateTime.TryParse(Prefs.GetString(kPauseTime, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stored)
            ? stored
            : now;
        if (isHotSplashValid && (now - left).TotalSeconds >= HotSplashSeconds) _adHelper?.ShowHotSplash();
        isHotSplashValid = true;
    }
}
