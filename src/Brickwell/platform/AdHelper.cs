namespace Brickwell;

/// <summary>The kind texts of ads, as the plugin names them in its answers; compared exactly.</summary>
public static class AdType
{
    public const string Banner = "Banner";
    public const string Interstitial = "Interstitial";
    public const string VideoInterstitial = "VideoInterstitial";
    public const string Video = "Video";
    public const string Splash = "Splash";
    public const string Native = "Native";
}

/// <summary>The plugin's answers about an ad, each with the ad's kind text.</summary>
public interface IAdListener
{
    void OnAdLoadStart(string type);
    void OnAdLoadSuccess(string type);
    void OnAdLoadFailed(string type);
    void OnAdShow(string type);
    void OnAdShowEnd(string type);
    void OnAdClose(string type);
    void OnAdClick(string type);
}

/// <summary>
/// The ad facade's binding: how ads are asked for on this kind of build, and hooks that hear every answer of the
/// plugin after the facade has acted on it (they do nothing unless a subclass overrides them).
/// </summary>
public abstract class AdHelperBase
{
    /// <summary>The Java class the binding calls.</summary>
    public abstract string AndroidClass { get; }

    public abstract bool IsBannerReady();
    public abstract bool IsVideoReady();
    public abstract void ShowColdSplash();
    public abstract void ShowHotSplash();
    public abstract void ShowBanner(int gravity);
    public abstract void HideBanner();
    public abstract void ShowVideo(string situation);
    public abstract void ShowOptimizedInter(string situation);
    public abstract void ShowInterstitial(string situation);
    public abstract void ShowVideoInterstitial(string situation);
    public abstract void ShowNative(string situation);

    public virtual void OnAdLoadStart(string type) { }
    public virtual void OnAdLoadSuccess(string type) { }
    public virtual void OnAdLoadFailed(string type) { }
    public virtual void OnAdShow(string type) { }
    public virtual void OnAdShowEnd(string type) { }
    public virtual void OnAdClose(string type) { }
    public virtual void OnAdClick(string type) { }
}

/// <summary>The phone's ad binding: each operation is a static method of the plugin's ad manager.</summary>
public sealed class AdHelper : AdHelperBase
{
    public override string AndroidClass => "com.orin.plugin.mgr.AdManager";

    public override bool IsBannerReady() => AndroidHelper.CallAndroidStatic<bool>(AndroidClass, "isBannerReady");

    public override bool IsVideoReady() => AndroidHelper.CallAndroidStatic<bool>(AndroidClass, "isVideoReady");

    public override void ShowColdSplash() => AndroidHelper.CallAndroidStatic(AndroidClass, "showSplash");

    public override void ShowHotSplash() => AndroidHelper.CallAndroidStatic(AndroidClass, "showHotSplash");

    public override void ShowBanner(int gravity) => AndroidHelper.CallAndroidStatic(AndroidClass, "showBanner", gravity);

    public override void HideBanner() => AndroidHelper.CallAndroidStatic(AndroidClass, "hideBanner");

    public override void ShowVideo(string situation) => AndroidHelper.CallAndroidStatic(AndroidClass, "showVideo", situation);

    public override void ShowOptimizedInter(string situation) => AndroidHelper.CallAndroidStatic(AndroidClass, "showOptimizedInter", situation);

    public override void ShowInterstitial(string situation) => AndroidHelper.CallAndroidStatic(AndroidClass, "showInterstitial", situation);

    // The plugin picks the placement of a video interstitial itself: the situation is not passed.
    public override void ShowVideoInterstitial(string situation) => AndroidHelper.CallAndroidStatic(AndroidClass, "showVideoInterstitial");

    public override void ShowNative(string situation) => AndroidHelper.CallAndroidStatic(AndroidClass, "showNative", situation);
}
