// Everything a finished web request reports, computed on a worker thread and published on the main
// thread in one step, so the frame loop sees a request either running or completely finished.
namespace Engine.Net;

/// <summary>The finished state of one web request.</summary>
internal sealed record WebOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers,
    string? Charset)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static WebOutcome Failed(string error, long responseCode = 0) =>
        new(WebRequestResult.ConnectionError, error, responseCode, [], NoHeaders, null);
}
