/*
 * Drives PlatformManager and the code built on it against a RecordingPlatform, which answers
 * GetData with a chosen text and lists the calls it receives. Apart from the currency symbols,
 * each test creates a HeadlessHost first and then binds a platform through Init, since the manager
 * is a singleton that keeps the binding and the parsed data between calls. Reads travel from
 * PlatformDataHelper through the manager's cache to the binding. Answers from the plugin travel
 * the other way: they are posted as messages to an object and method by name, delivered on the
 * next host step and raised as PlatformEvent events.
 */
using Engine;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>The platform facade's binding, its data readers, and the framework pieces that go through them.</summary>
public sealed class PlatformFacadeTests
{
    /// <summary>
    /// Needs a running host. The returned platform can be given other data later, but the manager
    /// sees it only when it next asks, so a test that changes it must also cause a reload. Null
    /// stands for a platform that has no data.
    /// </summary>
    private static RecordingPlatform Installed(string? data)
    {
        var platform = new RecordingPlatform { data = data };
        PlatformManager.Instance.Init(platform);
        return platform;
    }

    [Fact]
    public void Without_a_binding_nothing_is_forwarded_and_every_reader_gives_its_default()
    {
        using var host = HeadlessHost.CreateTemporary();
        // A null binding is a legal state: the calls below must pass quietly, and the readers fall
        // back to debug on, red pack edition on and pid 000.
        PlatformManager.Instance.Init(null);
        PlatformManager.Instance.ShowToast("hello");
        GameTips.Instance.PopTips("hello");
        Assert.Null(PlatformManager.Instance.GetData(UDataKey.kPid, true));
        Assert.True(PlatformDataHelper.IsDebug());
        Assert.True(PlatformDataHelper.IsRedVersion());
        Assert.Equal("000", PlatformDataHelper.GetPid());
    }

    /// <summary>
    /// Values are converted rather than rejected: the number 0 reads as false and 42 as the text
    /// 42. Text that does not parse behaves like an empty object.
    /// </summary>
    [Theory]
    [InlineData("{}", true, true, "000")]
    [InlineData("{\"kIsDebug\": null, \"kIsRedVersion\": null, \"kPid\": null}", true, true, "000")]
    [InlineData("{\"kIsDebug\": false, \"kIsRedVersion\": false, \"kPid\": \"p-77\"}", false, false, "p-77")]
    [InlineData("{\"kIsDebug\": \"true\", \"kIsRedVersion\": 0, \"kPid\": 42}", true, false, "42")]
    [InlineData("not json", true, true, "000")]
    public void The_readers_take_the_platform_data_leniently_with_json_null_as_missing(string data, bool debug, bool red, string pid)
    {
        using var host = HeadlessHost.CreateTemporary();
        Installed(data);
        Assert.Equal(debug, PlatformDataHelper.IsDebug());
        Assert.Equal(red, PlatformDataHelper.IsRedVersion());
        Assert.Equal(pid, PlatformDataHelper.GetPid());
    }

    [Fact]
    public void The_data_is_asked_for_while_none_is_cached_and_a_bad_reload_keeps_the_cache()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed(null);
        PlatformDataHelper.IsDebug();
        PlatformDataHelper.IsDebug();
        // A null answer is not cached, so two reads ask twice.
        Assert.Equal(2, platform.Calls.Count(c => c == "GetData"));

        platform.data = "{\"kIsDebug\": false}";
        PlatformDataHelper.IsDebug();
        PlatformDataHelper.IsRedVersion();
        // The first read after data arrives asks a third time and fills the cache; the second is
        // served from it, so the count stays at 3.
        Assert.Equal(3, platform.Calls.Count(c => c == "GetData"));

        platform.data = "[1, 2";
        // The failed reload gives its own caller null but leaves the cache alone. The next line
        // proves it, because false can only come from the earlier data; the default would be true.
        Assert.Null(PlatformManager.Instance.GetData(UDataKey.kPid, reload: true));
        Assert.False(PlatformDataHelper.IsDebug());
    }

    [Fact]
    public void Toasts_and_the_loading_view_go_to_the_binding()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed(null);
        GameTips.Instance.PopTips("本局刷新次数已用完");
        PlatformManager.Instance.HideLoadingView();
        // The list is compared whole, so it also shows that neither call asks the platform for
        // data.
        Assert.Equal(["ShowToast 本局刷新次数已用完", "HideLoadingView"], platform.Calls);
    }

    [Fact]
    public void The_debug_log_follows_the_platform_debug_flag()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed("{\"kIsDebug\": false}");
        Debugger.Log("hidden line");
        platform.data = "{\"kIsDebug\": true}";
        // The flag is read from the cache, so the new data has no effect on logging until this
        // reload.
        PlatformManager.Instance.GetData(UDataKey.kIsDebug, reload: true);
        Debugger.Log("shown line", "context");
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("hidden line"));
        Assert.Contains(Log.Recent, e => e.Message == "shown line (context)");
    }

    /// <summary>
    /// Null data falls back to the default edition, which is the red pack one, so the interface
    /// shows there too.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("{\"kIsRedVersion\": true}", true)]
    [InlineData("{\"kIsRedVersion\": false}", false)]
    public void Red_pack_interface_stays_in_the_red_pack_edition_and_is_hidden_outside_it(string? data, bool shown)
    {
        using var host = HeadlessHost.CreateTemporary();
        Installed(data);
        var cash = new SceneObject("cash");
        var rank = new SceneObject("rank");
        var other = new SceneObject("other");
        // The list is filled inside the callback because no host step follows: the component has
        // to know its objects by the time it is added. The object left out of the list must stay
        // active in both editions.
        new SceneObject("panel").AddComponentWith<RedPackGUI>(g => g.guis.AddRange(new[] { cash, rank }));
        Assert.Equal(shown, cash.ActiveSelf);
        Assert.Equal(shown, rank.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    private const string AllNull = "{\"kChannel\":null,\"kPid\":null,\"kNickname\":null,\"kAvatarUrl\":null,\"kCurrencyCode\":null," +
        "\"kIsRedVersion\":null,\"kIsShowPrivacy\":null,\"kAdLevel\":null,\"kIsNeedIdentity\":null,\"kIsDebug\":null}";

    /// <summary>
    /// Each value differs from its default, so a reader that ignored the platform would be noticed.
    /// Currency code 2 reads as HKD.
    /// </summary>
    private const string AllSet = "{\"kChannel\":\"huawei\",\"kPid\":\"p-9\",\"kNickname\":\"Li\",\"kAvatarUrl\":\"https://a/b.png\"," +
        "\"kCurrencyCode\":2,\"kIsRedVersion\":false,\"kIsShowPrivacy\":false,\"kAdLevel\":3,\"kIsNeedIdentity\":false,\"kIsDebug\":false}";

    /// <summary>
    /// Joins the ten readers in the order the expected strings use, so a new reader has to be added
    /// in both places. Booleans print as True or False and the currency by its enum name; a null
    /// nickname is spelled out because Join would write it as nothing.
    /// </summary>
    private static string Readers() => string.Join("|",
        PlatformDataHelper.GetChannel(), PlatformDataHelper.GetPid(), PlatformDataHelper.GetNickname() ?? "(null)",
        PlatformDataHelper.GetAvatarUrl(), PlatformDataHelper.GetCurrencyCode(), PlatformDataHelper.IsRedVersion(),
        PlatformDataHelper.IsShowPrivacy(), PlatformDataHelper.GetOpenAdLevel(), PlatformDataHelper.IsNeedIdentity(),
        PlatformDataHelper.IsDebug());

    /// <summary>
    /// The nickname is the one reader without a default, hence (null). This must stay a constant to
    /// be usable in InlineData.
    /// </summary>
    private const string Defaults = "default|000|(null)|https://avatar.brickwell.invalid/default.png|CNY|True|True|1|True|True";

    [Theory]
    [InlineData(null, Defaults)]
    [InlineData("{}", Defaults)]
    [InlineData(AllNull, Defaults)]
    [InlineData(AllSet, "huawei|p-9|Li|https://a/b.png|HKD|False|False|3|False|False")]
    public void Every_reader_gives_the_platform_value_or_its_default_when_the_key_is_missing_or_null(string? data, string expected)
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: GameHarness.AssetsFolder);
        BrickwellGame.Boot();
        // Bound after the boot so that the recording platform is the last one installed.
        Installed(data);
        Assert.Equal(expected, Readers());
    }

    [Fact]
    public void The_nickname_and_avatar_are_asked_for_on_every_read_the_channel_only_while_nothing_is_cached()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed("{\"kChannel\":\"a\",\"kNickname\":\"Li\"}");
        Assert.Equal("a", PlatformDataHelper.GetChannel());
        Assert.Equal("a", PlatformDataHelper.GetChannel());
        Assert.Equal(1, platform.Calls.Count(c => c == "GetData"));

        platform.data = "{\"kChannel\":\"b\",\"kNickname\":\"Wang\"}";
        // The channel still comes from the cache although the platform already answers b.
        Assert.Equal("a", PlatformDataHelper.GetChannel());
        Assert.Equal("Wang", PlatformDataHelper.GetNickname());
        PlatformDataHelper.GetAvatarUrl();
        // One request for the channel, one for the nickname and one for the avatar. The avatar is
        // asked for even though the data holds no such key.
        Assert.Equal(3, platform.Calls.Count(c => c == "GetData"));
        // A fresh read replaces the cache whole.
        Assert.Equal("b", PlatformDataHelper.GetChannel());
    }

    /// <summary>
    /// The casts make values the enum does not define, one above and one below, and both fall back
    /// to the yuan sign. The yen has a J in front because it shares that sign.
    /// </summary>
    [Theory]
    [InlineData(CurrencyCode.CNY, "￥")]
    [InlineData(CurrencyCode.USD, "$")]
    [InlineData(CurrencyCode.HKD, "HK$")]
    [InlineData(CurrencyCode.JPY, "J￥")]
    [InlineData((CurrencyCode)7, "￥")]
    [InlineData((CurrencyCode)(-1), "￥")]
    public void Each_currency_has_its_symbol_and_an_unknown_one_the_yuans(CurrencyCode code, string symbol)
        => Assert.Equal(symbol, CurrencyHelper.GetCurrencySymbol(code));

    [Fact]
    public void Init_sets_sixty_frames_a_second_and_a_screen_that_never_sleeps()
    {
        using var host = HeadlessHost.CreateTemporary();
        // Starting from another rate shows that the 60 is set by Init, and the null binding shows
        // that it does not depend on a platform.
        App.TargetFrameRate = 30;
        PlatformManager.Instance.Init(null);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(App.NeverSleep, App.ScreenSleepTimeout);
    }

    [Fact]
    public void Every_operation_is_forwarded_to_the_binding_and_the_rating_page_spoils_the_next_return_splash()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed(null);
        var manager = PlatformManager.Instance;
        // Set to true first, so that the false at the end has to come from the calls below.
        AdManager.Instance.isHotSplashValid = true;
        manager.Logout(LoginType.WECHAT);
        manager.SetData(UDataKey.kNativePress, 2);
        manager.ShowUserAgreement();
        manager.ShowPrivacyPolicy();
        manager.GoGameCenter();
        manager.OnBackPressed();
        manager.HideLoadingView();
        manager.ShowToast("hi");
        manager.GoGameComment();
        // Compares the calls in order and in full, so an extra or doubled one fails as well.
        // GoGameComment reaches the binding under the name GoComment.
        Assert.Equal(["Logout WECHAT", "SetData kNativePress", "ShowUserAgreement", "ShowPrivacyPolicy", "GoGameCenter",
            "OnBackPressed", "HideLoadingView", "ShowToast hi", "GoComment"], platform.Calls);
        Assert.False(AdManager.Instance.isHotSplashValid);
    }

    [Fact]
    public void The_back_key_goes_to_the_binding_once_for_each_press()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed(null);
        host.Step();
        host.Pointer.Back();
        // Three steps after one press would expose a key that is reported again on each frame; the
        // total over both presses must be 2.
        host.Step(3);
        host.Pointer.Back();
        host.Step();
        Assert.Equal(2, platform.Calls.Count(c => c == "OnBackPressed"));
    }

    [Fact]
    public void Off_a_phone_a_login_answers_at_once_with_the_device_id_and_on_one_the_plugin_answers_later()
    {
        using var host = HeadlessHost.CreateTemporary();
        var logins = new List<(LoginType, string)>();
        PlatformEvent.loginEvent += (type, id) => logins.Add((type, id));
        var plugin = new SimulatedPlugin { LogCalls = false };
        // The plugin is in place before the first login, so the empty call list below means it was
        // passed over, not that it was missing.
        AndroidHelper.Bridge = plugin;
        PlatformManager.Instance.Init();

        PlatformManager.Instance.Login(LoginType.WECHAT);
        // Although WECHAT was asked for, the answer has type NONE and carries the device id, and
        // it arrives before any host step.
        Assert.Equal([(LoginType.NONE, App.DeviceId)], logins);
        Assert.Empty(plugin.CallsTo(SimulatedPlugin.PlatformClass, "login"));

        logins.Clear();
        SimulatedPlugin.InstallAsPhone(plugin);
        PlatformManager.Instance.Login(LoginType.WECHAT);
        // The plugin's answer is delivered as a message, so nothing has arrived until the host
        // takes a step.
        Assert.Empty(logins);
        host.Step();
        Assert.Equal([(LoginType.WECHAT, SimulatedPlugin.OpenId)], logins);
    }

    /// <summary>
    /// Only a proper JSON object is taken apart, with a type given as text and an id given as a
    /// number both accepted. A bare number, a cut-off object or one that repeats a key is passed on
    /// whole as the id.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1,\"id\":\"o-123\"}", LoginType.WECHAT, "o-123")]
    [InlineData("{\"type\":\"2\",\"id\":456}", LoginType.ALIPAY, "456")]
    [InlineData("{\"id\":\"o-1\"}", LoginType.NONE, "o-1")]
    [InlineData("9f86d081884c7d65", LoginType.NONE, "9f86d081884c7d65")]
    [InlineData("12345", LoginType.NONE, "12345")]
    [InlineData("{\"type\":1,", LoginType.NONE, "{\"type\":1,")]
    [InlineData("{\"type\":1,\"type\":2}", LoginType.NONE, "{\"type\":1,\"type\":2}")]
    [InlineData("", LoginType.NONE, "")]
    public void A_login_answer_in_json_gives_its_type_and_id_and_any_other_text_is_the_id_of_no_type(string answer, LoginType type, string id)
    {
        using var host = HeadlessHost.CreateTemporary();
        var logins = new List<(LoginType, string)>();
        PlatformEvent.loginEvent += (t, i) => logins.Add((t, i));
        PlatformManager.Instance.Init(new RecordingPlatform());
        // The target is found by these two strings, so renaming the object or the method would not
        // be caught by the compiler.
        ObjectMessages.Post("PlatformManager", "OnLogin", answer);
        host.Step();
        Assert.Equal([(type, id)], logins);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void New_platform_data_from_the_plugin_replaces_the_cache_and_data_that_is_no_object_leaves_it()
    {
        using var host = HeadlessHost.CreateTemporary();
        int updates = 0;
        PlatformEvent.updateDataEvent += () => updates++;
        var platform = Installed("{\"kChannel\":\"a\"}");
        Assert.Equal("a", PlatformDataHelper.GetChannel());

        // The last text parses in many readers, but its repeated key makes it count as bad here.
        foreach (var bad in new[] { "[1,2]", "not json", "not json", "", "{\"kChannel\":\"c\",\"kChannel\":\"d\"}" })
            ObjectMessages.Post("PlatformManager", "OnUpdateData", bad);
        host.Step();
        Assert.Equal(0, updates);
        Assert.Equal("a", PlatformDataHelper.GetChannel());
        // Five bad messages leave only three warnings, so the log does not get one line for each.
        Assert.Equal(3, Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("sent by the plugin")));

        ObjectMessages.Post("PlatformManager", "OnUpdateData", "{\"kChannel\":\"b\"}");
        host.Step();
        Assert.Equal(1, updates);
        Assert.Equal("b", PlatformDataHelper.GetChannel());
        // The count is still 1 from the first channel read: pushed data goes straight into the
        // cache, without another request to the platform.
        Assert.Equal(1, platform.Calls.Count(c => c == "GetData"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// 1e40 is a valid number but too large for a float, so like NaN it counts as no amount. In the
    /// rows with null, no event may be raised.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("0.3", 0.3f)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("NaN", null)]
    [InlineData("1e40", null)]
    public void A_withdrawal_raises_its_amount_and_an_answer_that_is_not_a_number_raises_nothing(string answer, float? amount)
    {
        using var host = HeadlessHost.CreateTemporary();
        var amounts = new List<float>();
        int launches = 0;
        PlatformEvent.withdrawSuccessEvent += a => amounts.Add(a);
        PlatformEvent.lunchFromGC += () => launches++;
        PlatformManager.Instance.Init(new RecordingPlatform());
        ObjectMessages.Post("PlatformManager", "OnWithdrawSuccess", answer);
        // Sent with the same text in the same step: the launch event ignores its content, and a
        // bad amount just before must not keep it from being raised.
        ObjectMessages.Post("PlatformManager", "OnLaunchFromGameCenter", answer);
        host.Step();
        Assert.Equal(amount is null ? [] : [amount.Value], amounts);
        Assert.Equal(1, launches);
        Assert.Empty(host.Errors);
    }
}
