// The game scripts' HTTP client that answers with the body as text, with the request-signing
// helpers. Callers that also use the framework's HTTP client alias one of the two.
using Shell.Foundation.Http;

namespace Shell.Startup;

/// <summary>GET and form POST for the game scripts; the body arrives as text.</summary>
public sealed class HttpClient
{
    /// <summary>The context.</summary>
    public GameContext ctx = GameContext.GetInstance();
    /// <summary>The request of the last call.</summary>
    public EngineHttpRequest? www;
    /// <summary>The success callback of the last call.</summary>
    public Action<string>? successCallback;
    /// <summary>The failure callback of the last call.</summary>
    public Action<string>? failureCallback;
    /// <summary>Time-out of each attempt in seconds; 0 uses the engine's default time-out.</summary>
    public int timeout;

    /// <summary>GET of <paramref name="url"/>; <paramref name="success"/> receives the body text, <paramref name="failure"/> the error after three attempts.</summary>
    public void SendRequest(string url, Action<string>? success, Action<string>? failure) => Send(url, null, success, failure);

    /// <summary>Form POST of <paramref name="postData"/> to <paramref name="url"/>; retries send the same body.</summary>
    public void SendPostRequest(string url, string postData, Action<string>? success, Action<string>? failure) =>
        Send(url, postData ?? throw new ArgumentNullException(nameof(postData)), success, failure);

    /// <summary>The request signature of channel, time and account under the configured signing secret.</summary>
    public string GetSign(string channelId, int dateTime, string account) => RequestSigning.Sign(channelId, dateTime, account);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/> as 32 lowercase hexadecimal digits.</summary>
    public string GetMD5(string msg) => RequestSigning.MD5Hex(msg);

    /// <summary>Every UTF-8 byte of <paramref name="str"/> percent-encoded in lowercase hex.</summary>
    public string UrlEncode(string str) => RequestSigning.PercentEncode(str);

    private void Send(string url, string? postData, Action<string>? success, Action<string>? failure)
    {
        successCallback = success;
        failureCallback = failure;
        www = ScriptRequests.Send(url, postData, r => r.Text, success, failure, timeout);
    }
}
