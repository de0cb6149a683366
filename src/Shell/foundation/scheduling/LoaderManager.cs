// The loader behaviour on the entry object: short routines that resume across frames for delayed,
// next-frame and end-of-frame calls, and the file-read routine of load tasks.
using System.Collections;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Game.Logic;
using Shell.Startup;

namespace Shell.Foundation.Scheduling;

/// <summary>Frame-delayed calls and file reads, run as routines of the entry object.</summary>
public sealed class LoaderManager : Behaviour
{
    // The run's context, taken once when the engine creates this behaviour.
    private readonly GameContext ctx = Shell.ShellServices.Context;

    /// <summary>Source of the cache-busting query values.</summary>
    public Random random = new();

    // The game's scripts call these: a missing function is refused here, where the script's line is
    // still on the stack, rather than failing frames later inside the routine.

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void InvokeDelay(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(DoInvokeDelay(action, delay));
    }

    /// <summary>Calls <paramref name="action"/> on the next frame.</summary>
    public void InvokeNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(DoInvokeNextFrame(action));
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="count"/> frames; at once, inside this call, for 0 or less.</summary>
    public void InvokeNextNFrame(Action action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (count == 1) InvokeNextFrame(action);
        else StartRoutine(DoInvokeNextNFrame(action, count));
    }

    /// <summary>Calls <paramref name="action"/> at the end of the current frame, after rendering.</summary>
    public void InvokeNextEndFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        StartRoutine(DoInvokeNextEndFrame(action));
    }

    /// <summary>Runs the file read of <paramref name="task"/>.</summary>
    public void LoadFile(LoadTask task) => StartRoutine(w3LoadFile(task));

    /// <summary>Reads <paramref name="task"/> below the streaming-assets folder.</summary>
    public void LoadFromStreaming(LoadTask task)
    {
        var streaming = ctx.Session.Folders.StreamingAssetPath ?? Folders.StreamingAssets.Replace('\\', '/');
        task.root = ctx.editor ? "file:///" + streaming : streaming;
        StartRoutine(w3LoadFile(task));
    }

    public IEnumerator DoInvokeDelay(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    public IEnumerator DoInvokeNextFrame(Action action)
    {
        yield return null;
        action();
    }

    public IEnumerator DoInvokeNextNFrame(Action action, int count)
    {
        if (count > 0) yield return new WaitFrames(count);
        action();
    }

    public IEnumerator DoInvokeNextEndFrame(Action action)
    {
        yield return WaitForEndOfFrame.Instance;
        action();
    }

    /// <summary>The file read: request the location, wait for it frame by frame, report, and release the request.</summary>
    public IEnumerator w3LoadFile(LoadTask task)
    {
        var location = task.Location;
        if (task.useRandom) location += "?random=" + random.Next(0, 1000);
        var request = WebRequest.Get(location, SceneObject.Runtime.MainThread);
        request.TimeoutSeconds = Math.Max(0, task.timeout);
        task.www = request;
        request.Send();
        while (!request.IsDone) yield return null;
        try
        {
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                ReportFailure(task.FailureCallback, location, request.Error ?? request.Result.ToString());
            else
                ReportSuccess(task, location);
        }
        finally
        {
            // Whatever a callback did, the request goes.
            request.Dispose();
            task.www = null;
        }
    }

    /// <summary>Hands a failed load's error to its failure callback, or logs it when it has none.</summary>
    internal static void ReportFailure(Action<string>? failure, string location, string error)
    {
        if (failure == null)
        {
            Log.Error($"文件加载失败 {location}，原因: {error}");
            return;
        }
        try { failure(error); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(location + "回调函数fail执行异常:" + e.Message);
        }
    }

    private static void ReportSuccess(LoadTask task, string location)
    {
        if (task.CompletedCallback == null) return;
        try { task.CompletedCallback(task); }
        catch (Exception e)
        {
            Log.Error(location + "回调函数succe执行异常:" + e.Message + "\n" + e.StackTrace?.Trim());
        }
    }
}
