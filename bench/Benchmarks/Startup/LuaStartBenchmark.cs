// From the creation of the first scene to the Lua game's "Start" (step 20 of start-up), headless and
// without a frame cap, against the packed demo content served by the studio server in this process,
// with a warm package cache (the warm-up runs fill it). The reference is the same start-up up to the
// end of the version check (step 10), so the difference is what the packages, the hot-update images,
// the script blobs, the Lua state and the preload cost. The frames each took are printed at the end.
// A third run goes on through the first second of the lobby (the Lua game ends the loading page in
// its Start, which unloads what nothing holds any more) and prints what a start allocates in all
// (every thread, GC.GetTotalAllocatedBytes) and the longest frame of that second. Goals: at most
// 30 MB a start; no frame after the hand-over over 50 ms. The check of the cached files at start runs
// by SHA-256 (the default) or by size only, so the cost of the hash is the difference of the two; the
// same start-up with the Lua state's watchdog off shows what the watchdog costs it.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Demo;
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;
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
    private readonly List<(long Bytes, double LongestMs)> lobbies = new();

    /// <summary>The check of the cached files at start ("cache_verify_level").</summary>
    [Params("high", "middle")]
    public string CacheCheck { get; set; } = "high";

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
        if (lobbies.Count > 0)
        {
            Console.WriteLine($"// allocated per start through the first lobby second: min {lobbies.Min(l => l.Bytes) / 1e6:F1} MB, mean {lobbies.Average(l => l.Bytes) / 1e6:F1} MB, max {lobbies.Max(l => l.Bytes) / 1e6:F1} MB over {lobbies.Count} runs");
            Console.WriteLine($"// longest frame from the Lua game's Start through the first lobby second: min {lobbies.Min(l => l.LongestMs):F1} ms, mean {lobbies.Average(l => l.LongestMs):F1} ms, max {lobbies.Max(l => l.LongestMs):F1} ms");
        }
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int StartupToVersionCheck() => RunUntil("GameContext OnCompleted");

    [Benchmark]
    public int StartupToLuaStart() => RunUntil("[Lua] GameLuaStart Start");

    [Benchmark]
    public int StartupThroughFirstLobbySecond() => RunUntil("[Lua] GameLuaStart Start", lobbySeconds: 1);

    // What the watchdog costs start-up: the same start with the Lua state's time budget off.
    [Benchmark]
    public int StartupToLuaStartWithoutWatchdog() => RunUntil("[Lua] GameLuaStart Start", extra: new(Shell.Foundation.Settings.ScriptLimits.TimeBudgetName, "0"));

    private int RunUntil(string line, double lobbySeconds = 0, KeyValuePair<string, string>? extra = null)
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        Shell.ProcessState.ResetAll();
        // The same folder every run: the cache is warm after the first.
        Folders.PersistentData = Path.Combine(temp, "persistent");
        Folders.StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.Facts.ExitAction = _ => { };
        Application.IsPlaying = true;
        Application.Platform = RuntimePlatform.Android;
        foreach (var (key, value) in settings) ShellSettings.AddOverride(key, value);
        ShellSettings.AddOverride(DownloadSettings.VerifyLevelName, CacheCheck);
        if (extra is { } setting) ShellSettings.AddOverride(setting.Key, setting.Value);
        using var host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        bool reached = false;
        var lines = new List<string>();
        using var watch = EngineLog.AddSink(e => { lines.Add(e.Message); if (e.Message.Contains(line, StringComparison.Ordinal)) reached = true; });
        ShellScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
        StartupChain.Start(host.Runtime);
        if (lobbySeconds > 0)
        {
            // Frame by frame (start-up back to back, the lobby at 60 a second), timing each from the one
            // that runs the Lua game's Start.
            double longest = 0;
            long? since = null;
            for (int i = 0; i < 10_000_000 && (since == null || Stopwatch.GetElapsedTime(since.Value).TotalSeconds < lobbySeconds); i++)
            {
                bool before = reached;
                long start = Stopwatch.GetTimestamp();
                host.Step();
                if (!reached) continue;
                if (!before) since = start;
                var took = Stopwatch.GetElapsedTime(start);
                longest = Math.Max(longest, took.TotalMilliseconds);
                // The lobby runs at the game's 60 frames a second.
                if (took.TotalSeconds < 1.0 / 60) Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60) - took);
            }
            if (!reached) throw new InvalidOperationException($"start-up did not reach \"{line}\":\n" + string.Join("\n", lines.TakeLast(15)));
            lobbies.Add((GC.GetTotalAllocatedBytes(precise: true) - allocated, longest));
            return host.FramesRun;
        }
        if (!host.RunUntil(() => reached, 10_000_000)) throw new InvalidOperationException($"start-up did not reach \"{line}\":\n" + string.Join("\n", lines.TakeLast(15)));
        var what = extra is { } s ? $"{line} ({s.Key}={s.Value})" : line;
        if (!frames.TryGetValue(what, out var list)) frames[what] = list = new();
        list.Add(host.FramesRun);
        return host.FramesRun;
    }
}
