// A GET with retries driven by a loader routine: each attempt is watched by a stall check, and a failed
// attempt goes to the retry handling every retrying request shares (count down, then the final report,
// a prompt or the next attempt). An attempt is over once its outcome has been handled: a stalled
// attempt that is given up is not also counted by the routine that waited for it.
using System.Collections;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Game.Logic;

namespace Shell.Startup;

/// <summary>Runs one <see cref="RequestInfo"/> across its attempts.</summary>
public sealed class HttpRequest : RetryingRequest
{
    /// <summary>Hint line of the retry prompt.</summary>
    public const string RetryHint = "点击取消退出游戏";

    /// <summary>The loader whose routines run the attempts.</summary>
    public LoaderManager? assetMgr;
    /// <summary>The logical request.</summary>
    public RequestInfo requestInfo;
    /// <summary>The stall check of the current attempt.</summary>
    public TimerTask? checkTask;
    /// <summary>Download progress last seen by the stall check, in thousandths.</summary>
    public int progress;
    /// <summary>Stall-check period in milliseconds.</summary>
    public int waitTime;

    // Bytes last seen by the stall check: the progress fraction stays 0 while the length is unknown.
    private long downloadedBytes;
    private string url = "";

    /// <summary>Binds the request to the context and its loader.</summary>
    public HttpRequest(RequestInfo info) : base(info ?? throw new ArgumentNullException(nameof(info)), () => RetryHint)
    {
        assetMgr = ctx.loaderManager;
        requestInfo = info;
        waitTime = info.waitTime;
    }

    /// <summary>Starts one attempt as a loader routine.</summary>
    public void Download()
    {
        var loader = assetMgr ?? ctx.loaderManager;
        if (loader == null || loader.IsDestroyed || !loader.SceneObject.ActiveInHierarchy)
        {
            var reason = loader == null ? "LoaderManager还没有初始化!" : "LoaderManager不可用: " + loader.Name;
            Log.Error(reason);
            url = requestInfo.path ?? "";
            // Without a running loader no attempt can run; the caller still hears of it, once.
            requestInfo.tryCount = 0;
            AttemptFailed(reason, stalled: false);
            return;
        }
        assetMgr = loader;
        loader.StartRoutine(DoDownload());
    }

    /// <summary>One attempt: send, wait frame by frame, then handle the outcome.</summary>
    public IEnumerator DoDownload()
    {
        var www = BeginAttempt(assetMgr?.SceneObject.Runtime.MainThread ?? Runtime.Current?.MainThread, out url);
        progress = 0;
        downloadedBytes = 0;
        StartStallCheck();
        www.Send();
        while (!www.IsDone)
        {
            // Given up by the stall check: that failure was already handled.
            if (requestInfo.www != www) yield break;
            yield return null;
        }
        if (requestInfo.www != www) yield break;

        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            EngineLog.Info("加载远程文件path = " + url + ", 大小 size=" + www.DownloadedBytes);
        StopStallCheck();

        if (www.Result == WebRequestResult.Success)
        {
            var callback = requestInfo.succeCallback;
            Succeeded(url, callback == null ? null : () => callback(www, requestInfo.args));
            yield break;
        }
        AttemptFailed(www.Error ?? www.Result.ToString(), stalled: false);
    }

    /// <summary>The stall check: a download that received nothing since the last check has failed.</summary>
    public void CheckProgress()
    {
        checkTask = null;
        var www = requestInfo.www;
        if (www == null) return;
        try
        {
            // The routine handles a finished download this frame.
            if (www.IsDone) return;
            var p = (int)(www.DownloadProgress * 1000);
            var bytes = www.DownloadedBytes;
            if (p > progress || bytes > downloadedBytes)
            {
                progress = Math.Max(progress, p);
                downloadedBytes = bytes;
                StartStallCheck();
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error(url + "CheckProgress执行异常:" + e.Message);
        }
        var error = $"No data received for {waitTime} ms";
        www.Dispose();
        requestInfo.www = null;
        AttemptFailed(error, stalled: true);
    }

    private protected override void StartNextAttempt() => Download();

    private void StartStallCheck()
    {
        StopStallCheck();
        checkTask = new TimerTask(waitTime, CheckProgress);
        TimerManager.GetInstance().AddTimerTask(checkTask);
    }

    private void StopStallCheck()
    {
        TimerManager.GetInstance().RemoveTask(checkTask);
        checkTask = null;
    }

    // The final report of a stalled download is the bare reason; any other carries the URL.
    private void AttemptFailed(string error, bool stalled) =>
        Failed(url, error, stalled ? error : error + "\n path = " + url);
}
