/*
 * Appends a line of text to one list for each ad request and each ad event hook, so a test can
 * check requests and events together in the order they came. A request only records itself: it
 * raises no event, so a test that needs one has to cause it.
 */
namespace Brickwell.Tests;

/// <summary>An ad binding that writes down every request and every answer its hooks hear.</summary>
internal sealed class RecordingAds : AdHelperBase
{
    /// <summary>
    /// An entry is the method name, a space and the argument, so ShowBanner(0) gives "ShowBanner
    /// 0", and an empty situation leaves a trailing space. The list only grows unless the test
    /// clears it.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Read at each question, so a test may change the answer midway.
    /// </summary>
    public bool videoReady = true;
    public bool bannerReady = false;

    public override string AndroidClass => "test.Ads";
    /// <summary>
    /// Readiness questions are recorded too and count in any comparison of the whole list.
    /// </summary>
    public override bool IsBannerReady() { Calls.Add("IsBannerReady"); return bannerReady; }
    public override bool IsVideoReady() { Calls.Add("IsVideoReady"); return videoReady; }
    public override void ShowColdSplash() => Calls.Add("ShowColdSplash");
    public override void ShowHotSplash() => Calls.Add("ShowHotSplash");
    public override void ShowBanner(int gravity) => Calls.Add($"ShowBanner {gravity}");
    public override void HideBanner() => Calls.Add("HideBanner");
    public override void ShowVideo(string situation) => Calls.Add($"ShowVideo {situation}");
    public override void ShowOptimizedInter(string situation) => Calls.Add($"ShowOptimizedInter {situation}");
    public override void ShowInterstitial(string situation) => Calls.Add($"ShowInterstitial {situation}");
    public override void ShowVideoInterstitial(string situation) => Calls.Add($"ShowVideoInterstitial {situation}");
    public override void ShowNative(string situation) => Calls.Add($"ShowNative {situation}");

    /// <summary>
    /// The "hook " prefix tells events apart from requests.
    /// </summary>
    public override void OnAdLoadStart(string type) => Calls.Add($"hook OnAdLoadStart {type}");
    public override void OnAdLoadSuccess(string type) => Calls.Add($"hook OnAdLoadSuccess {type}");
    public override void OnAdLoadFailed(string type) => Calls.Add($"hook OnAdLoadFailed {type}");
    public override void OnAdShow(string type) => Calls.Add($"hook OnAdShow {type}");
    public override void OnAdShowEnd(string type) => Calls.Add($"hook OnAdShowEnd {type}");
    public override void OnAdClose(string type) => Calls.Add($"hook OnAdClose {type}");
    public override void OnAdClick(string type) => Calls.Add($"hook OnAdClick {type}");
}
