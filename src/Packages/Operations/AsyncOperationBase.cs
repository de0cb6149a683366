// The base of every operation of the package system. Operations run on the main thread: they start
// when handed to the scheduler and advance once a frame in its update; work on other threads reports
// back through fields the operation polls, never by finishing it from there. Completion callbacks run
// once, in the order added; one added after completion runs at once. A throwing callback is logged
// and the others still run.
using System.Collections;
using Engine.Platform;

namespace Packages.Operations;

/// <summary>An operation with status, error text, progress and a completion event.</summary>
public abstract class AsyncOperationBase : IEnumerator
{
    private readonly List<Action<AsyncOperationBase>> completed = new();
    private TaskCompletionSource? task;

    /// <summary>The state of the operation.</summary>
    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>The error text of a failed operation; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Whether the operation has finished, successfully or not.</summary>
    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>The package the operation runs under, or "" for none.</summary>
    public string PackageName { get; internal set; } = "";

    /// <summary>Runs when the operation finishes; at once if it has finished already.</summary>
    public event Action<AsyncOperationBase> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) Invoke(value);
            else completed.Add(value);
        }
        remove => completed.Remove(value);
    }

    /// <summary>A task that completes with the operation (never faults; read <see cref="Status"/>).</summary>
    public Task Task
    {
        get
        {
            if (task == null)
            {
                task = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (IsDone) task.TrySetResult();
            }
            return task.Task;
        }
    }

    /// <summary>Forces the operation to finish now, blocking the calling (main) thread.</summary>
    public void WaitForAsyncComplete()
    {
        if (IsDone) return;
        if (Status == OperationStatus.None) OperationSystem.Start(this);
        InternalWaitForAsyncComplete();
        // Whatever an operation does to wait, it ends with a plain poll until done.
        while (!IsDone)
        {
            InternalUpdate();
            if (!IsDone) Thread.Sleep(1);
        }
    }

    internal void StartInternal()
    {
        if (Status != OperationStatus.None) return;
        Status = OperationStatus.Processing;
        try { InternalStart(); }
        catch (Exception e) { Fail(e.Message); EngineLog.Exception(e); }
    }

    internal void UpdateInternal()
    {
        if (IsDone) return;
        try { InternalUpdate(); }
        catch (Exception e) { Fail(e.Message); EngineLog.Exception(e); }
    }

    internal void AbortInternal()
    {
        if (IsDone) return;
        try { InternalAbort(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (!IsDone) Fail("the operation was aborted");
    }

    /// <summary>Starts the work; may finish at once.</summary>
    protected abstract void InternalStart();

    /// <summary>Advances the work; called once a frame on the main thread.</summary>
    protected abstract void InternalUpdate();

    /// <summary>Stops the work early.</summary>
    protected virtual void InternalAbort() { }

    /// <summary>Blocks until the work can finish; the default polls the update.</summary>
    protected virtual void InternalWaitForAsyncComplete() { }

    /// <summary>Finishes successfully.</summary>
    protected void Succeed() => Finish(OperationStatus.Succeed, "");

    /// <summary>Finishes with an error text.</summary>
    protected void Fail(string error) => Finish(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "unknown error" : error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone) return;
        if (status == OperationStatus.Succeed) Progress = 1f;
        Status = status;
        Error = error;
        var callbacks = completed.ToArray();
        completed.Clear();
        foreach (var callback in callbacks) Invoke(callback);
        task?.TrySetResult();
    }

    private void Invoke(Action<AsyncOperationBase> callback)
    {
        try { callback(this); }
        catch (Exception e) { EngineLog.Error($"a completion callback of {GetType().Name} threw: {e}"); }
    }

    // Lets routines wait for an operation with `yield return operation`.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
