// Owns one hidden raylib window for a collection of GL tests, on one dedicated thread, because a
// GL context belongs to the thread that made it. Tests hand work to that thread with Run.
// Without a display the GL tests skip, except on CI (CI=true), where they fail. Each test project
// names its own collection of this fixture (a collection definition must live in its assembly).
using System.Collections.Concurrent;
using Raylib_cs;

using Xunit;

namespace TestSupport;

public sealed class GlFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly TaskCompletionSource<bool> ready = new();

    public GlFixture()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        thread.Start();
        Available = ready.Task.Wait(TimeSpan.FromSeconds(30)) && ready.Task.Result;
    }

    /// <summary>Whether a GL context could be made.</summary>
    public bool Available { get; }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the calling test without a display, or fails it on CI.</summary>
    public void RequireGl()
    {
        if (Available) return;
        if (OnCi) throw new InvalidOperationException("no GL context could be made on CI (is Xvfb running? run the tests with xvfb-run -a)");
        Skip.If(true, "no display: GL tests need xvfb-run -a");
    }

    /// <summary>Runs <paramref name="body"/> on the GL thread and returns its result; exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> body)
    {
        RequireGl();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action body) => Run(() => { body(); return 0; });

    private void Loop()
    {
        bool ok = false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "gl tests");
            ok = Raylib.IsWindowReady();
        }
        ready.SetResult(ok);
        if (!ok) return;
        foreach (var item in work.GetConsumingEnumerable()) item();
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        // The window must be closed before the next test opens one: raylib keeps one window per
        // process, and two threads inside it at once bring the process down. A busy software
        // renderer can take a while, so the wait is long, and a window that never closes is an error.
        if (Available && !thread.Join(TimeSpan.FromMinutes(2)))
            throw new InvalidOperationException("the GL test window did not close within two minutes");
    }
}
