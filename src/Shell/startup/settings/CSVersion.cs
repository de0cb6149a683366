// Build constants: the version and names the version check sends, the locale the shell texts start
// with, the build time stamp and the build's channel ids.
namespace Shell.Startup;

/// <summary>Constants compiled into the build.</summary>
public static class CSVersion
{
    /// <summary>Application version sent to the version check; "1.0.5" and "9.9.9" switch special behaviour.</summary>
    public static string Version = "1.0.9";

    /// <summary>Game name sent to the version check.</summary>
    public static string GameName = "kmtz";

    /// <summary>Package name sent to the version check.</summary>
    public static string GamePackageName = "com.varogames.kmtz";

    /// <summary>The product's display name, for the game scripts.</summary>
    public static string GameNameTxt = "萌趣小镇";

    /// <summary>Locale of the shell texts at start.</summary>
    public static string Locale = "zh-cn";

    /// <summary>Platform name for the game scripts.</summary>
    public static string platform = "android";

    /// <summary>Build time stamp, for the game scripts.</summary>
    public static string CreateTime = "2025-05-12 16:08:50";

    /// <summary>Build number, for the game scripts.</summary>
    public static int BuildNumber = 2;

    /// <summary>Version number, for the game scripts.</summary>
    public static int VersionNum = 10;

    /// <summary>Platform channel copied into the context once the SDK is up.</summary>
    public static string ChannelId = "109";

    /// <summary>Channel group copied into the context once the SDK is up.</summary>
    public static string SubChannelId = "1";

    /// <summary>Developer channel copied into the context once the SDK is up.</summary>
    public static string DevChannelId = "0";
}
