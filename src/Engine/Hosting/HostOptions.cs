// What a host is made of: its clock, where its frames go, where its pointer comes from, and the
// run flags it owns (frames to run, the screenshot to write, the frame rate to pace to). The
// command line of a program fills these; tests set only what they vary.
using Engine.Core;
using Engine.Rendering;
using Engine.World;

namespace Engine.Hosting;

/// <summary>The choices of one host; every member has the default a stepped test wants.</summary>
public sealed class HostOptions
{
    /// <summary>The runtime's clock: a <see cref="ManualClock"/> (the default) moves only when stepped; <see cref="TimeProvider.System"/> runs in real time.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The runtime's random source; a fresh one unless set.</summary>
    public Random? Random { get; init; }

    /// <summary>Where frames go; the draw list only unless set.</summary>
    public HostOutput Output { get; init; } = HostOutput.DrawList;

    /// <summary>What replays the draw list in the window; the plain raylib replay unless set (a render pipeline plugs in here).</summary>
    public IDrawListExecutor? Executor { get; init; }

    /// <summary>Where the pointer comes from; the real mouse in a window, nothing headless, unless set.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The window state to watch (focus, minimise, close); the real window's unless set.</summary>
    public IWindowEvents? WindowEvents { get; init; }

    /// <summary>End <see cref="GameHost.Run"/> after this many frames; null runs until the application quits or the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last of <see cref="Frames"/> as PNG here (window only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second to pace a real-time run to; 0 runs frames back to back; null follows the application's target (60 when unset).</summary>
    public int? FrameRate { get; init; }

    /// <summary>Frames per second of a real-time window that is minimised or has lost the focus: the game goes on, at a fraction of the cost.</summary>
    public int BackgroundFrameRate { get; init; } = 10;

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The smallest size the player can shrink the window to; the screens are laid out for no less.</summary>
    public int MinWindowWidth { get; init; } = 800;
    public int MinWindowHeight { get; init; } = 450;

    /// <summary>
    /// The longest side a window may be asked for: the frame's textures are as big as the window, and graphics
    /// devices refuse textures past this (the window system refuses windows not much larger, and ends the process).
    /// </summary>
    public const int MaxWindowSide = 16384;
    public string Title { get; init; } = "Game";

    /// <summary>The reason these options cannot run, or null when they can.</summary>
    public string? Problem()
    {
        if (Frames is < 1) return $"--frames needs a whole number of at least 1, not {Frames}";
        if (ScreenshotPath != null)
        {
            if (Output != HostOutput.Window) return "--screenshot needs a window: it cannot be used with --headless";
            if (Frames == null) return "--screenshot writes the last frame of a run: give --frames N as well";
            if (ScreenshotPath.Length == 0) return "--screenshot needs a file path";
            if (!ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot writes a PNG: the path must end in .png, not '{ScreenshotPath}'";
        }
        if (Output == HostOutput.Window && (WindowWidth < 1 || WindowHeight < 1)) return $"the window size {WindowWidth} x {WindowHeight} is not drawable";
        if (WindowWidth < MinWindowWidth || WindowHeight < MinWindowHeight)
            return $"the window size {WindowWidth} x {WindowHeight} is below the smallest the screens are laid out for ({MinWindowWidth} x {MinWindowHeight})";
        if (Output == HostOutput.Window && (WindowWidth > MaxWindowSide || WindowHeight > MaxWindowSide))
            return $"the window size {WindowWidth} x {WindowHeight} is above the largest a frame can be drawn at ({MaxWindowSide} x {MaxWindowSide})";
        if (FrameRate is < 0) return $"the frame rate must not be negative, not {FrameRate}";
        return null;
    }
}
