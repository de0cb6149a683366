// The one place where the shell and the Lua game talk to the publisher's SDK. It starts the SDK during
// start-up and copies the build's channels into the context when the SDK answers, forwards the game's
// requests to the bridge, answers device and build facts, and relays the SDK's results to the Lua
// object "SdkManager.Instance". SDK texts reach Lua only as call arguments, and no login result (the
// token on success, the SDK's own text on failure) reaches a log on any path. Main thread only.
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Engine.World;
using Shell.Foundation.Settings;
using Shell.Platform.Sdk;
using Shell.Startup;
using VR;

namespace Game.Logic;

/// <summary>The shell's SDK facade.</summary>
public static class GameSdkManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Action? sdkCallback;
        public GameContext? ctx;
        public ISdkLuaRelay? luaContext;
        public bool initAnswered;
        public AssetReportData? assetReportData;
        public string appid = DefaultAppId;
        public Func<GameContext, ISdkLuaRelay?>? LuaRelayProvider;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Settings key of the crash-reporting application identifier.</summary>
    public const string CrashReporterAppIdKey = CrashReporterSetting.AppIdKey;

    /// <summary>The crash-reporting application identifier used when the settings name none.</summary>
    public const string DefaultCrashReporterAppId = "kmtz-desktop";

    private static Action? sdkCallback { get => S.sdkCallback; set => S.sdkCallback = value; }
    private static GameContext? ctx { get => S.ctx; set => S.ctx = value; }
    private static ISdkLuaRelay? luaContext { get => S.luaContext; set => S.luaContext = value; }
    private static bool initAnswered { get => S.initAnswered; set => S.initAnswered = value; }
    private static AssetReportData? assetReportData { get => S.assetReportData; set => S.assetReportData = value; }

    /// <summary>An identifier kept for the game scripts.</summary>
    public static string appid { get => S.appid; set => S.appid = value; }

    private const string DefaultAppId = "42";

    /// <summary>Where Lua calls go; the Lua layer sets it once its state runs, else it comes from <see cref="LuaRelayProvider"/>.</summary>
    public static ISdkLuaRelay? LuaRelay { get => luaContext; set => luaContext = value; }

    /// <summary>Gives the relay over the start-up context's Lua state on first use, or null while there is none.</summary>
    public static Func<GameContext, ISdkLuaRelay?>? LuaRelayProvider { get => S.LuaRelayProvider; set => S.LuaRelayProvider = value; }

    /// <summary>An empty asset-report record, created on first read.</summary>
    public static AssetReportData m_AssetReportData => assetReportData ??= new AssetReportData();

    // ---- start-up ----

    // door for scripts
    /// <summary>Starts the SDK; <paramref name="callback"/> runs once, when the SDK reports its initialisation (success or not).</summary>
    public static void InitSDK(Action callback) => InitSDK(GameContext.GetInstance(), callback);

    /// <summary>Starts the SDK for <paramref name="context"/>'s run; <paramref name="callback"/> runs once, when the SDK reports its initialisation (success or not).</summary>
    internal static void InitSDK(GameContext context, Action callback)
    {
        ctx = context;
        ctx.loadingPage?.Show(T.TI18N("IDS_SHELL_INIT_SDK"));
        sdkCallback = callback;
        initAnswered = false;
        VaroSDKBase.onInitCb = OnInitCb;
        VaroSDKBase.onLoginCb = OnLoginCb;
        VaroSDKBase.onLogoutCb = onLogoutCb;
        VaroSDKBase.onPayCb = OnPayCb;
        VaroSDKBase.onSwitchAccount = OnSwitchCb;
        VaroSDKBase.onExtendedFunctionInterface = OnExtendedFunctionInterface;
        var sdk = VaroSDK.instance;
        sdk.ShowLog();
        if (!sdk.HasDeviceSide)
        {
            // No SDK on this platform would never answer; start-up goes on as after a failed initialisation.
            WebGLUtils.Log("no publisher SDK on this platform; start-up continues without it");
            var runtime = Runtime.Current;
            if (runtime != null) runtime.MainThread.Post(() => OnInitCb(false, ""));
            else OnInitCb(false, "");
            return;
        }
        sdk.Init();
    }

    /// <summary>Whether the build carries an SDK: always true.</summary>
    public static bool HasSDK() => true;

    // ---- requests ----

    /// <summary>Opens the SDK's login.</summary>
    public static void SdkLogin() => VaroSDK.instance.Login();
    /// <summary>Logs the player out.</summary>
    public static void SdkLogout() => VaroSDK.instance.Logout();
    /// <summary>Opens the SDK's account switch.</summary>
    public static void SdkSwitchAccount() => VaroSDK.instance.SwitchAccount();
    /// <summary>Starts a payment described by JSON text.</summary>
    public static void SdkPay(string jsonStr) => VaroSDK.instance.Pay(jsonStr);
    /// <summary>Reports an event described by JSON text.</summary>
    public static void SdkReport(string jsonStr) => VaroSDK.instance.ExtEventFunc(jsonStr);
    /// <summary>Asks the SDK to end the application.</summary>
    public static void SdkExit() => VaroSDK.instance.ExitSDK();
    /// <summary>Calls an extended function by code.</summary>
    public static void SdkExtendedFunction(int code, string json) => VaroSDK.instance.ExtendedFunctionInterface(code, json);
    /// <summary>Extended functions by name are not offered by this SDK; does nothing.</summary>
    public static void SdkExtendedFunction(string method, string json) { }
    /// <summary>Asks whether an extended function is supported; null without an SDK.</summary>
    public static string? SdkExtendedSupport(int code, string json) => VaroSDK.instance.ExtendedFunctionSupport(code, json);

    // ---- device and build facts ----

    public static string SdkGetDeviceStr() => DeviceInfo.UniqueId;
    public static string SdkGetOaid() => DeviceInfo.UniqueId;
    public static string SdkGetImei() => DeviceInfo.UniqueId;
    public static string SdkGetAndroidId() => DeviceInfo.UniqueId;
    public static string SdkGetUID() => DeviceInfo.UniqueId;
    public static string SdkGetPackageName() => CSVersion.GamePackageName;
    public static string SdkGetApkName() => CSVersion.GameNameTxt;
    public static string SdkGetCurrChannel() => CSVersion.ChannelId;
    public static string SdkGetSubChannel() => CSVersion.SubChannelId;
    public static string SdkGetApkVer() => Application.Version;
    public static string SdkGetMac() => DeviceInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture);
    public static string SdkGetDeviceName() => DeviceInfo.Name;
    public static int SdkGetScreenHeight() => (int)Screen.Height;
    public static string SdkGetSdkVer() => "0";
    public static string SdkGetOsVer() => "";
    public static string SdkGetNetwork() => "";
    public static string SdkGetRHParams() => "";
    public static string SdkGetChannelADParams() => "";
    public static string SdkGetADParams() => "";
    public static string SdkGetChannelDealer() => "";
    public static int SdkGetNotchHeigh() => 0;
    public static int SdkGetStatusBarHeight() => 0;

    // ---- SDK results ----

    /// <summary>The SDK reported its initialisation: channels into the context, then the start-up callback, then crash reporting.</summary>
    public static void OnInitCb(bool res, string msg)
    {
        WebGLUtils.LogFormat("OnSDKInitSuccess res : {0} msg : {1}", res, msg);
        // A second answer must not run the start-up continuation (the version check) again.
        if (initAnswered)
        {
            WebGLUtils.Log("OnSDKInitSuccess again: the SDK had already answered, ignored");
            return;
        }
        initAnswered = true;
        var context = ctx ??= GameContext.GetInstance();
        context.channelId = CSVersion.ChannelId;
        context.subChannelId = CSVersion.SubChannelId;
        if (context.channelId == "109"
            && long.TryParse(msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sub) && sub > 1)
        {
            context.subChannelId = sub.ToString(CultureInfo.InvariantCulture);
            WebGLUtils.Log("切换新子渠道号 " + context.subChannelId);
        }
        context.devChannelId = CSVersion.DevChannelId;
        var callback = sdkCallback;
        sdkCallback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
        InitCrashReporter();
    }

    /// <summary>The SDK reported a login: failure to "OnSDKLoginFailed", success with the six login texts to "OnSDKLoginSuccess".</summary>
    public static void OnLoginCb(bool res, string msg)
    {
        // The message is left out: on success it carries the login token.
        WebGLUtils.LogFormat("OnLoginResult Code : {0} Msg : {1} ", res, "");
        if (!res)
        {
            CallLuaSdkManager("OnSDKLoginFailed", msg ?? "");
            return;
        }
        string[] keys = ["uID", "username", "token", "timestamp", "extension", "unionUID"];
        string[] values;
        try
        {
            using var doc = JsonDocument.Parse(msg ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException();
            values = keys.Select(k => doc.RootElement.TryGetProperty(k, out var v) ? TextOf(v) : "").ToArray();
        }
        catch (JsonException)
        {
            // Reported without its text, which may hold the token.
            WebGLUtils.LogError("OnLoginResult: the login data is not a JSON object; the game is told the login failed");
            CallLuaSdkManager("OnSDKLoginFailed", "login data unreadable");
            return;
        }
        CallLuaSdkManager("OnSDKLoginSuccess", values);
    }

    /// <summary>The player logged out: a new login starts at once.</summary>
    public static void onLogoutCb()
    {
        WebGLUtils.Log("onLogoutCb");
        SdkLogin();
    }

    /// <summary>The player switched accounts: a new login starts at once.</summary>
    public static void OnSwitchCb()
    {
        WebGLUtils.Log("OnSwitchCb");
        SdkLogin();
    }

    /// <summary>A payment result; only logged, the game learns of payments by other means.</summary>
    public static void OnPayCb(int code, string msg) => WebGLUtils.LogFormat("OnPayResult Code{0} Msg{1} ", code, msg);

    /// <summary>An extended-function result, relayed to the game.</summary>
    public static void OnExtendedFunctionInterface(int code, bool result, string data)
    {
        WebGLUtils.LogFormat("OnExtendedFunctionInterface Code{0} Result{1} Data{2}", code, result, data);
        CallLuaSdkManager("OnExtendedFunctionInterface", Code(code), Flag(result), data ?? "");
    }

    /// <summary>SDK service data, relayed to the game.</summary>
    public static void OnGetSdkServiceData(int code, string msg)
    {
        WebGLUtils.LogFormat("OnGetSdkServiceData Code : {0} Msg : {1} ", code, msg);
        CallLuaSdkManager("OnGetSdkServiceData", Code(code), msg ?? "");
    }

    /// <summary>The player's answer to the agreements, relayed to the game.</summary>
    public static void OnAgreementCb(string str1, string str2, string str3)
    {
        WebGLUtils.LogFormat("OnAgreementCb str1 : {0} str2 : {1} str3 : {2}", str1, str2, str3);
        CallLuaSdkManager("OnAgreementCb", str1 ?? "", str2 ?? "", str3 ?? "");
    }

    public static void OnPushCb(string msg) => WebGLUtils.Log("OnPushTap : " + msg);
    public static void OnGetPushTapList(bool result, string msg) => WebGLUtils.LogFormat("OnGetPushTapList result : {0} msg : {1} ", result, msg);
    public static void OnSetPushTagCb(bool res) => WebGLUtils.Log("OnSetPushTagCb : " + res);
    public static void OnSetPushTagListCb(bool res) => WebGLUtils.Log("OnSetPushTagListCb : " + res);
    public static void OnRealNameCb(int age) => WebGLUtils.Log("OnRealNameResult : " + age.ToString(CultureInfo.InvariantCulture));
    public static void OnQueryAgeResult(int age) => WebGLUtils.Log("OnQueryAgeResult : " + age.ToString(CultureInfo.InvariantCulture));
    public static void OnProductQueryResult(string list) => WebGLUtils.Log("OnProductQueryResult : " + list);
    public static void OnStateRequestResult(string result) => WebGLUtils.Log("OnStateRequestResult : " + result);
    public static void OnExitCb() => WebGLUtils.Log("OnExitCb");

    // ---- calling the game ----

    /// <summary>Calls <c>SdkManager.Instance:func(args...)</c> in the Lua game; every argument is passed as a Lua string.</summary>
    public static void CallLuaSdkManager(string func, params string[] args)
    {
        if (luaContext == null && LuaRelayProvider != null) luaContext = LuaRelayProvider(ctx ??= GameContext.GetInstance());
        var relay = luaContext;
        // Login results may carry the token (a failure message is the SDK's own text, which may be the
        // login data too), so only their handler names are logged.
        var redacted = IsLoginResult(func);
        var shown = redacted ? SdkLuaStatement.Target + ":" + func + "(...)" : SdkLuaStatement.Format(func, args);
        if (func != "OnSDKLoginSuccess") WebGLUtils.Log(shown);
        if (relay == null)
        {
            WebGLUtils.LogError("no Lua state yet; dropped " + shown);
            return;
        }
        try { relay.Call(func, args); }
        catch (Exception e) { WebGLUtils.LogError(shown + " failed: " + (redacted ? WithoutArguments(e.Message, args) : e.Message)); }
    }

    private static bool IsLoginResult(string func) => func is "OnSDKLoginSuccess" or "OnSDKLoginFailed";

    // A Lua error may quote what it was given: each argument long enough to be a secret is cut out of the message.
    private static string WithoutArguments(string message, string[] args)
    {
        foreach (var arg in args.Where(a => a is { Length: >= 4 }).OrderByDescending(a => a.Length))
            message = message.Replace(arg, "(...)", StringComparison.Ordinal);
        return message;
    }

    // ---- crash reporting ----

    /// <summary>Starts the crash-reporting agent for this build and channel.</summary>
    public static void InitCrashReporter()
    {
        WebGLUtils.Log("InitCrashReporter: crash reporting starts");
        var context = ctx ??= GameContext.GetInstance();
        if (context.isDebug) CrashReporter.SetDebugMode(true);
        CrashReporter.SetChannel($"{context.channelId}/{context.subChannelId}/{context.devChannelId}");
        CrashReporter.Init(CrashReporterAppId());
        CrashReporter.EnableExceptionHandler();
    }

    /// <summary>Names the player in later crash reports.</summary>
    public static void SetCrashReporterUserId(string userId) => CrashReporter.SetUserId(userId);

    // Hooks of other reporting agents this build does not carry: they accept their arguments and do nothing.
    public static void InitHitBug() { }
    public static void SetCustomInfo(string key, string value) { }
    public static void SetAccountConfig(string json) { }
    public static void ReportCustomError(string name, string message, string stack) { }
    public static void InitProfiler() { }
    public static void InitReportAsset() { }
    public static void ReportAssetListInfo(string json) { }
    public static void ReportAssetInfo(string json) { }

    /// <summary>The crash-reporting application identifier from the settings ("crash_reporter_app_id"), or the default.</summary>
    public static string CrashReporterAppId()
    {
        var text = ShellSettings.Current.BaseSettingText;
        if (text == null) return DefaultCrashReporterAppId;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(CrashReporterAppIdKey, out var v) && v.ValueKind == JsonValueKind.String
                && !string.IsNullOrEmpty(v.GetString())
                ? v.GetString()!
                : DefaultCrashReporterAppId;
        }
        catch (JsonException) { return DefaultCrashReporterAppId; }
    }

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
    // The flag's text form, "True" or "False".
    private static string Flag(bool value) => value.ToString(CultureInfo.InvariantCulture);

    // The JSON reader's text form: strings as they are, numbers as written, "True"/"False", null as "".
    private static string TextOf(JsonElement v) => v.ToString();
}
