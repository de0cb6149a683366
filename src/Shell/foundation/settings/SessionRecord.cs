// What one run of the shell knows about itself and its servers, in one record on the context: the
// build's names and channels, the review and logging switches, the server paths of the version check
// and the CDN, and the local folders. CSVersion, MobileVerify, ServerContext and PathContext are the
// names the shell and the game's scripts read these by; they hold no state of their own.
namespace Shell.Foundation.Settings;

/// <summary>The session record of one run: build, switches, server paths and folders.</summary>
public sealed class SessionRecord
{
    public BuildNames Build { get; } = new();
    public ReviewSwitches Switches { get; } = new();
    public ServerPaths Servers { get; } = new();
    public LocalFolders Folders { get; } = new();

    /// <summary>The compiled-in names and channels of the build (see <see cref="CSVersion"/>).</summary>
    public sealed class BuildNames
    {
        public string Version = "1.0.9";
        public string GameName = "kmtz";
        public string GamePackageName = "com.varogames.kmtz";
        public string GameNameTxt = "合成小镇";
        public string Locale = "zh-cn";
        public string Platform = "android";
        public string CreateTime = "2025-05-12 16:08:50";
        public int BuildNumber = 2;
        public int VersionNum = 10;
        public string ChannelId = "109";
        public string SubChannelId = "1";
        public string DevChannelId = "0";
    }

    /// <summary>Store-review and logging switches (see <see cref="MobileVerify"/>).</summary>
    public sealed class ReviewSwitches
    {
        public bool RemoteLog = true;
        public bool CheckVerify;
        public bool IsFullText = true;
        public bool IsShowLog = true;
        public bool NeedHotswap = true;
        public bool CheckShowCharge;
        public bool CheckShowSDK = true;
        public string NoCheckHttpTime = "";
        public bool CheckHttp = true;
        public bool CheckUpdate = true;
    }

    /// <summary>Server paths and the package base URLs built from them (see <see cref="ServerContext"/>).</summary>
    public sealed class ServerPaths
    {
        public string VexlinKey = "last_isfirst";
        public string VexlinFlag = "";
        public string? RemotePath;
        public string? ServerListPath;
        public string? LoginPath;
        public string? DownloadApkPath;
        public string? CdnPathPkg1;
        public string? CdnPathPkg2;
        public string? VexlinCdnPathPkg1;
        public string? VexlinCdnPathPkg2;
        public string? RemotePkgCdn1;
        public string? RemotePkgCdn2;
    }

    /// <summary>The local folders (see <see cref="PathContext"/>).</summary>
    public sealed class LocalFolders
    {
        public string? StreamingAssetPath;
        public string? LocalResPath;
        public string? EditorResPath;
        public string? TmpPath;
        public string? LuaPatchPath;
    }
}
