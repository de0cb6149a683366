// Application facts for the game: platform, reachability, version and identifier, frame and screen
// settings, the automatic physics switch, quitting. A static facade over a replaceable ApplicationFacts,
// so tests start from a clean state (Reset) and inject platform, reachability and the exit action.
using Engine.Core;

namespace Engine.Platform;

/// <summary>Process-wide application facts and settings.</summary>
public static class Application
{
    // The facts are one of the engine's services, so a fresh set of them starts from the defaults.
    private static ApplicationFacts facts => Engine.Hosting.EngineServices.Current.Get(static () => new ApplicationFacts());

    /// <summary>The state behind the facade; replace it to inject facts wholesale.</summary>
    public static ApplicationFacts Facts
    {
        get => facts;
        set => Engine.Hosting.EngineServices.Current.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Starts again from the defaults of a fresh process (for tests).</summary>
    public static void Reset() => Engine.Hosting.EngineServices.Current.Remove<ApplicationFacts>();

    /// <summary>The platform the game behaves as.</summary>
    public static RuntimePlatform Platform { get => facts.Platform; set => facts.Platform = value; }

    /// <summary>Whether the game behaves as a phone build.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>How the device reaches the internet; setting it fixes the value until <see cref="Reset"/>.</summary>
    public static NetworkReachability InternetReachability
    {
        get => facts.ReachabilityOverride ?? facts.ReachabilityProbe();
        set => facts.ReachabilityOverride = value;
    }

    /// <summary>The application version.</summary>
    public static string Version { get => facts.Version; set => facts.Version = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The application identifier (package name).</summary>
    public static string Identifier { get => facts.Identifier; set => facts.Identifier = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get => facts.TargetFrameRate; set => facts.TargetFrameRate = value; }

    /// <summary>Vertical blanks to wait per frame; 0 switches vertical sync off.</summary>
    public static int VSyncCount
    {
        get => facts.VSyncCount;
        set => facts.VSyncCount = value is >= 0 and <= 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "vertical sync count must be 0 to 4");
    }

    /// <summary>Screen sleep timeout in seconds, or <see cref="ScreenSleep.Never"/> / <see cref="ScreenSleep.SystemSetting"/>.</summary>
    public static int SleepTimeout { get => facts.SleepTimeout; set => facts.SleepTimeout = value; }

    /// <summary>Orientations the device may rotate to.</summary>
    public static ScreenOrientations AllowedOrientations { get => facts.AllowedOrientations; set => facts.AllowedOrientations = value; }

    /// <summary>Whether physics steps run by themselves: the running engine's switch, or a plain value while none runs.</summary>
    public static bool AutoPhysics
    {
        get => Runtime.Current?.AutoPhysics ?? facts.AutoPhysics;
        set
        {
            facts.AutoPhysics = value;
            if (Runtime.Current is { } runtime) runtime.AutoPhysics = value;
        }
    }

    /// <summary>Whether a host is running the frame loop.</summary>
    public static bool IsPlaying { get => facts.IsPlaying; set => facts.IsPlaying = value; }

    /// <summary>Asked when the player closes the window; false keeps the application running (see <see cref="ApplicationFacts.WantsToQuit"/>).</summary>
    public static Func<bool>? WantsToQuit { get => facts.WantsToQuit; set => facts.WantsToQuit = value; }

    /// <summary>Whether <see cref="Quit"/> has begun.</summary>
    public static bool IsQuitting => facts.IsQuitting;

    /// <summary>
    /// Ends the application: runs the quit callbacks of the running engine, saves the stored settings and then ends the
    /// process through the exit action. A second call while quitting does nothing.
    /// </summary>
    public static void Quit(int exitCode = 0)
    {
        var current = facts;
        if (current.IsQuitting) return;
        current.IsQuitting = true;
        try { Runtime.Current?.RunQuitCallbacks(); }
        catch (Exception e) { EngineLog.Exception(e); }
        // Choices made since the last save would be lost with the process.
        try { StoredSettings.Save(); }
        catch (Exception e) { EngineLog.Exception(e); }
        current.ExitAction(exitCode);
    }

    /// <summary>The platform names the command line accepts.</summary>
    public static readonly IReadOnlyList<string> PlatformNames = ["android", "ios", "web", "windows", "linux", "mac"];

    /// <summary>The network names the command line accepts.</summary>
    public static readonly IReadOnlyList<string> NetworkNames = ["none", "carrier", "lan"];

    /// <summary>The platform of a name (android, ios, web, windows, linux, mac; any case); another name throws with the accepted ones.</summary>
    public static RuntimePlatform ParsePlatform(string name) => name.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "web" => RuntimePlatform.WebGLPlayer,
        "windows" => RuntimePlatform.WindowsPlayer,
        "linux" => RuntimePlatform.LinuxPlayer,
        "mac" => RuntimePlatform.OSXPlayer,
        _ => throw new ArgumentException($"Unknown --platform value '{name}': expected one of {string.Join(", ", PlatformNames)}"),
    };

    /// <summary>The reachability of a name (none, carrier, lan; any case); another name throws with the accepted ones.</summary>
    public static NetworkReachability ParseNetwork(string name) => name.ToLowerInvariant() switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"Unknown --network value '{name}': expected one of {string.Join(", ", NetworkNames)}"),
    };
}
