// Where the SDK's Java object comes from. A build running as Android gets the desktop stand-in that
// plays the device's SDK; other platforms have no SDK, so the bridge gets none.
using Engine.Platform;
using Shell.Platform.Java;
using Shell.Platform.Sdk.Desktop;

namespace VR;

/// <summary>Creates objects of the SDK's Java classes.</summary>
public static class SdkJavaObjects
{
    /// <summary>Makes a new object of the named class, or null when the platform has none; replaceable (phone interop, tests).</summary>
    public static Func<string, JavaObject?> Create { get; set; } = CreateDefault;

    /// <summary>Restores the default factory (for tests).</summary>
    internal static void Reset() => Create = CreateDefault;

    private static JavaObject? CreateDefault(string className) =>
        Application.Platform == RuntimePlatform.Android && className == AndroidVaro.SdkInterface
            ? new DesktopSdkSide()
            : null;
}
