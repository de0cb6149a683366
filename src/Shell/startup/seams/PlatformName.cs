// The platform names used in folder and server paths: "android", "ios", "web", and on the desktop
// "pc" for Windows (player or editor) and "mac" for every other desktop.
using Engine.Platform;

namespace Shell.Startup;

/// <summary>The path name of a platform.</summary>
public static class PlatformName
{
    /// <summary>The name of the platform the application runs as.</summary>
    public static string Current => Of(Application.Platform);

    /// <summary>The name of <paramref name="platform"/>.</summary>
    public static string Of(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WebGLPlayer => "web",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "pc",
        _ => "mac",
    };
}
