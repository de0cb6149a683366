// The language package of the game's texts ("language_data.lua" in the local resource folder). At
// start the processor takes the cached copy, or else the copy shipped with the application, and
// completes on that first result; without either it downloads the package, retrying failures every
// 200 ms (waiting, uncounted, while the device is offline). Once the script host is ready it loads the
// package, compares its "version_language" with the remote version record and downloads again on a
// mismatch. Every download replaces the cached file atomically and reloads the table. The package is
// Lua from a server: it is only stored here, and loaded by the script host (ILanguageDataLoader).
// Only a 200 answer from an http or https address whose body passes the package check may replace
// the cache; anything else counts as a failed download. A cached copy that fails the check is moved
// aside (to "language_data.lua.rejected") and the shipped copy is used instead.
using System.Globalization;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Shell.Foundation.Completion;
using Shell.Foundation.Http;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts.Language;
using Shell.Startup;

namespace Shell.Foundation.Texts;

/// <summary>Keeps an up-to-date language package in the local resource folder.</summary>
public sealed class LanguageProcessor : ICompletable
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public int failTimes;
        public int failTimesWithoutFireEvent;
        public ILanguageDataLoader? DefaultTableLoader;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>File name of the language package, cached and shipped.</summary>
    public const string LanguageFileName = "language_data.lua";

    /// <summary>Id of the package's own version text.</summary>
    public const string VersionTextId = "version_language";

    /// <summary>Suffix of a cached copy that failed the package check and was moved aside.</summary>
    public const string RejectedSuffix = ".rejected";

    private const double RetryDelayMs = 200;

    /// <summary>The context whose language, endpoint and version record are used.</summary>
    public GameContext ctx;
    /// <summary>Declared for callers that append to it; the processor never fires it.</summary>
    public Action? endEvent;
    /// <summary>Whether a version mismatch triggers a download.</summary>
    public bool isNeedCheckVersion = true;
    /// <summary>How many failed downloads are retried.</summary>
    public int retry_time = 6;
    /// <summary>Whether a package text was obtained (local or remote).</summary>
    public bool download_finish;
    /// <summary>Whether the processor has completed once.</summary>
    public bool cache_finish;
    /// <summary>Whether the script host is ready to load the package.</summary>
    public bool lua_init;
    /// <summary>Retries started so far in this process; never reset.</summary>
    public static int failTimes { get => S.failTimes; set => S.failTimes = value; }
    /// <summary>Declared; not used.</summary>
    public static int failTimesWithoutFireEvent { get => S.failTimesWithoutFireEvent; set => S.failTimesWithoutFireEvent = value; }

    private ILanguageDataLoader? tableLoader;
    private IScheduler? scheduler;
    // Whether the local read in progress is of the cached copy (else of the shipped one).
    private bool readingCache;

    /// <summary>A processor for <paramref name="ctx"/>; start-up makes it with version checking on and 6 retries.</summary>
    public LanguageProcessor(GameContext ctx, bool isNeedCheckVersion = true, int retry_time = 6)
    {
        this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));
        this.isNeedCheckVersion = isNeedCheckVersion;
        this.retry_time = retry_time;
    }

    /// <summary>The script host's loader that every processor uses unless given its own; the script host registers it.</summary>
    public static ILanguageDataLoader? DefaultTableLoader { get => S.DefaultTableLoader; set => S.DefaultTableLoader = value; }

    /// <summary>Loads the cached package into the context's language table; <see cref="DefaultTableLoader"/> unless set.</summary>
    public ILanguageDataLoader? TableLoader
    {
        get => tableLoader ?? DefaultTableLoader;
        set => tableLoader = value;
    }

    /// <summary>Where the retry timers run; the running engine's frame scheduler unless set.</summary>
    public IScheduler Scheduler
    {
        get => scheduler ?? Runtime.Current?.Scheduler ?? throw new InvalidOperationException("the language processor needs a running engine for its retry timers");
        set => scheduler = value;
    }

    /// <summary>The cached copy that the script host loads.</summary>
    public static string GetLanguagePath() => PathContext.LocalResPath + "/" + LanguageFileName;

    /// <summary>Starts reading the cached copy, or the shipped one when there is no cached copy.</summary>
    public override void Deal()
    {
        var cached = GetLanguagePath();
        // Size alone already rules out a cached copy: it is not even read.
        if (File.Exists(cached))
        {
            var length = new FileInfo(cached).Length;
            var limit = RequestLimits.Current.LanguagePackage;
            if (length == 0) MoveAside(cached, "the package is empty");
            else if (length > limit) MoveAside(cached, $"the package is {length} bytes, more than the limit of {limit} bytes");
        }
        readingCache = File.Exists(cached);
        var task = LoadTask.CreateTaskCalRoot(ctx, LanguageFileName, OnLocalLanguageDataLoaded, OnLocalLanguageDataLoadedFail);
        var loader = ctx.loaderManager;
        if (loader == null)
        {
            // Without the loader nothing can read the file; the download still gives start-up a package.
            OnLocalLanguageDataLoadedFail("LoaderManager还没有初始化!");
            return;
        }
        loader.StartRoutine(loader.w3LoadFile(task));
    }

    /// <summary>The script host is ready: load the package and check its version once a text exists.</summary>
    public void CheckVersin()
    {
        lua_init = true;
        if (download_finish) LoadLanguageAndCheckVersion();
    }

    /// <summary>The local or shipped file was read: its text is taken when it passes the package check.</summary>
    public void OnLocalLanguageDataLoaded(LoadTask task)
    {
        var problem = LanguagePackageCheck.Problem(task.www!.Data, RequestLimits.Current.LanguagePackage, TableLoader, out var text);
        if (problem == null)
        {
            SetLanguageText(text, false);
            return;
        }
        if (readingCache)
        {
            // The next read finds no cached copy and takes the shipped one; a copy that could be
            // neither moved nor deleted would be read again and again, so then the download serves.
            MoveAside(GetLanguagePath(), problem);
            if (File.Exists(GetLanguagePath())) OnLocalLanguageDataLoadedFail("the cached language package stays in the way: " + problem);
            else Deal();
            return;
        }
        OnLocalLanguageDataLoadedFail($"the shipped language package {task.Location} is unusable: {problem}");
    }

    /// <summary>The local or shipped package text is <paramref name="text"/>.</summary>
    public void OnLocalLanguageDataLoaded(string text) => SetLanguageText(text, false);

    /// <summary>Neither a cached nor a shipped copy could be read: download the package.</summary>
    public void OnLocalLanguageDataLoadedFail(string errTips)
    {
        EngineLog.Info(">>>OnLocalLanguageDataLoadedFail " + errTips);
        _DoGetRemoteLanguageData();
    }

    /// <summary>Takes a package text (null when none was obtained): stores it, completes once, and reloads the table when the script host waits for it.</summary>
    public void SetLanguageText(string? text, bool remote)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "语言包加载完成 是否成功{0} 是否远端下载{1}", text != null, remote));
        if (text != null)
        {
            download_finish = true;
            var path = GetLanguagePath();
            // A shipped copy is cached once; a downloaded one always replaces the cache.
            if (remote || !File.Exists(path)) StoreLanguageFile(path, text);
        }
        else
        {
            download_finish = false;
        }
        if (!cache_finish)
        {
            cache_finish = true;
            SetCompleted();
        }
        if (lua_init)
        {
            lua_init = false;
            LoadTable();
        }
    }

    /// <summary>Loads the package into the table and downloads a new one when its version differs from the remote record.</summary>
    public void LoadLanguageAndCheckVersion()
    {
        LoadTable();
        var local = ctx.GetTargetTxtOfLanguage(VersionTextId);
        var need = isNeedCheckVersion;
        // A package without a version, or a record without the language, cannot be compared: download.
        if (local != VersionTextId && LanguageVersionRecord.TryGetVersion(ctx.versionsLanguageDic, ctx.CurLanguage, out var remote))
            need = isNeedCheckVersion && local != remote;
        EngineLog.Info(need ? "语言包版本不一致，再更新一次" : "语言包版本一致，不用更新了");
        if (!need) return;
        retry_time = 1;
        _DoGetRemoteLanguageData();
    }

    /// <summary>The package URL for the current language: the versioned form when the remote record names a version.</summary>
    public string GetLanguageUrl()
    {
        var language = ctx.CurLanguage;
        if (LanguageVersionRecord.TryGetVersion(ctx.versionsLanguageDic, language, out var version))
            // The version comes from a reply: it may fill one path segment, never add more.
            return ctx.urlOfLanguage + "/" + Uri.EscapeDataString(version) + "/" + language + ".lua";
        return ctx.urlOfLanguage + "/" + language + ".lua";
    }

    /// <summary>Starts one download of the package; its result goes to <see cref="OnRemoteLanguageDataLoad"/>.</summary>
    public void _DoGetRemoteLanguageData()
    {
        var url = GetLanguageUrl();
        EngineLog.Info("下载语言包 " + url);
        var limit = RequestLimits.Current.LanguagePackage;
        var host = TableLoader;
        ObservableWebRequest.Get(url, request => DownloadedPackage(request, limit, host), request =>
            {
                // The address comes from the settings or a reply: never a local file.
                request.AllowLocalFiles = false;
                request.MaxBodyBytes = limit;
            })
            .Subscribe(
            OnRemoteLanguageDataLoad,
            error =>
            {
                EngineLog.Error($"获取[{url}]时出错,Message[{error.Message}]");
                OnRemoteLanguageDataLoad(null);
            });
    }

    /// <summary>A download ended with <paramref name="text"/> (null on failure): retry after 200 ms while retries remain, else take the result.</summary>
    public void OnRemoteLanguageDataLoad(string? text)
    {
        if (text == null && failTimes < retry_time)
        {
            Observable.Timer(TimeSpan.FromMilliseconds(RetryDelayMs), Scheduler).Subscribe(_ => OnRetryDelayPassed());
            return;
        }
        SetLanguageText(text, true);
    }

    private void OnRetryDelayPassed()
    {
        // Offline the wait goes on in 200 ms steps and uses up no retry.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            OnRemoteLanguageDataLoad(null);
            return;
        }
        failTimes++;
        EngineLog.Error("网络异常，加载语音包出错了，第" + failTimes + "次重试, url=" + ctx.urlOfLanguage);
        _DoGetRemoteLanguageData();
    }

    // Only a 200 with a usable package may replace the cache; anything else is a failed download.
    private static string DownloadedPackage(WebRequest request, long limit, ILanguageDataLoader? host)
    {
        if (request.ResponseCode != 200)
            throw new InvalidDataException($"the answer has status {request.ResponseCode}, not 200");
        var problem = LanguagePackageCheck.Problem(request.Data, limit, host, out var text);
        return problem == null ? text : throw new InvalidDataException(problem);
    }

    // Keeps the refused copy for a look, out of the way of the next start.
    private static void MoveAside(string path, string problem)
    {
        var aside = path + RejectedSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            EngineLog.Error($"the cached language package {path} is unusable ({problem}); moved aside to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the cached language package {path} is unusable ({problem}) and could not be moved aside: {e.Message}");
            try { File.Delete(path); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void StoreLanguageFile(string path, string text)
    {
        try { AtomicFile.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The package text is still there for this run; start-up goes on without the cached copy.
            EngineLog.Error($"language package could not be stored at {path}: {e.Message}");
        }
    }

    private void LoadTable()
    {
        var loader = TableLoader;
        if (loader == null)
        {
            EngineLog.Warning("no script host is registered to load the language package");
            return;
        }
        try { loader.LoadLanguageData(); }
        catch (Exception e)
        {
            EngineLog.Error("language package could not be loaded into the script host: " + e.Message);
        }
    }
}
