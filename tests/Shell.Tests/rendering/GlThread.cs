// One hidden raylib window for the rendering GL tests, on one thread, because a GL context belongs
// to the thread that made it. Without a display the tests skip, except on CI, where they fail.
using System.Collections.Concurrent;
using Raylib_cs;

namespace Shell.Tests.Rendering;

/// <summary>
/// Runs each delegate handed to Run on a single background thread and blocks the caller until its
/// result or exception comes back. The constructor starts that thread and waits for it to report
/// through ready whether the window opened; the answer becomes Available, which Run and Dispose
/// consult. Work travels through the blocking collection until Dispose closes it, which ends the
/// loop and lets the window be closed on the thread that opened it.
/// </summary>
public sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly TaskCompletionSource<bool> ready = new();

    public GlThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        thread.Start();
        // Result is read only when Wait returned true, so a start that takes over 30 seconds
        // counts as unavailable instead of blocking.
        Available = ready.Task.Wait(TimeSpan.FromSeconds(30)) && ready.Task.Result;
    }

    public bool Available { get; }

    /// <summary>
    /// Must not be called from inside a body: the loop would be busy with the outer body, and the
    /// inner one would wait forever.
    /// </summary>
    public T Run<T>(Func<T> body)
    {
        if (!Available)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("no GL context could be made on CI (run the tests with xvfb-run -a)");
            Skip.If(true, "no display: GL tests need xvfb-run -a");
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            // The exception is carried to the caller, so a failing assertion fails its own test
            // and the loop goes on to the next item.
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private void Loop()
    {
        bool ok = false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "rendering tests");
            ok = Raylib.IsWindowReady();
        }
        ready.SetResult(ok);
        if (!ok) return;
        // Blocks while the queue is empty and ends once CompleteAdding was called and the
        // remaining items have run.
        foreach (var item in work.GetConsumingEnumerable()) item();
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        if (Available) thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("RenderingGL")]
public sealed class RenderingGlCollection : ICollectionFixture<GlThread> { }
