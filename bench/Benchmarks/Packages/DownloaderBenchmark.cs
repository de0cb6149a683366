// The package downloader against curl on the same files in the same run: 200 files of mixed sizes
// (about 100 MB) served by the studio server on loopback, fetched with 10 at a time into an empty
// cache (our downloader also checks each file's size and SHA-256 before it enters the cache; curl only
// writes). The second pair checks a warm cache of those files against the manifest, beside sha256sum
// over the same files. The frame loop runs either back to back or paced to 60 frames a second, as in
// the game.
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine.Hosting;
using Engine.Platform;
using Packages;
using Packages.Manifest;
using Packages.Modes;
using Packages.Operations;
using Packages.Services;
using Studio;

namespace Benchmarks.Packages;

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloaderBenchmark
{
    private const string Package = "Bench";
    private const int Files = 200;
    private const int Concurrency = 10;

    private readonly StudioServer server = new();
    private string temp = "";
    private string cdn = "";
    private string cacheRoot = "";
    private string curlTarget = "";
    private string curlConfig = "";
    private string publicKey = "";
    private PackageManifest manifest = null!;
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
        temp = Path.Combine(Path.GetTempPath(), "bench-downloader-" + Guid.NewGuid().ToString("N"));
        cdn = Path.Combine(temp, "cdn");
        cacheRoot = Path.Combine(temp, "cache");
        curlTarget = Path.Combine(temp, "curl");
        var folder = Path.Combine(cdn, Package);
        Directory.CreateDirectory(folder);

        // 20 files of 2 MB, 60 of 700 KB, 120 of 150 KB, incompressible, with a little spread.
        var random = new Random(7);
        var bundles = new List<ManifestBundle>();
        for (var i = 0; i < Files; i++)
        {
            var size = (i < 20 ? 2_000_000 : i < 80 ? 700_000 : 150_000) + random.Next(0, 4096);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            File.WriteAllBytes(Path.Combine(folder, sha + ".bundle"), bytes);
            bundles.Add(new ManifestBundle { Name = "file" + i, FileName = sha + ".bundle", Size = size, Sha256 = sha, Crc = 0, IsRaw = true, Tags = [], Dependencies = [] });
        }
        manifest = new PackageManifest(Package, "1", bundles, []);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        publicKey = ManifestSignature.PublicKeyText(key);
        var manifestBytes = ManifestSerializer.Write(manifest);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.ManifestFile(Package, "1")), SignedFile.Seal(SignedFile.ManifestKind, manifestBytes, key));
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(Package)), "1\n");
        var baseUrl = server.StartAsync(new StudioServerOptions { Port = 0, CdnRoot = cdn }).GetAwaiter().GetResult();
        server.RequestLog.Added += r => { if (r.Path.EndsWith(".bundle", StringComparison.Ordinal)) Interlocked.Increment(ref bundleRequests); };

        // curl fetches the same URLs, 10 at a time, into a folder of its own.
        curlConfig = Path.Combine(temp, "curl.config");
        File.WriteAllLines(curlConfig, bundles.SelectMany(b => new[] { $"url = \"{baseUrl}/cdn/{Package}/{b.FileName}\"", $"output = \"{Path.Combine(curlTarget, b.FileName)}\"" }));

        host = new GameHost(new HostOptions { Clock = TimeProvider.System, FrameRate = FrameRate });
        PackageSystem.Initialize();
        package = PackageSystem.CreatePackage(Package);
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            ManifestPublicKey = publicKey,
            Builtin = null,
            Cache = new CacheFileSystemParameters { RootFolder = cacheRoot, Remote = new Roots(baseUrl + "/cdn/" + Package) },
        });
        Run(init);
        Run(package.UpdatePackageManifestAsync("1"));
        server.RequestLog.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageSystem.Reset();
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(temp, true); }
        catch (IOException) { }
    }

    [IterationSetup(Targets = [nameof(Curl), nameof(OurDownloader)])]
    public void EmptyTargets()
    {
        if (Directory.Exists(curlTarget)) Directory.Delete(curlTarget, true);
        Directory.CreateDirectory(curlTarget);
        Run(package.ClearAllCacheFilesAsync());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("download 200 files, 100 MB")]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "--parallel", "--parallel-max", Concurrency.ToString(), "--silent", "--show-error", "--fail", "--config", curlConfig }) start.ArgumentList.Add(a);
        using var curl = Process.Start(start)!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
        var written = Directory.GetFiles(curlTarget).Length;
        if (written != Files) throw new InvalidOperationException($"curl wrote {written} files, not {Files}");
        return written;
    }

    [Benchmark, BenchmarkCategory("download 200 files, 100 MB")]
    public int OurDownloader()
    {
        var downloader = package.CreateResourceDownloader(Concurrency, 0);
        if (downloader.TotalDownloadCount != Files) throw new InvalidOperationException($"{downloader.TotalDownloadCount} files to fetch, not {Files}");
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
        foreach (var b in manifest.Bundles) start.ArgumentList.Add(package.CacheFileSystem!.PathOf(b));
        using var process = Process.Start(start)!;
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        process.WaitForExit();
        return lines;
    }

    [Benchmark, BenchmarkCategory("verify a warm cache")]
    public int VerifyWarmCache()
    {
        EnsureWarm();
        var wrong = package.CacheFileSystem!.Verify(manifest, FileVerifyLevel.High);
        if (wrong.Count > 0) throw new InvalidOperationException($"{wrong.Count} cached files disagree with the manifest");
        return manifest.Bundles.Count;
    }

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
        while (!operation.IsDone) host.Step();
        if (operation.Status != OperationStatus.Succeed) throw new InvalidOperationException(operation.Error);
    }

    private sealed class Roots(string root) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => root + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => root + "/" + fileName;
    }
}
