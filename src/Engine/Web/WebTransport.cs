using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client every request shares (one connection pool for the process), and the requests still running,
/// so that a host going away can close their connections.
/// </summary>
public static class WebTransport
{
    private static readonly HashSet<WebRequest> Running = new();
    private static readonly object Gate = new();

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Requests follow redirects themselves, checking every address they are sent to (see WebRequest).
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Whether requests may leave this machine. The headless host runs offline (loopback addresses only), so that
    /// tests and tools behave the same with or without a network and never reach public servers.
    /// </summary>
    public static bool AllowRemote { get; set; } = true;

    internal static string UserAgent => $"{App.ProductName}/{App.Version}";

    /// <summary>Requests sent and not yet ended.</summary>
    public static int RunningCount
    {
        get { lock (Gate) return Running.Count; }
    }

    internal static void Started(WebRequest request)
    {
        lock (Gate) Running.Add(request);
    }

    internal static void Ended(WebRequest request)
    {
        lock (Gate) Running.Remove(request);
    }

    /// <summary>Aborts every running request (their routines' owners are gone with the host).</summary>
    public static void AbortAll()
    {
        WebRequest[] running;
        lock (Gate) running = Running.ToArray();
        foreach (var request in running) request.Abort();
    }
}
