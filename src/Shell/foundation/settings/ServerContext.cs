// Server paths: the version-check results and the two CDN base URLs per distribution variant, and the
// package base URLs built from them for the platform. The variant flag lives in the stored settings.
using Engine.Platform;
using Formats.Release;
using Formats.VersionReply;

namespace Shell.Foundation.Settings;

/// <summary>Server paths of the game, read from the session record.</summary>
public static class ServerContext
{
    private static SessionRecord.ServerPaths Paths => ShellServices.Session.Servers;

    /// <summary>Stored-settings key of the distribution-variant flag.</summary>
    public static string vexlinKey { get => Paths.VexlinKey; set => Paths.VexlinKey = value; }
    /// <summary>The variant flag as stored; loaded by <see cref="Initialize"/>.</summary>
    public static string vexlinFlag { get => Paths.VexlinFlag; set => Paths.VexlinFlag = value; }

    public static string? RemotePath { get => Paths.RemotePath; set => Paths.RemotePath = value; }
    public static string? ServerListPath { get => Paths.ServerListPath; set => Paths.ServerListPath = value; }
    public static string? LoginPath { get => Paths.LoginPath; set => Paths.LoginPath = value; }
    public static string? DownloadApkPath { get => Paths.DownloadApkPath; set => Paths.DownloadApkPath = value; }
    public static string? CdnPathPkg1 { get => Paths.CdnPathPkg1; set => Paths.CdnPathPkg1 = value; }
    public static string? CdnPathPkg2 { get => Paths.CdnPathPkg2; set => Paths.CdnPathPkg2 = value; }
    public static string? VexlinCdnPathPkg1 { get => Paths.VexlinCdnPathPkg1; set => Paths.VexlinCdnPathPkg1 = value; }
    public static string? VexlinCdnPathPkg2 { get => Paths.VexlinCdnPathPkg2; set => Paths.VexlinCdnPathPkg2 = value; }
    /// <summary>Main package base URL handed to the resource packages.</summary>
    public static string? RemotePkgCdn1 { get => Paths.RemotePkgCdn1; set => Paths.RemotePkgCdn1 = value; }
    /// <summary>Fallback package base URL handed to the resource packages.</summary>
    public static string? RemotePkgCdn2 { get => Paths.RemotePkgCdn2; set => Paths.RemotePkgCdn2 = value; }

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
}
