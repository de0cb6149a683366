// The retry, prompt and failure handling that the two request classes share; they differ only in how
// one attempt is made and watched (a loader routine with a stall check, or the engine's completion).
// A failed attempt counts down the record's attempts: with none left the caller hears the final
// failure once; otherwise the next attempt starts at once or, with a prompt, when the player confirms.
// A prompt needs a dialog that can still be shown. Once the loading page and its dialog are gone (also
// while a prompt is waiting), the remaining attempts run without one, so no caller is left waiting for
// a button that can never be pressed.
using Engine.Core;
using Engine.Net;
using Game.Logic;

namespace Shell.Startup;

/// <summary>One logical request across its attempts: counting, prompting, retrying and the final report.</summary>
public abstract class RetryingRequest
{
    /// <summary>The context.</summary>
    public GameContext ctx;
    /// <summary>The record's attempts at construction.</summary>
    public int totalTryCount;
    /// <summary>Attempts started so far (counted for https requests).</summary>
    public int tryCount;

    private readonly IRequestRecord record;
    private readonly Func<string> retryHint;

    private protected RetryingRequest(IRequestRecord record, Func<string> retryHint)
    {
        this.record = record;
        this.retryHint = retryHint;
        ctx = GameContext.GetInstance();
        totalTryCount = record.AttemptsLeft;
    }

    /// <summary>Every attempt started so far, https or not.</summary>
    internal int AttemptsStarted { get; private set; }

    /// <summary>Starts the next attempt the way this request makes its attempts.</summary>
    private protected abstract void StartNextAttempt();

    /// <summary>Counts a new attempt, builds its URL and creates its web request (not yet sent) in the record.</summary>
    private protected WebRequest BeginAttempt(MainThreadQueue? mainThread, out string url)
    {
        AttemptsStarted++;
        if (record.IsHttps) tryCount++;
        url = AttemptUrl.For(record.Path ?? "", record.UseRandom);
        record.Current?.Dispose();
        var www = record.PostData == null ? WebRequest.Get(url, mainThread) : WebRequest.PostForm(url, record.PostData, mainThread);
        www.TimeoutSeconds = Math.Max(0, record.TimeoutSeconds);
        www.MaxBodyBytes = Math.Max(0, record.MaxBodyBytes);
        record.Current = www;
        return www;
    }

    /// <summary>An attempt succeeded: the callback takes the request over; without one the request is released.</summary>
    private protected void Succeeded(string url, Action? callback)
    {
        if (callback == null)
        {
            Release();
            return;
        }
        CallbackGuard.Success(url, callback);
    }

    /// <summary>An attempt failed with <paramref name="error"/>: counted once, then the final <paramref name="report"/>, a prompt, or the next attempt.</summary>
    private protected void Failed(string url, string error, string report)
    {
        var fail = record.FailCallback;
        if (fail == null)
        {
            Log.Error($"文件加载失败 {url}，原因: {error}");
            Release();
            return;
        }
        record.AttemptsLeft--;
        // Each failed attempt leaves its reason, so a run that ends at a retry prompt can still be read.
        Log.Warn($"{url}: attempt failed ({error}); {Math.Max(0, record.AttemptsLeft)} left");
        if (record.AttemptsLeft <= 0)
        {
            Release();
            CallbackGuard.Failure(url, () => fail(report));
            return;
        }
        if (!string.IsNullOrWhiteSpace(record.AlertTxt))
        {
            var alert = ctx.AlertWindow;
            if (alert.CanShow)
            {
                new PendingPrompt(this, alert, url).Open(record.AlertTxt, retryHint());
                return;
            }
            Log.Warn(url + ": the retry prompt cannot be shown any more; retrying without it");
        }
        StartNextAttempt();
    }

    /// <summary>Disposes the attempt in the record and clears it.</summary>
    private protected void Release()
    {
        record.Current?.Dispose();
        record.Current = null;
    }

    // A retry prompt waiting for its confirm. It is settled once: by the confirm, or by the dialog
    // going away, after which the next attempt starts without asking.
    private sealed class PendingPrompt(RetryingRequest owner, AlertWindow alert, string url)
    {
        private IDisposable? watch;
        private bool settled;

        public void Open(string tips, string hint)
        {
            Action confirm = Confirm;
            alert.OnSumbitClickEvent = confirm;
            alert.SetYellowTxt(hint);
            alert.SetTipsTxt(tips);
            alert.Show(confirm);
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
