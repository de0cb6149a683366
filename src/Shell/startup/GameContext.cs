// The process-wide context: start-up state, versions and channels, user-interface roots, cameras and
// screen metrics. The game scripts reach it as "ctx". The start-up chain and the fields that hold its
// processors, loaders, pages and the Lua state live in further parts of this class.
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.World;
using Shell.Foundation.Scheduling;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;

namespace Shell.Startup;

/// <summary>The shell's context singleton.</summary>
public sealed partial class GameContext
{
    // door for scripts
    /// <summary>The running shell's context (a door to the one in <see cref="ShellServices"/>); made on the first call.</summary>
    public static GameContext GetInstance() => ShellServices.Context;

    /// <summary>The run's Lua service manager, made with this context on first use.</summary>
    internal Game.Logic.LuaServiceManager LuaServices => ShellServices.LuaServices;

    /// <summary>Drops the context so the next <see cref="GetInstance"/> makes a fresh one (for tests).</summary>
    internal static void ResetInstance() => ShellServices.Current.Remove<GameContext>();

    /// <summary>What this run knows about its build, switches, servers and folders.</summary>
    public SessionRecord Session { get; } = new();

    /// <summary>The run's tunables: the defaults until start-up's settings step builds them from the composed settings.</summary>
    public ShellTunables Tunables { get; private set; } = ShellTunables.Defaults;

    private const string DefaultLoginAsset = "prefabs/ui/login/LoginWindow.prefab";

    /// <summary>Asset path of the login window's object template, for the game scripts.</summary>
    public static string CacheLoginAsset { get => GetInstance().cacheLoginAsset; set => GetInstance().cacheLoginAsset = value; }

    private string cacheLoginAsset = DefaultLoginAsset;

    public SceneObject? root;
    public int startIndex;
    public long startTime;
    public long firstStartTime;
    public bool record_subpackage;
    public string? checkApkPath;
    public bool checkUpdate = true;
    public string? domainIP;
    public bool isDebug;
    public bool editor;
    public bool sUseBundleLua;
    public long apkVersion;
    public long resVersion;
    public long dataVersion;
    public long remoteResVersion;
    public long remoteDataVersion;
    public long remoteRawVersion;
    public bool checkApk;
    public string? CurLanguage;
    public string defaultLanguage = "ChineseSimplified";
    public string urlOfLanguage = ShellSettings.DefaultLanguageUrl;
    /// <summary>Language package versions by language name, from the remote settings.</summary>
    public JsonElement? versionsLanguageDic;
    /// <summary>The loaded language package table, or null before it is loaded.</summary>
    public ILanguageTable? languageLuaTableData;
    public Regex spaceReg = new(@"(<\s*space\s*&\s*\d*\s*>)", RegexOptions.Compiled);
    public string logCallbackPath = "";
    public string channelId = "888";
    public string subChannelId = "99";
    public string devChannelId = "0";
    public string xxKey = "nokey";
    public SceneObject? canvasContainer;
    public SceneObject? baseCanvas;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public LoaderManager? loaderManager;
    public LoadAsyncContext? loadAsyncContext;
    public string? networkType;
    public bool isInSetupLuaFile;
    public bool isSubLuaLoad;
    public int screenWidth;
    public int screenHeight;
    public float cameraOffsetX;
    public float cameraOffsetY;
    public float screenScaleX;
    public float screenScaleY;

    public string? CheckApkPath => checkApkPath;
    public bool CheckUpdate => checkUpdate;
    public string? DomainIP => domainIP;
    public bool IsDebug => isDebug;
    public bool Editor => editor;
    public bool UseBundleLua { get => sUseBundleLua; set => sUseBundleLua = value; }
    public long ApkVersion => apkVersion;
    public long ResVersion { get => resVersion; set => resVersion = value; }
    public long DataVersion { get => dataVersion; set => dataVersion = value; }
    public long RemoteResVersion { get => remoteResVersion; set => remoteResVersion = value; }
    public long RemoteDataVersion { get => remoteDataVersion; set => remoteDataVersion = value; }
    public long RemoteRawVersion { get => remoteRawVersion; set => remoteRawVersion = value; }
    public bool CheckApk => checkApk;
    public string ChannelId { get => channelId; set => channelId = value; }
    public string SubChannelId { get => subChannelId; set => subChannelId = value; }
    public string DevChannelId { get => devChannelId; set => devChannelId = value; }
    public string XXKey => xxKey;
    public SceneObject? CanvasContainer => canvasContainer;
    public SceneObject? BaseCanvas => baseCanvas;
    public Camera? MainCamera => mainCamera;
    public Camera? UICamera => uiCamera;
    public LoaderManager? LoaderManager => loaderManager;
    public LoadAsyncContext? LoadAsyncContext => loadAsyncContext;
    public bool IsSubLuaLoad => isSubLuaLoad;
    public int ScreenWidth { get => screenWidth; set => screenWidth = value; }
    public int ScreenHeight { get => screenHeight; set => screenHeight = value; }
    public float CameraOffsetX { get => cameraOffsetX; set => cameraOffsetX = value; }
    public float CameraOffsetY { get => cameraOffsetY; set => cameraOffsetY = value; }
    public float ScreenScaleX { get => screenScaleX; set => screenScaleX = value; }
    public float ScreenScaleY { get => screenScaleY; set => screenScaleY = value; }

    /// <summary>The network type, computed on every read.</summary>
    public string NetworkType => GetNetworkType();
}
