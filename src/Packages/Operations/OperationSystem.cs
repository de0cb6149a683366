// The scheduler of the package system's operations: a list of running operations advanced once a
// frame on the main thread, in start order. It hooks itself into the update phase of the current
// engine runtime; a new runtime (a test's fresh host) gets the hook on the next start.
using Engine.Core;

namespace Packages.Operations;

/// <summary>Runs the package system's operations from the frame loop.</summary>
public static class OperationSystem
{
    private static readonly List<AsyncOperationBase> running = new();
    private static readonly List<AsyncOperationBase> adding = new();
    private static Runtime? hooked;
    private static IDisposable? hook;

    /// <summary>Number of operations that have not finished.</summary>
    public static int RunningCount => running.Count(o => !o.IsDone) + adding.Count(o => !o.IsDone);

    /// <summary>Starts an operation now and keeps advancing it once a frame until it is done.</summary>
    public static void Start(AsyncOperationBase operation, string packageName = "")
    {
        ArgumentNullException.ThrowIfNull(operation);
        EnsureHooked();
        if (operation.Status != OperationStatus.None) return;
        if (packageName.Length > 0) operation.PackageName = packageName;
        operation.StartInternal();
        if (!operation.IsDone) adding.Add(operation);
    }

    /// <summary>Advances every running operation once; the frame loop calls it in its update phase.</summary>
    public static void Update()
    {
        if (adding.Count > 0)
        {
            running.AddRange(adding);
            adding.Clear();
        }
        for (var i = 0; i < running.Count; i++) running[i].UpdateInternal();
        running.RemoveAll(o => o.IsDone);
    }

    /// <summary>Aborts the running operations of one package.</summary>
    public static void AbortPackage(string packageName)
    {
        foreach (var o in running.Concat(adding).Where(o => o.PackageName == packageName).ToArray()) o.AbortInternal();
    }

    /// <summary>Aborts everything and unhooks from the frame loop (process reset in tests).</summary>
    public static void Reset()
    {
        foreach (var o in running.Concat(adding).ToArray()) o.AbortInternal();
        running.Clear();
        adding.Clear();
        hook?.Dispose();
        hook = null;
        hooked = null;
    }

    private static void EnsureHooked()
    {
        var runtime = Runtime.Current;
        if (runtime == null || ReferenceEquals(runtime, hooked)) return;
        hook?.Dispose();
        hooked = runtime;
        hook = runtime.AddPhaseHook(FramePhase.Update, Update);
    }
}
