// One load of a package (an asset, all assets of a bundle, a raw file or a scene), shared by every
// handle that asks for the same thing. It resolves the location in the manifest that is active when
// the load starts, takes the bundle and its dependencies from the package's loaders, and delivers the
// result. Handles count it; the package drops it (and its bundles' counts) when no handle holds it.
// At most a few of its bundles are brought in at a time, dependencies first, and the first that fails
// ends the load: a long chain of missing files costs a few requests, not one per file.
using Engine.Assets;
using Engine.Core;
using Packages.Manifest;
using Packages.Operations;

namespace Packages.Loading;

/// <summary>A shared load of one location.</summary>
internal sealed class AssetProvider : AsyncOperationBase
{
    // Bundles of one load being located, fetched or opened at once.
    private const int MaxBundlesUnderWay = 8;

    private readonly ResourcePackage package;
    private List<BundleLoader> loaders = new();
    private BundleLoader? main;
    private ManifestAsset? asset;
    private bool sceneRequested;

    public AssetProvider(ResourcePackage package, string location, Type assetType, ProviderKind kind, uint priority)
    {
        this.package = package;
        Location = location;
        AssetType = assetType;
        Kind = kind;
        Priority = priority;
        PackageName = package.PackageName;
    }

    public string Location { get; }
    public Type AssetType { get; }
    public ProviderKind Kind { get; }

    /// <summary>The requested priority; loads run side by side, so it only orders their start.</summary>
    public uint Priority { get; }

    /// <summary>Handles holding this provider.</summary>
    public int RefCount { get; set; }

    public Asset? AssetObject { get; private set; }
    public IReadOnlyList<Asset> AllAssetObjects { get; private set; } = [];
    public string? RawFilePath { get; private set; }
    public Scene? Scene { get; private set; }

    /// <summary>The asset's manifest entry, once resolved.</summary>
    public ManifestAsset? AssetInfo => asset;

    protected override void InternalStart()
    {
        var manifest = package.ActiveManifest;
        if (manifest == null) { Fail($"package {package.PackageName} has no active manifest (initialise and update it first)"); return; }
        asset = manifest.FindAsset(Location);
        var bundle = asset != null ? manifest.BundleOf(asset) : Kind == ProviderKind.AllAssets ? manifest.FindBundleByName(Location) : null;
        if (bundle == null) { Fail($"location '{Location}' is not in package {package.PackageName} version {manifest.Version}"); return; }
        if (Kind == ProviderKind.RawFile && !bundle.IsRaw) { Fail($"'{Location}' of package {package.PackageName} is a bundle asset, not a raw file"); return; }
        if (Kind != ProviderKind.RawFile && bundle.IsRaw) { Fail($"'{Location}' of package {package.PackageName} is a raw file; load it as one"); return; }
        loaders = manifest.WithDependencies(bundle).Select(package.AcquireLoader).ToList();
        main = loaders[^1];
        InternalUpdate();
    }

    protected override void InternalUpdate()
    {
        if (sceneRequested) return;
        long done = 0, total = 0;
        var underWay = 0;
        foreach (var l in loaders)
        {
            if (!l.IsStarted && underWay < MaxBundlesUnderWay) l.Update();
            else if (l.IsStarted && !l.IsDone) l.Update();
            if (l.Failed) { Fail(l.Error); return; }
            if (l.IsStarted && !l.IsDone) underWay++;
            done += l.BytesDone;
            total += l.Info.Size;
        }
        Progress = total > 0 ? 0.9f * done / total : 0f;
        if (loaders.All(l => l.IsDone)) Deliver();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        if (Kind == ProviderKind.Scene) return;
        foreach (var l in loaders)
        {
            InternalUpdate(); // keeps the next bundles under way, and ends the load at the first failure
            if (IsDone) return;
            l.WaitSync();
        }
    }

    /// <summary>Gives back this provider's counts on its bundles.</summary>
    public void ReleaseBundles()
    {
        foreach (var l in loaders) l.RefCount--;
        loaders.Clear();
    }

    private void Deliver()
    {
        try
        {
            switch (Kind)
            {
                case ProviderKind.Asset:
                    AssetObject = main!.Bundle!.LoadAsset(asset!.Address, AssetType);
                    if (AssetObject == null) Fail($"bundle {main.Info.Name} holds no {AssetType.Name} at '{Location}'");
                    else Succeed();
                    break;
                case ProviderKind.AllAssets:
                    AllAssetObjects = main!.Bundle!.LoadAllAssets().Where(AssetType.IsInstanceOfType).ToList();
                    Succeed();
                    break;
                case ProviderKind.RawFile:
                    RawFilePath = main!.LocalPath;
                    Succeed();
                    break;
                case ProviderKind.Scene:
                    sceneRequested = true;
                    main!.Bundle!.LoadScene(asset?.Address ?? Location, scene => { Scene = scene; Succeed(); });
                    break;
            }
        }
        catch (Exception e) when (e is AssetLoadException or ArgumentException or InvalidOperationException)
        {
            Fail($"'{Location}' of package {package.PackageName}: {e.Message}");
        }
    }
}
