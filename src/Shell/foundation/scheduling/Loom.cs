// The bridge between worker threads and the main thread. Work for the main thread is queued from any
// thread under a lock and run once a frame by the dispatcher behaviour, outside the lock, so queued
// work may queue more (it then runs in the next frame). Work for the thread pool goes through RunAsync,
// which lets at most 8 jobs run at once and blocks its caller while 8 are running.
//
// The queues belong to the process, not to the dispatcher object: work queued before the dispatcher
// exists, or while it is being re-created after its object was destroyed, is kept and runs once it is back.
using Engine.Core;
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Foundation.Scheduling;

/// <summary>Main-thread queue and bounded thread-pool runner.</summary>
public sealed class Loom : Behaviour
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public int maxThreads = DefaultMaxThreads;
        public Loom? current;
        public bool initialized;
        // Game time of the current frame as double bits, so worker threads read it whole.
        public long gameTimeBits;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static int DefaultMaxThreads => ShellTunables.Defaults.WorkerJobLimit;

    /// <summary>Most thread-pool jobs that run at once.</summary>
    public static int maxThreads { get => S.maxThreads; set => S.maxThreads = value; }
    private static int numThreads;
    private static Loom? current { get => S.current; set => S.current = value; }
    private static bool initialized { get => S.initialized; set => S.initialized = value; }

    // Each list is guarded by locking the list itself.
    private static readonly List<QueueItem> actions = new();
    private static readonly List<DelayedQueueItem> delayed = new();
    private readonly List<DelayedQueueItem> currentDelayed = new();
    private readonly List<QueueItem> _currentActions = new();

    /// <summary>An immediate item: the action and its argument.</summary>
    public readonly record struct QueueItem(Action<object?> Action, object? Param);

    /// <summary>A delayed item: due game time in seconds, the action and its argument.</summary>
    public readonly record struct DelayedQueueItem(float Time, Action<object?> Action, object? Param);

    /// <summary>The dispatcher, created on first use.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return current;
        }
    }

    /// <summary>Number of thread-pool jobs running now.</summary>
    public static int RunningJobs => Volatile.Read(ref numThreads);

    /// <summary>
    /// Creates the dispatcher if there is none (or its object was destroyed) while the application plays.
    /// Scene objects are made on the main thread only: from another thread the creation is posted there.
    /// </summary>
    public static void Initialize()
    {
        if (IsAlive(current) || !Application.IsPlaying) return;
        var runtime = Runtime.Current;
        if (runtime == null) return;
        if (!runtime.IsMainThread)
        {
            runtime.MainThread.Post(Initialize);
            return;
        }
        initialized = true;
        var host = new SceneObject("Loom");
        host.AddComponent<Loom>();
        host.SurviveSceneLoads();
    }

    /// <summary>Whether the dispatcher was ever made in this process.</summary>
    public static bool IsInitialized => initialized;

    private static bool IsAlive(Loom? loom) =>
        loom != null && !loom.IsDestroyed && !loom.SceneObject.IsDestroyed && loom.SceneObject.Runtime == Runtime.Current;

    protected override void OnCreate()
    {
        current = this;
        initialized = true;
        StoreGameTime(SceneObject.Runtime.Time.TimeSeconds);
    }

    protected override void OnDisable()
    {
        if (current == this) current = null;
    }

    protected override void OnEnable()
    {
        if (!IsAlive(current)) current = this;
    }

    /// <summary>Queues <paramref name="action"/>(<paramref name="param"/>) for the next frame on the main thread. Safe from any thread.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? param) => QueueOnMainThread(action, param, 0f);

    /// <summary>Queues <paramref name="action"/>(<paramref name="param"/>) for the main thread, <paramref name="time"/> seconds of game time from now. Safe from any thread.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? param, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        if (time != 0)
        {
            var due = (float)(GameTimeNow() + time);
            lock (delayed) delayed.Add(new DelayedQueueItem(due, action, param));
        }
        else
        {
            lock (actions) actions.Add(new QueueItem(action, param));
        }
    }

    /// <summary>Runs <paramref name="action"/> on the thread pool, waiting (100 ms at a time) while 8 jobs run. Returns null.</summary>
    public static Thread? RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        // Claim a slot atomically: testing and counting separately would let two callers both take the 8th.
        while (true)
        {
            int running = Volatile.Read(ref numThreads);
            if (running >= maxThreads)
            {
                Thread.Sleep(100);
                continue;
            }
            if (Interlocked.CompareExchange(ref numThreads, running + 1, running) == running) break;
        }
        ThreadPool.QueueUserWorkItem(_ => RunJob(action));
        return null;
    }

    private static void RunJob(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { Interlocked.Decrement(ref numThreads); }
    }

    protected override void Update()
    {
        double now = SceneObject.Runtime.Time.TimeSeconds;
        StoreGameTime(now);
        if (actions.Count > 0)
        {
            lock (actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(actions);
                actions.Clear();
            }
            foreach (var item in _currentActions) Run(item.Action, item.Param);
            _currentActions.Clear();
        }
        if (delayed.Count > 0)
        {
            lock (delayed)
            {
                currentDelayed.Clear();
                for (int i = 0; i < delayed.Count; i++)
                    if (delayed[i].Time <= now) currentDelayed.Add(delayed[i]);
                if (currentDelayed.Count > 0) delayed.RemoveAll(item => item.Time <= now);
            }
            foreach (var item in currentDelayed) Run(item.Action, item.Param);
            currentDelayed.Clear();
        }
    }

    // One failing action must not cost the rest of the batch, which has already left the queue.
    private static void Run(Action<object?> action, object? param)
    {
        try { action(param); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // The main thread reads the live frame time; other threads read the snapshot of the last frame.
    private static double GameTimeNow()
    {
        var runtime = Runtime.Current;
        if (runtime != null && runtime.IsMainThread) return runtime.Time.TimeSeconds;
        return BitConverter.Int64BitsToDouble(Interlocked.Read(ref S.gameTimeBits));
    }

    private static void StoreGameTime(double seconds) => Interlocked.Exchange(ref S.gameTimeBits, BitConverter.DoubleToInt64Bits(seconds));

    /// <summary>Forgets the dispatcher and every queued item (for tests).</summary>
    internal static void ResetForTests()
    {
        current = null;
        initialized = false;
        maxThreads = DefaultMaxThreads;
        lock (actions) actions.Clear();
        lock (delayed) delayed.Clear();
        Interlocked.Exchange(ref S.gameTimeBits, 0);
    }
}
