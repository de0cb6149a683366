// From the creation of the first scene to the end of the version check (step 10 of start-up),
// headless and without a frame cap, against the studio server in this process; the reference is
// one bare HTTP GET of the same reply. The frames the start-up took are printed after each run.
using BenchmarkDotNet.Attributes;
using Demo;
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;
using Shell.Startup;
using Studio;
using Studio.Configuration;

namespace Benchmarks.Startup;

[MemoryDiagnoser]
public class VersionCheckBenchmark
{
    private StudioServer server = null!;
    private string baseUrl = "";
    private string checkUrl = "";
    private readonly System.Net.Http.HttpClient bare = new();
    private string temp = "";
    private readonly List<int> frames = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ToConsole = false;
        server = new StudioServer();
        baseUrl = server.StartAsync(new StudioServerOptions { Port = 0, Config = StudioConfigReader.Load(DemoServer.ConfigPath) }).GetAwaiter().GetResult();
        // The same query the shell sends, so both sides fetch the same reply.
        checkUrl = baseUrl + "/activate.php?platformChannleId=109&channleGroupId=1&gameName=kmtz&csversion=1.0.9&isVexlin=False&random=1$appBundleId=com.varogames.kmtz";
        temp = Path.Combine(Path.GetTempPath(), "bench-startup-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (frames.Count > 0)
            Console.WriteLine($"// start-up frames to the end of the version check: min {frames.Min()}, mean {frames.Average():F1}, max {frames.Max()} over {frames.Count} runs");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int BareHttpGet() => bare.GetStringAsync(checkUrl).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int StartupToVersionCheck()
    {
        Shell.ProcessState.ResetAll();
        Folders.PersistentData = Path.Combine(temp, "persistent");
        Folders.StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.Facts.ExitAction = _ => { };
        Application.IsPlaying = true;
        Application.Platform = RuntimePlatform.Android;
        foreach (var (key, value) in DemoServer.Endpoints(baseUrl)) ShellSettings.AddOverride(key, value);
        // No frame cap: frames back to back on the real clock, drawn into the draw list as --headless does.
        using var host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        bool reached = false;
        var lines = new List<string>();
        using var watch = EngineLog.AddSink(e => { lines.Add(e.Message); if (e.Message == "GameContext OnCompleted") reached = true; });
        ShellScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(host.Runtime);
        if (!host.RunUntil(() => reached, 10_000_000)) throw new InvalidOperationException("start-up did not reach the end of the version check:\n" + string.Join("\n", lines.TakeLast(15)));
        frames.Add(host.FramesRun);
        return host.FramesRun;
    }
}
