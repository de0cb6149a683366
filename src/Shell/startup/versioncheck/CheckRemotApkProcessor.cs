// The version and remote-settings check of start-up. On mobile and web builds that ask for it, it
// waits for the main camera object, asks the version endpoint with the build's channel, name and
// version, applies the reply's settings and fires its end event. Each failed attempt asks the player
// to retry; after the last one only quitting is left, and the end event never fires. A reply longer
// than its limit (a setting) fails the attempt like a broken connection.
using System.Globalization;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Formats.VersionReply;
using Game.Logic;
using Shell.Foundation.Completion;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;

namespace Shell.Startup.VersionCheck;

/// <summary>Start-up step that checks the build against the version endpoint.</summary>
public sealed class CheckRemotApkProcessor
{
    /// <summary>Prompt before each retry of the check.</summary>
    public const string RetryPrompt = "检查APK版本信息失败，可能是网络不稳定，是否重试？";

    /// <summary>Attempts of the check.</summary>
    public const int Attempts = 3;

    /// <summary>The endpoint's query; the "$" before appBundleId is what the endpoint reads.</summary>
    public const string QueryPattern = "{0}?platformChannleId={1}&channleGroupId={2}&gameName={3}&csversion={4}&isVexlin={5}&random={6}$appBundleId={7}";

    private readonly EndEvent endEvent = new();
    // Running version of a resource package by name; packages not set up count as 0.
    private readonly Func<string, long> packageVersion;

    /// <summary>The context.</summary>
    public GameContext ctx;
    /// <summary>The endpoint of the current check.</summary>
    public string? checkPath;
    /// <summary>Where a downloaded installer package goes; for the game scripts.</summary>
    public string apkTmpPath;
    /// <summary>Time-out of each attempt in seconds; 0 uses the engine's default time-out.</summary>
    public int timeout;
    /// <summary>Stall period of each attempt in milliseconds.</summary>
    public int waitTime = 15000;

    /// <summary>Binds the check to <paramref name="context"/>; <paramref name="packageVersion"/> tells the running version of a package by name.</summary>
    public CheckRemotApkProcessor(GameContext context, Func<string, long> packageVersion)
    {
        ctx = context;
        this.packageVersion = packageVersion;
        apkTmpPath = ctx.Session.Folders.TmpPath + "/kmtz.apk";
    }

    /// <summary>Runs the check on Android, iOS and web builds that ask for it; fires at once otherwise.</summary>
    public void Deal()
    {
        var platform = Application.Platform;
        bool checkedPlatform = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.WebGLPlayer;
        if (!checkedPlatform || !ctx.checkApk || !MobileVerify.CheckHttp)
        {
            Fire();
            return;
        }
        ShowMessage(T.TI18N(platform == RuntimePlatform.IPhonePlayer ? "IDS_SHELL_READ_GAME_VERSION" : "IDS_SHELL_CHECK_GAME_VERSION"));
        CheckActive();
    }

    /// <summary>Starts the check once the main camera object is active, looking again every 20 ms.</summary>
    public void CheckActive()
    {
        var cameraObject = ctx.mainCamera?.SceneObject;
        // No camera to wait for: the check runs as soon as it can.
        if (cameraObject == null || cameraObject.ActiveSelf)
        {
            Check();
            return;
        }
        IScheduler? scheduler = Runtime.Current?.Scheduler;
        if (scheduler == null)
        {
            Check();
            return;
        }
        Observable.Timer(TimeSpan.FromMilliseconds(20), scheduler).Subscribe(_ => CheckActive());
    }

    /// <summary>Composes the query and starts the request.</summary>
    public void Check()
    {
        checkPath = ctx.checkApkPath + "/activate.php";
        var url = string.Format(CultureInfo.InvariantCulture, QueryPattern,
            checkPath,
            UrlEncode(ctx.channelId),
            UrlEncode(ctx.subChannelId),
            UrlEncode(CSVersion.GameName),
            UrlEncode(CSVersion.Version),
            ServerContext.IsVexlin() ? "True" : "False",
            AttemptUrl.CacheBustingValue().ToString(CultureInfo.InvariantCulture),
            UrlEncode(CSVersion.GamePackageName));
        WebGLUtils.LogFormat("准备下载php文件,路径{0}", checkPath);
        Log.Debug("check_apk_path, url = " + url);
        var info = new RequestInfo
        {
            path = url,
            succeCallback = DoCheck,
            failCallback = CheckFailCallback,
            alertTxt = RetryPrompt,
            tryCount = Attempts,
            isHttps = true,
            timeout = timeout,
            waitTime = waitTime,
            maxBodyBytes = RequestLimits.Current.VersionReply,
        };
        new HttpRequest(info).Download();
    }

    /// <summary>Applies a successful reply and fires the end event.</summary>
    public void DoCheck(WebRequest request, string args)
    {
        string text;
        try { text = request.Text; }
        finally { request.Dispose(); }
        Log.Debug("======version_str=====" + text);
        if (RemoteSettingsReply.IsNothingToApply(text))
        {
            ctx.remoteResVersion = RunningVersion("GameArt");
            ctx.remoteDataVersion = RunningVersion("GameData");
            ctx.remoteRawVersion = RunningVersion("GameRaw");
        }
        else
        {
            ctx.ConvertPhpBaseSettingDict(RemoteSettingsReply.Parse(text));
        }
        Fire();
    }

    /// <summary>After the last failed attempt: the quit dialog; start-up ends with the application.</summary>
    public void CheckFailCallback(string msg)
    {
        var alert = ctx.AlertWindow;
        alert.Hide();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "检查APK版本失败[{0}],Message[{1}]", checkPath, msg));
        var failed = T.TI18N("IDS_SHELL_CHECK_CLIENT_FAILED");
        ShowMessage(failed);
        // Cancel has no action of its own (an earlier dialog's is dropped), so it ends the application as well.
        alert.OnSumbitClickEvent = Utils.RestartApplication;
        alert.OnCancelClickEvent = null;
        alert.SetTipsTxt(failed);
        alert.Show();
    }

    /// <summary>The query values go out as they are.</summary>
    public string UrlEncode(string str) => str;

    /// <summary>Appends an action to the end event.</summary>
    public void AddEndEvent(Action action) => endEvent.Add(action);

    /// <summary>Runs every appended action once, in the order of appending.</summary>
    public void Fire() => endEvent.Fire();

    private void ShowMessage(string text)
    {
        if (ctx.loadingPage != null) ctx.loadingPage.Show(text);
        else EngineLog.Info(text);
    }

    private long RunningVersion(string package) => packageVersion(package);
}
