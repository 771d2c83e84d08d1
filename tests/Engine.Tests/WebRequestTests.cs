using System.Collections;
using System.Text;
using Engine.Tests.Fixtures;
using TestSupport;

namespace Engine.Tests;

public sealed class WebRequestTests
{
    private static WebRequest Finish(WebRequest request)
    {
        RealTime.Until(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_get_returns_the_status_the_body_and_the_raw_headers_and_sends_its_own_headers()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "hello", "X-Thing: one", "Date: not a date at all"));
        var request = WebRequest.Get(server.Url + "path?q=1");
        request.SetRequestHeader("X-Token", "abc");
        Finish(request.Send());

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.Text);
        Assert.Equal("one", request.GetResponseHeader("x-thing"));
        Assert.Equal("not a date at all", request.GetResponseHeader("Date"));
        Assert.Equal("5", request.ResponseHeaders["Content-Length"]);
        Assert.True(server.Requests.TryDequeue(out var sent));
        Assert.Equal(("GET", "/path?q=1", "abc"), (sent.Method, sent.Path, sent.Headers["X-Token"]));
        Assert.StartsWith("Brickwell/", sent.Headers["User-Agent"]);
    }

    [Fact]
    public void A_post_sends_its_body_with_its_content_type()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "{}"));
        var request = WebRequest.Post(server.Url + "api", "{\"action\":\"login\"}");
        request.SetRequestHeader("X-Sign", "s1");
        Finish(request.Send());

        Assert.True(server.Requests.TryDequeue(out var sent));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("{\"action\":\"login\"}", sent.BodyText);
        Assert.StartsWith("application/json", sent.Headers["Content-Type"]);
        Assert.Equal("s1", sent.Headers["X-Sign"]);
    }

    [Fact]
    public void A_routine_that_yields_a_request_goes_on_once_it_is_done()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "x"));
        var runner = new SceneObject("runner").AddComponent<Runner>();
        string? seen = null;
        IEnumerator Body()
        {
            var request = WebRequest.Get(server.Url).Send();
            yield return request;
            seen = request.Text;
        }
        runner.StartRoutine(Body());
        RealTime.Until(() => seen is not null, () => host.Step());
        Assert.Equal("x", seen);
    }

    [Fact]
    public void An_http_error_status_is_a_protocol_error_that_keeps_the_reply()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(404, "Not Found", "nothing here"));
        var request = Finish(WebRequest.Get(server.Url).Send());
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("nothing here", request.Text);
    }

    [Fact]
    public void A_refused_connection_ends_with_an_error_text_and_no_status()
    {
        using var host = HeadlessHost.CreateTemporary();
        var request = Finish(WebRequest.Get($"http://127.0.0.1:{RawHttpServer.ClosedPort()}/").Send());
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_the_connection_is_closed()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(null);
        var request = WebRequest.Get(server.Url);
        request.Timeout = 0.3f;
        Finish(request.Send());
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, WebTransport.RunningCount);
        RealTime.Until(() => server.ClosedByClient == 1 && server.Open == 0);
    }

    [Fact]
    public void Aborting_or_disposing_the_host_ends_a_running_request_and_closes_its_connection()
    {
        using var server = RawHttpServer.Replying(null);
        WebRequest aborted, orphaned;
        using (var host = HeadlessHost.CreateTemporary())
        {
            aborted = WebRequest.Get(server.Url).Send();
            orphaned = WebRequest.Get(server.Url).Send();
            RealTime.Until(() => server.Requests.Count == 2);
            Assert.Equal(2, WebTransport.RunningCount);
            aborted.Abort();
            Finish(aborted);
            Assert.Equal(WebResult.Aborted, aborted.Result);
            Assert.False(orphaned.IsDone);
        }
        Finish(orphaned);
        Assert.Equal(WebResult.Aborted, orphaned.Result);
        RealTime.Until(() => server.ClosedByClient == 2);
        Assert.Equal(0, WebTransport.RunningCount);
    }

    [Theory]
    [InlineData("http://example.com/", "offline")]     // the headless host reaches the loopback only
    [InlineData("https://192.0.2.1/", "offline")]
    [InlineData("", "not an http or https address")]
    [InlineData("not an address", "not an http or https address")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("ftp://127.0.0.1/x", "not an http or https address")]
    [InlineData("/relative/path", "not an http or https address")]
    public void A_request_that_may_not_go_out_ends_at_once_with_an_error(string url, string error)
    {
        using var host = HeadlessHost.CreateTemporary();
        var request = WebRequest.Get(url).Send();
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains(error, request.Error);
        Assert.Equal(0, WebTransport.RunningCount);
    }

    [Theory]
    [InlineData("X-Ok", "a\r\nX-Injected: 1")]
    [InlineData("X-Ok", "a\nb")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void A_header_that_could_smuggle_lines_is_refused(string name, string value)
    {
        var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_request_without_a_time_out_of_its_own_gets_the_finite_default(float timeout)
    {
        var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Equal(TimeSpan.FromSeconds(WebRequest.DefaultTimeout), request.EffectiveTimeout);
        request.Timeout = timeout;
        Assert.Equal(TimeSpan.FromSeconds(WebRequest.DefaultTimeout), request.EffectiveTimeout);
        Assert.InRange(WebRequest.DefaultTimeout, 1f, 120f);
    }

    /// <summary>Redirect replies by path: "/a" to "/b" and so on, as the table says; anything else answers 200 with its path.</summary>
    private static RawHttpServer Redirecting(Func<int, IReadOnlyDictionary<string, string>> table)
    {
        RawHttpServer? server = null;
        server = new RawHttpServer(r =>
            table(server!.Port).TryGetValue(r.Path, out var target)
                ? RawHttpServer.Reply(int.Parse(target[..3]), "Moved", "", $"Location: {target[4..]}")
                : RawHttpServer.Reply(200, "OK", $"{r.Method} {r.Path} {r.BodyText}"));
        return server;
    }

    [Fact]
    public void Redirects_are_followed_hop_by_hop_to_the_final_reply()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = Redirecting(port => new Dictionary<string, string>
        {
            ["/start"] = "302 /next",
            ["/next"] = $"307 http://127.0.0.1:{port}/last",
            ["/post"] = "303 /after",
            ["/keep"] = "308 /kept",
        });

        var get = Finish(WebRequest.Get(server.Url + "start").Send());
        Assert.Equal((WebResult.Success, 200L, "GET /last "), (get.Result, get.StatusCode, get.Text));

        var seeOther = Finish(WebRequest.Post(server.Url + "post", "{\"a\":1}").Send());
        Assert.Equal("GET /after ", seeOther.Text);

        var kept = Finish(WebRequest.Post(server.Url + "keep", "{\"a\":1}").Send());
        Assert.Equal("POST /kept {\"a\":1}", kept.Text);
    }

    [Fact]
    public void A_redirect_to_another_host_is_refused_by_the_offline_host_before_it_is_tried()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = Redirecting(_ => new Dictionary<string, string> { ["/out"] = "302 http://time.example.invalid/?token=secret" });

        var request = Finish(WebRequest.Get(server.Url + "out").Send());

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Redirected: This host runs offline; 'time.example.invalid' is not reached", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("/loop", "A redirect loop: http://127.0.0.1:{0}/loop was reached before")]
    [InlineData("/1", "More than 5 redirects; the last went to http://127.0.0.1:{0}/7")]
    public void A_redirect_loop_or_a_long_chain_is_a_failure_not_a_success_with_a_redirect_status(string start, string error)
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = Redirecting(_ => new Dictionary<string, string>
        {
            ["/loop"] = "302 /loop",
            ["/1"] = "301 /2", ["/2"] = "302 /3", ["/3"] = "307 /4", ["/4"] = "308 /5", ["/5"] = "302 /6", ["/6"] = "302 /7",
        });

        var request = Finish(WebRequest.Get(server.Url.TrimEnd('/') + start).Send());

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(string.Format(error, server.Port), request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.InRange(server.Requests.Count, 1, WebRequest.MaxRedirects + 1);
    }

    [Fact]
    public void Credentials_go_to_the_server_they_were_meant_for_only()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var other = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", "other"));
        using var server = Redirecting(_ => new Dictionary<string, string>
        {
            ["/same"] = "302 /here",
            ["/away"] = $"302 {other.Url}there",
        });

        foreach (var path in new[] { "same", "away" })
        {
            var request = WebRequest.Get(server.Url + path);
            request.SetRequestHeader("Authorization", "Bearer t");
            request.SetRequestHeader("X-Trace", "1");
            Finish(request.Send());
            Assert.Equal(WebResult.Success, request.Result);
        }

        var here = server.Requests.Single(r => r.Path == "/here");
        Assert.Equal("Bearer t", here.Headers["Authorization"]);
        var there = Assert.Single(other.Requests);
        Assert.False(there.Headers.ContainsKey("Authorization"));
        Assert.Equal("1", there.Headers["X-Trace"]);
    }

    [Theory]
    [InlineData("https://cdn.example.com/a/b.png?token=secret&u=9#frag", "https://cdn.example.com/a/b.png")]
    [InlineData("http://user:pass@127.0.0.1:8080/p?q=1", "http://127.0.0.1:8080/p")]
    [InlineData("not an address?key=1", "not an address")]
    public void An_address_for_a_log_leaves_out_the_query_and_the_credentials(string url, string logged)
        => Assert.Equal(logged, WebRequest.ForLog(url));

    [Fact]
    public void Headers_only_skips_the_body_and_a_reply_over_the_size_limit_is_refused()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(RawHttpServer.Reply(200, "OK", new string('x', 5000), "Date: d"));

        var headersOnly = WebRequest.Get(server.Url);
        headersOnly.HeadersOnly = true;
        Finish(headersOnly.Send());
        Assert.Equal(WebResult.Success, headersOnly.Result);
        Assert.Equal("d", headersOnly.GetResponseHeader("Date"));
        Assert.Empty(headersOnly.Bytes);

        var limited = WebRequest.Get(server.Url);
        limited.MaxResponseBytes = 1000;
        Finish(limited.Send());
        Assert.Equal(WebResult.ConnectionError, limited.Result);
        Assert.Contains("larger than 1000 bytes", limited.Error);
        Assert.Empty(limited.Bytes);
    }

    [Fact]
    public void Nothing_of_the_reply_shows_before_the_request_is_done_and_a_request_is_sent_once()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var server = RawHttpServer.Replying(null);
        var request = WebRequest.Get(server.Url).Send();
        RealTime.Until(() => server.Requests.Count == 1);
        Assert.False(request.IsDone);
        Assert.Equal((WebResult.InProgress, 0L, (string?)null, 0), (request.Result, request.StatusCode, request.Error, request.Bytes.Length));
        Assert.Null(request.GetResponseHeader("Date"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        request.Dispose();
        Finish(request);
    }
}

public sealed class TextureTests
{
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(bytes, 0);
        Encoding.ASCII.GetBytes("IHDR").CopyTo(bytes, 12);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    // Start of image, an APP0 segment of 16 bytes, then a baseline start of frame: length, precision, height, width.
    private static readonly byte[] Jpeg =
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x30, 0x00, 0x40, 0x03,
    };

    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", Png(120, 80), 120, 80 },
        { "jpeg", Jpeg, 64, 48 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Headless_decoding_keeps_the_bytes_and_reads_the_size(string kind, byte[] file, int width, int height)
    {
        using var host = HeadlessHost.CreateTemporary();
        var texture = Texture.Decode(file, kind);
        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Same(file, texture.Bytes);
        Assert.Null(texture.Handle);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>not found</html>")]
    [InlineData("\u0089PNG")]
    public void Bytes_that_hold_no_picture_decode_to_nothing(string text)
    {
        using var host = HeadlessHost.CreateTemporary();
        Assert.Null(Texture.Decode(Encoding.Latin1.GetBytes(text), "x"));
    }

    private sealed class CountingDecoder : ITextureDecoder
    {
        public int calls;
        public Texture? Decode(byte[] bytes, string name)
        {
            calls++;
            return new Texture(name, bytes, 1, 1, handle: "gpu");
        }
    }

    [Fact]
    public void A_backend_decoder_takes_over_until_the_next_host()
    {
        var decoder = new CountingDecoder();
        using (var host = HeadlessHost.CreateTemporary())
        {
            Texture.Decoder = decoder;
            Assert.Equal("gpu", Texture.Decode(new byte[] { 1 }, "x")!.Handle);
            Assert.Equal(1, decoder.calls);
        }
        using var next = HeadlessHost.CreateTemporary();
        Assert.Null(Texture.Decode(new byte[] { 1 }, "x"));
        Assert.Equal(1, decoder.calls);
    }
}
