// A GET with retries driven by a loader routine: each attempt is watched by a stall check, a failed
// attempt counts down the record's attempts and either prompts the player, retries at once or reports
// the final failure. An attempt is over once its outcome has been handled: a stalled attempt that is
// given up is not also counted by the routine that waited for it.
using System.Collections;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Game.Logic;

namespace Shell.Startup;

/// <summary>Runs one <see cref="RequestInfo"/> across its attempts.</summary>
public sealed class HttpRequest
{
    /// <summary>Hint line of the retry prompt.</summary>
    public const string RetryHint = "点击取消退出游戏";

    /// <summary>The context.</summary>
    public GameContext ctx;
    /// <summary>The loader whose routines run the attempts.</summary>
    public LoaderManager? assetMgr;
    /// <summary>The logical request.</summary>
    public RequestInfo requestInfo;
    /// <summary>The stall check of the current attempt.</summary>
    public TimerTask? checkTask;
    /// <summary>Download progress last seen by the stall check, in thousandths.</summary>
    public int progress;
    /// <summary>The record's attempts at construction.</summary>
    public int totalTryCount;
    /// <summary>Attempts started so far (counted for https requests).</summary>
    public int tryCount;
    /// <summary>Stall-check period in milliseconds.</summary>
    public int waitTime;

    // Bytes last seen by the stall check: the progress fraction stays 0 while the length is unknown.
    private long downloadedBytes;
    private string url = "";

    /// <summary>Binds the request to the context and its loader.</summary>
    public HttpRequest(RequestInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        ctx = GameContext.GetInstance();
        assetMgr = ctx.loaderManager;
        requestInfo = info;
        totalTryCount = info.tryCount;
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
            Failed(reason, stalled: false);
            return;
        }
        assetMgr = loader;
        loader.StartRoutine(DoDownload());
    }

    /// <summary>One attempt: send, wait frame by frame, then handle the outcome.</summary>
    public IEnumerator DoDownload()
    {
        if (requestInfo.isHttps) tryCount++;
        url = AttemptUrl.For(requestInfo.path ?? "", requestInfo.useRandom);
        requestInfo.www?.Dispose();
        var www = WebRequest.Get(url, assetMgr?.SceneObject.Runtime.MainThread ?? Runtime.Current?.MainThread);
        www.TimeoutSeconds = Math.Max(0, requestInfo.timeout);
        requestInfo.www = www;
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
            if (callback == null)
            {
                www.Dispose();
                yield break;
            }
            CallbackGuard.Success(url, () => callback(www, requestInfo.args));
            yield break;
        }
        Failed(www.Error ?? www.Result.ToString(), stalled: false);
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
        Failed(error, stalled: true);
    }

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

    // A failed attempt: counted once, then the final report, a prompt, or the next attempt.
    private void Failed(string error, bool stalled)
    {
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
            var report = stalled ? error : error + "\n path = " + url;
            Release();
            CallbackGuard.Failure(url, () => fail(report));
            return;
        }
        if (!string.IsNullOrWhiteSpace(requestInfo.alertTxt))
        {
            var alert = ctx.AlertWindow;
            alert.OnSumbitClickEvent = Download;
            alert.SetYellowTxt(RetryHint);
            alert.SetTipsTxt(requestInfo.alertTxt);
            alert.Show(Download);
            return;
        }
        Download();
    }

    private void Release()
    {
        requestInfo.www?.Dispose();
        requestInfo.www = null;
    }
}
