// The demo as `--demo` runs it, in this process and in a real window, with a scripted pointer in
// place of the mouse: the packed CDN, the in-process studio server, and the shell's first scene on
// one host pointed at that server, as Shell.Program.Run sets it up (Run owns its loop and its mouse,
// so the test builds the same host itself and steps it). The run keeps its caches, log and saves in
// a temporary folder, never the user's; the clock is a manual one moved a frame at a time.
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.CommandLine;
using TestSupport;

namespace Demo.Tests;

public sealed class DemoSession : IAsyncDisposable
{
    public readonly LogCapture Logs = new();
    private readonly DemoServer server;

    public GameHost Host { get; }

    public PointerDriver Pointer { get; }

    private DemoSession(DemoServer server, GameHost host, PointerDriver pointer)
    {
        this.server = server;
        Host = host;
        Pointer = pointer;
        pointer.Host = host;
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The folder the demo's studio server serves as its CDN.</summary>
    public string CdnRoot => server.Packages!.CdnRoot;

    /// <summary>The faults of the demo's studio server.</summary>
    public Studio.Faults.FaultTable Faults => server.Faults;

    /// <summary>Packs the demo when stale, starts its server and opens the shell's first scene in a window; <paramref name="prepare"/> runs once the data folder is set.</summary>
    public static async Task<DemoSession> StartAsync(Action<string> prepare)
    {
        // Every process-wide state of the engine and the shell, so sessions in one process start alike.
        Shell.ProcessState.ResetAll();
        var folder = Path.Combine(Path.GetTempPath(), "demo-window-" + Guid.NewGuid().ToString("N"));
        Folders.PersistentData = folder;
        Directory.CreateDirectory(Folders.PersistentData);
        prepare(Folders.PersistentData);
        var packages = DemoPackages.ReleaseIfStale(DemoPackages.FindRepository(), line => EngineLog.Info(line), DemoOut.Root);
        var server = await DemoServer.StartAsync(packages);
        var options = server.PointShellAt(ShellCommandLine.Parse(["--demo"], TextWriter.Null, TextWriter.Null).Options!);

        // What Shell.Program.Run applies before it opens its host.
        if (options.Platform is { } platform) Application.Platform = platform;
        foreach (var (key, value) in options.Settings) ShellSettings.AddOverride(key, value);
        var shell = options.ToHostOptions();
        var pointer = new PointerDriver();
        var host = new GameHost(new HostOptions
        {
            // The wall time is the real one: the release's record was made and expires by it.
            Clock = new ManualClock { UtcStart = DateTime.UtcNow },
            Output = HostOutput.Window,
            Executor = shell.Executor,
            Input = pointer,
            Title = "demo window test",
            WindowWidth = shell.WindowWidth,
            WindowHeight = shell.WindowHeight,
        });
        var session = new DemoSession(server, host, pointer);
        EngineLog.OpenPersistentFile();
        ShellScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(host.Runtime);
        return session;
    }

    /// <summary>Steps a frame at a time until the condition holds, giving the server, downloads and workers real time.</summary>
    public bool WaitReal(Func<bool> condition, int seconds = 90) => Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public T? Find<T>(Func<T, bool>? where = null) where T : class =>
        Runtime.Behaviours.OfType<T>().FirstOrDefault(b => b is Component { IsDestroyed: false } && (where == null || where(b)));

    /// <summary>Writes the next frame to <paramref name="path"/> as a PNG.</summary>
    public void Shot(string path)
    {
        File.Delete(path);
        ((WindowFrameRenderer)Runtime.Renderer!).CaptureTo = path;
        Host.Step();
        Assert.True(File.Exists(path), "no screenshot " + path);
    }

    // ---- the pointer ----

    /// <summary>Taps the middle of a widget as it stands on screen, then lets a frame pass for what the tap opens.</summary>
    public void TapOn(SceneObject widget)
    {
        Pointer.Tap(widget);
        Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await server.DisposeAsync();
        Logs.Dispose();
        var folder = Folders.PersistentData;
        // Every process-wide state of the engine and the shell, so sessions in one process start alike.
        Shell.ProcessState.ResetAll();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
