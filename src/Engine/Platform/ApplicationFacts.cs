// The state behind the Application facade: one instance per process in production, a fresh one per
// test through Application.Reset(). Every fact can be replaced, so tests and the desktop host can play
// a phone (platform, reachability) and so quitting never ends a test host.
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine.Platform;

/// <summary>The replaceable state behind <see cref="Application"/>.</summary>
public sealed class ApplicationFacts
{
    /// <summary>The platform the game behaves as; the desktop default follows the operating system.</summary>
    public RuntimePlatform Platform { get; set; } = DesktopPlatform();

    /// <summary>A fixed reachability that wins over the probe; null means ask the probe.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Reads the machine's real reachability when no override is set.</summary>
    public Func<NetworkReachability> ReachabilityProbe { get; set; } = ProbeReachability;

    /// <summary>The application version shown to people and sent to servers.</summary>
    public string Version { get; set; } = EntryVersion();

    /// <summary>The application identifier (package name).</summary>
    public string Identifier { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "game";

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame; 0 switches vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Screen sleep timeout in seconds, or one of the <see cref="ScreenSleep"/> values.</summary>
    public int SleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>Orientations the device may rotate to.</summary>
    public ScreenOrientations AllowedOrientations { get; set; } = ScreenOrientations.All;

    /// <summary>Whether physics steps run by themselves; used while no engine runtime is current.</summary>
    public bool AutoPhysics { get; set; } = true;

    /// <summary>Whether a host is running the frame loop.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>Ends the process with an exit code; tests replace it so the test host lives on.</summary>
    public Action<int> ExitAction { get; set; } = Environment.Exit;

    /// <summary>
    /// Asked when the player closes the window: false keeps the application running (it asks the player first and
    /// quits itself on a yes); unset, closing the window quits.
    /// </summary>
    public Func<bool>? WantsToQuit { get; set; }

    /// <summary>Set once quitting has begun, so a quit from a quit callback does not run twice.</summary>
    public bool IsQuitting { get; internal set; }

    /// <summary>The player platform of the operating system this process runs on.</summary>
    public static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    // A desktop has no carrier network: any working interface counts as the local network.
    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    // The informational version without the "+commit" suffix the build appends.
    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
