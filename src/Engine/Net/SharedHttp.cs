// The HTTP clients every web request goes through: one on the environment's proxy settings and one
// that never uses a proxy, each on its own socket handler, so connections are pooled across the whole
// game and the per-server connection limit is one process-wide setting. Every request leaves with the
// process's User-Agent unless it names its own, so a CDN firewall or an operator's log sees which
// program and version asked, whichever part of the game sent it. An offline process sends nothing.
// A third client follows no redirect, for callers that check where a redirect leads before they go.
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>The process-wide HTTP clients and their connection limit.</summary>
internal static class SharedHttp
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public int maxConnections = 512;
        public volatile ProductInfoHeaderValue[] userAgent = DefaultUserAgent;
        public volatile bool offline;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    // Guards `client`, `directClient` and `maxConnections`.
    private static readonly object gate = new();
    private static HttpClient? client;
    private static HttpClient? directClient;
    private static HttpClient? unredirectedClient;
    private static int maxConnections { get => S.maxConnections; set => S.maxConnections = value; }

    /// <summary>The User-Agent of a process that set none: the engine layer and its version.</summary>
    public static readonly ProductInfoHeaderValue[] DefaultUserAgent =
        [new ProductInfoHeaderValue("Engine", typeof(SharedHttp).Assembly.GetName().Version?.ToString(3) ?? "0")];

    /// <summary>When set, every request fails at once as a connection that could not be made; nothing goes out.</summary>
    public static bool Offline
    {
        get => S.offline;
        set => S.offline = value;
    }

    /// <summary>The User-Agent every request carries that sets none; applies to requests sent afterwards.</summary>
    public static ProductInfoHeaderValue[] UserAgent
    {
        get => S.userAgent;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0) throw new ArgumentException("a User-Agent names at least one product", nameof(value));
            S.userAgent = [.. value];
        }
    }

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
                // A handler cannot change its limit once used: later requests get fresh ones, and the
                // old clients stay alive for the requests still running on them.
                client = null;
                directClient = null;
                unredirectedClient = null;
            }
        }
    }

    /// <summary>The shared client, through the environment's proxy when one is set.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (gate) return client ??= Create(maxConnections, useProxy: true);
        }
    }

    /// <summary>The shared client that always connects directly.</summary>
    public static HttpClient DirectClient
    {
        get
        {
            lock (gate) return directClient ??= Create(maxConnections, useProxy: false);
        }
    }

    /// <summary>The shared client (through the environment's proxy) that hands every redirect back to its caller unfollowed.</summary>
    public static HttpClient ClientWithoutRedirects
    {
        get
        {
            lock (gate) return unredirectedClient ??= Create(maxConnections, useProxy: true, followRedirects: false);
        }
    }

    private static HttpClient Create(int limit, bool useProxy, bool followRedirects = true)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            UseProxy = useProxy,
            AllowAutoRedirect = followRedirects,
        };
        // Each request carries its own time-out.
        return new HttpClient(new UserAgentHandler(handler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    // Read per request, so a User-Agent set after the clients were made still applies.
    private sealed class UserAgentHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (S.offline)
                throw new HttpRequestException(HttpRequestError.ConnectionError, $"offline: this run sends no request ({request.RequestUri})");
            if (request.Headers.UserAgent.Count == 0)
                foreach (var product in S.userAgent) request.Headers.UserAgent.Add(product);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
