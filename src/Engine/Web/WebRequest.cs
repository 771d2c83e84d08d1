using System.Text;

namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,

    /// <summary>No reply: the address could not be reached, the time-out passed, or the request is not allowed.</summary>
    ConnectionError,

    /// <summary>The server replied with an HTTP error status (400 or above).</summary>
    ProtocolError,

    /// <summary>The request was aborted by the game (its owner went away).</summary>
    Aborted,
}

/// <summary>
/// One HTTP request, GET or POST, run on the shared client off the main thread. A routine yields it and goes on once
/// <see cref="IsDone"/> holds (polled once per frame); the reply (status, error text, headers, bytes) is published
/// all at once when the request ends and reads as empty before. Failures never throw: they end the request with an
/// error text. Aborting or disposing a request that is still running closes its connection. Redirects are followed
/// here, hop by hop, so that every address a request reaches passes the same test as the first one.
/// </summary>
public sealed class WebRequest : IWait, IDisposable
{
    /// <summary>Replies larger than this are refused, so a broken or hostile server cannot exhaust memory.</summary>
    public const int DefaultMaxResponseBytes = 32 * 1024 * 1024;

    /// <summary>Seconds a request may take when its owner sets no time-out of its own.</summary>
    public const float DefaultTimeout = 30f;

    /// <summary>Redirects followed before a request gives up (a loop never ends otherwise).</summary>
    public const int MaxRedirects = 5;

    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly List<(string name, string value)> _headers = new();
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private int _done; // 1 once the reply below is complete; written last

    private WebResult _result;
    private long _status;
    private string? _error;
    private byte[] _bytes = Array.Empty<byte>();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    public static WebRequest Post(string url, string body, string contentType = "application/json")
        => new("POST", url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType)
        => new("POST", url, body, contentType);

    public string Method { get; }
    public string Url { get; }

    /// <summary>
    /// Seconds of real time the whole request may take, redirects included. No request waits for ever: 0, a negative
    /// number or one that is no number means <see cref="DefaultTimeout"/>.
    /// </summary>
    public float Timeout { get; set; } = DefaultTimeout;

    /// <summary>How long the request may take once sent.</summary>
    internal TimeSpan EffectiveTimeout => TimeSpan.FromSeconds(float.IsFinite(Timeout) && Timeout > 0 ? Timeout : DefaultTimeout);

    /// <summary>Stop after the status and headers: the body is never downloaded.</summary>
    public bool HeadersOnly { get; set; }

    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool IsSent { get; private set; }

    /// <summary>Adds a request header. Names must be HTTP tokens and values single lines, so nothing can be smuggled in.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException($"The request to '{Url}' was sent already.");
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header '{name}' holds a line break.", nameof(value));
        _headers.Add((name, value));
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);

    /// <summary>Whether a request to <paramref name="url"/> could leave at all: an http(s) address this host may reach.</summary>
    public static bool CanReach(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && Refusal(uri) is null;

    /// <summary>Why a request may not go to <paramref name="uri"/>, or null when it may.</summary>
    private static string? Refusal(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return $"'{uri}' is not an http or https address";
        if (!WebTransport.AllowRemote && !uri.IsLoopback) return $"This host runs offline; '{uri.Host}' is not reached";
        return null;
    }

    /// <summary>
    /// An address fit for a log: scheme, host, port and path, without the query, the fragment or any user name and
    /// password, which often carry tokens.
    /// </summary>
    public static string ForLog(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>Starts the request in the background and returns it, so that a routine can yield it at once.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException($"The request to '{Url}' was sent already.");
        IsSent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(WebResult.ConnectionError, $"'{Url}' is not an http or https address");
            return this;
        }
        if (Refusal(uri) is { } refusal)
        {
            Finish(WebResult.ConnectionError, refusal);
            return this;
        }
        _cancel = new CancellationTokenSource();
        _cancel.CancelAfter(EffectiveTimeout);
        WebTransport.Started(this);
        _ = Task.Run(() => RunAsync(uri, _cancel.Token));
        return this;
    }

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool IsDone => Volatile.Read(ref _done) == 1;

    public WebResult Result => IsDone ? _result : WebResult.InProgress;

    /// <summary>The HTTP status of the reply; 0 without one.</summary>
    public long StatusCode => IsDone ? _status : 0;

    /// <summary>What went wrong, or null: network failures, time-outs, aborts and HTTP error statuses.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The body of the reply.</summary>
    public byte[] Bytes => IsDone ? _bytes : Array.Empty<byte>();

    /// <summary>The body of the reply as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The reply's headers (names compared without case; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
        => IsDone ? _responseHeaders : new Dictionary<string, string>();

    public string? GetResponseHeader(string name)
        => IsDone && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Ends a running request now, with the result <see cref="WebResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        var result = WebResult.ConnectionError;
        string? error = null;
        long status = 0;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        byte[] bytes = Array.Empty<byte>();
        try
        {
            var method = new HttpMethod(Method);
            byte[]? body = _body;
            bool sameOrigin = true;
            var visited = new HashSet<Uri> { uri };
            for (int hop = 0; ; hop++)
            {
                using var message = Message(method, uri, body, sameOrigin);
                using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    error = hop >= MaxRedirects ? $"More than {MaxRedirects} redirects; the last went to {ForLog(next.ToString())}"
                        : !visited.Add(next) ? $"A redirect loop: {ForLog(next.ToString())} was reached before"
                        : uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp ? $"A redirect from https to http ({ForLog(next.ToString())}) is not followed"
                        : Refusal(next) is { } refusal ? $"Redirected: {refusal}"
                        : null;
                    if (error is not null) break;
                    // 303, and 301 or 302 after a POST, ask for the new address with a GET (what every client does).
                    if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                    {
                        method = HttpMethod.Get;
                        body = null;
                    }
                    // Credentials meant for one server are not handed to another.
                    sameOrigin &= Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
                    uri = next;
                    continue;
                }
                // Raw header texts: a reply's own values are the caller's to judge, even ones HTTP would call malformed.
                foreach (var (name, values) in response.Headers.NonValidated) headers[name] = string.Join(", ", values);
                foreach (var (name, values) in response.Content.Headers.NonValidated) headers[name] = string.Join(", ", values);
                if (!HeadersOnly) bytes = await ReadBody(response.Content, token).ConfigureAwait(false);
                if (status >= 400)
                {
                    result = WebResult.ProtocolError;
                    error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
                }
                else result = WebResult.Success;
                break;
            }
        }
        catch (OperationCanceledException)
        {
            result = _aborted ? WebResult.Aborted : WebResult.ConnectionError;
            error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever goes wrong in the background must still end the request, or its routine would wait forever.
            error = e.Message;
        }
        _status = result == WebResult.ConnectionError ? 0 : status;
        _responseHeaders = headers;
        _bytes = bytes;
        Finish(result, error);
    }

    private static bool IsRedirect(long status) => status is 301 or 302 or 303 or 307 or 308;

    private static readonly string[] CredentialHeaders = { "Authorization", "Cookie", "Proxy-Authorization" };

    private HttpRequestMessage Message(HttpMethod method, Uri uri, byte[]? body, bool sameOrigin)
    {
        var message = new HttpRequestMessage(method, uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (_contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (!sameOrigin && CredentialHeaders.Contains(name, StringComparer.OrdinalIgnoreCase)) continue;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content-Type and the like belong to the body's headers; a request that lost its body to a redirect
            // loses them too.
            if (body is null && _body is not null) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        if (!message.Headers.Contains("User-Agent")) message.Headers.TryAddWithoutValidation("User-Agent", WebTransport.UserAgent);
        return message;
    }

    private async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxResponseBytes) throw new InvalidDataException(TooLarge);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) throw new InvalidDataException(TooLarge);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private string TooLarge => $"The reply is larger than {MaxResponseBytes} bytes";

    private void Finish(WebResult result, string? error)
    {
        if (_aborted && result != WebResult.Aborted && result != WebResult.Success && result != WebResult.ProtocolError)
        {
            result = WebResult.Aborted;
            error = "Request aborted";
        }
        _result = result;
        _error = error;
        _cancel?.Dispose();
        Volatile.Write(ref _done, 1);
        // Counted as running until it is seen done: no running requests means every outcome can be read.
        WebTransport.Ended(this);
    }

    public override string ToString() => $"{Method} {Url} ({Result})";
}
