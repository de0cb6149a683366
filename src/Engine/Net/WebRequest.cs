// One web request: GET or form POST over the shared HTTP client, or a read of a local file given as a
// "file://" URL or a plain path. The transfer runs on worker threads; the outcome and the completion
// callbacks are delivered on the main thread through its queue, so game code never sees a request
// change under it in the middle of a frame. Every request has a time-out (DefaultTimeoutSeconds unless
// set) that runs on the runtime's clock, so a test's manual clock decides when it strikes, and a body
// limit (DefaultMaxBodyBytes unless set) beyond which nothing more is read. Only http, https and file
// locations are accepted; a request for an address that came from outside can refuse files as well.
using System.Text;
using Engine.Core;
using Engine.Platform;

namespace Engine.Net;

/// <summary>A single GET, form POST or local file read with main-thread completion.</summary>
public sealed class WebRequest : IDisposable
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public int defaultTimeoutSeconds = 60;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private const int ChunkSize = 64 * 1024;
    // The longest time-out a timer can carry.
    private const int LongestTimeoutSeconds = int.MaxValue / 1000;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly MainThreadQueue mainThread;
    private readonly byte[]? formBody;
    private readonly List<(string Name, string Value)> headers = new();
    private readonly CancellationTokenSource abort = new();

    // Guards `callbacks`, `outcome`, `sent`, `disposed`.
    private readonly object gate = new();
    private List<Action<WebRequest>> callbacks = new();
    private WebOutcome? outcome;
    private bool sent;
    private bool disposed;
    private int timeoutSeconds;
    private long maxBodyBytes;
    private TimeProvider clock;
    private bool allowLocalFiles = true;
    private bool useProxy = true;
    private CancellationTokenSource? timeout;
    private volatile bool abortRequested;
    private long downloadedBytes;
    private long contentLength = -1;

    private WebRequest(string url, string method, byte[]? formBody, MainThreadQueue? mainThread)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        this.formBody = formBody;
        this.mainThread = mainThread ?? DefaultMainThread();
        clock = Runtime.Current?.Clock ?? TimeProvider.System;
    }

    /// <summary>Time-out in seconds for requests that set none; 60 unless changed.</summary>
    public static int DefaultTimeoutSeconds
    {
        get => Volatile.Read(ref S.defaultTimeoutSeconds);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref S.defaultTimeoutSeconds, value);
        }
    }

    /// <summary>Largest body in bytes for requests that set none (64 MiB).</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>Concurrent connections per server for the whole process (512 unless changed); applies to requests sent afterwards.</summary>
    public static int MaxConnectionsPerServer
    {
        get => SharedHttp.MaxConnectionsPerServer;
        set => SharedHttp.MaxConnectionsPerServer = value;
    }

    /// <summary>
    /// The User-Agent every HTTP request of the process carries unless it sets its own (products such as
    /// "Shell/1.0.9" and comments such as "(android)"); a value that is no valid User-Agent is refused.
    /// </summary>
    public static string UserAgent
    {
        get => string.Join(" ", SharedHttp.UserAgent.Select(p => p.ToString()));
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            using var probe = new HttpRequestMessage();
            if (!probe.Headers.UserAgent.TryParseAdd(value) || probe.Headers.UserAgent.Count == 0)
                throw new ArgumentException($"'{value}' is not a valid User-Agent", nameof(value));
            SharedHttp.UserAgent = [.. probe.Headers.UserAgent];
        }
    }

    /// <summary>When set, no HTTP request of the process goes out: each fails at once as a connection error (local files still read).</summary>
    public static bool Offline
    {
        get => SharedHttp.Offline;
        set => SharedHttp.Offline = value;
    }

    /// <summary>Puts back the engine's own User-Agent.</summary>
    public static void ResetUserAgent() => SharedHttp.UserAgent = SharedHttp.DefaultUserAgent;

    /// <summary>Creates a GET of a web address or a read of a local file; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url, MainThreadQueue? mainThread = null) => new(url, "GET", null, mainThread);

    /// <summary>Creates a form POST whose body is already form-encoded text (sent as UTF-8).</summary>
    public static WebRequest PostForm(string url, string formBody, MainThreadQueue? mainThread = null) =>
        new(url, "POST", Encoding.UTF8.GetBytes(formBody ?? throw new ArgumentNullException(nameof(formBody))), mainThread);

    /// <summary>Creates a form POST of the given fields, form-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, MainThreadQueue? mainThread = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        using var content = new FormUrlEncodedContent(fields);
        return new(url, "POST", content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), mainThread);
    }

    /// <summary>The location as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Time-out of this request in seconds; 0 means <see cref="DefaultTimeoutSeconds"/>. Set before sending.</summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeoutSeconds = value;
        }
    }

    /// <summary>Largest body accepted in bytes; 0 means <see cref="DefaultMaxBodyBytes"/>. A longer answer is a data processing error. Set before sending.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            BeforeSending();
            maxBodyBytes = value;
        }
    }

    /// <summary>The clock the time-out runs on: the running engine's when the request was made, else the machine's. Set before sending.</summary>
    public TimeProvider Clock
    {
        get => clock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            BeforeSending();
            clock = value;
        }
    }

    /// <summary>Whether "file://" URLs and plain paths are read (true unless changed); addresses from outside turn it off. Set before sending.</summary>
    public bool AllowLocalFiles
    {
        get => allowLocalFiles;
        set
        {
            BeforeSending();
            allowLocalFiles = value;
        }
    }

    /// <summary>Whether the request goes through the environment's proxy (true unless changed). Set before sending.</summary>
    public bool UseProxy
    {
        get => useProxy;
        set
        {
            BeforeSending();
            useProxy = value;
        }
    }

    /// <summary>Adds a request header; names and values that could break the request line are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
            throw new ArgumentException($"Invalid header name '{name}'", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"Header '{name}' has a line break or NUL in its value", nameof(value));
        lock (gate)
        {
            if (sent) throw new InvalidOperationException("Headers must be set before the request is sent");
            headers.Add((name, value));
        }
    }

    /// <summary>Starts the request; the outcome arrives on the main thread. A request is sent once.</summary>
    public WebRequest Send()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (sent) throw new InvalidOperationException($"Web request to {Url} was already sent");
            sent = true;
        }
        var seconds = Math.Min(timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds, LongestTimeoutSeconds);
        // The time-out starts now, on the sending thread, so a manual clock advanced right after the
        // send already counts towards it.
        timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), clock);
        var limit = maxBodyBytes > 0 ? maxBodyBytes : DefaultMaxBodyBytes;
        _ = Task.Run(() => RunAsync(limit));
        return this;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> on the main thread once the request has finished; a callback
    /// added after that runs in the next drain of the queue. Callbacks stop once the request is disposed.
    /// </summary>
    public WebRequest OnComplete(Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
        {
            if (disposed) return this;
            if (outcome == null)
            {
                callbacks.Add(callback);
                return this;
            }
        }
        mainThread.Post(() => Invoke(callback));
        return this;
    }

    /// <summary>Whether the request has finished (as seen by the main thread).</summary>
    public bool IsDone { get { lock (gate) return outcome != null; } }

    /// <summary>How the request ended, or InProgress.</summary>
    public WebRequestResult Result => Outcome?.Result ?? WebRequestResult.InProgress;

    /// <summary>The error text of a failed request, or null.</summary>
    public string? Error => Outcome?.Error;

    /// <summary>The HTTP status code; 0 before an answer and for local files.</summary>
    public long ResponseCode => Outcome?.ResponseCode ?? 0;

    /// <summary>Body bytes received so far; counts live while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The announced body length, or null when the server did not announce one.</summary>
    public long? ContentLength
    {
        get
        {
            var length = Interlocked.Read(ref contentLength);
            return length >= 0 ? length : null;
        }
    }

    /// <summary>Fraction of the body received, 0 to 1; stays 0 while the length is unknown and is 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var length = Interlocked.Read(ref contentLength);
            return length > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / length) : 0f;
        }
    }

    /// <summary>The body as text: the response's character set (UTF-8 when none), a leading byte-order mark removed.</summary>
    public string Text
    {
        get
        {
            var done = FinishedOutcome();
            var encoding = EncodingFor(done.Charset);
            ReadOnlySpan<byte> body = done.Body;
            var preamble = encoding.Preamble;
            if (body.StartsWith(Utf8Bom)) body = body[Utf8Bom.Length..];
            else if (preamble.Length > 0 && body.StartsWith(preamble)) body = body[preamble.Length..];
            return encoding.GetString(body);
        }
    }

    /// <summary>The body as bytes (empty when nothing was received).</summary>
    public byte[] Data => FinishedOutcome().Body;

    /// <summary>A response header, or null when absent.</summary>
    public string? GetResponseHeader(string name) =>
        FinishedOutcome().Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>All response headers (names compared without regard to case).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => FinishedOutcome().Headers;

    /// <summary>Stops the request; it finishes as a connection error "Request aborted" and its callbacks still run.</summary>
    public void Abort()
    {
        abortRequested = true;
        abort.Cancel();
    }

    /// <summary>Stops the request if it runs, drops its callbacks and releases its body.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            callbacks = new();
        }
        abortRequested = true;
        abort.Cancel();
    }

    private WebOutcome? Outcome
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return outcome;
            }
        }
    }

    private WebOutcome FinishedOutcome() =>
        Outcome ?? throw new InvalidOperationException($"Web request to {Url} has not finished");

    private static MainThreadQueue DefaultMainThread() =>
        Runtime.Current?.MainThread
        ?? throw new InvalidOperationException("A web request needs the main-thread queue: pass one, or start the engine runtime first");

    private static Encoding EncodingFor(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset.Trim('"', ' ')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    // Worker side: runs the transfer, then hands the outcome to the main thread.
    private async Task RunAsync(long limit)
    {
        WebOutcome result;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout!.Token);
            var location = WebLocation.Parse(Url);
            if (abortRequested) result = WebOutcome.Failed("Request aborted");
            else if (location.Refusal != null) result = WebOutcome.Failed(location.Refusal);
            else if (location.Web != null) result = await WebTransfer.HttpAsync(this, location.Web, limit, linked.Token);
            else if (!allowLocalFiles) result = WebOutcome.Failed($"Only http and https addresses are allowed here: {Url}");
            else if (formBody != null) result = WebOutcome.Failed($"A form POST cannot be sent to a local file: {Url}");
            else result = await WebTransfer.FileAsync(this, location.FilePath!, limit, linked.Token);
        }
        catch (Exception e)
        {
            // Never lose a completion: anything unexpected still ends the request.
            result = WebOutcome.Failed(e.Message);
        }
        finally
        {
            timeout!.Dispose();
        }
        mainThread.Post(() => Publish(result));
    }

    private void BeforeSending()
    {
        lock (gate)
            if (sent) throw new InvalidOperationException("Request settings must be made before the request is sent");
    }

    private void Publish(WebOutcome result)
    {
        List<Action<WebRequest>> toRun;
        lock (gate)
        {
            if (disposed) return;
            outcome = result;
            toRun = callbacks;
            callbacks = new();
        }
        foreach (var callback in toRun) Invoke(callback);
    }

    private void Invoke(Action<WebRequest> callback)
    {
        lock (gate)
            if (disposed) return;
        try { callback(this); }
        catch (Exception e)
        {
            // One failing callback must not keep the others from running.
            EngineLog.Exception(e);
        }
    }

    // Accessors for the transfer code.
    internal byte[]? FormBody => formBody;
    internal IReadOnlyList<(string Name, string Value)> RequestHeaders => headers;
    internal bool AbortRequested => abortRequested;
    internal void SetContentLength(long? length) => Interlocked.Exchange(ref contentLength, length ?? -1);
    internal void CountBytes(int count) => Interlocked.Add(ref downloadedBytes, count);
    internal static int Chunk => ChunkSize;
}
