// One request as it reached the server, before any fault was applied.
namespace Studio.Logging;

/// <summary>A logged request: method, the request target exactly as sent, the body text and the arrival time.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Target">The request target as sent on the wire, path and query undecoded.</param>
/// <param name="Path">The path part of <paramref name="Target"/>, undecoded.</param>
/// <param name="Query">The query part of <paramref name="Target"/> without the leading "?", undecoded; "" when there is none.</param>
/// <param name="Body">The request body as UTF-8 text (a form post's fields as sent), at most its first
/// <see cref="RequestLogMiddleware.MaxLoggedBody"/> bytes; "" when there is none.</param>
/// <param name="ContentType">The request's content type, or "".</param>
/// <param name="Time">When the request arrived, on the server's clock.</param>
/// <param name="BodyCut">True when the body was longer than the log keeps and <paramref name="Body"/> holds only its start.</param>
public sealed record RequestRecord(string Method, string Target, string Path, string Query, string Body, string ContentType, DateTimeOffset Time,
    bool BodyCut = false)
{
    /// <summary>The request's Range header as sent (a resumed download's "bytes=N-"); "" when there is none.</summary>
    public string Range { get; init; } = "";

    /// <summary>The request's User-Agent header as sent; "" when there is none.</summary>
    public string UserAgent { get; init; } = "";
}
