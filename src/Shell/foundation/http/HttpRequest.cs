// One logical request across its attempts: counting, prompting, retrying and the final report. An
// attempt is watched one of two ways: by a loader routine with a stall check (HttpRequest, the version
// check), or by the engine's completion callback (EngineHttpRequest, GET or form POST, for the game's
// requests); a retry goes the way the first attempt went, and a POST stays a POST with its body.
// A failed attempt counts down the record's attempts: with none left the caller hears the final
// failure once; otherwise the next attempt starts at once or, with a prompt, when the player confirms.
// A prompt needs a dialog that can still be shown. Once the loading page and its dialog are gone (also
// while a prompt is waiting), the remaining attempts run without one, so no caller is left waiting for
// a button that can never be pressed. An attempt is over once its outcome has been handled: a stalled
// attempt that is given up is not also counted by the routine that waited for it.
using System.Collections;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Game.Logic;
using Shell.Foundation.Scheduling;
using Shell.Startup;

namespace Shell.Foundation.Http;

/// <summary>Runs one <see cref="RequestInfo"/> across its attempts.</summary>
public class HttpRequest
{
    /// <summary>Hint line of the retry prompt of a request run by a loader routine.</summary>
    public const string RetryHint = "点击取消退出游戏";
    /// <summary>Message key of the retry prompt's hint line of an engine-driven request.</summary>
    public const string RetryHintKey = "IDS_SHELL_CLICK_CANCEL_AND_EXIT_GAME";

    /// <summary>The context.</summary>
    public GameContext ctx;
    /// <summary>The record's attempts at construction.</summary>
    public int totalTryCount;
    /// <summary>Attempts started so far (counted for https requests).</summary>
    public int tryCount;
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
    /// <summary>URL of the current attempt.</summary>
    public string path = "";

    // Watched by the engine's completion instead of a loader routine.
    private readonly bool engineDriven;
    // Bytes last seen by the stall check: the progress fraction stays 0 while the length is unknown.
    private long downloadedBytes;

    /// <summary>Binds the request to the context and its loader; its attempts run as loader routines.</summary>
    public HttpRequest(RequestInfo info) : this(info, engineDriven: false) { }

    private protected HttpRequest(RequestInfo info, bool engineDriven)
    {
        requestInfo = info ?? throw new ArgumentNullException(nameof(info));
        this.engineDriven = engineDriven;
        ctx = GameContext.GetInstance();
        totalTryCount = info.tryCount;
        waitTime = info.waitTime;
        if (!engineDriven) assetMgr = ctx.loaderManager;
    }

    /// <summary>Every attempt started so far, https or not.</summary>
    internal int AttemptsStarted { get; private set; }

    /// <summary>Starts one attempt: a GET, as a loader routine or watched by the engine's completion.</summary>
    public void Download()
    {
        if (engineDriven)
        {
            requestInfo.postData = null;
            SendWatchedByEngine();
            return;
        }
        var loader = assetMgr ?? ctx.loaderManager;
        if (loader == null || loader.IsDestroyed || !loader.SceneObject.ActiveInHierarchy)
        {
            var reason = loader == null ? "LoaderManager还没有初始化!" : "LoaderManager不可用: " + loader.Name;
            Log.Error(reason);
            path = requestInfo.path ?? "";
            // Without a running loader no attempt can run; the caller still hears of it, once.
            requestInfo.tryCount = 0;
            AttemptFailed(reason, stalled: false);
            return;
        }
        assetMgr = loader;
        loader.StartRoutine(DoDownload());
    }

    /// <summary>One attempt as a loader routine: send, wait frame by frame, then handle the outcome.</summary>
    public IEnumerator DoDownload()
    {
        var www = BeginAttempt(assetMgr?.SceneObject.Runtime.MainThread ?? Runtime.Current?.MainThread);
        var url = path;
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
            Succeeded(url, requestInfo.SuccessCall(www));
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
            Log.Error(path + "CheckProgress执行异常:" + e.Message);
        }
        var error = $"No data received for {waitTime} ms";
        www.Dispose();
        requestInfo.www = null;
        AttemptFailed(error, stalled: true);
    }

    /// <summary>Starts one form POST attempt watched by the engine's completion; retries send the body again.</summary>
    private protected void Post(string postData)
    {
        requestInfo.postData = postData ?? throw new ArgumentNullException(nameof(postData));
        SendWatchedByEngine();
    }

    // Retries go the way the first attempt went: a POST stays a POST.
    private void StartNextAttempt()
    {
        if (engineDriven) SendWatchedByEngine();
        else Download();
    }

    /// <summary>Counts a new attempt, builds its URL into <see cref="path"/> and creates its web request (not yet sent) in the record.</summary>
    private WebRequest BeginAttempt(MainThreadQueue? mainThread)
    {
        AttemptsStarted++;
        if (requestInfo.isHttps) tryCount++;
        var url = AttemptUrl.For(requestInfo.path ?? "", requestInfo.useRandom);
        path = url;
        requestInfo.www?.Dispose();
        var body = requestInfo.postData;
        var www = body == null ? WebRequest.Get(url, mainThread) : WebRequest.PostForm(url, body, mainThread);
        www.TimeoutSeconds = Math.Max(0, requestInfo.timeout);
        www.MaxBodyBytes = Math.Max(0, requestInfo.maxBodyBytes);
        requestInfo.www = www;
        return www;
    }

    private void SendWatchedByEngine()
    {
        var www = BeginAttempt(Runtime.Current?.MainThread);
        var url = path;
        // The game's scripts ask for these addresses: the network only, never the device's own files.
        www.AllowLocalFiles = false;
        www.Send().OnComplete(done => CompletedByEngine(done, url));
    }

    private void CompletedByEngine(WebRequest www, string url)
    {
        // A later attempt replaced this one; its outcome belongs to nobody.
        if (requestInfo.www != www) return;
        if (www.Result == WebRequestResult.Success)
        {
            Succeeded(url, requestInfo.SuccessCall(www));
            return;
        }
        var error = www.Error ?? www.Result.ToString();
        Failed(url, error, error);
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

    // The final report of a stalled download is the bare reason; any other of a routine's attempts carries the URL.
    private void AttemptFailed(string error, bool stalled) =>
        Failed(path, error, stalled ? error : error + "\n path = " + path);

    /// <summary>An attempt succeeded: the callback takes the request over; without one the request is released.</summary>
    private void Succeeded(string url, Action? callback)
    {
        if (callback == null)
        {
            Release();
            return;
        }
        CallbackGuard.Success(url, callback);
    }

    /// <summary>An attempt failed with <paramref name="error"/>: counted once, then the final <paramref name="report"/>, a prompt, or the next attempt.</summary>
    private void Failed(string url, string error, string report)
    {
        var fail = requestInfo.failCallback;
        if (fail == null)
        {
            Log.Error($"文件加载失败 {url}，原因: {error}");
            Release();
            return;
        }
        requestInfo.tryCount--;
        // Each failed attempt leaves its reason, so a run that ends at a retry prompt can still be read.
        Log.Warn($"{url}: attempt failed ({error}); {Math.Max(0, requestInfo.tryCount)} left");
        if (requestInfo.tryCount <= 0)
        {
            Release();
            CallbackGuard.Failure(url, () => fail(report));
            return;
        }
        if (!string.IsNullOrWhiteSpace(requestInfo.alertTxt))
        {
            var alert = ShellServices.RetryPrompt;
            if (alert.CanShow)
            {
                new PendingPrompt(this, alert, url).Open(requestInfo.alertTxt, engineDriven ? T.TI18N(RetryHintKey) : RetryHint);
                return;
            }
            Log.Warn(url + ": the retry prompt cannot be shown any more; retrying without it");
        }
        StartNextAttempt();
    }

    /// <summary>Disposes the attempt in the record and clears it.</summary>
    private void Release()
    {
        requestInfo.www?.Dispose();
        requestInfo.www = null;
    }

    // A retry prompt waiting for its confirm. It is settled once: by the confirm, or by the dialog
    // going away, after which the next attempt starts without asking.
    private sealed class PendingPrompt(HttpRequest owner, IRetryPrompt alert, string url)
    {
        private IDisposable? watch;
        private bool settled;

        public void Open(string tips, string hint)
        {
            alert.Ask(tips, hint, Confirm);
            watch = Runtime.Current?.AddPhaseHook(FramePhase.MainThreadQueue, Watch);
        }

        private void Confirm()
        {
            if (Settle()) owner.StartNextAttempt();
        }

        // Once a frame while waiting: a released dialog has no button left to press.
        private void Watch()
        {
            if (alert.CanShow || !Settle()) return;
            Log.Warn(url + ": the retry prompt went away with its dialog; retrying without it");
            owner.StartNextAttempt();
        }

        private bool Settle()
        {
            if (settled) return false;
            settled = true;
            watch?.Dispose();
            watch = null;
            return true;
        }
    }
}
