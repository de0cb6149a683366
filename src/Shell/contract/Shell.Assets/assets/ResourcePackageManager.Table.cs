// The reference-counted asset table of the default (art) package. A load makes an entry (requests for
// the same address share it); holders raise and lower its count; a sweep once a second releases every
// entry that is complete, unheld and past its hold time. Loading alone takes no reference, so an asset
// nobody took is released by the first sweep after it arrived. Times are the frame loop's unscaled time.
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Shell.Assets.Packages;

namespace Shell.Assets;

public static partial class ResourcePackageManager
{
    private static readonly Dictionary<string, AssetHandlerEntity> _assetHandlerDic = new(StringComparer.Ordinal);
    private static readonly List<string> _tempRemoveList = new();

    /// <summary>The type a load asks the package for: the type itself for an asset type, else the engine's asset base (the result is checked against the type after).</summary>
    internal static Type LoadType(Type requested) => typeof(Asset).IsAssignableFrom(requested) ? requested : typeof(Asset);

    private static float Now => (float)(Runtime.Current?.Time.UnscaledTimeSeconds ?? 0);

    /// <summary>Loads <paramref name="path"/> from the default package into the table; <paramref name="callback"/> gets the asset (null on failure).</summary>
    public static void LoadAssetAsync<T>(string path, int holdTime, Action<object?>? callback, uint priority = 0)
    {
        if (!_assetHandlerDic.TryGetValue(path, out var entity))
        {
            var type = LoadType(typeof(T));
            // The package first: without one no entry is left behind that could never complete.
            var package = DefaultPackage;
            entity = new AssetHandlerEntity { holdTime = holdTime, address = path };
            if (callback != null) entity.callbacks!.Add(callback);
            _assetHandlerDic[path] = entity;
            entity.assetHandle = package.LoadAssetAsync(path, type, priority);
            var e = entity;
            entity.assetHandle.Completed += _ => e.SetComplete(type);
            return;
        }
        if (callback == null) return;
        if (entity.complete) Invoke(callback, entity.asset, path);
        else entity.callbacks!.Add(callback);
    }

    /// <summary>The same as <see cref="LoadAssetAsync{T}"/> with the engine's base object type and priority 0.</summary>
    public static void CacheAsset(string address, int holdTime, Action<object?>? callback) => LoadAssetAsync<object>(address, holdTime, callback, 0);

    /// <summary>Loads <paramref name="path"/> into the table at once (finishing a load under way) and returns the asset.</summary>
    public static object? LoadAssetSync<T>(string path, int holdTime)
    {
        var type = LoadType(typeof(T));
        if (!_assetHandlerDic.TryGetValue(path, out var entity))
        {
            var package = DefaultPackage;
            entity = new AssetHandlerEntity { holdTime = holdTime, address = path };
            _assetHandlerDic[path] = entity;
            entity.assetHandle = package.LoadAssetAsync(path, type, 0);
            var e = entity;
            entity.assetHandle.Completed += _ => e.SetComplete(type);
        }
        if (!entity.complete)
        {
            entity.assetHandle?.WaitForAsyncOperationComplete();
            entity.SetComplete(type);
        }
        return entity.asset;
    }

    /// <summary>
    /// Drops every waiting callback whose owner is gone (<paramref name="ownedByGone"/> says which, given the
    /// requester's own callback); the loads go on and complete into the table. Returns how many were dropped.
    /// </summary>
    public static int CancelCallbacks(Func<Delegate, bool> ownedByGone)
    {
        ArgumentNullException.ThrowIfNull(ownedByGone);
        int dropped = 0;
        foreach (var entity in _assetHandlerDic.Values)
            if (entity.callbacks is { Count: > 0 } waiting) dropped += waiting.RemoveAll(c => ownedByGone(ForwardedCallback.OriginOf(c)));
        return dropped;
    }

    /// <summary>One more holder of <paramref name="path"/>; an address not in the table is an error that changes nothing.</summary>
    public static bool IncreaseReferenceCount(string path)
    {
        if (!_assetHandlerDic.TryGetValue(path, out var entity))
        {
            EngineLog.Error("增加 " + path + " 引用计数错误!");
            return false;
        }
        entity.refCount++;
        return true;
    }

    /// <summary>One holder less; at the last, the entry may go once its hold time has passed.</summary>
    public static void DecreaseReferenceCount(string path)
    {
        if (!_assetHandlerDic.TryGetValue(path, out var entity))
        {
            EngineLog.Error("删除 " + path + " 引用计数错误!");
            return;
        }
        entity.refCount--;
        if (entity.refCount < 1) entity.releaseTime = Now + entity.holdTime;
    }

    /// <summary>Releases every releasable entry; with <paramref name="callResourcesUnload"/> the art package then unloads what nothing holds.</summary>
    public static void UpdateCheckRelease(bool ignoreTime, bool callResourcesUnload)
    {
        var now = Now;
        foreach (var (key, entity) in _assetHandlerDic)
        {
            if (!entity.CanRelease(ignoreTime, now)) continue;
            _tempRemoveList.Add(key);
            entity.Release();
        }
        foreach (var key in _tempRemoveList) _assetHandlerDic.Remove(key);
        _tempRemoveList.Clear();
        if (callResourcesUnload) global::Packages.PackageSystem.DefaultPackage?.UnloadUnusedAssets();
    }

    /// <summary>The same sweep as <see cref="UpdateCheckRelease"/>.</summary>
    public static void UnloadUnusedAssets(bool ignoreTime, bool callResourcesUnload) => UpdateCheckRelease(ignoreTime, callResourcesUnload);

    /// <summary>True when the default package does not know <paramref name="address"/>.</summary>
    public static bool IsAssetVaild(string address) => DefaultPackage.GetAssetInfo(address).IsInvalid;

    /// <summary>The table's entries, most held first, then by remaining hold time.</summary>
    public static AssetHandlerEntitySnapshot GetAssetHandlerSnapshot()
    {
        var now = Now;
        return new AssetHandlerEntitySnapshot
        {
            Entities = _assetHandlerDic
                .Select(p => new AssetHandlerEntityData(p.Key, p.Value.complete, p.Value.refCount, p.Value.callbacks?.Count ?? 0, p.Value.releaseTime - now))
                .OrderByDescending(d => d.RefCount).ThenByDescending(d => d.RemainingReleaseTime).ToList(),
        };
    }

    private static void Invoke(Action<object?> callback, object? asset, string path)
    {
        try { callback(asset); }
        catch (Exception e) { EngineLog.Error("回调函数succe执行异常:" + path + " " + e); }
    }
}
