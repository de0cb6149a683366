// Steps 11 to 13 of start-up, the patch update: initialise the art, data and raw packages against the
// CDN roots, take the target versions (from the version check on a device that ran it, else from the
// CDN), check them against the signed release record (GameContext.Release.cs), switch the manifests to
// them, then go on to the assemblies step and clean the cache behind it.
// Also the context's services over the packages (raw-file paths, unloading unused assets) and the seams
// that the version check and the repair button reach the packages through.
using Engine.Assets;
using Engine.Platform;
using Game.Asset;
using Shell.Assets;

namespace Shell.Startup;

public sealed partial class GameContext
{
    // Runs with every new context, so a fresh process (or a test's reset) gets the seams again.
    private readonly bool packageSeamsWired = WirePackageSeams();

    private static bool WirePackageSeams()
    {
        CheckRemotApkProcessor.PackageVersion = ResourcePackageManager.GetPackageVersion;
        FileContext.CacheCleaner = new PackageCacheCleaner();
        return true;
    }

    /// <summary>
    /// Whether step 10 goes on to the packages. Tests of the earlier steps turn it off: they run without a CDN
    /// or a manifest key, and the chain then ends after step 10 instead of showing the package failure.
    /// </summary>
    internal static bool PackageStepsEnabled = true;

    /// <summary>Step 11: initialises the packages; progress goes to the page; a failure can only end the application.</summary>
    public void InitResourcePackages()
    {
        if (!PackageStepsEnabled)
        {
            EngineLog.Info("start-up ends before the resource packages (turned off for this run)");
            return;
        }
        ResourcePackageManager.Initialize(AssetManager.UseLocalRes, true, ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2,
            UpdateResourceVersion,
            error =>
            {
                EngineLog.Error("初始化资源包失败：" + error);
                ShowErrorAlert(T.TI18N("IDS_SHELL_INIT_FAILURE"), null, PackageFailureHint.ForThisRun(error));
            },
            progress => loadingPage?.Progress(progress * 100));
    }

    /// <summary>Step 12: the target versions; also the retry of its own failure.</summary>
    public void UpdateResourceVersion()
    {
        LogExcuTime("初始化资源包");
        loadingPage?.Progress(0);
        loadingPage?.Show(T.TI18N("IDS_SHELL_CHECK_VERSION"));
        var device = Application.IsMobilePlatform || Application.Platform == RuntimePlatform.WebGLPlayer;
        // A check that answered "ok" or "false" left every version at 0; updating to that would ask for
        // the simulation's manifest, which a device never has, so the CDN is asked instead. The three go
        // together: a reply that stopped part-way (a malformed or missing one) names none of them.
        var given = new[] { remoteResVersion, remoteDataVersion, remoteRawVersion }.Count(v => v != 0);
        if (checkApk && device && given is > 0 and < 3)
            EngineLog.Warning("the version reply named only some of resVer, dataVer and rawVer; the CDN's version files are read instead");
        if (checkApk && device && given == 3)
        {
            CheckRelease("the version reply");
            return;
        }
        ResourcePackageManager.GetPackageVersion(
            (art, data, raw) =>
            {
                remoteResVersion = art;
                remoteDataVersion = data;
                remoteRawVersion = raw;
                CheckRelease("the CDN's version files");
            },
            error =>
            {
                EngineLog.Info("更新资源版本失败 " + error);
                ShowErrorAlert(T.TI18N("IDS_SHELL_RESOURCES_FAILURE"), UpdateResourceVersion, PackageFailureHint.ForThisRun(error));
            });
    }

    /// <summary>Step 13: switches the manifests to the target versions; also the retry of its own failure.</summary>
    public void UpdateResourcePackages()
    {
        LogExcuTime("获取资源版本");
        loadingPage?.Show(T.TI18N("IDS_SHELL_CHECK_GAME_VERSION"));
        ResourcePackageManager.UpdateVersion(remoteResVersion, remoteDataVersion, remoteRawVersion, targetRelease,
            () =>
            {
                LogExcuTime("更新资源清单");
                RememberInstalledRelease();
                dataVersion = remoteDataVersion;
                resVersion = remoteResVersion;
                DownloadStartResources();
                ResourcePackageManager.CleanUnusedAssets(null, () => EngineLog.Info("清理无用资源完成"));
            },
            (error, kind) => ShowPackageFailure(error, kind, UpdateResourcePackages));
    }

    // The dialog of a failed package step, with a retry: a file that arrived but was refused, and a full disk, say so
    // (neither is the network's fault); anything else is the usual text with its hint.
    private void ShowPackageFailure(string error, PackageFailureKind kind, Action retry)
    {
        var (text, hint) = kind switch
        {
            PackageFailureKind.Refused => ("IDS_SHELL_RESOURCES_REFUSED", ""),
            PackageFailureKind.DiskFull => ("IDS_SHELL_DISK_FULL", ""),
            _ => ("IDS_SHELL_RESOURCES_FAILURE", PackageFailureHint.ForThisRun(error)),
        };
        ShowErrorAlert(T.TI18N(text), retry, hint);
    }

    /// <summary>
    /// Between steps 13 and 14: fetches what the game's code and first screens need and the cache lacks (the data
    /// package, the art of the settings' tags, or the whole update), on the loading page's bar, then goes on to the
    /// assemblies. A failure offers a retry, which resumes what was fetched; a full disk says so.
    /// </summary>
    public void DownloadStartResources()
    {
        var downloaders = ResourcePackageManager.CreateStartDownload(DownloadSettings.Current);
        if (downloaders.Length == 0)
        {
            LoadDll();
            return;
        }
        // A retry goes on over the total of the attempt it retries.
        startDownload = new StartupDownload(downloaders, loadingPage, Engine.Core.Runtime.Current?.Clock ?? TimeProvider.System, earlier: startDownload);
        EngineLog.Info($"start-up fetches {downloaders.Sum(d => d.TotalDownloadCount)} files ({DownloadProgressText.Size(startDownload.TotalBytes)}) before the game starts");
        startDownload.Run(
            () =>
            {
                EngineLog.Info("下载资源完成");
                LoadDll();
            },
            (error, kind) =>
            {
                EngineLog.Error("下载资源失败：" + error);
                if (kind == Packages.Download.DownloadFailureKind.DiskFull) ShowErrorAlert(T.TI18N("IDS_SHELL_DISK_FULL"), DownloadStartResources, "");
                else ShowErrorAlert(T.TI18N("IDS_SHELL_DOWNLOAD_RESOURCES_FAILURE"), DownloadStartResources, PackageFailureHint.ForThisRun(error));
            });
    }

    private StartupDownload? startDownload;

    /// <summary>The downloads start-up ran last, if it needed any.</summary>
    public StartupDownload? StartDownload => startDownload;

    /// <summary>The local path of a raw file of "GameRaw" (at once without a callback, else later).</summary>
    public string GetResUrl(string physicalPath, Action<string>? callback) => ResourcePackageManager.GetRawAssetPath(physicalPath, callback);

    /// <summary>Unloads the engine assets nothing references and collects the managed heap.</summary>
    public void DoUnloadUnusedAssets()
    {
        AssetRegistry.UnloadUnusedAssets();
        GC.Collect();
        LuaCollect();
    }

    // The repair button's way to the packages' caches.
    private sealed class PackageCacheCleaner : IBundleCacheCleaner
    {
        public void CleanAllAssets(Action<bool> finished) => ResourcePackageManager.CleanAllAssets(finished);
    }
}
