// Clipboard and package name through the device's Java side: the activity's "clipboard" system
// service and its "getPackageName". A failure on the Java side is logged and answered with empty
// text (or the application identifier), never thrown at the game.
using Engine.Platform;
using Shell.Platform.Java;

namespace Shell.Platform;

/// <summary>Platform features of the Android build.</summary>
public sealed class AndroidPlatformFeature : BasePlatformFeature
{
    /// <summary>The engine's Java player class.</summary>
    public JavaClass PlayerClass { get; }

    /// <summary>The engine's current Java activity.</summary>
    public JavaObject? CurrentActivity { get; }

    /// <summary>Binds to the Java side's player class and current activity.</summary>
    public AndroidPlatformFeature(IJavaSide javaSide)
    {
        PlayerClass = javaSide.FindClass(JavaVm.PlayerClass);
        CurrentActivity = PlayerClass.GetStatic<JavaObject>("currentActivity");
        clipData = () => javaSide.FindClass("android.content.ClipData");
    }

    private readonly Func<JavaClass> clipData;

    /// <inheritdoc />
    public override void SetClipboardText(string text)
    {
        try
        {
            var clipboard = Activity().Call<JavaObject>("getSystemService", "clipboard")
                            ?? throw new JavaException("no clipboard service");
            var clip = clipData().CallStatic<JavaObject>("newPlainText", "label", text);
            clipboard.Call("setPrimaryClip", clip);
        }
        catch (JavaException e) { EngineLog.Error($"SetClipboardText failed: {e.Message}"); }
    }

    /// <inheritdoc />
    public override string GetClipboardText()
    {
        try
        {
            var clipboard = Activity().Call<JavaObject>("getSystemService", "clipboard");
            var clip = clipboard?.Call<JavaObject>("getPrimaryClip");
            if (clip == null || clip.Call<int>("getItemCount") <= 0) return "";
            return clip.Call<JavaObject>("getItemAt", 0)?.Call<string>("getText") ?? "";
        }
        catch (JavaException e)
        {
            EngineLog.Error($"GetClipboardText failed: {e.Message}");
            return "";
        }
    }

    /// <inheritdoc />
    public override string GetPackageName()
    {
        try { return Activity().Call<string>("getPackageName") ?? base.GetPackageName(); }
        catch (JavaException e)
        {
            EngineLog.Error($"GetPackageName failed: {e.Message}");
            return base.GetPackageName();
        }
    }

    private JavaObject Activity() => CurrentActivity ?? throw new JavaException("no current activity");
}
