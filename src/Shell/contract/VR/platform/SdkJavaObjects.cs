// Where the SDK's Java object comes from. A build running as Android gets the desktop stand-in that
// plays the device's SDK; other platforms have no SDK, so the bridge gets none.
using Engine.Platform;
using Shell.Platform.Java;
using Shell.Platform.Sdk.Desktop;

namespace VR;

/// <summary>Creates objects of the SDK's Java classes.</summary>
public static class SdkJavaObjects
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Func<string, JavaObject?> Create = CreateDefault;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Makes a new object of the named class, or null when the platform has none; replaceable (phone interop, tests).</summary>
    public static Func<string, JavaObject?> Create { get => S.Create; set => S.Create = value; }

    private static JavaObject? CreateDefault(string className) =>
        Application.Platform == RuntimePlatform.Android && className == AndroidVaro.SdkInterface
            ? new DesktopSdkSide()
            : null;
}
