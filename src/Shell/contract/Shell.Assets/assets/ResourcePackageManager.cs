// The shell's face of the resource-package system: it names the game's packages, initialises them in
// the right mode with the right file systems, asks the CDN for their versions, updates their manifests,
// runs downloaders and cleans the cache. The reference-counted asset table, the data-package loads and
// the path lookups live in the other parts of this class. Main thread only.
using System.Globalization;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Platform;
using Packages;
using Packages.Download;
using Packages.FileSystems;
using Packages.Modes;
using Packages.Operations;
using Shell.Assets.Decryption;
using Shell.Assets.Packages;
using Shell.Foundation.Settings;

namespace Shell.Assets;

/// <summary>The process-wide package manager.</summary>
public static partial class ResourcePackageManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public int downloadingMaxNum = ShellTunables.Defaults.DownloadLanes;
        public int failedTryAgain = ShellTunables.Defaults.DownloadRetries;
        public string remoteUrl = "";
        public IDisposable? releaseTimer;
        public IDisposable? progressHook;
        public string EditorContentRoot = Path.Combine(Directory.GetCurrentDirectory(), "content");
        public string? BuiltinRoot;
        public string? CacheRoot;
        public global::Packages.Release.ReleaseRecord? InstalledRelease;
    }

    // door for scripts: the game and the hot-update code call this class's statics by name; they reach the run's state here.
    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Concurrent downloads per downloader made by <see cref="CreateDownload"/>.</summary>
    public static int downloadingMaxNum { get => S.downloadingMaxNum; set => S.downloadingMaxNum = value; }
    /// <summary>Retries per failed file.</summary>
    public static int failedTryAgain { get => S.failedTryAgain; set => S.failedTryAgain = value; }
    /// <summary>The first CDN root, set by <see cref="Initialize"/>.</summary>
    public static string remoteUrl { get => S.remoteUrl; set => S.remoteUrl = value; }

    private static readonly FileOffsetDecryption artDecryption = new();
    private static IDisposable? releaseTimer { get => S.releaseTimer; set => S.releaseTimer = value; }
    private static IDisposable? progressHook { get => S.progressHook; set => S.progressHook = value; }

    /// <summary>The content folder that editor simulation builds from.</summary>
    public static string EditorContentRoot { get => S.EditorContentRoot; set => S.EditorContentRoot = value; }

    /// <summary>Where the packages' shipped files are (streaming assets unless set).</summary>
    public static string? BuiltinRoot { get => S.BuiltinRoot; set => S.BuiltinRoot = value; }

    /// <summary>Where the packages' caches are (the persistent data folder unless set).</summary>
    public static string? CacheRoot { get => S.CacheRoot; set => S.CacheRoot = value; }

    // ----- initialisation -----

    /// <summary>Initialises the art, data and raw packages; starts the release sweep once a second.</summary>
    public static void Initialize(bool editorRes, bool simulateBuild, string? remoteUrl1, string? remoteUrl2, Action? callback, Action<string>? failCallback, Action<float>? progressCallback)
    {
        remoteUrl = remoteUrl1 ?? "";
        PackageSystem.Initialize();
        ApplyDownloadSettings();
        EngineLog.Info("初始化资源包，地址：" + remoteUrl1);
        var art = PackageSystem.CreatePackage(PackageNameType.Art);
        var data = PackageSystem.CreatePackage(PackageNameType.Data);
        var raw = PackageSystem.CreatePackage(PackageNameType.Raw);
        PackageSystem.SetDefaultPackage(art);

        var simulate = editorRes && Application.Platform == RuntimePlatform.WindowsEditor;
        // A build set to play offline starts every package from its shipped files and never asks the CDN.
        var offline = !simulate && PackagePlayModeSetting.Current == PackagePlayMode.Offline;
        InitializationOperation Start(ResourcePackage package, bool editorSimulation) =>
            editorSimulation ? InitializeEditorMode(package)
            : offline ? InitializeOfflineMode(package)
            : InitializeRemoteMode(package, remoteUrl1 + "/" + package.PackageName, remoteUrl2 + "/" + package.PackageName, editorRes);
        var artInit = Start(art, simulate);
        var rawInit = Start(raw, simulate);
        var dataInit = Start(data, false);

        // The art initialisation's last progress is reported before the chain goes on, so the next step's
        // page (which starts again from 0) is not overwritten by it.
        if (progressCallback != null) artInit.Completed += o => progressCallback(o.Progress);
        OperationJoin.WhenAll([artInit, dataInit, rawInit],
            () =>
            {
                EngineLog.Info("资源包初始化完成");
                callback?.Invoke();
            },
            error => failCallback?.Invoke(error));

        releaseTimer?.Dispose();
        if (Runtime.Current is { } runtime)
        {
            releaseTimer = Observable.Interval(TimeSpan.FromSeconds(1), runtime.Scheduler).Subscribe(_ => UpdateCheckRelease(false, false));
            if (progressCallback != null)
            {
                progressHook?.Dispose();
                progressHook = runtime.AddPhaseHook(FramePhase.Update, () =>
                {
                    if (artInit.IsDone)
                    {
                        progressHook?.Dispose();
                        progressHook = null;
                        return;
                    }
                    progressCallback(artInit.Progress);
                });
            }
        }
    }

    // The settings' network rules for every transfer; set once, so what was learnt about the roots stays.
    private static void ApplyDownloadSettings()
    {
        var settings = DownloadSettings.Current;
        var policy = PackageSystem.Downloads with { MaxTransfersPerHost = settings.MaxPerHost, MinimumBytesPerSecond = settings.MinimumBytesPerSecond };
        if (policy != PackageSystem.Downloads) PackageSystem.Downloads = policy;
    }

    /// <summary>Initialises "GameInit" from the CDN (or in editor simulation) and hands it over when done, successful or not.</summary>
    public static void InitFirstPackage(bool editorRes, bool simulateBuild, string? url1, string? url2, Action<ResourcePackage>? callback)
    {
        PackageSystem.Initialize();
        ApplyDownloadSettings();
        var package = PackageSystem.TryGetPackage(PackageNameType.Init) ?? PackageSystem.CreatePackage(PackageNameType.Init);
        var init = editorRes && Application.Platform == RuntimePlatform.WindowsEditor
            ? InitializeEditorMode(package)
            : InitializeRemoteMode(package, url1 + "/" + PackageNameType.Init, url2 + "/" + PackageNameType.Init, editorRes);
        init.Completed += _ => callback?.Invoke(package);
    }

    /// <summary>Starts an existing init package again from the shipped files only.</summary>
    public static void InitFirestPackageOffline(ResourcePackage? initPack, string? url1, string? url2, Action<ResourcePackage>? callback)
    {
        if (initPack == null) return;
        initPack.ResetState();
        InitializeOfflineMode(initPack).Completed += _ => callback?.Invoke(initPack);
    }

    /// <summary>Starts a package in editor simulation over the content folder.</summary>
    public static InitializationOperation InitializeEditorMode(ResourcePackage package) =>
        package.InitializeAsync(new EditorSimulateModeParameters { ContentRoot = EditorContentRoot });

    /// <summary>Starts a package from its shipped files only.</summary>
    public static InitializationOperation InitializeOfflineMode(ResourcePackage package) =>
        // The art package's shipped files sit behind filler bytes here as in host mode.
        package.InitializeAsync(new OfflinePlayModeParameters { Builtin = Builtin(package.PackageName == PackageNameType.Art ? artDecryption : null), ManifestPublicKey = PublicKey });

    /// <summary>Starts a package in host mode with shipped files, a cache and the CDN; <paramref name="editorMode"/> has no effect.</summary>
    public static InitializationOperation InitializeRemoteMode(ResourcePackage package, string url1, string url2, bool editorMode)
    {
        // The art package's files sit behind filler bytes, shipped and cached alike.
        var decryption = package.PackageName == PackageNameType.Art ? artDecryption : null;
        return package.InitializeAsync(new HostPlayModeParameters
        {
            ManifestPublicKey = PublicKey,
            Builtin = Builtin(decryption),
            Cache = Cache(new RemoteServices(url1, url2), decryption),
        });
    }

    /// <summary>Starts a package in web mode: fetched into memory, no cache.</summary>
    public static InitializationOperation InitializeWebPlayMode(ResourcePackage package, string url1, string url2) =>
        package.InitializeAsync(new WebPlayModeParameters
        {
            ManifestPublicKey = PublicKey,
            WebRemote = new WebRemoteFileSystemParameters
            {
                Remote = new RemoteServices(url1, url2),
                Decryption = package.PackageName == PackageNameType.Art ? artDecryption : null,
                DisableWebCache = true,
            },
        });

    /// <summary>The cache parameters every host-mode package of the shell uses.</summary>
    public static CacheFileSystemParameters Cache(global::Packages.Services.IRemoteServices remote, global::Packages.Services.IDecryptionServices? decryption) => new()
    {
        RootFolder = CacheRootFolder,
        Remote = remote,
        Decryption = decryption,
        VerifyLevel = DownloadSettings.Current.VerifyLevel,
        Retries = failedTryAgain,
    };

    private static BuiltinFileSystemParameters Builtin(global::Packages.Services.IDecryptionServices? decryption) => new()
    {
        RootFolder = BuiltinRoot ?? Path.Combine(Folders.StreamingAssets, "packages"),
        Decryption = decryption,
    };

    // Read when a package starts, so a test or an override set before then applies.
    private static string PublicKey => ShellSettings.Secrets.ManifestPublicKey;

    // ----- versions and manifests -----

    /// <summary>Asks the CDN for the current versions of art, data and raw (time-stamped, 3-second time-out).</summary>
    public static void GetPackageVersion(Action<long, long, long>? successCallback, Action<string>? failCallback)
    {
        var ops = new[] { PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw }
            .Select(name => PackageSystem.GetPackage(name).RequestPackageVersionAsync(true, 3)).ToArray();
        OperationJoin.WhenAll(ops,
            () => successCallback?.Invoke(ParseVersionNumber(ops[0]), ParseVersionNumber(ops[1]), ParseVersionNumber(ops[2])),
            error =>
            {
                EngineLog.Error("初始化资源包失败：" + error);
                failCallback?.Invoke(error);
            });
    }

    /// <summary>The version a package runs now as a number; 0 when it runs none or the text is not a number.</summary>
    public static long GetPackageVersion(string pkgName) =>
        PackageSystem.TryGetPackage(pkgName) is { } package ? ParseVersion(package.GetPackageVersion()) : 0;

    /// <summary>A version request's answer as a number; 0 when missing or not a number.</summary>
    public static long ParseVersionNumber(RequestPackageVersionOperation? operation) => ParseVersion(operation?.PackageVersion);

    /// <summary>"Simulate" for 0, the decimal text otherwise.</summary>
    public static string GetVersionStr(long version) => version == 0 ? SimulatedFileSystem.SimulateVersion : version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Switches art, data and raw to the given manifest versions (60-second time-out each).</summary>
    public static void UpdateVersion(long artVersion, long dataVersion, long rawVersion, Action? successCallback, Action<string>? failCallback) =>
        UpdateVersion(artVersion, dataVersion, rawVersion, null, successCallback, (error, _) => failCallback?.Invoke(error));

    /// <summary>
    /// Switches art, data and raw to the given versions, each only to the manifest <paramref name="release"/> names (by its SHA-256)
    /// when it names the package; a failure says what sort it was.
    /// </summary>
    public static void UpdateVersion(long artVersion, long dataVersion, long rawVersion, global::Packages.Release.ReleaseRecord? release, Action? successCallback,
        Action<string, PackageFailureKind>? failCallback)
    {
        var ops = new (string Name, long Version)[] { (PackageNameType.Art, artVersion), (PackageNameType.Data, dataVersion), (PackageNameType.Raw, rawVersion) }
            .Select(p => (AsyncOperationBase)PackageSystem.GetPackage(p.Name).UpdatePackageManifestAsync(GetVersionStr(p.Version), 60, release?.Find(p.Name)?.ManifestSha256)).ToArray();
        OperationJoin.WhenAllOrFirstFailure(ops,
            () =>
            {
                EngineLog.Info("更新版本清单成功！");
                successCallback?.Invoke();
            },
            failed =>
            {
                var kind = PackageFailure.KindOf(failed);
                EngineLog.Error("更新版本清单失败！" + (kind == PackageFailureKind.Refused ? "the downloaded update was refused: " : "") + failed.Error);
                failCallback?.Invoke(failed.Error, kind);
            });
    }

    /// <summary>The versions a release must name for art, data and raw: every package of the three that comes from the CDN (not simulated, not offline), as version text.</summary>
    public static IReadOnlyDictionary<string, string> ReleaseTargets(long artVersion, long dataVersion, long rawVersion)
    {
        var targets = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, version) in new[] { (PackageNameType.Art, artVersion), (PackageNameType.Data, dataVersion), (PackageNameType.Raw, rawVersion) })
            if (PackageSystem.TryGetPackage(name) is { Mode: PlayMode.Host or PlayMode.Web }) targets[name] = GetVersionStr(version);
        return targets;
    }

    /// <summary>
    /// The release start-up installed (or went on with) in this run; a package switched later (the mini-game's) takes only
    /// the version it names, pinned to its manifest. Null before, or when start-up needed none (simulation).
    /// </summary>
    public static global::Packages.Release.ReleaseRecord? InstalledRelease { get => S.InstalledRelease; set => S.InstalledRelease = value; }

    /// <summary>The folder of the packages' caches (and of the installed release's record).</summary>
    public static string CacheRootFolder => CacheRoot ?? Path.Combine(Folders.PersistentData, "packages");

    private static long ParseVersion(string? text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : 0;

    // ----- downloads -----

    /// <summary>A downloader for what the package's active manifest lists and the cache lacks (60-second time-out per file).</summary>
    public static ResourceDownloaderOperation CreateDownloader(string packageName, int downloadingMaxNum, int failedTryAgain) =>
        PackageSystem.GetPackage(packageName).CreateResourceDownloader(downloadingMaxNum, failedTryAgain, 60);

    /// <summary>Downloaders of art, data and raw with the default concurrency and retries.</summary>
    public static ResourceDownloaderOperation[] CreateDownload() =>
        [CreateDownloader(PackageNameType.Art, downloadingMaxNum, failedTryAgain), CreateDownloader(PackageNameType.Data, downloadingMaxNum, failedTryAgain), CreateDownloader(PackageNameType.Raw, downloadingMaxNum, failedTryAgain)];

    /// <summary>
    /// The downloaders start-up runs before it hands over (see <see cref="DownloadSettings"/>): every missing file of
    /// the data package, and of the art package those with the settings' tags; with "all", every missing file of art,
    /// data and raw. Downloaders with nothing to do are left out.
    /// </summary>
    public static ResourceDownloaderOperation[] CreateStartDownload(DownloadSettings settings)
    {
        var downloaders = new List<ResourceDownloaderOperation> { CreateDownloader(PackageNameType.Data, downloadingMaxNum, failedTryAgain) };
        if (settings.BeforeStartAll)
        {
            downloaders.Add(CreateDownloader(PackageNameType.Art, downloadingMaxNum, failedTryAgain));
            downloaders.Add(CreateDownloader(PackageNameType.Raw, downloadingMaxNum, failedTryAgain));
        }
        else if (settings.BeforeStartTags.Count > 0)
            downloaders.Add(CreateDonwloaderByTags([.. settings.BeforeStartTags], downloadingMaxNum, failedTryAgain));
        return downloaders.Where(d => d.TotalDownloadCount > 0).ToArray();
    }

    /// <summary>A downloader of the art package.</summary>
    public static ResourceDownloaderOperation CreateDonwloader(int downloadingMaxNum, int failedTryAgain) => CreateDownloader(PackageNameType.Art, downloadingMaxNum, failedTryAgain);

    /// <summary>A downloader of the default package's files whose assets carry <paramref name="tag"/>.</summary>
    public static ResourceDownloaderOperation CreateDownloaderByTag(string tag, int downloadingMaxNum, int failedTryAgain) => CreateDonwloaderByTags([tag], downloadingMaxNum, failedTryAgain);

    /// <summary>A downloader of the default package's files whose assets carry any of <paramref name="tags"/>.</summary>
    public static ResourceDownloaderOperation CreateDonwloaderByTags(string[] tags, int downloadingMaxNum, int failedTryAgain) =>
        DefaultPackage.CreateResourceDownloader(tags, downloadingMaxNum, failedTryAgain, 60);

    /// <summary>Runs a downloader: progress as (files, files done, bytes, bytes done), then success or the error text.</summary>
    public static void StartDownloader(ResourceDownloaderOperation downloader, Action<int, int, long, long>? processCallback, Action? successCallback, Action<string>? failCallback)
    {
        if (downloader.TotalDownloadCount == 0)
        {
            successCallback?.Invoke();
            return;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "开始下载包 {0} 数量 ：{1}", downloader.PackageName, downloader.TotalDownloadCount));
        downloader.DownloadErrorCallback = OnDownloadError;
        if (processCallback != null)
            downloader.DownloadUpdateCallback = d => processCallback(d.TotalDownloadCount, d.CurrentDownloadCount, d.TotalDownloadBytes, d.CurrentDownloadBytes);
        downloader.Completed += o =>
        {
            if (o.Status == OperationStatus.Succeed) successCallback?.Invoke();
            else failCallback?.Invoke(o.Error);
        };
        downloader.BeginDownload();
    }

    /// <summary>
    /// Whether a failed downloader stopped on a full disk (the player is told to make room, not to check the network);
    /// its error text is for the log.
    /// </summary>
    public static bool FailedOnFullDisk(ResourceDownloaderOperation downloader) => downloader.FailureKind == DownloadFailureKind.DiskFull;

    private static void OnDownloadError(DownloadErrorData error) =>
        EngineLog.Error("Download file " + error.FileName + " error : " + error.ErrorInfo);

    /// <summary>Accepted and ignored.</summary>
    public static void StartRecordBundle(int size1, int size2, int size3) { }

    /// <summary>Accepted and ignored.</summary>
    public static void StopRecordBundle() { }

    // ----- cache -----

    /// <summary>Deletes cached files that the active manifests of art, data and raw no longer list; <paramref name="progressCallback"/> is never called.</summary>
    public static void CleanUnusedAssets(Action<float>? progressCallback, Action? finishCallback)
    {
        var ops = ThreePackages().Select(p => (AsyncOperationBase)p.ClearUnusedCacheFilesAsync()).ToArray();
        OperationJoin.WhenAll(ops, () => finishCallback?.Invoke(), error =>
        {
            EngineLog.Error("清理缓存资源失败：" + error);
            finishCallback?.Invoke();
        });
    }

    /// <summary>Deletes every cached file of art, data and raw, also before the packages are set up (the repair).</summary>
    public static void CleanAllAssets(Action? finishCallback) => CleanAllAssets(_ => finishCallback?.Invoke());

    /// <summary>The same, telling <paramref name="finished"/> whether every cache was cleared.</summary>
    public static void CleanAllAssets(Action<bool> finished)
    {
        EngineLog.Info("开始清理所有缓存资源");
        var ops = new List<AsyncOperationBase>();
        string? error = null;
        foreach (var name in new[] { PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw })
        {
            if (PackageSystem.TryGetPackage(name) is { CacheFileSystem: not null } package) { ops.Add(package.ClearAllCacheFilesAsync()); continue; }
            // Not set up yet (the repair can be asked for before step 11): clear its cache folder directly.
            var cache = new CacheFileSystem(name, Cache(new RemoteServices("", ""), null), TimeProvider.System);
            try { cache.ClearAll(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { error ??= e.Message; }
            finally { cache.Close(); }
        }
        void Finish(string? failure)
        {
            if (failure == null) EngineLog.Info("清理所有缓存资源完成！");
            else EngineLog.Error("清理所有缓存资源失败！" + failure);
            finished(failure == null);
        }
        OperationJoin.WhenAll(ops, () => Finish(error), e => Finish(e));
    }

    private static IEnumerable<ResourcePackage> ThreePackages() =>
        new[] { PackageNameType.Art, PackageNameType.Data, PackageNameType.Raw }.Select(PackageSystem.GetPackage);

    /// <summary>The default (art) package.</summary>
    public static ResourcePackage DefaultPackage =>
        PackageSystem.DefaultPackage ?? throw new InvalidOperationException("the resource packages are not initialised");

    /// <summary>Back to a fresh process (for tests).</summary>
    internal static void ResetForTests()
    {
        releaseTimer?.Dispose();
        releaseTimer = null;
        progressHook?.Dispose();
        progressHook = null;
        _assetHandlerDic.Clear();
        _tempRemoveList.Clear();
        downloadingMaxNum = 10;
        failedTryAgain = 3;
        remoteUrl = "";
        BuiltinRoot = CacheRoot = null;
        InstalledRelease = null;
        EditorContentRoot = Path.Combine(Directory.GetCurrentDirectory(), "content");
        PackageSystem.Reset();
    }
}
