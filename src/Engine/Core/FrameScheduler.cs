// A reactive scheduler on the frame loop: work runs on the main thread in the queue phase,
// and its clock is frame time (virtual in tests), so timers fire in the frame whose start
// passes their due time.
using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Engine.Core;

/// <summary>An <see cref="IScheduler"/> whose actions run on the main thread, in the frame loop.</summary>
public sealed class FrameScheduler : IScheduler
{
    private readonly Runtime runtime;
    private readonly DateTimeOffset epoch;
    // Guards `queue` and `sequence`: Rx may schedule from any thread.
    private readonly object gate = new();
    private readonly PriorityQueue<WorkItem, (DateTimeOffset Due, long Seq)> queue = new();
    private long sequence;

    internal FrameScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        epoch = runtime.Clock.GetUtcNow();
    }

    /// <summary>Frame time: the wall time at start plus the unscaled time of the current frame.</summary>
    public DateTimeOffset Now => epoch + TimeSpan.FromSeconds(runtime.Time.UnscaledTimeSeconds);

    /// <summary>Number of work items waiting.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Now, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Now + (dueTime < TimeSpan.Zero ? TimeSpan.Zero : dueTime), action);

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, dueTime, action);

    private IDisposable Enqueue<TState>(TState state, DateTimeOffset due, Func<IScheduler, TState, IDisposable> action)
    {
        var item = new WorkItem();
        item.Run = () => item.Inner.Disposable = action(this, state);
        lock (gate) queue.Enqueue(item, (due, sequence++));
        return item;
    }

    /// <summary>Runs every item due by the current frame time that was queued before this call.</summary>
    internal void RunDue()
    {
        var now = Now;
        long limit;
        lock (gate) limit = sequence;
        // Items queued while draining wait for the next frame, whatever their due time.
        List<(WorkItem, (DateTimeOffset, long))>? deferred = null;
        while (true)
        {
            WorkItem item;
            lock (gate)
            {
                if (!queue.TryPeek(out item!, out var key) || key.Due > now) break;
                queue.Dequeue();
                if (key.Seq >= limit) { (deferred ??= new()).Add((item, key)); continue; }
            }
            if (item.IsDisposed) continue;
            try { item.Run!(); }
            catch (Exception e) { Platform.EngineLog.Exception(e); }
        }
        if (deferred != null)
            lock (gate) foreach (var (item, key) in deferred) queue.Enqueue(item, key);
    }

    private sealed class WorkItem : IDisposable
    {
        public Action? Run;
        public readonly SingleAssignmentDisposable Inner = new();
        private volatile bool disposed;
        public bool IsDisposed => disposed;
        public void Dispose() { disposed = true; Inner.Dispose(); }
    }
}
