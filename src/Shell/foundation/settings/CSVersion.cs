// Build constants: the version and names the version check sends, the locale the shell texts start
// with, the build time stamp and the build's channel ids. They are fields, not constants, because the
// game scripts read them as fields; Reset puts back the compiled-in values.
namespace Shell.Foundation.Settings;

/// <summary>Constants compiled into the build.</summary>
public static class CSVersion
{
    private const string BuildVersion = "1.0.9";
    private const string BuildGameName = "kmtz";
    private const string BuildPackageName = "com.varogames.kmtz";
    private const string BuildDisplayName = "合成小镇";
    private const string BuildLocale = "zh-cn";
    private const string BuildPlatform = "android";
    private const string BuildTime = "2025-05-12 16:08:50";
    private const int BuildBuildNumber = 2;
    private const int BuildVersionNum = 10;
    private const string BuildChannelId = "109";
    private const string BuildSubChannelId = "1";
    private const string BuildDevChannelId = "0";

    /// <summary>Application version sent to the version check; "1.0.5" and "9.9.9" switch special behaviour.</summary>
    public static string Version = BuildVersion;

    /// <summary>Game name sent to the version check.</summary>
    public static string GameName = BuildGameName;

    /// <summary>Package name sent to the version check.</summary>
    public static string GamePackageName = BuildPackageName;

    /// <summary>The product's display name: the window's title, and for the game scripts.</summary>
    public static string GameNameTxt = BuildDisplayName;

    /// <summary>Locale of the shell texts at start.</summary>
    public static string Locale = BuildLocale;

    /// <summary>Platform name for the game scripts.</summary>
    public static string platform = BuildPlatform;

    /// <summary>Build time stamp, for the game scripts.</summary>
    public static string CreateTime = BuildTime;

    /// <summary>Build number, for the game scripts.</summary>
    public static int BuildNumber = BuildBuildNumber;

    /// <summary>Version number, for the game scripts.</summary>
    public static int VersionNum = BuildVersionNum;

    /// <summary>Platform channel copied into the context once the SDK is up.</summary>
    public static string ChannelId = BuildChannelId;

    /// <summary>Channel group copied into the context once the SDK is up.</summary>
    public static string SubChannelId = BuildSubChannelId;

    /// <summary>Developer channel copied into the context once the SDK is up.</summary>
    public static string DevChannelId = BuildDevChannelId;

    /// <summary>Puts back the compiled-in values (for tests).</summary>
    internal static void Reset()
    {
        Version = BuildVersion;
        GameName = BuildGameName;
        GamePackageName = BuildPackageName;
        GameNameTxt = BuildDisplayName;
        Locale = BuildLocale;
        platform = BuildPlatform;
        CreateTime = BuildTime;
        BuildNumber = BuildBuildNumber;
        VersionNum = BuildVersionNum;
        ChannelId = BuildChannelId;
        SubChannelId = BuildSubChannelId;
        DevChannelId = BuildDevChannelId;
    }
}
