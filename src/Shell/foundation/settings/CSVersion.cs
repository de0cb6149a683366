// Build constants: the version and names the version check sends, the locale the shell texts start
// with, the build time stamp and the build's channel ids. The game scripts read and write them here;
// the values live in the context's session record, which starts with the compiled-in ones.

namespace Shell.Foundation.Settings;

/// <summary>Constants compiled into the build.</summary>
public static class CSVersion
{
    // door for scripts: the allow-list opens these statics to the game; they reach the run's session record.
    private static SessionRecord.BuildNames Build => ShellServices.Session.Build;

    /// <summary>Application version sent to the version check; "1.0.5" and "9.9.9" switch special behaviour.</summary>
    public static string Version { get => Build.Version; set => Build.Version = value; }

    /// <summary>Game name sent to the version check.</summary>
    public static string GameName { get => Build.GameName; set => Build.GameName = value; }

    /// <summary>Package name sent to the version check.</summary>
    public static string GamePackageName { get => Build.GamePackageName; set => Build.GamePackageName = value; }

    /// <summary>The product's display name: the window's title, and for the game scripts.</summary>
    public static string GameNameTxt { get => Build.GameNameTxt; set => Build.GameNameTxt = value; }

    /// <summary>Locale of the shell texts at start.</summary>
    public static string Locale { get => Build.Locale; set => Build.Locale = value; }

    /// <summary>Platform name for the game scripts.</summary>
    public static string platform { get => Build.Platform; set => Build.Platform = value; }

    /// <summary>Build time stamp, for the game scripts.</summary>
    public static string CreateTime { get => Build.CreateTime; set => Build.CreateTime = value; }

    /// <summary>Build number, for the game scripts.</summary>
    public static int BuildNumber { get => Build.BuildNumber; set => Build.BuildNumber = value; }

    /// <summary>Version number, for the game scripts.</summary>
    public static int VersionNum { get => Build.VersionNum; set => Build.VersionNum = value; }

    /// <summary>Platform channel copied into the context once the SDK is up.</summary>
    public static string ChannelId { get => Build.ChannelId; set => Build.ChannelId = value; }

    /// <summary>Channel group copied into the context once the SDK is up.</summary>
    public static string SubChannelId { get => Build.SubChannelId; set => Build.SubChannelId = value; }

    /// <summary>Developer channel copied into the context once the SDK is up.</summary>
    public static string DevChannelId { get => Build.DevChannelId; set => Build.DevChannelId = value; }
}
