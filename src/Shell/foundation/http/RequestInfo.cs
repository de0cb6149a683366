// One logical HTTP request: its URL, callbacks, the attempts it has left, the prompt before a retry,
// its limits and, for a POST, its form body. It lives across all attempts; `www` holds the current one.
// Every request runs one of these; EngineRequestInfo is the same record under the name the
// engine-driven requests are known by.
using Engine.Net;

namespace Shell.Foundation.Http;

/// <summary>One logical request across its attempts.</summary>
public class RequestInfo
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
    /// <summary>The attempt in flight, or the finished one handed to the success callback.</summary>
    public WebRequest? www;
    /// <summary>Passed through to <see cref="succeCallback"/>.</summary>
    public string args = "";
    /// <summary>Counts the attempts of an https request (every attempt keeps the URL's scheme).</summary>
    public bool isHttps;
    /// <summary>Stall-check period in milliseconds of a request run by a loader routine: an attempt that receives nothing for this long fails.</summary>
    public int waitTime = 15000;
    /// <summary>Time-out of each attempt in seconds; 0 uses the engine's default time-out.</summary>
    public int timeout;
    /// <summary>Largest body accepted in bytes; 0 uses the engine's default limit. A longer answer fails the attempt.</summary>
    public long maxBodyBytes;
    /// <summary>The form body of a POST, re-sent by every retry; null for a GET.</summary>
    public string? postData;

    /// <summary>The call that hands a finished attempt to the caller, or null without a success callback.</summary>
    internal virtual Action? SuccessCall(WebRequest finished)
    {
        var callback = succeCallback;
        return callback == null ? null : () => callback(finished, args);
    }
}
