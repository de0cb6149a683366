// The one request path of the game scripts' clients: a GET or form POST with three silent attempts
// whose outcome goes to the callbacks of this call, read as text or as bytes, up to the body limit of
// script requests. Each call has its own callbacks, so a second call on a client never hands the
// first call's answer to the second caller.
using Engine.Net;

namespace Shell.Foundation.Http;

/// <summary>Starts the requests of <see cref="HttpClient"/> and <see cref="HttpBytesClient"/>.</summary>
internal static class ScriptRequests
{
    /// <summary>Attempts of a script request.</summary>
    public const int Attempts = 3;

    /// <summary>Starts the request; the body goes through <paramref name="read"/> to <paramref name="success"/>.</summary>
    public static EngineHttpRequest Send<T>(string url, string? postData, Func<WebRequest, T> read, Action<T>? success, Action<string>? failure, int timeout)
    {
        var info = new EngineRequestInfo
        {
            path = url,
            useRandom = false,
            tryCount = Attempts,
            alertTxt = "",
            timeout = timeout,
            maxBodyBytes = RequestLimits.Current.ScriptResponse,
            succeCallback = (record, _) =>
            {
                var www = record.www!;
                try
                {
                    var body = read(www);
                    success?.Invoke(body);
                }
                finally
                {
                    www.Dispose();
                    record.www = null;
                }
            },
            failCallback = error => failure?.Invoke(error),
        };
        var request = new EngineHttpRequest(info);
        if (postData == null) request.DoDownload();
        else request.DoPost(postData);
        return request;
    }
}
