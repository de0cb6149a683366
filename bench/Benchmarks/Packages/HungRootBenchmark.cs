// The same 200 files (BenchPackage, about 100 MB) with the main root hung, beside a healthy main root,
// in one run: the hung root takes every request and never answers. Each run starts with nothing known
// about the roots. The figures: how long until the first byte arrives from the fallback (printed at the
// end) and the whole download against the healthy one (the ratio column), on loopback at full speed
// and on a link of 10 MB/s (each of the 10 transfers sent at 1 MB/s), where a hung root's fixed cost
// weighs as it does for a player.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Hosting;
using Engine.Platform;
using Packages;
using Packages.Download;
using Studio.Faults;

namespace Benchmarks.Packages;

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class HungRootBenchmark
{
    private BenchPackage bench = null!;
    private GameHost host = null!;
    private ResourcePackage package = null!;
    private readonly List<double> firstByte = new();

    /// <summary>Bytes a second each file is sent at; 0 for loopback's full speed.</summary>
    [Params(0, 1_000_000)]
    public int BytesPerSecondPerFile { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ToConsole = false;
        bench = BenchPackage.Create("hung-root");
        host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        package = bench.Start(host, Path.Combine(bench.Temp, "cache"), withFallback: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageSystem.Reset();
        host.Dispose();
        bench.Dispose();
        if (firstByte.Count > 0)
            Console.WriteLine($"// {(BytesPerSecondPerFile == 0 ? "loopback" : $"{BytesPerSecondPerFile} B/s a file")}: main root hung: first byte from the fallback after min {firstByte.Min():0.00} s, mean {firstByte.Average():0.00} s, max {firstByte.Max():0.00} s over {firstByte.Count} runs");
    }

    [IterationSetup]
    public void Fresh()
    {
        bench.Server.Faults.ClearAll();
        BenchPackage.Run(host, package.ClearAllCacheFilesAsync());
        if (BytesPerSecondPerFile > 0)
            foreach (var root in new[] { "/cdn/*", "/cdn2/*" }) bench.Server.Faults.Set(root, Fault.Drip(BytesPerSecondPerFile));
        // Nothing learnt about the roots in an earlier run.
        PackageSystem.Downloads = new DownloadPolicy();
    }

    [Benchmark(Baseline = true)]
    public int HealthyMainRoot() => Download();

    [Benchmark]
    public int MainRootHung()
    {
        bench.Server.Faults.Set("/cdn/*", Fault.Hang());
        var started = Stopwatch.GetTimestamp();
        var files = Download(d => d.CurrentDownloadBytes > 0, () => firstByte.Add(Stopwatch.GetElapsedTime(started).TotalSeconds));
        return files;
    }

    private int Download(Func<ResourceDownloaderOperation, bool>? watch = null, Action? seen = null)
    {
        var downloader = package.CreateResourceDownloader(10, 3);
        if (downloader.TotalDownloadCount != BenchPackage.Files) throw new InvalidOperationException($"{downloader.TotalDownloadCount} files to fetch, not {BenchPackage.Files}");
        downloader.BeginDownload();
        var told = false;
        while (!downloader.IsDone)
        {
            host.Step();
            if (!told && watch?.Invoke(downloader) == true)
            {
                told = true;
                seen?.Invoke();
            }
        }
        if (downloader.Status != global::Packages.Operations.OperationStatus.Succeed) throw new InvalidOperationException(downloader.Error);
        return downloader.CurrentDownloadCount;
    }
}
