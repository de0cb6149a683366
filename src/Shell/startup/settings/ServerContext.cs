// Server paths: the version-check results and the two CDN base URLs per distribution variant, and the
// package base URLs built from them for the platform. The variant flag lives in the stored settings.
using Engine.Platform;
using Formats.Release;
using Formats.VersionReply;

namespace Shell.Startup;

/// <summary>Static server paths of the game.</summary>
public static class ServerContext
{
    /// <summary>Stored-settings key of the distribution-variant flag.</summary>
    public static string vexlinKey = "last_isfirst";
    /// <summary>The variant flag as stored; loaded by <see cref="Initialize"/>.</summary>
    public static string vexlinFlag = "";

    public static string? RemotePath;
    public static string? ServerListPath;
    public static string? LoginPath;
    public static string? DownloadApkPath;
    public static string? CdnPathPkg1;
    public static string? CdnPathPkg2;
    public static string? VexlinCdnPathPkg1;
    public static string? VexlinCdnPathPkg2;
    /// <summary>Main package base URL handed to the resource packages.</summary>
    public static string? RemotePkgCdn1;
    /// <summary>Fallback package base URL handed to the resource packages.</summary>
    public static string? RemotePkgCdn2;

    /// <summary>Loads the variant flag, marking first starts of build "1.0.5" as the variant.</summary>
    public static void Initialize()
    {
        if (CSVersion.Version == "1.0.5" && !StoredSettings.HasKey("last_server"))
            StoredSettings.SetString(vexlinKey, "1");
        vexlinFlag = StoredSettings.HasKey(vexlinKey) ? StoredSettings.GetString(vexlinKey, "") : "";
    }

    /// <summary>Whether this installation runs the distribution variant.</summary>
    public static bool IsVexlin() => vexlinFlag != null && vexlinFlag == "1";

    /// <summary>Builds the two package base URLs from the CDN paths and the platform.</summary>
    public static void SetMixPaths()
    {
        var platform = Application.Platform;
        var folder = "/" + PackageFolderOf(platform);
        // Desktop builds never use the variant paths.
        bool variant = platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android or RuntimePlatform.WebGLPlayer && IsVexlin();
        RemotePkgCdn1 = (variant ? VexlinCdnPathPkg1 : CdnPathPkg1) + folder;
        RemotePkgCdn2 = (variant ? VexlinCdnPathPkg2 : CdnPathPkg2) + folder;
        EngineLog.Info("设置远端路径 RemotePath=" + RemotePath + " " + RemotePkgCdn1);
    }

    /// <summary>The CDN folder of a platform's packages: "ios", "android", "web_app", "pc" or "mac".</summary>
    public static string PackageFolderOf(RuntimePlatform platform) => PackageFolders.Of(platform);

    /// <summary>Takes the server paths the remote settings carry; "register" replaces "server_list_path". A value that is no web address throws naming its key.</summary>
    public static void Parse(IReadOnlyDictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        // Addresses from a reply are web addresses only (see ReplyAddress).
        if (dict.TryGetValue("download_apk_path", out var apk)) DownloadApkPath = ReplyAddress.Web("download_apk_path", apk);
        if (dict.TryGetValue("server_list_path", out var list)) ServerListPath = ReplyAddress.Web("server_list_path", list);
        if (dict.TryGetValue("register", out var register)) ServerListPath = ReplyAddress.Web("register", register);
        if (dict.TryGetValue("login", out var login)) LoginPath = ReplyAddress.Web("login", login);
    }

    /// <summary>The folder name of web packages after "/web_".</summary>
    public static string GetWebPlatformPath() => PackageFolders.WebSuffix;

    /// <summary>Back to the values of a fresh process (for tests).</summary>
    internal static void Reset()
    {
        vexlinKey = "last_isfirst";
        vexlinFlag = "";
        RemotePath = ServerListPath = LoginPath = DownloadApkPath = null;
        CdnPathPkg1 = CdnPathPkg2 = VexlinCdnPathPkg1 = VexlinCdnPathPkg2 = null;
        RemotePkgCdn1 = RemotePkgCdn2 = null;
    }
}
