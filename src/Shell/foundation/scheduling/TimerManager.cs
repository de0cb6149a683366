// The registry of timed tasks. Each registered task runs once, on the main thread, in the first frame
// at which its period has passed on the frame clock (unscaled time), and leaves the registry. The
// HTTP requests register their stall checks here.
using Engine.Core;
using Engine.Platform;

namespace Shell.Foundation.Scheduling;

/// <summary>One-shot timed tasks run by the frame loop.</summary>
public sealed class TimerManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public TimerManager? instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static TimerManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The registered tasks, in registration order.</summary>
    public readonly List<TimerTask> taskList = new();
    /// <summary>Kept empty; tasks leave <see cref="taskList"/> directly.</summary>
    public readonly List<TimerTask> delList = new();

    private readonly Dictionary<TimerTask, double> dueTimes = new(ReferenceEqualityComparer.Instance);
    private Runtime? hookedRuntime;
    private IDisposable? hook;

    /// <summary>The registry, created on first use.</summary>
    public static TimerManager GetInstance() => instance ??= new TimerManager();

    /// <summary>Registers <paramref name="task"/>; it runs once its period has passed from now.</summary>
    public void AddTimerTask(TimerTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var runtime = EnsureHooked();
        taskList.Add(task);
        dueTimes[task] = (runtime?.Time.UnscaledTimeSeconds ?? 0) + task.msec / 1000.0;
    }

    /// <summary>Removes <paramref name="task"/>; a null or unknown task is ignored.</summary>
    public void RemoveTask(TimerTask? task)
    {
        if (task == null) return;
        taskList.Remove(task);
        dueTimes.Remove(task);
    }

    // The tasks follow the running engine; a new engine (a new test) gets the hook again.
    private Runtime? EnsureHooked()
    {
        var runtime = Runtime.Current;
        if (runtime == null || runtime == hookedRuntime) return runtime;
        hook?.Dispose();
        hookedRuntime = runtime;
        hook = runtime.AddPhaseHook(FramePhase.Update, () => RunDue(runtime.Time.UnscaledTimeSeconds));
        return runtime;
    }

    private void RunDue(double now)
    {
        if (taskList.Count == 0) return;
        foreach (var task in taskList.ToArray())
        {
            // A microsecond of slack, so sums of frame steps that equal the period count as having reached it.
            if (!dueTimes.TryGetValue(task, out var due) || due > now + 1e-6) continue;
            RemoveTask(task);
            try { task.callback?.Invoke(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Drops the registry (for tests).</summary>
    internal static void ResetForTests()
    {
        instance?.hook?.Dispose();
        instance = null;
    }
}
