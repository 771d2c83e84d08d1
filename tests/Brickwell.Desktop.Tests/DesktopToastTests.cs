using Engine;
using OrinFramework;

namespace Brickwell.Desktop.Tests;

/// <summary>The desktop's toasts on the headless host: their timing, their queue and their wrapping.</summary>
public sealed class DesktopToastTests
{
    [Fact]
    public void A_toast_fades_in_stays_fades_out_and_the_next_waits_its_turn()
    {
        using var host = HeadlessHost.CreateTemporary(frameDuration: 0.05f);
        PlatformManager.Instance.Init(new DesktopPlatformHelper());
        GameTips.Instance.PopTips("one");
        GameTips.Instance.PopTips("two");
        var toast = DesktopToast.Instance;
        Assert.Equal("one", toast.Current);
        Assert.Equal(1, toast.Waiting);

        host.Advance(0.1);
        Assert.InRange(toast.Opacity, 0.2f, 0.6f);
        host.Advance(1.5);
        Assert.Equal(1f, toast.Opacity);
        Assert.Contains(Log.Recent, e => e.Message == "Toast #1 on screen.");
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("one"));

        // The game's time stands still: the toast goes on all the same.
        Time.TimeScale = 0;
        host.Advance(1.0);
        Assert.Equal("two", toast.Current);
        host.Advance(3.0);
        Assert.Null(toast.Current);
        Assert.Equal(0f, toast.Opacity);
    }

    [Fact]
    public void A_burst_of_toasts_keeps_the_latest_few_and_long_messages_are_wrapped()
    {
        using var host = HeadlessHost.CreateTemporary();
        var toast = DesktopToast.Instance;
        for (int i = 1; i <= 12; i++) toast.Show($"message {i}");
        Assert.Equal("message 1", toast.Current);
        Assert.Equal(DesktopToast.MaxWaiting, toast.Waiting);
        toast.Show("  ");
        Assert.Equal(DesktopToast.MaxWaiting, toast.Waiting);

        // Without a painter a character is taken as 0.6 of the line height: 10 characters to a 60-pixel line here.
        Assert.Equal("the quick\nbrown fox", DesktopToast.Wrap("the quick brown fox", 61, 10));
        Assert.Equal("本局刷新次数已用完本\n局刷新", DesktopToast.Wrap("本局刷新次数已用完本局刷新", 61, 10));
    }
}
