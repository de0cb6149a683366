// The error an observable web request ends with: the request's error text as the message, plus the
// details callers branch on (kind, status code, body of an HTTP error answer).
namespace Engine.Net;

/// <summary>A failed web request, as delivered by the observable requests.</summary>
public sealed class WebRequestException : Exception
{
    /// <summary>Captures the outcome of a finished, failed request.</summary>
    public WebRequestException(string url, WebRequestResult result, string error, long responseCode, string body)
        : base(error)
    {
        Url = url;
        Result = result;
        ResponseCode = responseCode;
        Body = body;
    }

    /// <summary>The location that was requested.</summary>
    public string Url { get; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult Result { get; }

    /// <summary>The HTTP status code, 0 when there was no answer.</summary>
    public long ResponseCode { get; }

    /// <summary>The body text of an HTTP error answer (empty otherwise).</summary>
    public string Body { get; }
}
