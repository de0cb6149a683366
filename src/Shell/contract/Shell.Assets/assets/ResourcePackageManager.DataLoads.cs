// Loads from the data package that keep no table entry: the handle is released right after the
// callback, and the package unloads what nothing holds, so callers copy what they need inside it.
// A callback made from a Lua function whose state was closed while the load was on its way (a fresh
// start in the same process) is passed over: there is nobody left to call.
using Engine.Assets;
using Engine.Platform;
using Packages.Operations;
using Shell.Assets.Packages;

namespace Shell.Assets;

public static partial class ResourcePackageManager
{
    /// <summary>Loads an asset of "GameData"; <paramref name="callback"/> gets it, or null.</summary>
    public static void LoadDataAssetAsync(string address, Action<object?>? callback) =>
        LoadDataAsset(address, callback, callback == null ? null : (asset, _) => callback(asset));

    /// <summary>Loads an asset of "GameData"; <paramref name="callback"/> gets it and null, or null and the handle's error (also logged).</summary>
    public static void LoadDataAssetAsync(string address, Action<object?, string?>? callback) => LoadDataAsset(address, callback, callback);

    // `owner` is the caller's own callback, which `callback` ends in.
    private static void LoadDataAsset(string address, Delegate? owner, Action<object?, string?>? callback)
    {
        var package = global::Packages.PackageSystem.GetPackage(PackageNameType.Data);
        var handle = package.LoadAssetAsync<Asset>(address);
        handle.Completed += h =>
        {
            var failed = h.Status != OperationStatus.Succeed;
            if (failed) EngineLog.Error($"加载数据 {address} 失败：{h.LastError}");
            Guard(owner, () => callback?.Invoke(failed ? null : h.AssetObject, failed ? h.LastError : null), address);
            h.Release();
            package.UnloadUnusedAssets();
        };
    }

    /// <summary>Loads a text asset of "GameData"; <paramref name="callback"/> gets its raw bytes, or null.</summary>
    public static void LoadDataTextAsync(string address, Action<byte[]?>? callback)
    {
        var package = global::Packages.PackageSystem.GetPackage(PackageNameType.Data);
        var handle = package.LoadAssetAsync<TextAsset>(address);
        handle.Completed += h =>
        {
            if (h.Status != OperationStatus.Succeed) EngineLog.Error($"加载数据 {address} 失败：{h.LastError}");
            Guard(callback, () => callback?.Invoke(h.Status == OperationStatus.Succeed ? h.GetAssetObject<TextAsset>()?.Bytes : null), address);
            h.Release();
            package.UnloadUnusedAssets();
        };
    }

    /// <summary>Loads every <typeparamref name="T"/> at <paramref name="location"/> of "GameData": one callback per object, then <paramref name="finishCallback"/>.</summary>
    public static void LoadAllDataAsync<T>(string location, Action<object?>? callback, Action? finishCallback) where T : Asset
    {
        var package = global::Packages.PackageSystem.GetPackage(PackageNameType.Data);
        var handle = package.LoadAllAssetsAsync<T>(location);
        handle.Completed += h =>
        {
            if (h.Status != OperationStatus.Succeed) EngineLog.Error($"加载数据 {location} 失败：{h.LastError}");
            foreach (var asset in h.AllAssetObjects) Guard(callback, () => callback?.Invoke(asset), location);
            Guard(finishCallback, () => finishCallback?.Invoke(), location);
            h.Release();
            package.UnloadUnusedAssets();
        };
    }

    /// <summary>Loads every text asset of "GameData" carrying <paramref name="tag"/>.</summary>
    public static void LoadAllDataByTag(string tag, Action<List<TextAsset>?>? callback) => LoadAssetsByTag(PackageNameType.Data, tag, callback);

    /// <summary>Loads every <typeparamref name="T"/> of a package carrying <paramref name="tag"/>; null on failure.</summary>
    public static void LoadAssetsByTag<T>(string packageName, string tag, Action<List<T>?>? callback) where T : class
    {
        var package = global::Packages.PackageSystem.GetPackage(packageName);
        var operation = new LoadAssetsByTagOperation<T>(package, tag);
        operation.Completed += o =>
        {
            Guard(callback, () => callback?.Invoke(o.Status == OperationStatus.Succeed ? operation.AssetObjects : null), tag);
            operation.ReleaseHandle();
            package.UnloadUnusedAssets();
        };
        global::Packages.PackageSystem.StartOperation(packageName, operation);
    }

    /// <summary>Destroys the data package, removes it, and unloads what nothing holds.</summary>
    public static void UnstallDataPackage()
    {
        if (global::Packages.PackageSystem.TryGetPackage(PackageNameType.Data) is not { } package) return;
        package.DestroyAsync().Completed += _ =>
        {
            global::Packages.PackageSystem.RemovePackage(PackageNameType.Data);
            AssetRegistry.UnloadUnusedAssets();
        };
    }

    private static void Guard(Delegate? owner, Action action, string what)
    {
        if (Lua.Binding.LuaDelegates.StateOf(owner) is { IsDisposed: true }) return;
        try { action(); }
        catch (Exception e) { EngineLog.Error("回调函数succe执行异常:" + what + " " + e); }
    }
}
