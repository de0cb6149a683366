// Steps 11 to 13 of start-up, the patch update: initialise the art, data and raw packages against the
// CDN roots, take the target versions (from the version check on a device that ran it, else from the
// CDN), check them against the signed release record (GameContext.Release.cs), switch the manifests to
// them, fetch what the first screens need, and clean the cache behind the steps after them.
// Also the context's services over the packages (raw-file paths, unloading unused assets) and the seams
// that the version check and the repair button reach the packages through.
using Engine.Assets;
using Engine.Platform;
using Game.Asset;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Startup.Ui;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>Deletes the packages' cached bundles for the repair.</summary>
    internal IBundleCacheCleaner CacheCleaner { get; } = new PackageCacheCleaner();

    /// <summary>Step 11 on: initialises the packages; progress goes to the page; a failure can only end the application.</summary>
    public void InitResourcePackages() => Startup.RunFrom(StartupStepId.InitResourcePackages);

    internal void InitResourcePackagesStep(StepRun run) =>
        ResourcePackageManager.Initialize(AssetManager.UseLocalRes, true, Session.Servers.RemotePkgCdn1, Session.Servers.RemotePkgCdn2,
            run.Done,
            error =>
            {
                EngineLog.Error("初始化资源包失败：" + error);
                run.Fail(StepFailure.Dialog(T.TI18N("IDS_SHELL_INIT_FAILURE"), PackageFailureHint.ForThisRun(error), canRetry: false));
            },
            progress => loadingPage?.Progress(progress * 100));

    /// <summary>Step 12 on: the target versions; a failure retries this step.</summary>
    public void UpdateResourceVersion() => Startup.RunFrom(StartupStepId.UpdateResourceVersion);

    internal void UpdateResourceVersionStep(StepRun run)
    {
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
            CheckRelease("the version reply", run);
            return;
        }
        ResourcePackageManager.GetPackageVersion(
            (art, data, raw) =>
            {
                remoteResVersion = art;
                remoteDataVersion = data;
                remoteRawVersion = raw;
                CheckRelease("the CDN's version files", run);
            },
            error =>
            {
                EngineLog.Info("更新资源版本失败 " + error);
                run.Fail(StepFailure.Dialog(T.TI18N("IDS_SHELL_RESOURCES_FAILURE"), PackageFailureHint.ForThisRun(error)));
            });
    }

    /// <summary>Step 13 on: switches the manifests to the target versions; a failure retries this step.</summary>
    public void UpdateResourcePackages() => Startup.RunFrom(StartupStepId.UpdateResourcePackages);

    internal void UpdateResourcePackagesStep(StepRun run)
    {
        loadingPage?.Show(T.TI18N("IDS_SHELL_CHECK_GAME_VERSION"));
        ResourcePackageManager.UpdateVersion(remoteResVersion, remoteDataVersion, remoteRawVersion, targetRelease,
            () =>
            {
                RememberInstalledRelease();
                dataVersion = remoteDataVersion;
                resVersion = remoteResVersion;
                run.Done();
                ResourcePackageManager.CleanUnusedAssets(null, () => EngineLog.Info("清理无用资源完成"));
            },
            (error, kind) => run.Fail(PackageFailure(error, kind)));
    }

    // The dialog of a failed package step, with a retry: a file that arrived but was refused, and a full disk, say so
    // (neither is the network's fault); anything else is the usual text with its hint.
    private static StepFailure PackageFailure(string error, PackageFailureKind kind)
    {
        var (text, hint) = kind switch
        {
            PackageFailureKind.Refused => ("IDS_SHELL_RESOURCES_REFUSED", T.TI18N(PackageFailureHint.Refused)),
            PackageFailureKind.DiskFull => ("IDS_SHELL_DISK_FULL", ""),
            _ => ("IDS_SHELL_RESOURCES_FAILURE", PackageFailureHint.ForThisRun(error)),
        };
        return StepFailure.Dialog(T.TI18N(text), hint);
    }

    /// <summary>
    /// Between steps 13 and 14, and on: fetches what the game's code and first screens need and the cache lacks (the
    /// data package, the art of the settings' tags, or the whole update), on the loading page's bar, then goes on to
    /// the assemblies. A failure offers a retry, which resumes what was fetched; a full disk says so.
    /// </summary>
    public void DownloadStartResources() => Startup.RunFrom(StartupStepId.DownloadStartResources);

    internal void DownloadStartResourcesStep(StepRun run)
    {
        var downloaders = ResourcePackageManager.CreateStartDownload(DownloadSettings.Current);
        if (downloaders.Length == 0)
        {
            run.Done();
            return;
        }
        // A retry goes on over the total of the attempt it retries.
        startDownload = new StartupDownload(downloaders, loadingPage, Engine.Core.Runtime.Current?.Clock ?? TimeProvider.System, earlier: startDownload);
        EngineLog.Info($"start-up fetches {downloaders.Sum(d => d.TotalDownloadCount)} files ({DownloadProgressText.Size(startDownload.TotalBytes)}) before the game starts");
        startDownload.Run(
            () =>
            {
                EngineLog.Info("下载资源完成");
                run.Done();
            },
            (error, kind) =>
            {
                EngineLog.Error("下载资源失败：" + error);
                run.Fail(kind == Packages.Download.DownloadFailureKind.DiskFull
                    ? StepFailure.Dialog(T.TI18N("IDS_SHELL_DISK_FULL"), "")
                    : StepFailure.Dialog(T.TI18N("IDS_SHELL_DOWNLOAD_RESOURCES_FAILURE"), PackageFailureHint.ForThisRun(error)));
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
