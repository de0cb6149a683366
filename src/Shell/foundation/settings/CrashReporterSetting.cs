// The settings key of the crash reporter, beside the other keys the settings layers know; the SDK
// manager reads it (GameSdkManager.CrashReporterAppIdKey hands it on under the game's name).
namespace Shell.Foundation.Settings;

/// <summary>The crash reporter's settings key.</summary>
public static class CrashReporterSetting
{
    /// <summary>Settings key of the crash-reporting application identifier.</summary>
    public const string AppIdKey = "crash_reporter_app_id";
}
