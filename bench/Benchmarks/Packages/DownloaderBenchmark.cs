// The package downloader against curl and aria2c on the same files in the same run: the 200 files of
// BenchPackage (about 100 MB) served by the studio server on loopback, fetched with 10 at a time into
// an empty folder (our downloader also checks each file's size and SHA-256 on disk before it enters
// the cache; curl and aria2c only write). The second pair checks a warm cache of those files against
// the manifest, beside sha256sum over the same files. The frame loop runs either back to back or at 60
// frames a second, as in the game: each frame's work, then a wait for the next frame's start; the
// download ends in the frame that takes up its last file (as the game's next step starts there), not
// after that frame's wait.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine.Hosting;
using Engine.Platform;
using Packages;
using Packages.Modes;
using Packages.Operations;

namespace Benchmarks.Packages;

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloaderBenchmark
{
    private const int Files = BenchPackage.Files;
    private const int Concurrency = 10;

    private BenchPackage bench = null!;
    private string curlTarget = "";
    private string curlConfig = "";
    private string aria2Target = "";
    private string aria2Input = "";
    private GameHost host = null!;
    private ResourcePackage package = null!;
    private int bundleRequests;

    /// <summary>Frames per second of the loop that takes up the downloader's work; 0 runs frames back to back.</summary>
    [Params(0, 60)]
    public int FrameRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ToConsole = false;
        bench = BenchPackage.Create("downloader");
        curlTarget = Path.Combine(bench.Temp, "curl");
        aria2Target = Path.Combine(bench.Temp, "aria2");
        bench.Server.RequestLog.Added += r => { if (r.Path.EndsWith(".bundle", StringComparison.Ordinal)) Interlocked.Increment(ref bundleRequests); };

        // curl fetches the same URLs, 10 at a time, into a folder of its own; aria2c likewise, one connection a file.
        var files = bench.Manifest.Bundles;
        curlConfig = Path.Combine(bench.Temp, "curl.config");
        File.WriteAllLines(curlConfig, files.SelectMany(b => new[] { $"url = \"{bench.MainUrl(b.FileName)}\"", $"output = \"{Path.Combine(curlTarget, b.FileName)}\"" }));
        aria2Input = Path.Combine(bench.Temp, "aria2.input");
        File.WriteAllLines(aria2Input, files.SelectMany(b => new[] { bench.MainUrl(b.FileName), $"  out={b.FileName}" }));

        host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = 0 });
        package = bench.Start(host, Path.Combine(bench.Temp, "cache"), withFallback: false);
        bench.Server.RequestLog.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageSystem.Reset();
        host.Dispose();
        bench.Dispose();
    }

    [IterationSetup(Targets = [nameof(Curl), nameof(Aria2c), nameof(OurDownloader)])]
    public void EmptyTargets()
    {
        foreach (var folder in new[] { curlTarget, aria2Target })
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
        }
        Run(package.ClearAllCacheFilesAsync());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("download 200 files, 100 MB")]
    public int Curl() => Fetch("curl", ["--parallel", "--parallel-max", Concurrency.ToString(), "--silent", "--show-error", "--fail", "--config", curlConfig], curlTarget);

    [Benchmark, BenchmarkCategory("download 200 files, 100 MB")]
    public int Aria2c() => Fetch("aria2c", ["-j", Concurrency.ToString(), "--max-connection-per-server=1", "--split=1", "--quiet=true", "--dir", aria2Target, "--input-file", aria2Input], aria2Target);

    [Benchmark, BenchmarkCategory("download 200 files, 100 MB")]
    public int OurDownloader()
    {
        var downloader = package.CreateResourceDownloader(Concurrency, 0);
        // Proves the cache was empty: a single file left over would lower the count to 199 and
        // stop the run.
        if (downloader.TotalDownloadCount != Files) throw new InvalidOperationException($"{downloader.TotalDownloadCount} files to fetch, not {Files}");
        // The counter is never reset, so only the growth counts: 400 before and 600 after means
        // 200 requests.
        var before = Volatile.Read(ref bundleRequests);
        downloader.BeginDownload();
        Run(downloader);
        // Every file really went over the wire.
        if (Volatile.Read(ref bundleRequests) - before != Files) throw new InvalidOperationException("not every file was requested");
        return downloader.CurrentDownloadCount;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("verify a warm cache")]
    public int Sha256sum()
    {
        EnsureWarm();
        var start = new ProcessStartInfo("sha256sum") { RedirectStandardOutput = true };
        foreach (var b in bench.Manifest.Bundles) start.ArgumentList.Add(package.CacheFileSystem!.PathOf(b));
        using var process = Process.Start(start)!;
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        process.WaitForExit();
        return lines;
    }

    [Benchmark, BenchmarkCategory("verify a warm cache")]
    public int VerifyWarmCache()
    {
        EnsureWarm();
        var wrong = package.CacheFileSystem!.Verify(bench.Manifest, FileVerifyLevel.High);
        if (wrong.Count > 0) throw new InvalidOperationException($"{wrong.Count} cached files disagree with the manifest");
        return bench.Manifest.Bundles.Count;
    }

    // A reference tool over the same files into its own folder; returns how many it wrote.
    private static int Fetch(string tool, string[] args, string target)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {errors}");
        var written = Directory.GetFiles(target).Length;
        if (written != Files) throw new InvalidOperationException($"{tool} wrote {written} files, not {Files}");
        return written;
    }

    /// <summary>
    /// Downloads whatever the cache lacks. The first call fetches all files, during warm-up; later
    /// calls find nothing to fetch and cost both verify benchmarks only the creation of a
    /// downloader.
    /// </summary>
    private void EnsureWarm()
    {
        if (package.CreateResourceDownloader(Concurrency, 0) is { TotalDownloadCount: > 0 } fill)
        {
            fill.BeginDownload();
            Run(fill);
        }
    }

    private void Run(AsyncOperationBase operation)
    {
        var frame = FrameRate > 0 ? TimeSpan.FromSeconds(1.0 / FrameRate) : TimeSpan.Zero;
        var next = Stopwatch.GetTimestamp();
        while (true)
        {
            host.Step();
            if (operation.IsDone) break;
            if (frame == TimeSpan.Zero) continue;
            next += (long)(frame.TotalSeconds * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = Stopwatch.GetTimestamp();
        }
        if (operation.Status != OperationStatus.Succeed) throw new InvalidOperationException(operation.Error);
    }
}
