using Engine;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>The platform facade's binding, its data readers, and the framework pieces that go through them.</summary>
public sealed class PlatformFacadeTests
{
    private static RecordingPlatform Installed(string? data)
    {
        var platform = new RecordingPlatform { Data = data };
        PlatformManager.Instance.Init(platform);
        return platform;
    }

    [Fact]
    public void Without_a_binding_nothing_is_forwarded_and_every_reader_gives_its_default()
    {
        using var host = HeadlessHost.CreateTemporary();
        PlatformManager.Instance.Init(null);
        PlatformManager.Instance.ShowToast("hello");
        GameTips.Instance.PopTips("hello");
        Assert.Null(PlatformManager.Instance.GetData(UDataKey.kPid, true));
        Assert.True(PlatformDataHelper.IsDebug());
        Assert.True(PlatformDataHelper.IsRedVersion());
        Assert.Equal("000", PlatformDataHelper.GetPid());
    }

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
        Assert.Equal(2, platform.Calls.Count(c => c == "GetData"));

        platform.Data = "{\"kIsDebug\": false}";
        PlatformDataHelper.IsDebug();
        PlatformDataHelper.IsRedVersion();
        Assert.Equal(3, platform.Calls.Count(c => c == "GetData"));

        platform.Data = "[1, 2";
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
        Assert.Equal(["ShowToast 本局刷新次数已用完", "HideLoadingView"], platform.Calls);
    }

    [Fact]
    public void The_debug_log_follows_the_platform_debug_flag()
    {
        using var host = HeadlessHost.CreateTemporary();
        var platform = Installed("{\"kIsDebug\": false}");
        Debugger.Log("hidden line");
        platform.Data = "{\"kIsDebug\": true}";
        PlatformManager.Instance.GetData(UDataKey.kIsDebug, reload: true);
        Debugger.Log("shown line", "context");
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("hidden line"));
        Assert.Contains(Log.Recent, e => e.Message == "shown line (context)");
    }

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
        new SceneObject("panel").AddComponentWith<RedPackGUI>(g => g.guis.AddRange(new[] { cash, rank }));
        Assert.Equal(shown, cash.ActiveSelf);
        Assert.Equal(shown, rank.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }
}
