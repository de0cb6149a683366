// The process-wide platform-feature facade the shell and the game call. The instance is the Android
// feature over the process's Java side (on the desktop the stand-in answers), created on first use.
using Shell.Platform.Java;

namespace Shell.Platform;

/// <summary>Clipboard and package name for the game.</summary>
public static class PlatformFeature
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public BasePlatformFeature? instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static BasePlatformFeature? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The feature in use, created on first use.</summary>
    public static BasePlatformFeature Instance
    {
        get => instance ??= new AndroidPlatformFeature(JavaVm.Current);
        set => instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forgets the instance so the next use creates a new one (for tests).</summary>
    public static void Reset() => instance = null;

    /// <summary>Puts text on the clipboard.</summary>
    public static void SetClipboardText(string text) => Instance.SetClipboardText(text);

    /// <summary>The clipboard's text, or empty text.</summary>
    public static string GetClipboardText() => Instance.GetClipboardText();

    /// <summary>The application's package name.</summary>
    public static string GetPackageName() => Instance.GetPackageName();

    /// <summary>Whether the network is IPv6-only; never the case for this game's platforms.</summary>
    public static bool IsIpv6() => false;
}
