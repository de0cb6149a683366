// What the shared retry mechanism reads and writes of a request record. The two records keep the
// fields their callers know by name; this view maps onto those fields, so one mechanism serves both.
using Engine.Net;

namespace Shell.Startup;

/// <summary>The fields of a request record that the retries work with.</summary>
internal interface IRequestRecord
{
    /// <summary>The record's URL.</summary>
    string? Path { get; }
    /// <summary>Whether every attempt gets a cache-busting value.</summary>
    bool UseRandom { get; }
    /// <summary>Whether attempts are counted for an https request.</summary>
    bool IsHttps { get; }
    /// <summary>Attempts left.</summary>
    int AttemptsLeft { get; set; }
    /// <summary>The retry prompt; blank retries silently.</summary>
    string AlertTxt { get; }
    /// <summary>The final-failure callback; without it failures are only logged.</summary>
    Action<string>? FailCallback { get; }
    /// <summary>The attempt in flight.</summary>
    WebRequest? Current { get; set; }
    /// <summary>Time-out of each attempt in seconds; 0 for the engine's default.</summary>
    int TimeoutSeconds { get; }
    /// <summary>Largest body in bytes; 0 for the engine's default.</summary>
    long MaxBodyBytes { get; }
    /// <summary>The form body of a POST; null for a GET.</summary>
    string? PostData { get; }
}
