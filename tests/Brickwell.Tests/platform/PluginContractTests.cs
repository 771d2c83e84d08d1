/*
 * Runs the calls of PlatformHelper, AdHelper and TrackHelper against a SimulatedPlugin set as
 * AndroidHelper.Bridge, then reads back what the plugin recorded: class, method, arguments, and
 * how many proxies were opened and released. The table from Operations feeds one theory with a row
 * per call, while the facts cover results, failing calls, the current activity and Java maps. The
 * bridge is static state shared by all helpers, so each test that sets it creates its headless
 * host first and sets the bridge afterwards.
 */
using Engine;

namespace Brickwell.Tests;

/// <summary>
/// The phone bindings against the plugin's contract, through the simulated plugin as the Java bridge: every
/// operation reaches its Java class and method with its arguments in order, boxed as the plugin expects.
/// </summary>
public sealed class PluginContractTests
{
    /// <summary>
    /// Taken from the simulator, not from the bindings, so a binding that names another class fails
    /// here.
    /// </summary>
    private const string Platform = SimulatedPlugin.PlatformClass;
    private const string Ads = SimulatedPlugin.AdClass;
    private const string Track = SimulatedPlugin.TrackClass;

    /// <summary>
    /// A row holds a label, the call, and the class, method and arguments the plugin must receive.
    /// The expected arguments are what crosses the bridge, not what the caller passed: Logout takes
    /// a login type and ShowVideoInterstitial a situation, yet both arrive with no arguments, and
    /// LoginType.WECHAT arrives as the int 1. Method names can differ too, as ShowColdSplash goes
    /// to showSplash.
    /// </summary>
    public static TheoryData<string, Action, string, string, object?[]> Operations()
    {
        // These helpers are made while the rows are built, before the test body sets its bridge,
        // so the rows pass only if a helper looks the bridge up at each call and does not keep one
        // from its construction.
        var platform = new PlatformHelper();
        var ads = new AdHelper();
        var track = new OrinFramework.TrackHelper();
        return new TheoryData<string, Action, string, string, object?[]>
        {
            { "Login", () => platform.Login(LoginType.WECHAT), Platform, "login", [1] },
            { "Login alipay", () => platform.Login(LoginType.ALIPAY), Platform, "login", [2] },
            { "Logout", () => platform.Logout(LoginType.WECHAT), Platform, "logout", [] },
            { "GetData", () => platform.GetData(), Platform, "getData", [] },
            { "SetData text", () => platform.SetData(UDataKey.kAdConfig, "{\"a\":1}"), Platform, "setData", ["kAdConfig", "{\"a\":1}"] },
            { "SetData number", () => platform.SetData(UDataKey.kNativePress, 3), Platform, "setData", ["kNativePress", 3] },
            { "GoGameCenter", platform.GoGameCenter, Platform, "goGameCenter", [] },
            { "GoComment", platform.GoComment, Platform, "goComment", [] },
            { "ShowUserAgreement", platform.ShowUserAgreement, Platform, "showUserAgreement", [] },
            { "ShowPrivacyPolicy", platform.ShowPrivacyPolicy, Platform, "showPrivacyPolicy", [] },
            { "OnBackPressed", platform.OnBackPressed, Platform, "onBackPressed", [] },
            { "ShowToast", () => platform.ShowToast("本局刷新次数已用完"), Platform, "showToast", ["本局刷新次数已用完"] },
            { "HideLoadingView", platform.HideLoadingView, Platform, "hideLoadingView", [] },
            { "IsBannerReady", () => ads.IsBannerReady(), Ads, "isBannerReady", [] },
            { "IsVideoReady", () => ads.IsVideoReady(), Ads, "isVideoReady", [] },
            { "ShowColdSplash", ads.ShowColdSplash, Ads, "showSplash", [] },
            { "ShowHotSplash", ads.ShowHotSplash, Ads, "showHotSplash", [] },
            { "ShowBanner", () => ads.ShowBanner(0), Ads, "showBanner", [0] },
            { "HideBanner", ads.HideBanner, Ads, "hideBanner", [] },
            { "ShowVideo", () => ads.ShowVideo("Restart"), Ads, "showVideo", ["Restart"] },
            { "ShowOptimizedInter", () => ads.ShowOptimizedInter("Pause"), Ads, "showOptimizedInter", ["Pause"] },
            { "ShowInterstitial", () => ads.ShowInterstitial("Pause"), Ads, "showInterstitial", ["Pause"] },
            { "ShowVideoInterstitial", () => ads.ShowVideoInterstitial("Pause"), Ads, "showVideoInterstitial", [] },
            { "ShowNative", () => ads.ShowNative(""), Ads, "showNative", [""] },
            { "Track", () => track.Track("[\"game_start\"]"), Track, "track", ["[\"game_start\"]"] },
            { "UserSet", () => track.UserSet("{\"record\":1200}"), Track, "userSet", ["{\"record\":1200}"] },
            { "UserAdd", () => track.UserAdd("{\"total_video\":1}"), Track, "userAdd", ["{\"total_video\":1}"] },
        };
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_binding_operation_calls_its_java_method_with_its_arguments_in_order_and_boxed(
        string operation, Action call, string className, string method, object?[] args)
    {
        using var host = HeadlessHost.CreateTemporary();
        var plugin = new SimulatedPlugin { Answers = false, LogCalls = false };
        AndroidHelper.Bridge = plugin;
        call();
        // Assert.Single also fails when a binding makes a second call on the way, so one operation
        // has to be exactly one Java call.
        var made = Assert.Single(plugin.Calls);
        Assert.Equal((className, method), (made.ClassName, made.Method));
        // Types too: an int must arrive as a boxed 32-bit integer, not a long or a text.
        Assert.Equal(args.Select(a => (a?.GetType(), a)), made.Args.Select(a => (a?.GetType(), a)));
        // A Java proxy holds a reference until it is released, so one that is opened and not
        // released would leak with every call.
        Assert.True(plugin.Opened == 1 && plugin.Released == 1, $"{operation}: {plugin.Opened} proxies opened, {plugin.Released} released");
    }

    [Fact]
    public void The_class_names_are_the_plugins()
    {
        Assert.Equal(Platform, new PlatformHelper().AndroidClass);
        Assert.Equal(Ads, new AdHelper().AndroidClass);
        Assert.Equal(Track, new OrinFramework.TrackHelper().AndroidClass);
    }

    [Fact]
    public void Results_come_back_from_the_plugin_and_off_android_every_call_does_nothing_and_gives_false_or_null()
    {
        // No bridge is set for this first half, which is the state off Android: the readiness
        // question gives false, and the data and the map give null.
        using var host = HeadlessHost.CreateTemporary();
        Assert.Null(new PlatformHelper().GetData());
        Assert.False(new AdHelper().IsVideoReady());
        Assert.Null(AndroidHelper.ToJavaHashMap(new Dictionary<string, string> { ["a"] = "b" }));
        // This call has no result to compare; the line passes by not throwing.
        AndroidHelper.CallCurrentActivity("StartVibrator", new long[] { 0, 15 }, -1);

        // The two readiness answers are set to opposite values, so a binding that asked for the
        // wrong one would show up.
        AndroidHelper.Bridge = new SimulatedPlugin { Data = "{\"kPid\":\"7\"}", VideoReady = false, BannerReady = true, LogCalls = false };
        Assert.Equal("{\"kPid\":\"7\"}", new PlatformHelper().GetData());
        Assert.False(new AdHelper().IsVideoReady());
        Assert.True(new AdHelper().IsBannerReady());
    }

    [Fact]
    public void A_failing_java_call_reaches_the_caller_and_its_proxy_is_released_all_the_same()
    {
        using var host = HeadlessHost.CreateTemporary();
        // The simulator throws InvalidOperationException for the method named here. Both routes to
        // it are tried: a binding's call without a result, and the generic static call that
        // returns a bool.
        var plugin = new SimulatedPlugin { FailingMethod = "showVideo", LogCalls = false };
        AndroidHelper.Bridge = plugin;
        Assert.Throws<InvalidOperationException>(() => new AdHelper().ShowVideo("Restart"));
        Assert.Throws<InvalidOperationException>(() => AndroidHelper.CallAndroidStatic<bool>(Ads, "showVideo"));
        // One release for each of the two throwing calls: releasing the proxy must not depend on
        // the call returning normally.
        Assert.Equal(2, plugin.Released);
    }

    [Fact]
    public void The_vibration_goes_to_the_current_activity_with_its_pattern_and_no_repeat()
    {
        using var host = HeadlessHost.CreateTemporary();
        var plugin = new SimulatedPlugin { LogCalls = false };
        AndroidHelper.Bridge = plugin;
        AndroidHelper.CallCurrentActivity("StartVibrator", new long[] { 0, 60 }, -1);
        var call = Assert.Single(plugin.Calls);
        Assert.Equal((SimulatedPlugin.Activity, "StartVibrator"), (call.ClassName, call.Method));
        // The whole long array has to arrive as the first argument, not spread out into one
        // argument per number; the -1 then comes second.
        Assert.Equal(new long[] { 0, 60 }, call.Args[0]);
        Assert.Equal(-1, call.Args[1]);
        // Only the balance is checked here, so the route to the activity may open as many proxies
        // as it needs, provided it releases them all.
        Assert.Equal(plugin.Opened, plugin.Released);
    }

    [Fact]
    public void A_java_hash_map_is_filled_through_put_with_two_new_strings_per_pair()
    {
        using var host = HeadlessHost.CreateTemporary();
        var plugin = new SimulatedPlugin { LogCalls = false };
        AndroidHelper.Bridge = plugin;
        // The result is null when there is no bridge, hence the null-forgiving mark. The cast
        // gives access to the simulator's own view of the map, and the using releases the map only
        // at the end of the test, after the release count below has been read.
        using var map = (SimulatedPlugin.JavaObject)AndroidHelper.ToJavaHashMap(new Dictionary<string, string> { ["name"] = "x", ["id"] = "y" })!;
        Assert.Equal("java.util.HashMap", map.ClassName);
        Assert.Equal(new Dictionary<string, string?> { ["name"] = "x", ["id"] = "y" }, map.Entries);
        // Two pairs make 1 + 2 × 3 = 7 calls: the map's constructor, then key string, value string
        // and put for each pair. The put signature names Object for both parameters and the result
        // because Java erases generics, so a lookup with String types would not find the method.
        Assert.Equal(
            ["java.util.HashMap.<init>()", "java.lang.String.<init>(\"name\")", "java.lang.String.<init>(\"x\")",
             "java.util.HashMap.put(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;(\"name\", \"x\")",
             "java.lang.String.<init>(\"id\")", "java.lang.String.<init>(\"y\")",
             "java.util.HashMap.put(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;(\"id\", \"y\")"],
            plugin.Calls.Select(c => c.ToString()));
        // The strings are released once put; the map is the caller's.
        Assert.Equal(plugin.Opened - 1, plugin.Released);
    }
}
