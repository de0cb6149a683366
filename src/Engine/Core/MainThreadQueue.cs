// The one bridge from other threads to the main thread: work is queued under one lock
// and run by the frame loop once a frame, outside the lock, so queued work may queue more.
namespace Engine.Core;

/// <summary>A thread-safe queue of actions drained on the main thread once a frame.</summary>
public sealed class MainThreadQueue
{
    // Guards `pending`; nothing else.
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();

    /// <summary>Queues an action to run on the main thread in the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(action);
    }

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Count { get { lock (gate) return pending.Count; } }

    /// <summary>Runs every action queued before this call; one that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, running) = (running, pending);
        }
        try
        {
            foreach (var action in running)
            {
                try { action(); }
                catch (Exception e) { Platform.EngineLog.Exception(e); }
            }
        }
        finally { running.Clear(); }
    }
}
