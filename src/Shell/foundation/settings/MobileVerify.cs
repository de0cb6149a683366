// Store-review and logging switches. The local build decides a first set (a review build, version
// "9.9.9", logs remotely and hides charging and the SDK); the remote settings may override each one.
using Formats.VersionReply;

namespace Shell.Foundation.Settings;

/// <summary>Static switches for store review and logging.</summary>
public static class MobileVerify
{
    public static bool RemoteLog = true;
    public static bool CheckVerify;
    public static bool IsFullText = true;
    public static bool IsShowLog = true;
    public static bool NeedHotswap = true;
    public static bool CheckShowCharge;
    public static bool CheckShowSDK = true;
    /// <summary>Local time before which the version check is skipped; empty for no restriction.</summary>
    public static string NoCheckHttpTime = "";
    /// <summary>Whether the version check runs; off while the store reviews the build.</summary>
    public static bool CheckHttp = true;
    public static bool CheckUpdate = true;

    /// <summary>Sets the switches that follow from the build alone.</summary>
    public static void BuildLocal()
    {
        bool review = CSVersion.Version == "9.9.9";
        RemoteLog = review;
        IsShowLog = review;
        CheckShowCharge = !review;
        CheckShowSDK = !review;
    }

    /// <summary>Applies the switches present in the remote settings; a value that is not a flag throws.</summary>
    public static void Build(IReadOnlyDictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.TryGetValue("check_verify", out var verify))
        {
            CheckVerify = SettingText.ParseFlag("check_verify", verify);
            if (CheckVerify) CheckHttp = false;
        }
        if (dict.TryGetValue("remote_log", out var remoteLog)) RemoteLog = SettingText.ParseFlag("remote_log", remoteLog);
        if (dict.TryGetValue("check_show_charge", out var charge)) CheckShowCharge = SettingText.ParseFlag("check_show_charge", charge);
        if (dict.TryGetValue("check_show_sdk", out var sdk)) CheckShowSDK = SettingText.ParseFlag("check_show_sdk", sdk);
        if (dict.TryGetValue("is_full_text", out var fullText)) IsFullText = SettingText.ParseFlag("is_full_text", fullText);
        if (dict.TryGetValue("is_show_log", out var showLog)) IsShowLog = SettingText.ParseFlag("is_show_log", showLog);
    }

    /// <summary>Back to the values of a fresh process (for tests).</summary>
    internal static void Reset()
    {
        RemoteLog = true;
        CheckVerify = false;
        IsFullText = true;
        IsShowLog = true;
        NeedHotswap = true;
        CheckShowCharge = false;
        CheckShowSDK = true;
        NoCheckHttpTime = "";
        CheckHttp = true;
        CheckUpdate = true;
    }
}
