// The platform's name in content folders and the User-Agent ("pc", "ios", "android", "web", "mac"). It
// sits with the settings so the folders and the HTTP layer can name the platform without the game's
// toolbox (Utils.GetPlatform hands it on to the scripts).
using Engine.Platform;

namespace Shell.Foundation.Settings;

/// <summary>The folder name of a platform.</summary>
public static class PlatformFolder
{
    /// <summary>The folder name of the platform the game runs on.</summary>
    public static string Current => Of(Application.Platform);

    /// <summary>The folder name of <paramref name="platform"/>: "pc" for Windows (player or editor), "mac" for every other desktop.</summary>
    public static string Of(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "pc",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.WebGLPlayer => "web",
        _ => "mac",
    };
}
