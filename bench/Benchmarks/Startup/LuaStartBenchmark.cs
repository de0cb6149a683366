// From the creation of the first scene to the Lua game's "Start" (step 20 of start-up), headless and
// without a frame cap, against the packed demo content served by the studio server in this process,
// with a warm package cache (the warm-up runs fill it). The reference is the same start-up up to the
// end of the version check (step 10), so the difference is what the packages, the hot-update images,
// the script blobs, the Lua state and the preload cost; the same start-up with the Lua state's watchdog
// off shows what the watchdog costs it. The frames each took are printed at the end.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Demo;
using Engine.Hosting;
using Engine.Platform;
using Shell.Startup;
using Studio;
using Studio.Configuration;

namespace Benchmarks.Startup;

[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12)]
public class LuaStartBenchmark
{
    private StudioServer server = null!;
    private IReadOnlyList<KeyValuePair<string, string>> settings = [];
    private string temp = "";
    private readonly Dictionary<string, List<int>> frames = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ToConsole = false;
        var packages = DemoPackages.ReleaseIfStale(DemoPackages.FindRepository(), _ => { });
        server = new StudioServer();
        var url = server.StartAsync(new StudioServerOptions { Port = 0, Config = StudioConfigReader.Load(DemoServer.ConfigPath), CdnRoot = packages.CdnRoot, VersionReplyFile = packages.ReplyFile }).GetAwaiter().GetResult();
        settings = [.. DemoServer.Endpoints(url), new("manifest_public_key", packages.PublicKey)];
        temp = Path.Combine(Path.GetTempPath(), "bench-lua-start-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var (what, list) in frames)
            Console.WriteLine($"// start-up frames to {what}: min {list.Min()}, mean {list.Average():F1}, max {list.Max()} over {list.Count} runs");
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int StartupToVersionCheck() => RunUntil("GameContext OnCompleted");

    [Benchmark]
    public int StartupToLuaStart() => RunUntil("[Lua] GameLuaStart Start");

    // What the watchdog costs start-up: the same start with the Lua state's time budget off.
    [Benchmark]
    public int StartupToLuaStartWithoutWatchdog() => RunUntil("[Lua] GameLuaStart Start", new(Game.Logic.ScriptLimits.TimeBudgetName, "0"));

    private int RunUntil(string line, KeyValuePair<string, string>? extra = null)
    {
        Shell.ProcessState.ResetAll();
        // The same folder every run: the cache is warm after the first.
        Folders.PersistentData = Path.Combine(temp, "persistent");
        Folders.StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.Facts.ExitAction = _ => { };
        Application.IsPlaying = true;
        Application.Platform = RuntimePlatform.Android;
        foreach (var (key, value) in settings) ShellSettings.AddOverride(key, value);
        if (extra is { } setting) ShellSettings.AddOverride(setting.Key, setting.Value);
        using var host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        bool reached = false;
        var lines = new List<string>();
        using var watch = EngineLog.AddSink(e => { lines.Add(e.Message); if (e.Message.Contains(line, StringComparison.Ordinal)) reached = true; });
        ShellScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        if (!host.RunUntil(() => reached, 10_000_000)) throw new InvalidOperationException($"start-up did not reach \"{line}\":\n" + string.Join("\n", lines.TakeLast(15)));
        var what = extra is { } s ? $"{line} ({s.Key}={s.Value})" : line;
        if (!frames.TryGetValue(what, out var list)) frames[what] = list = new();
        list.Add(host.FramesRun);
        return host.FramesRun;
    }
}
