// One logical request of HttpRequest: its URL, callbacks, the attempts it has left, the prompt
// before a retry and the stall period. It lives across all attempts; `www` holds the current one.
using Engine.Net;

namespace Shell.Startup;

/// <summary>A GET with retries, driven by a loader routine.</summary>
public sealed class RequestInfo : IRequestRecord
{
    /// <summary>Full URL.</summary>
    public string? path;
    /// <summary>Success: receives the finished request (and owns it from then on) and <see cref="args"/>.</summary>
    public Action<WebRequest, string>? succeCallback;
    /// <summary>Final failure: receives an error text. Without it a failure is only logged and never retried.</summary>
    public Action<string>? failCallback;
    /// <summary>Prompt shown before each retry; blank retries at once.</summary>
    public string alertTxt = "";
    /// <summary>Attempts left, counted down on each failure.</summary>
    public int tryCount = 1;
    /// <summary>Appends a cache-busting query value to every attempt.</summary>
    public bool useRandom;
    /// <summary>The attempt in flight.</summary>
    public WebRequest? www;
    /// <summary>Passed through to <see cref="succeCallback"/>.</summary>
    public string args = "";
    /// <summary>Counts the attempts of an https request (every attempt keeps the URL's scheme).</summary>
    public bool isHttps;
    /// <summary>Stall-check period in milliseconds: an attempt that receives nothing for this long fails.</summary>
    public int waitTime = 15000;
    /// <summary>Time-out of each attempt in seconds; 0 uses the engine's default time-out.</summary>
    public int timeout;
    /// <summary>Largest body accepted in bytes; 0 uses the engine's default limit. A longer answer fails the attempt.</summary>
    public long maxBodyBytes;

    string? IRequestRecord.Path => path;
    bool IRequestRecord.UseRandom => useRandom;
    bool IRequestRecord.IsHttps => isHttps;
    int IRequestRecord.AttemptsLeft { get => tryCount; set => tryCount = value; }
    string IRequestRecord.AlertTxt => alertTxt;
    Action<string>? IRequestRecord.FailCallback => failCallback;
    WebRequest? IRequestRecord.Current { get => www; set => www = value; }
    int IRequestRecord.TimeoutSeconds => timeout;
    long IRequestRecord.MaxBodyBytes => maxBodyBytes;
    string? IRequestRecord.PostData => null;
}
