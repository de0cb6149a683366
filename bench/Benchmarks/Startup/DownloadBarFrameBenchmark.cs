// The loading page's frames while start-up's download bar fetches 200 files (BenchPackage, about
// 100 MB) from the loopback server at full speed, beside the same page with nothing to fetch: the
// shell's first scene, start-up run to the end of the version check, then the bar (StartupDownload)
// driven by a downloader. Every frame is timed (its work, no cap); the frame times are printed at the
// end. Goal: no frame over 16.7 ms while downloading. Drawn in a window through the render pipeline
// (needs a GL window: run under xvfb-run -a, where a software rasteriser shares the CPU with the
// download), or headless, where the frame is the shell's own work: layout, texts, the draw list.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Benchmarks.Packages;
using Demo;
using Engine.Hosting;
using Engine.Platform;
using Packages;
using Shell.Foundation.Settings;
using Shell.Startup;
using Studio.Configuration;

namespace Benchmarks.Startup;

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class DownloadBarFrameBenchmark
{
    private const int IdleFrames = 120;

    private BenchPackage bench = null!;
    private GameHost host = null!;
    private ResourcePackage package = null!;
    private readonly Dictionary<string, List<double>> frames = new();

    /// <summary>Whether the frames are drawn in a window (else the draw list is built and dropped).</summary>
    [Params(true, false)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ToConsole = false;
        bench = BenchPackage.Create("download-bar", StudioConfigReader.Load(DemoServer.ConfigPath));
        Shell.ProcessState.ResetAll();
        Folders.PersistentData = Path.Combine(bench.Temp, "persistent");
        Folders.StreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Application.Facts.ExitAction = _ => { };
        Application.IsPlaying = true;
        foreach (var (key, value) in DemoServer.Endpoints(bench.BaseUrl)) ShellSettings.AddOverride(key, value);
        host = new GameHost(Window
            ? new HostOptions { Clock = TimeProvider.System, FrameRate = 0, Output = HostOutput.Window, Executor = new Shell.Rendering.PipelineExecutor(), Title = "download bar benchmark" }
            : new HostOptions { Clock = TimeProvider.System, FrameRate = 0, Output = HostOutput.DrawList });
        // Start-up stops after the version check (step 10), with the loading page up; the bar takes it from there.
        var stopped = false;
        using (EngineLog.AddSink(e => stopped |= e.Message.Contains("start-up ends after OnCompleted", StringComparison.Ordinal)))
        {
            ShellScenes.Register(host.Runtime.Scenes);
            host.Runtime.Scenes.LoadNow(ShellScenes.FirstScene);
            StartupChain.Start(host.Runtime, StartupStepId.OnCompleted);
            if (!host.RunUntilReal(() => stopped, TimeSpan.FromSeconds(30))) throw new InvalidOperationException("start-up did not reach the end of the version check");
        }
        if (GameContext.GetInstance().loadingPage?.Panel is not { ActiveInHierarchy: true }) throw new InvalidOperationException("the loading page is not showing");
        package = bench.Start(host, Path.Combine(bench.Temp, "cache"), withFallback: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (what, list) in frames)
        {
            var sorted = list.Order().ToList();
            Console.WriteLine($"// {(Window ? "window" : "headless")}, {what}: {sorted.Count} frames, mean {sorted.Average():0.00} ms, p99 {sorted[(int)(0.99 * (sorted.Count - 1))]:0.00} ms, max {sorted[^1]:0.00} ms");
        }
        PackageSystem.Reset();
        host.Dispose();
        Shell.ProcessState.ResetAll();
        bench.Dispose();
    }

    [IterationSetup]
    public void EmptyCache() => BenchPackage.Run(host, package.ClearAllCacheFilesAsync());

    [Benchmark(Baseline = true)]
    public int PageWithNothingToFetch()
    {
        for (var i = 0; i < IdleFrames; i++) Frame("the loading page, nothing to fetch");
        return IdleFrames;
    }

    [Benchmark]
    public int PageWhileDownloading()
    {
        var downloader = package.CreateResourceDownloader(10, 0);
        var done = false;
        string? failed = null;
        new StartupDownload([downloader], GameContext.GetInstance().loadingPage, TimeProvider.System).Run(() => done = true, (e, _) => failed = e);
        var count = 0;
        while (!done && failed == null)
        {
            Frame("the loading page while the bar fetches 100 MB");
            count++;
        }
        if (failed != null) throw new InvalidOperationException(failed);
        return count;
    }

    private void Frame(string what)
    {
        var start = Stopwatch.GetTimestamp();
        host.Step();
        if (!frames.TryGetValue(what, out var list)) frames[what] = list = new();
        list.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
