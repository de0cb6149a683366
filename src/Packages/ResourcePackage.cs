// One resource package: its play mode and file systems, its active manifest (read whenever it is used,
// so an update takes effect at once), its version and manifest operations, its downloaders and cache
// upkeep, and its loads. Main thread only. The loads live in ResourcePackage.Loading.cs.
using System.Security.Cryptography;
using Engine.Core;
using Packages.Download;
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Modes;
using Packages.Operations;

namespace Packages;

/// <summary>A named, versioned package of bundles.</summary>
public sealed partial class ResourcePackage
{
    private PackageManifest? activeManifest;
    private InitializationOperation? initialization;
    internal readonly List<UpdatePackageManifestOperation> manifestUpdates = new();

    internal ResourcePackage(string name)
    {
        PackageName = name;
        Clock = Runtime.Current?.Clock ?? TimeProvider.System;
    }

    /// <summary>The package's name.</summary>
    public string PackageName { get; }

    /// <summary>The mode it was initialised in, or null.</summary>
    public PlayMode? Mode { get; private set; }

    /// <summary>The state of its initialisation.</summary>
    public OperationStatus InitializeStatus => initialization?.Status ?? OperationStatus.None;

    /// <summary>The manifest in use now, or null before one is active.</summary>
    public PackageManifest? ActiveManifest => activeManifest;

    /// <summary>The cache, in host mode.</summary>
    public CacheFileSystem? CacheFileSystem => Cache;

    /// <summary>Whether the package has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    internal TimeProvider Clock { get; }
    internal BuiltinFileSystem? Builtin { get; private set; }
    internal CacheFileSystem? Cache { get; private set; }
    internal WebRemoteFileSystem? Web { get; private set; }
    internal SimulatedFileSystem? Simulated { get; set; }
    internal ECDsa? PublicKey { get; set; }

    /// <summary>The active manifest's version, or "" when none is active.</summary>
    public string GetPackageVersion() => activeManifest?.Version ?? "";

    // ----- initialisation -----

    /// <summary>Starts initialising the package in the mode of <paramref name="parameters"/>.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var busy = initialization is { Status: OperationStatus.Succeed or OperationStatus.Processing };
        var operation = new InitializationOperation(this, parameters, busy);
        if (!busy) initialization = operation;
        OperationSystem.Start(operation, PackageName);
        return operation;
    }

    // Called on the main thread by the initialisation.
    internal void SetUp(InitializeParameters parameters)
    {
        Mode = parameters.Mode;
        Builtin = null;
        Cache?.Close();
        Cache = null;
        Web = null;
        Simulated = null;
        switch (parameters)
        {
            case OfflinePlayModeParameters offline:
                Builtin = new BuiltinFileSystem(PackageName, offline.Builtin);
                break;
            case HostPlayModeParameters host:
                Builtin = host.Builtin != null ? new BuiltinFileSystem(PackageName, host.Builtin) : null;
                Cache = new CacheFileSystem(PackageName, host.Cache, Clock);
                break;
            case WebPlayModeParameters web:
                Web = new WebRemoteFileSystem(web.WebRemote, Clock);
                break;
        }
    }

    internal void Activate(PackageManifest? manifest) => activeManifest = manifest;

    /// <summary>Tears the package's state down so it can be initialised again (all loads are dropped).</summary>
    public void ResetState()
    {
        OperationSystem.AbortPackage(PackageName);
        UnloadAll();
        initialization = null;
        activeManifest = null;
        Mode = null;
        Builtin = null;
        Cache?.Close();
        Cache = null;
        Web = null;
        Simulated = null;
    }

    internal bool IsInitialized => initialization?.Status == OperationStatus.Succeed;

    // ----- versions and manifests -----

    /// <summary>Asks where the package comes from for its current version; a time stamp in the query defeats caches.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var operation = new RequestPackageVersionOperation(this, appendTimeTicks, TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        OperationSystem.Start(operation, PackageName);
        return operation;
    }

    /// <summary>
    /// Makes the manifest of <paramref name="version"/> active: from the cache or downloaded, checked, stored and remembered;
    /// with <paramref name="expectedSha256"/>, only a manifest whose bytes have that SHA-256.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string version, int timeoutSeconds = 60, string? expectedSha256 = null)
    {
        var operation = new UpdatePackageManifestOperation(this, version ?? "", TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)), expectedSha256);
        OperationSystem.Start(operation, PackageName);
        return operation;
    }

    // ----- downloads and cache -----

    /// <summary>A downloader for every file the active manifest lists that is neither shipped nor cached.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds = 60) =>
        NewDownloader(ActiveManifest?.Bundles ?? [], downloadingMaxNumber, failedTryAgain, timeoutSeconds);

    /// <summary>A downloader for the files of the assets carrying any of <paramref name="tags"/> (with their dependencies).</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds = 60)
    {
        var manifest = ActiveManifest;
        var bundles = new List<ManifestBundle>();
        if (manifest != null)
        {
            var tagSet = tags.ToHashSet(StringComparer.Ordinal);
            foreach (var bundle in manifest.AssetsWithTags(tagSet).Select(manifest.BundleOf).Concat(manifest.Bundles.Where(b => b.Tags.Any(tagSet.Contains))))
                bundles.AddRange(manifest.WithDependencies(bundle));
        }
        return NewDownloader(bundles.Distinct().ToList(), downloadingMaxNumber, failedTryAgain, timeoutSeconds);
    }

    private ResourceDownloaderOperation NewDownloader(IReadOnlyList<ManifestBundle> bundles, int max, int retries, int timeoutSeconds)
    {
        var needed = bundles.Where(NeedsDownload).ToList();
        var settings = new TransferSettings(Math.Max(0, retries), TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)), Clock);
        return new ResourceDownloaderOperation(this, Cache, needed, Math.Max(1, max), settings);
    }

    /// <summary>Whether a file must still come from the CDN before it can be used.</summary>
    internal bool NeedsDownload(ManifestBundle bundle) =>
        Cache != null && !(Builtin?.Has(bundle) ?? false) && !Cache.Has(bundle);

    /// <summary>Deletes cached files that the active manifest does not list (read when the clearing starts).</summary>
    public ClearCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearCacheFilesOperation(this, all: false);
        OperationSystem.Start(operation, PackageName);
        return operation;
    }

    /// <summary>Deletes every cached file of the package.</summary>
    public ClearCacheFilesOperation ClearAllCacheFilesAsync()
    {
        var operation = new ClearCacheFilesOperation(this, all: true);
        OperationSystem.Start(operation, PackageName);
        return operation;
    }

    /// <summary>The local file from which <paramref name="bundle"/> loads: shipped or cached; "" when neither has it yet.</summary>
    public string GetBundleLoadPath(ManifestBundle bundle)
    {
        if (Builtin?.Has(bundle) == true) return Builtin.PathOf(bundle);
        if (Cache != null) return Cache.PathOf(bundle);
        return "";
    }

    // ----- destruction -----

    /// <summary>Stops the package's operations and unloads everything it loaded.</summary>
    public DestroyOperation DestroyAsync()
    {
        var operation = new DestroyOperation(this);
        OperationSystem.Start(operation);
        return operation;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        ResetState();
        IsDestroyed = true;
    }
}
