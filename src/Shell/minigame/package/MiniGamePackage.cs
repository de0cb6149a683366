// The mini-game's package "GameMini" on the resource-package system: initialised either in editor
// simulation (built in memory from the content folder) or in host play mode against the CDN with a
// cache, asked for its version and switched to its manifest, then serving the configuration, the
// pictures and the scenes. A package whose initialisation succeeded is not initialised again when a
// later step failed; one whose initialisation failed starts afresh. Every load keeps its handle for
// the life of the process (the mini-game keeps its package), so bundles stay loaded once fetched.
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Platform;
using Packages;
using Packages.Loading;
using Packages.Modes;
using Packages.Operations;

namespace MergeTwo;

/// <summary>The mini-game's package through the resource-package system.</summary>
public sealed class MiniGamePackage : IMiniGamePackage
{
    private readonly ResourcePackage package;
    private readonly Func<ResourcePackage, InitializationOperation> initialize;
    private readonly Dictionary<(string, Type), Asset?> loaded = new();
    private readonly List<HandleBase> held = new();

    /// <summary>Wraps <paramref name="package"/>; <paramref name="initialize"/> starts its initialisation in the chosen mode.</summary>
    public MiniGamePackage(ResourcePackage package, Func<ResourcePackage, InitializationOperation> initialize)
    {
        this.package = package;
        this.initialize = initialize;
    }

    /// <summary>The package underneath.</summary>
    public ResourcePackage Package => package;

    public string PackageName => package.PackageName;

    public bool IsPrepared { get; private set; }

    public void Initialize(Action<string?> done)
    {
        IsPrepared = false;
        if (package.InitializeStatus == OperationStatus.Succeed)
        {
            Later(() => done(null));
            return;
        }
        if (package.InitializeStatus == OperationStatus.Failed) package.ResetState();
        var operation = initialize(package);
        operation.Completed += o => done(o.Status == OperationStatus.Succeed ? null : o.Error);
    }

    public void RequestPackageVersion(int timeoutSeconds, Action<string?, string?> done)
    {
        var operation = package.RequestPackageVersionAsync(appendTimeTicks: true, timeoutSeconds);
        operation.Completed += o => done(o.Status == OperationStatus.Succeed ? operation.PackageVersion : null, o.Status == OperationStatus.Succeed ? null : o.Error);
    }

    public void UpdatePackageManifest(string version, int timeoutSeconds, Action<string?> done)
    {
        // The release start-up installed holds this package too: only its version is installed, pinned to its manifest.
        var named = package.Mode == PlayMode.EditorSimulate ? null : Shell.Assets.ResourcePackageManager.InstalledRelease?.Find(PackageName);
        if (named != null && named.Version != version)
        {
            var release = Shell.Assets.ResourcePackageManager.InstalledRelease!.Number;
            Later(() => done($"{PackageName} {version} (from the CDN's version file) is not what release {release} names ({PackageName} {named.Version}); versions of different releases are never installed together"));
            return;
        }
        var operation = package.UpdatePackageManifestAsync(version, timeoutSeconds, named?.ManifestSha256);
        operation.Completed += o =>
        {
            IsPrepared = o.Status == OperationStatus.Succeed;
            done(IsPrepared ? null : o.Error);
        };
    }

    public void Preload(IReadOnlyList<string> locations, Action<string?> done)
    {
        var left = locations.Count;
        string? firstError = null;
        if (left == 0)
        {
            Later(() => done(null));
            return;
        }
        foreach (var location in locations)
        {
            var handle = package.LoadAssetAsync<Asset>(location);
            held.Add(handle);
            handle.Completed += h =>
            {
                if (h.Status != OperationStatus.Succeed) firstError ??= h.LastError;
                if (--left == 0) done(firstError);
            };
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset
    {
        if (loaded.TryGetValue((name, typeof(T)), out var cached)) return cached as T;
        T? asset = null;
        if (package.CheckLocationValid(name))
        {
            var handle = package.LoadAssetSync<T>(name);
            held.Add(handle);
            asset = handle.GetAssetObject<T>();
            if (asset is null) EngineLog.Error($"package {PackageName}: {typeof(T).Name} '{name}' cannot be loaded: {handle.LastError}");
        }
        else EngineLog.Error($"package {PackageName} has no {typeof(T).Name} '{name}'");
        loaded[(name, typeof(T))] = asset;
        return asset;
    }

    public void LoadScene(string name, Action<Scene?, string?> done)
    {
        var handle = package.LoadAssetAsync<SceneDocument>(name);
        held.Add(handle);
        handle.Completed += h =>
        {
            if (h.GetAssetObject<SceneDocument>() is not { } document)
            {
                done(null, h.LastError.Length > 0 ? h.LastError : $"package {PackageName} has no scene '{name}'");
                return;
            }
            SceneLoading.LoadAdditive(document, done);
        };
    }

    private static void Later(Action answer) => Engine.Core.Runtime.Current!.MainThread.Post(answer);
}
