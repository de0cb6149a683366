// One logical request of EngineHttpRequest: the same record as RequestInfo for requests driven by
// the engine's completion callback, GET or form POST. A POST keeps its form body for its retries.
using Engine.Net;

namespace Shell.Startup;

/// <summary>A GET or form POST with retries, driven by the engine's completion callback.</summary>
public sealed class EngineRequestInfo : IRequestRecord
{
    /// <summary>Full URL.</summary>
    public string? path;
    /// <summary>Success: receives this record (the finished request is in <see cref="www"/>) and <see cref="args"/>.</summary>
    public Action<EngineRequestInfo, string>? succeCallback;
    /// <summary>Final failure: receives the error text. Without it a failure is only logged and never retried.</summary>
    public Action<string>? failCallback;
    /// <summary>Prompt shown before each retry; blank retries at once.</summary>
    public string alertTxt = "";
    /// <summary>Attempts left, counted down on each failure.</summary>
    public int tryCount = 1;
    /// <summary>Appends a cache-busting query value to every attempt.</summary>
    public bool useRandom;
    /// <summary>The attempt in flight, or the finished one handed to <see cref="succeCallback"/>.</summary>
    public WebRequest? www;
    /// <summary>Passed through to <see cref="succeCallback"/>.</summary>
    public string args = "";
    /// <summary>Counts the attempts of an https request (every attempt keeps the URL's scheme).</summary>
    public bool isHttps;
    /// <summary>Time-out of each attempt in seconds; 0 uses the engine's default time-out.</summary>
    public int timeout;
    /// <summary>The form body of a POST, re-sent by every retry; null for a GET.</summary>
    public string? postData;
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
    string? IRequestRecord.PostData => postData;
}
