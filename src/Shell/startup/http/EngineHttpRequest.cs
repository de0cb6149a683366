// The request logic of HttpRequest driven by the engine's completion callback instead of a routine,
// for GET and form POST. A POST that is retried is sent again as the same POST with its body. The
// counting, prompting and final report are those of every retrying request.
using Engine.Core;
using Engine.Net;

namespace Shell.Startup;

/// <summary>Runs one <see cref="EngineRequestInfo"/> across its attempts.</summary>
public sealed class EngineHttpRequest : RetryingRequest
{
    /// <summary>Message key of the retry prompt's hint line.</summary>
    public const string RetryHintKey = "IDS_SHELL_CLICK_CANCEL_AND_EXIT_GAME";

    /// <summary>The logical request.</summary>
    public EngineRequestInfo requestInfo;
    /// <summary>URL of the current attempt.</summary>
    public string path = "";

    /// <summary>Binds the request to the context.</summary>
    public EngineHttpRequest(EngineRequestInfo info)
        : base(info ?? throw new ArgumentNullException(nameof(info)), () => T.TI18N(RetryHintKey))
    {
        requestInfo = info;
    }

    /// <summary>Starts one GET attempt.</summary>
    public void Download() => DoDownload();

    /// <summary>Starts one GET attempt.</summary>
    public void DoDownload()
    {
        requestInfo.postData = null;
        Attempt();
    }

    /// <summary>Starts one form POST attempt with <paramref name="postData"/> as the form body; retries send it again.</summary>
    public void DoPost(string postData)
    {
        requestInfo.postData = postData ?? throw new ArgumentNullException(nameof(postData));
        Attempt();
    }

    // Retries go the way the first attempt went: a POST stays a POST.
    private protected override void StartNextAttempt() => Attempt();

    private void Attempt()
    {
        var www = BeginAttempt(Runtime.Current?.MainThread, out var url);
        // The game's scripts ask for these addresses: the network only, never the device's own files.
        www.AllowLocalFiles = false;
        path = url;
        www.Send().OnComplete(done => Completed(done, url));
    }

    private void Completed(WebRequest www, string url)
    {
        // A later attempt replaced this one; its outcome belongs to nobody.
        if (requestInfo.www != www) return;
        if (www.Result == WebRequestResult.Success)
        {
            var callback = requestInfo.succeCallback;
            Succeeded(url, callback == null ? null : () => callback(requestInfo, requestInfo.args));
            return;
        }
        var error = www.Error ?? www.Result.ToString();
        Failed(url, error, error);
    }
}
