// Fresh state for a package test: a headless engine on a manual clock, the packed demo CDN copied into
// a throw-away folder and served by a real studio server under /cdn (main) and /cdn2 (fallback), and an
// empty persistent data folder. Frames are stepped with real time between them for the real I/O.
using Engine.Hosting;
using Engine.Platform;
using Packages.Download;
using Packages.Manifest;
using Packages.Modes;
using Packages.Operations;
using Packages.Services;
using Studio;
using Studio.Faults;

namespace Packages.Tests;

public abstract class PackageTestBase : IAsyncLifetime, IDisposable
{
    protected readonly GameHost Host;
    protected readonly LogCapture Logs = new();
    protected readonly string Temp;
    protected readonly string Cdn;
    protected readonly string CacheRoot;
    protected readonly StudioServer Server = new();
    protected PackedContent Packed => PackedContent.Shared;

    protected PackageTestBase()
    {
        Temp = Path.Combine(Path.GetTempPath(), "packages-test-" + Guid.NewGuid().ToString("N"));
        Cdn = Packed.CopyCdn(Path.Combine(Temp, "cdn"));
        CacheRoot = Path.Combine(Temp, "persistent", "packages");
        EngineLog.ToConsole = false;
        PackageSystem.Reset();
        Host = new GameHost();
        PackageSystem.Initialize();
    }

    public virtual async Task InitializeAsync() => await Server.StartAsync(new StudioServerOptions { CdnRoot = Cdn });

    public virtual async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>The server's fault table.</summary>
    protected FaultTable Faults => Server.Faults;

    /// <summary>The URL path of a package file under the main ("cdn") or the fallback ("cdn2") root.</summary>
    protected static string CdnPath(string root, string package, string file) => $"/{root}/android/{package}/{file}";

    /// <summary>The packed file of a package in this test's CDN folder.</summary>
    protected string CdnFile(string package, string file) => Path.Combine(Cdn, "android", package, file);

    /// <summary>The main and fallback roots of a package on the test server.</summary>
    protected IRemoteServices Remote(string package) => new Roots(Server.Url("/cdn/android/" + package), Server.Url("/cdn2/android/" + package));

    /// <summary>Host-mode parameters over the test server and cache, with the run's public key.</summary>
    protected HostPlayModeParameters HostMode(string package, string? publicKey = null, IDecryptionServices? decryption = null, TimeSpan? timeout = null,
        FileVerifyLevel verify = FileVerifyLevel.High) => new()
        {
            ManifestPublicKey = publicKey ?? Packed.PublicKey,
            Builtin = null,
            Cache = new CacheFileSystemParameters
            {
                RootFolder = CacheRoot,
                Remote = Remote(package),
                Decryption = decryption,
                Timeout = timeout ?? TimeSpan.FromSeconds(60),
                VerifyLevel = verify,
            },
        };

    /// <summary>A new package in host mode, initialised.</summary>
    protected ResourcePackage StartHost(string package, IDecryptionServices? decryption = null, TimeSpan? timeout = null, FileVerifyLevel verify = FileVerifyLevel.High)
    {
        var p = PackageSystem.CreatePackage(package);
        Finish(p.InitializeAsync(HostMode(package, decryption: decryption, timeout: timeout, verify: verify)));
        return p;
    }

    /// <summary>Steps frames until the operation is done and asserts it succeeded.</summary>
    protected T Finish<T>(T operation, double seconds = 20) where T : AsyncOperationBase
    {
        Wait(operation, seconds);
        Assert.True(operation.Status == OperationStatus.Succeed, $"{operation.GetType().Name} failed: {operation.Error}");
        return operation;
    }

    /// <summary>Steps frames until the operation is done.</summary>
    protected T Wait<T>(T operation, double seconds = 20) where T : AsyncOperationBase
    {
        Assert.True(Host.RunUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(seconds)), $"{operation.GetType().Name} did not finish");
        return operation;
    }

    /// <summary>Steps frames (real time between them, for the I/O) until <paramref name="condition"/> holds.</summary>
    protected void RunUntil(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting until " + what);

    /// <summary>Steps frames that take no test-clock time (real I/O goes on, the clock stands) until <paramref name="condition"/> holds.</summary>
    protected void WaitReal(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), secondsPerFrame: 0), "timed out waiting until " + what);

    /// <summary>Moves the manual clock on by <paramref name="seconds"/> in one frame (time-outs fire).</summary>
    protected void Advance(double seconds) => Host.Step(seconds);

    /// <summary>Requests of the server under the CDN roots, as "root file" pairs (e.g. "cdn GameArt_1.manifest").</summary>
    protected List<string> CdnRequests(string package) => Server.RequestLog.Snapshot()
        .Where(r => r.Path.Contains("/android/" + package + "/"))
        .Select(r => r.Path.Split('/')[1] + " " + r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToList();

    /// <summary>The manifest of a version as packed.</summary>
    protected PackageManifest PackedManifest(string package, string version) =>
        ManifestSerializer.Read(SignedFile.PayloadOf(File.ReadAllBytes(Path.Combine(Cdn, "android", package, PackageFileNames.ManifestFile(package, version))))!, "packed");

    /// <summary>Asserts that every file in the package's cache agrees with <paramref name="manifest"/>.</summary>
    protected void AssertCacheAgrees(string package, PackageManifest manifest)
    {
        var folder = Path.Combine(CacheRoot, package, "bundles");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder))
        {
            var listed = manifest.FindBundleByFile(Path.GetFileName(file));
            Assert.True(listed != null, $"{file} is not in the manifest");
            Assert.Equal(listed!.Sha256, FileTransfer.HashOf(file));
        }
    }

    /// <summary>The names of the files in one folder of the package's cache ("bundles", "temp", "manifests").</summary>
    protected string[] CachedFiles(string package, string folder = "bundles")
    {
        var path = Path.Combine(CacheRoot, package, folder);
        return Directory.Exists(path) ? Directory.GetFiles(path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];
    }

    /// <summary>This process's part file of <paramref name="file"/> in the package's cache.</summary>
    protected string PartOf(string package, string file, int? processId = null) =>
        CachePath(package, "temp", $"{file}.{processId ?? Environment.ProcessId}.part");

    /// <summary>A package's file in its cache folder ("bundles", "temp", "manifests").</summary>
    protected string CachePath(string package, string folder, string file) => Path.Combine(CacheRoot, package, folder, file);

    /// <summary>A fresh package system over the same cache: the next start of the game.</summary>
    protected void Restart()
    {
        PackageSystem.Reset();
        PackageSystem.Initialize();
    }

    /// <summary>Runs a downloader of everything the package's active manifest lacks to its end.</summary>
    protected ResourceDownloaderOperation DownloadAll(ResourcePackage package, int retries = 3)
    {
        var downloader = package.CreateResourceDownloader(10, retries);
        downloader.BeginDownload();
        return Wait(downloader);
    }

    public void Dispose()
    {
        PackageSystem.Reset();
        Host.Dispose();
        Logs.Dispose();
        try { Directory.Delete(Temp, recursive: true); }
        catch (IOException) { }
    }

    protected sealed class Roots(string main, string fallback) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => main + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
    }
}
