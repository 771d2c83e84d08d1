using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The ad facade. Without the native plugin no ad shows and rewarded videos pay out at once.</summary>
public sealed partial class AdManager : ComponentSingleton<AdManager>
{
    public static event Action videoStartEvent = delegate { };
    public static event Action videoCloseEvent = delegate { };

    static AdManager() => StaticState.Register(() =>
    {
        videoStartEvent = delegate { };
        videoCloseEvent = delegate { };
    });

    /// <summary>The reward of the last rewarded video asked for; kept after it runs, until the next request.</summary>
    private Action? _videoCallback;

    /// <summary>True when coming back to the app may show a return splash ad.</summary>
    public bool isHotSplashValid;

    /// <summary>Native ads asked for, by placement name, in order (the desktop shows none; tests read this).</summary>
    public List<string> NativeRequests { get; } = new();

    /// <summary>Rewarded videos asked for, by situation, in order.</summary>
    public List<string> VideoRequests { get; } = new();

    public void ShowNative(string placement)
    {
        NativeRequests.Add(placement);
        Debugger.Log($"ad: native '{placement}' (no ad plugin)");
    }

    /// <summary>
    /// A rewarded video; <paramref name="callback"/> is the reward, given when the video has run to its end. Off a
    /// phone there is no video, so it is given at once.
    /// </summary>
    public void ShowVideo(string situation, Action? callback)
    {
        VideoRequests.Add(situation);
        _videoCallback = callback;
        Debugger.Log($"ad: rewarded video '{situation}' (no ad plugin: rewarded at once)");
        if (!PlatformManager.IsMobile) OnAdShowEnd(AdType.Video);
    }

    /// <summary>The plugin's report that an ad ran to its end; for a video this is the reward.</summary>
    public void OnAdShowEnd(string type)
    {
        if (type != AdType.Video) return;
        isHotSplashValid = false;
        _videoCallback?.Invoke();
        videoCloseEvent();
    }
}

/// <summary>The kind texts of ads, compared exactly.</summary>
public static class AdType
{
    public const string Banner = "Banner";
    public const string Interstitial = "Interstitial";
    public const string VideoInterstitial = "VideoInterstitial";
    public const string Video = "Video";
    public const string Splash = "Splash";
    public const string Native = "Native";
}
