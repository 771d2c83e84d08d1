/*
 * Drives WebRequestManager.LoadTexture against a local RawHttpServer, covering success, failure,
 * refused connections and shutdown. Network replies arrive in real time while the engine moves
 * only when stepped, so the tests poll with RealTime.Until and usually step the host on each poll.
 * Failures are observed through Log.Recent, since the callback stays silent for them.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

public sealed class WebRequestManagerTests
{
    /// <summary>
    /// The 96 and 64 in these bytes are the width and height the download test expects. The array
    /// ends before any pixel data, so the size has to come from the header alone.
    /// </summary>
    private static readonly byte[] Png =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 96, 0, 0, 0, 64, 8, 6, 0, 0, 0,
    };

    [Fact]
    public void A_picture_is_downloaded_decoded_and_handed_to_the_callback_once()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", Png, "Content-Type: image/png"));
        var got = new List<Texture>();
        WebRequestManager.Instance.LoadTexture(server.Url + "avatar.png", got.Add);
        RealTime.Until(() => got.Count > 0, () => host.Step());
        // A few more frames give a second callback the chance to show up before Assert.Single
        // counts them.
        host.Step(5);
        var texture = Assert.Single(got);
        Assert.Equal((96, 64), (texture.Width, texture.Height));
        Assert.Equal(Png, texture.Bytes);
    }

    /// <summary>
    /// Each row pairs a raw reply with the end of the log line it must cause. The second has status
    /// 200, so success is judged by the body too.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { RawHttpServer.Reply(404, "Not Found", "no"), "HTTP/1.1 404 Not Found" },
        { RawHttpServer.Reply(200, "OK", "<html>hello</html>"), "the reply holds no picture" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_is_logged_and_never_calls_back(string reply, string logged)
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(reply);
        int calls = 0;
        // The query of a picture's address often carries a token: the log leaves it out.
        WebRequestManager.Instance.LoadTexture(server.Url + "x.png?sign=s3cret&uid=42", _ => calls++);
        // No callback will come, so the log line is the only sign that the request has ended.
        RealTime.Until(() => Log.Recent.Any(e => e.Message.StartsWith("LoadTexture ", StringComparison.Ordinal)), () => host.Step());
        host.Step(5);
        Assert.Equal(0, calls);
        Assert.Empty(host.Errors);
        Assert.Contains(Log.Recent, e => e.Message == $"LoadTexture {server.Url}x.png: {logged}");
        Assert.DoesNotContain(Log.Recent, e => e.Message.Contains("s3cret") || e.Message.Contains("uid="));
    }

    [Fact]
    public void A_refused_connection_is_logged_and_an_empty_address_does_nothing()
    {
        using var host = HeadlessHost.CreateTemporary();
        int calls = 0;
        WebRequestManager.Instance.LoadTexture("", _ => calls++);
        WebRequestManager.Instance.LoadTexture(null, _ => calls++);
        // The count is shared by the whole process, so this also relies on earlier downloads
        // having ended. Zero shows that an empty or null address starts no transfer.
        Assert.Equal(0, WebTransport.RunningCount);
        WebRequestManager.Instance.LoadTexture($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/a.png", _ => calls++);
        RealTime.Until(() => Log.Recent.Any(e => e.Message.StartsWith("LoadTexture ", StringComparison.Ordinal)), () => host.Step());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Downloads_run_side_by_side_and_end_with_the_manager()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(null);
        WebRequestManager.Instance.LoadTexture(server.Url + "1.png", _ => { });
        WebRequestManager.Instance.LoadTexture(server.Url + "2.png", _ => { });
        // Neither request has been answered when both have arrived, so the second did not wait for
        // the first.
        RealTime.Until(() => server.Requests.Count == 2, () => host.Step());
        SceneObject.Destroy(WebRequestManager.Instance.SceneObject);
        // The host is no longer stepped here: destroying the manager must itself be enough to
        // close both connections.
        RealTime.Until(() => server.ClosedByClient == 2);
        RealTime.Until(() => WebTransport.RunningCount == 0);
    }
}
