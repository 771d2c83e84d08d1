using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (an ephemeral port) that writes exactly the reply text it is given, so that
/// tests control every header byte, including malformed ones. Each connection serves one request and is closed. A
/// reply of null never answers: the connection is held open until the client gives up, which the server notes.
/// With <see cref="HoldAfterReply"/> the reply is written and the connection then held the same way (a reply whose
/// body never ends).
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    internal sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    private readonly TcpListener _listener;
    private readonly Func<Request, string?> _reply;
    private readonly CancellationTokenSource _stop = new();
    private int _open;
    private int _maxOpen;
    private int _accepted;
    private int _closedByClient;

    public RawHttpServer(Func<Request, string?> reply)
    {
        _reply = reply;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>Whether a connection is held open after its reply is written, until the client closes it.</summary>
    public bool HoldAfterReply { get; init; }

    /// <summary>A server that answers every request with the same reply.</summary>
    public static RawHttpServer Replying(string? reply) => new(_ => reply);

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Connections open right now (held by a request that was never answered).</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>The most connections that were open at one time.</summary>
    public int MaxOpen => Volatile.Read(ref _maxOpen);

    /// <summary>Unanswered connections that the client closed (before or after sending its request).</summary>
    public int ClosedByClient => Volatile.Read(ref _closedByClient);

    /// <summary>
    /// A reply: status line, the headers given, Content-Length and Connection: close, then the body (as UTF-8). Reply
    /// texts are written one byte per character, so they can carry any bytes.
    /// </summary>
    public static string Reply(int status, string reason, string body = "", params string[] headers)
        => Reply(status, reason, Encoding.UTF8.GetBytes(body), headers);

    public static string Reply(int status, string reason, byte[] body, params string[] headers)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var header in headers) text.Append(header).Append("\r\n");
        text.Append($"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n").Append(Encoding.Latin1.GetString(body));
        return text.ToString();
    }

    /// <summary>A 200 reply whose only header besides the length is <paramref name="dateHeader"/> (none when null).</summary>
    public static string WithDate(string? dateHeader)
        => dateHeader is null ? Reply(200, "OK", "ok") : Reply(200, "OK", "ok", $"Date: {dateHeader}");

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _accepted);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        int open = Interlocked.Increment(ref _open);
        for (int seen = Volatile.Read(ref _maxOpen); open > seen; seen = Volatile.Read(ref _maxOpen))
            if (Interlocked.CompareExchange(ref _maxOpen, open, seen) == seen) break;
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    Interlocked.Increment(ref _closedByClient); // gone before its request was complete
                    return;
                }
                Requests.Enqueue(request);
                var reply = _reply(request);
                if (reply is not null)
                {
                    await stream.WriteAsync(Encoding.Latin1.GetBytes(reply), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
                if (reply is null || HoldAfterReply)
                {
                    // Hold the connection until the client closes it (a read of 0 bytes) or the server stops.
                    var sink = new byte[256];
                    while (await stream.ReadAsync(sink, _stop.Token) > 0) { }
                    Interlocked.Increment(ref _closedByClient);
                    return;
                }
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { Interlocked.Increment(ref _closedByClient); }
        catch (SocketException) { Interlocked.Increment(ref _closedByClient); }
        finally { Interlocked.Decrement(ref _open); }
    }

    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        for (int read = 0; read < body.Length;)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) return null;
            read += n;
        }
        return new Request(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A port on 127.0.0.1 that nothing listens on (connections are refused).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Waiting for work that runs on real threads (web requests) while a host runs frames.</summary>
internal static class RealTime
{
    /// <summary>Runs <paramref name="frame"/> (or just waits) until <paramref name="condition"/> holds; fails after <paramref name="limitSeconds"/> of wall-clock time.</summary>
    public static void Until(Func<bool> condition, Action? frame = null, double limitSeconds = 20,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"'{what}' did not hold within {limitSeconds} s of real time.");
            frame?.Invoke();
            Thread.Sleep(2);
        }
    }
}
