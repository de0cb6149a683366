// Store-review and logging switches. The local build decides a first set (a review build, version
// "9.9.9", logs remotely and hides charging and the SDK); the remote settings may override each one.
using Formats.VersionReply;

namespace Shell.Foundation.Settings;

/// <summary>Switches for store review and logging, read from the session record.</summary>
public static class MobileVerify
{
    // door for scripts: the allow-list opens these statics to the game; they reach the run's session record.
    private static SessionRecord.ReviewSwitches Switches => ShellServices.Session.Switches;

    public static bool RemoteLog { get => Switches.RemoteLog; set => Switches.RemoteLog = value; }
    public static bool CheckVerify { get => Switches.CheckVerify; set => Switches.CheckVerify = value; }
    public static bool IsFullText { get => Switches.IsFullText; set => Switches.IsFullText = value; }
    public static bool IsShowLog { get => Switches.IsShowLog; set => Switches.IsShowLog = value; }
    public static bool NeedHotswap { get => Switches.NeedHotswap; set => Switches.NeedHotswap = value; }
    public static bool CheckShowCharge { get => Switches.CheckShowCharge; set => Switches.CheckShowCharge = value; }
    public static bool CheckShowSDK { get => Switches.CheckShowSDK; set => Switches.CheckShowSDK = value; }
    /// <summary>Local time before which the version check is skipped; empty for no restriction.</summary>
    public static string NoCheckHttpTime { get => Switches.NoCheckHttpTime; set => Switches.NoCheckHttpTime = value; }
    /// <summary>Whether the version check runs; off while the store reviews the build.</summary>
    public static bool CheckHttp { get => Switches.CheckHttp; set => Switches.CheckHttp = value; }
    public static bool CheckUpdate { get => Switches.CheckUpdate; set => Switches.CheckUpdate = value; }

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
}
