// The one HTTP client every web request goes through, on one socket handler, so connections are
// pooled across the whole game and the per-server connection limit is one process-wide setting.
using System.Net;

namespace Engine.Net;

/// <summary>The process-wide HTTP client and its connection limit.</summary>
internal static class SharedHttp
{
    // Guards `client` and `maxConnections`.
    private static readonly object gate = new();
    private static HttpClient? client;
    private static int maxConnections = 512;

    /// <summary>Concurrent connections allowed per server; a change applies to requests sent afterwards.</summary>
    public static int MaxConnectionsPerServer
    {
        get { lock (gate) return maxConnections; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (gate)
            {
                if (value == maxConnections) return;
                maxConnections = value;
                // A handler cannot change its limit once used: later requests get a fresh one, and the
                // old client stays alive for the requests still running on it.
                client = null;
            }
        }
    }

    /// <summary>The shared client.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (gate) return client ??= Create(maxConnections);
        }
    }

    private static HttpClient Create(int limit)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        // Each request carries its own time-out.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
