// One entry of the package manager's reference-counted table: the load handle of an asset, its holders'
// count, the requesters still waiting for it, and when it may be released once nobody holds it.
// Completing twice is harmless; a requester's callback that throws is logged and the rest still run.
using Engine.Platform;
using Packages.Loading;

namespace Shell.Assets.Packages;

/// <summary>One asset loaded through the package manager.</summary>
public sealed class AssetHandlerEntity
{
    /// <summary>The load handle; released with the entry.</summary>
    public AssetHandle? assetHandle;
    /// <summary>Number of holders.</summary>
    public int refCount;
    /// <summary>Seconds the asset stays after its last holder let go.</summary>
    public float holdTime;
    /// <summary>Earliest unscaled run time (seconds) at which the entry may be released.</summary>
    public float releaseTime;
    /// <summary>Requesters waiting for the load; null once it completed.</summary>
    public List<Action<object?>>? callbacks = new();
    /// <summary>Whether the load finished.</summary>
    public bool complete;
    /// <summary>The loaded asset, or null (failed, or released).</summary>
    public object? asset;

    /// <summary>The address the entry is kept under (for messages).</summary>
    public string address = "";

    /// <summary>Marks the load done, takes the asset and calls every waiting requester in order.</summary>
    public void SetComplete(Type assetType)
    {
        if (complete) return;
        complete = true;
        var loaded = assetHandle?.AssetObject;
        asset = loaded != null && assetType.IsInstanceOfType(loaded) ? loaded : null;
        // The requesters only see null: the reason (a missing address, a bundle that does not open, e.g.
        // with a filler length or mask other than the packer's) is said here, once per load.
        if (asset == null && assetHandle != null)
            EngineLog.Warning(loaded == null
                ? $"asset {address} did not load: {(assetHandle.LastError is { Length: > 0 } error ? error : "no asset came back")}"
                : $"asset {address} is a {loaded.GetType().Name}, not the {assetType.Name} that was asked for");
        var waiting = callbacks;
        callbacks = null;
        if (waiting == null) return;
        foreach (var callback in waiting)
        {
            try { callback(asset); }
            catch (Exception e) { EngineLog.Error("回调函数succe执行异常:" + address + " " + e); }
        }
    }

    /// <summary>Whether the sweep may release the entry now.</summary>
    public bool CanRelease(bool ignoreTime, float now)
    {
        if (!complete || refCount > 0 || callbacks is { Count: > 0 }) return false;
        return ignoreTime || releaseTime <= now;
    }

    /// <summary>Gives the load handle back and drops the asset.</summary>
    public void Release()
    {
        assetHandle?.Release();
        assetHandle = null;
        asset = null;
    }
}
