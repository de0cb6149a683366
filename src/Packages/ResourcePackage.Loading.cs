// The loads of a package: providers shared by location, type and kind; bundle loaders shared by file;
// lookups of asset infos; and unloading what no handle holds.
using Engine.Assets;
using Packages.Loading;
using Packages.Manifest;
using Packages.Operations;

namespace Packages;

public sealed partial class ResourcePackage
{
    private readonly Dictionary<(string, Type, ProviderKind), AssetProvider> providers = new();
    private readonly Dictionary<string, BundleLoader> loaders = new(StringComparer.Ordinal);

    /// <summary>Starts loading the asset at <paramref name="location"/> as a <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : Asset => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>Starts loading the asset at <paramref name="location"/> as <paramref name="type"/>.</summary>
    public AssetHandle LoadAssetAsync(string location, Type type, uint priority = 0) => new(Provide(location, type, ProviderKind.Asset, priority));

    /// <summary>Loads the asset at once, blocking until it is there (fetching it if needed).</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : Asset => LoadAssetSync(location, typeof(T));

    /// <summary>Loads the asset as <paramref name="type"/> at once.</summary>
    public AssetHandle LoadAssetSync(string location, Type type)
    {
        var handle = LoadAssetAsync(location, type);
        handle.WaitForAsyncComplete();
        return handle;
    }

    /// <summary>Starts loading every <typeparamref name="T"/> of the bundle that holds <paramref name="location"/> (or is named so).</summary>
    public AllAssetsHandle LoadAllAssetsAsync<T>(string location, uint priority = 0) where T : Asset => LoadAllAssetsAsync(location, typeof(T), priority);

    /// <summary>Starts loading every asset of type <paramref name="type"/> of the bundle at <paramref name="location"/>.</summary>
    public AllAssetsHandle LoadAllAssetsAsync(string location, Type type, uint priority = 0) => new(Provide(location, type, ProviderKind.AllAssets, priority));

    /// <summary>Starts bringing the raw file at <paramref name="location"/> to the local disk.</summary>
    public RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => new(Provide(location, typeof(object), ProviderKind.RawFile, priority));

    /// <summary>Brings the raw file at <paramref name="location"/> to the local disk at once.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = LoadRawFileAsync(location);
        handle.WaitForAsyncComplete();
        return handle;
    }

    /// <summary>Starts loading the scene at <paramref name="location"/> additively.</summary>
    public SceneHandle LoadSceneAsync(string location, uint priority = 0) => new(Provide(location, typeof(Engine.Assets.Documents.SceneDocument), ProviderKind.Scene, priority));

    /// <summary>The active manifest's entry for <paramref name="location"/>.</summary>
    public AssetInfo GetAssetInfo(string location)
    {
        var manifest = ActiveManifest;
        if (manifest == null) return new AssetInfo(location, null, null, $"package {PackageName} has no active manifest");
        var asset = manifest.FindAsset(location);
        return asset == null
            ? new AssetInfo(location, null, null, $"location '{location}' is not in package {PackageName}")
            : new AssetInfo(location, asset, manifest.BundleOf(asset), "");
    }

    /// <summary>The entries of the assets that carry <paramref name="tag"/>.</summary>
    public AssetInfo[] GetAssetInfos(string tag) => GetAssetInfos([tag]);

    /// <summary>The entries of the assets that carry any of <paramref name="tags"/>, in manifest order.</summary>
    public AssetInfo[] GetAssetInfos(string[] tags)
    {
        var manifest = ActiveManifest;
        if (manifest == null) return [];
        return manifest.AssetsWithTags(tags.ToHashSet(StringComparer.Ordinal)).Select(a => new AssetInfo(a.Address, a, manifest.BundleOf(a), "")).ToArray();
    }

    /// <summary>Whether the active manifest knows <paramref name="location"/>.</summary>
    public bool CheckLocationValid(string location) => ActiveManifest?.FindAsset(location) != null;

    /// <summary>Whether loading <paramref name="location"/> needs a file from the CDN first.</summary>
    public bool IsNeedDownloadFromRemote(string location)
    {
        var manifest = ActiveManifest;
        var asset = manifest?.FindAsset(location);
        return asset != null && manifest!.WithDependencies(manifest.BundleOf(asset)).Any(NeedsDownload);
    }

    /// <summary>Unloads every load that no handle holds, and every bundle that no remaining load uses.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (var (key, provider) in providers.ToArray())
        {
            if (provider.RefCount > 0 || !provider.IsDone) continue;
            provider.ReleaseBundles();
            providers.Remove(key);
        }
        foreach (var (name, loader) in loaders.ToArray())
        {
            if (loader.RefCount > 0 || !loader.IsDone) continue;
            loader.Unload();
            loaders.Remove(name);
        }
    }

    /// <summary>Number of bundles (and raw files) the package holds open.</summary>
    public int LoadedBundleCount => loaders.Count;

    internal BundleLoader AcquireLoader(ManifestBundle bundle)
    {
        // A loader that failed is replaced, so a later load tries again (the network may be back).
        if (!loaders.TryGetValue(bundle.FileName, out var loader) || (loader.Failed && loader.RefCount == 0))
        {
            loader?.Unload();
            loader = new BundleLoader(this, bundle);
            loaders[bundle.FileName] = loader;
        }
        loader.RefCount++;
        return loader;
    }

    private AssetProvider Provide(string location, Type type, ProviderKind kind, uint priority)
    {
        ArgumentNullException.ThrowIfNull(location);
        var key = (location, type, kind);
        if (!providers.TryGetValue(key, out var provider) || provider.Status == OperationStatus.Failed && provider.RefCount == 0)
        {
            provider?.ReleaseBundles();
            provider = new AssetProvider(this, location, type, kind, priority);
            providers[key] = provider;
            OperationSystem.Start(provider, PackageName);
        }
        return provider;
    }

    private void UnloadAll()
    {
        foreach (var p in providers.Values) p.ReleaseBundles();
        providers.Clear();
        foreach (var l in loaders.Values) l.Unload();
        loaders.Clear();
    }
}
