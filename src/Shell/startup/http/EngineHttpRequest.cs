// The request logic of HttpRequest driven by the engine's completion callback instead of a routine,
// for GET and form POST. A POST that is retried is sent again as the same POST with its body.
using Engine.Core;
using Engine.Net;
using Game.Logic;

namespace Shell.Startup;

/// <summary>Runs one <see cref="EngineRequestInfo"/> across its attempts.</summary>
public sealed class EngineHttpRequest
{
    /// <summary>Message key of the retry prompt's hint line.</summary>
    public const string RetryHintKey = "IDS_SHELL_CLICK_CANCEL_AND_EXIT_GAME";

    /// <summary>The context.</summary>
    public GameContext ctx;
    /// <summary>The logical request.</summary>
    public EngineRequestInfo requestInfo;
    /// <summary>The record's attempts at construction.</summary>
    public int totalTryCount;
    /// <summary>Attempts started so far (counted for https requests).</summary>
    public int tryCount;
    /// <summary>URL of the current attempt.</summary>
    public string path = "";

    /// <summary>Binds the request to the context.</summary>
    public EngineHttpRequest(EngineRequestInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        ctx = GameContext.GetInstance();
        requestInfo = info;
        totalTryCount = info.tryCount;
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

    // Sends the next attempt the way the first one went.
    private void Attempt()
    {
        if (requestInfo.isHttps) tryCount++;
        path = AttemptUrl.For(requestInfo.path ?? "", requestInfo.useRandom);
        requestInfo.www?.Dispose();
        var mainThread = Runtime.Current?.MainThread;
        var www = requestInfo.postData == null
            ? WebRequest.Get(path, mainThread)
            : WebRequest.PostForm(path, requestInfo.postData, mainThread);
        www.TimeoutSeconds = Math.Max(0, requestInfo.timeout);
        requestInfo.www = www;
        var url = path;
        www.Send().OnComplete(done => Completed(done, url));
    }

    private void Completed(WebRequest www, string url)
    {
        // A later attempt replaced this one; its outcome belongs to nobody.
        if (requestInfo.www != www) return;
        if (www.Result == WebRequestResult.Success)
        {
            var callback = requestInfo.succeCallback;
            if (callback == null)
            {
                Release();
                return;
            }
            CallbackGuard.Success(url, () => callback(requestInfo, requestInfo.args));
            return;
        }

        var error = www.Error ?? www.Result.ToString();
        var fail = requestInfo.failCallback;
        if (fail == null)
        {
            Log.Error($"文件加载失败 {url}，原因: {error}");
            Release();
            return;
        }
        requestInfo.tryCount--;
        if (requestInfo.tryCount <= 0)
        {
            Release();
            CallbackGuard.Failure(url, () => fail(error));
            return;
        }
        if (!string.IsNullOrWhiteSpace(requestInfo.alertTxt))
        {
            var alert = ctx.AlertWindow;
            alert.OnSumbitClickEvent = Attempt;
            alert.SetYellowTxt(T.TI18N(RetryHintKey));
            alert.SetTipsTxt(requestInfo.alertTxt);
            alert.Show(Attempt);
            return;
        }
        Attempt();
    }

    private void Release()
    {
        requestInfo.www?.Dispose();
        requestInfo.www = null;
    }
}
