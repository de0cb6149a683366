// What the shell's command line asks for, once read: the run flags the host owns, the platform
// and network to behave as, the settings overrides, and the development hooks. The demo launcher
// adjusts a copy of these before it hands them to the shell's entry.
using Engine.Hosting;
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Startup.CommandLine;

/// <summary>The shell's command-line flags, read.</summary>
public sealed record ShellOptions
{
    /// <summary>Run against the demo studio server (only the demo launcher can).</summary>
    public bool Demo { get; init; }

    /// <summary>Bytes a second the demo CDN sends each file at (only the demo launcher can); null for full speed.</summary>
    public int? CdnRate { get; init; }

    /// <summary>Settings overrides in command-line order ("--setting key=value"); later ones win.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>End after this many frames; null runs until the application quits or the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The registered scene to open instead of the first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The window's size at start in pixels; null opens it at 1280 x 720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Run the frames without a window (the draw list is built and dropped).</summary>
    public bool Headless { get; init; }

    /// <summary>The text key of the start-up error dialog to raise at once, or null.</summary>
    public string? ShowAlert { get; init; }

    /// <summary>Open the mini-game at once from the content folder (development): "lobby" or "board"; null does not.</summary>
    public string? MiniGame { get; init; }

    /// <summary>The platform whose branches run; null keeps the machine's.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>The network reachability the shell sees; null asks the machine.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>The content folder an editor run reads the Lua scripts from; null in a normal run.</summary>
    public string? EditorContent { get; init; }

    /// <summary>Draw the window with every render feature switched off (to compare the passes on and off).</summary>
    public bool PlainRender { get; init; }

    /// <summary>Open the render debug overlay at start (F3 shows and hides it).</summary>
    public bool RenderOverlay { get; init; }

    /// <summary>The studio server and CDN to run against (an http or https address without a trailing slash), or null for the settings' own.</summary>
    public string? Server { get; init; }

    /// <summary>Send no request: no version check, packages from the shipped files only.</summary>
    public bool Offline { get; init; }

    /// <summary>Delete the downloaded package files and language package before starting.</summary>
    public bool ResetCache { get; init; }

    /// <summary>
    /// The settings overrides of this run in the order they apply: what --server and --offline stand for first,
    /// then the --setting flags, so a flag given by hand still wins.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> EffectiveSettings() =>
    [
        .. Server == null ? [] : ServerEndpoints.Of(Server),
        .. Offline ? OfflineRun.Settings : [],
        .. Settings,
    ];

    /// <summary>The host these flags ask for: real time, in the window (through the render pipeline) or headless.</summary>
    public HostOptions ToHostOptions() => new()
    {
        Clock = TimeProvider.System,
        Output = Headless ? HostOutput.DrawList : HostOutput.Window,
        Executor = Headless ? null : new Shell.Rendering.PipelineExecutor(PlainRender),
        Frames = Frames,
        ScreenshotPath = ScreenshotPath,
        Title = CSVersion.GameNameTxt,
        WindowWidth = WindowSize?.Width ?? 1280,
        WindowHeight = WindowSize?.Height ?? 720,
    };
}
