// Local paths of package files: the cached or shipped bundle that holds an art asset, the CDN name of a
// raw file, a raw file's local path (fetched first when needed), and whether a raw file must still be
// downloaded. The active manifests are read on every call, so an update applies at once.
using Engine.Platform;
using Shell.Assets.Packages;

namespace Shell.Assets;

public static partial class ResourcePackageManager
{
    /// <summary>The local bundle file that holds the art asset at <paramref name="assetPath"/> (address or content path); "" when not found.</summary>
    public static string GetArtBundlePath(string assetPath)
    {
        try
        {
            var package = global::Packages.PackageSystem.TryGetPackage(PackageNameType.Art);
            var manifest = package?.ActiveManifest;
            var asset = manifest?.FindAsset(assetPath) ?? manifest?.Assets.FirstOrDefault(a => a.AssetPath == assetPath);
            if (package == null || manifest == null || asset == null)
            {
                EngineLog.Error("获取文件 " + assetPath + " 的物理路径失败");
                return "";
            }
            return package.GetBundleLoadPath(manifest.BundleOf(asset));
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("反射获取文件ActiveManifest失败 {0}", e.Message));
            return "";
        }
    }

    /// <summary>The file name under which "GameRaw" stores and serves the raw file at <paramref name="address"/>; "" on failure.</summary>
    public static string GetRawFileRemoteName(string address)
    {
        try
        {
            var manifest = global::Packages.PackageSystem.TryGetPackage(PackageNameType.Raw)?.ActiveManifest;
            var asset = manifest?.FindAsset(address);
            return asset == null ? "" : manifest!.BundleOf(asset).FileName;
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("反射获取文件ActiveManifest失败 {0}", e.Message));
            return "";
        }
    }

    /// <summary>The local path of a raw file (named with or without extension): at once without a callback, else "" now and the path later.</summary>
    public static string GetRawAssetPath(string filename, Action<string>? callback)
    {
        var location = Path.GetFileNameWithoutExtension(filename);
        var package = global::Packages.PackageSystem.GetPackage(PackageNameType.Raw);
        if (callback == null)
        {
            var handle = package.LoadRawFileSync(location);
            var path = handle.GetRawFilePath();
            if (path.Length == 0) EngineLog.Error($"raw file {filename}: {handle.LastError}");
            handle.Release();
            return path;
        }
        var pending = package.LoadRawFileAsync(location);
        pending.Completed += h =>
        {
            var path = h.GetRawFilePath();
            if (path.Length == 0) EngineLog.Error($"raw file {filename}: {h.LastError}");
            h.Release();
            Guard(callback, () => callback(path), filename);
        };
        return "";
    }

    /// <summary>Whether the raw file must still be downloaded before it can be used.</summary>
    public static bool IsRemoteFile(string path) =>
        global::Packages.PackageSystem.TryGetPackage(PackageNameType.Raw)?.IsNeedDownloadFromRemote(Path.GetFileNameWithoutExtension(path)) ?? false;
}
