// The one host: a runtime, a clock, a frame renderer and an input source, and the frame loop that
// runs them. Tests, --headless and the window differ only in those three choices (HostOptions):
// a manual clock that moves when stepped or the machine's clock; the window, the draw list only,
// or no drawing; a scripted pointer, the real mouse or none. The same drawing code builds the
// draw list in every case; only the window replays it, and only the window opens the audio device
// (elsewhere the game's audio player is silent and only records what it plays). The host owns the exit action (quitting
// ends its loop, never the process under it), --frames and --screenshot.
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.World;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Runs a fresh runtime frame by frame, stepped by a test or looping until done.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>A frame at 60 frames per second.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly IInputSource input;
    private readonly WindowFrameRenderer? window;
    private readonly WindowEventMapper? windowMapper;
    private readonly IWindowEvents? windowEvents;
    private int appliedFrameRate = -1;
    private bool disposed;

    /// <summary>Creates the runtime (and opens the window when asked) and makes it current; bad options throw <see cref="ArgumentException"/>.</summary>
    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        if (Options.Problem() is { } problem) throw new ArgumentException(problem, nameof(options));
        Clock = Options.Clock ?? new Core.ManualClock();
        // Images decode through the native library with or without a window: its lines go to the log from the start.
        NativeLog.Route();
        if (Options.Output == HostOutput.Window) OpenWindow();
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock, Random = Options.Random });
        switch (Options.Output)
        {
            case HostOutput.Window:
                // The window is the game a player plays: it has sound when the machine has a device.
                Runtime.Audio = new Audio.AudioPlayer(Audio.RaylibAudioOutput.TryOpen());
                window = new WindowFrameRenderer(Options.Executor ?? new RaylibReplay());
                Runtime.Renderer = window;
                windowEvents = Options.WindowEvents ?? new RaylibWindowEvents();
                windowMapper = new WindowEventMapper(Runtime);
                break;
            case HostOutput.DrawList:
                Runtime.Renderer = new DrawListRenderer();
                break;
        }
        input = Options.Input ?? (window != null ? new MouseInputSource() : NoInputSource.Instance);
        Input.Source = input;
        Input.Attach(Runtime);
        // Quitting ends this host's loop after the current frame; the caller decides what follows.
        Application.Facts.ExitAction = code =>
        {
            ExitCode = code;
            QuitRequested = true;
        };
    }

    public HostOptions Options { get; }

    /// <summary>The runtime's clock.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The clock as a manual clock, for tests that move time themselves; throws on a real-time host.</summary>
    public Core.ManualClock ManualClock => Clock as Core.ManualClock ?? throw new InvalidOperationException("this host runs on the real clock");

    public Runtime Runtime { get; }

    /// <summary>What the last frame drew (empty when the host draws nothing).</summary>
    public DrawList DrawList => window?.LastFrame ?? (Runtime.Renderer as DrawListRenderer)?.LastFrame ?? Empty;

    private static readonly DrawList Empty = new();

    /// <summary>Whether the application asked to quit (the loop ends after the current frame).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code the application quit with.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The frame rate the window is paced to now (0 unpaced, -1 before the first frame or without a window).</summary>
    public int FrameRateApplied => appliedFrameRate;

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    // ---- stepping (tests, tools) ----

    /// <summary>Runs one frame; a manual clock first moves on by <paramref name="seconds"/>, a real one takes the time it takes (paced).</summary>
    public void Step(double seconds = DefaultFrameSeconds)
    {
        if (Clock is Core.ManualClock manual) manual.Advance(seconds);
        long start = Clock.GetTimestamp();
        ApplyFrameRate();
        ApplyFullScreen();
        FramesRun++;
        Runtime.RunFrame();
        Runtime.Audio.Advance(Runtime.Time.UnscaledDeltaTime);
        if (window == null && Clock is not Core.ManualClock) Pace(start);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="secondsPerFrame"/> each.</summary>
    public void StepFrames(int frames, double secondsPerFrame = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double secondsPerFrame = DefaultFrameSeconds)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(secondsPerFrame);
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, giving worker threads real time between frames so real I/O
    /// can finish; <paramref name="limit"/> is a real-time bound that only stops a hung wait.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan limit, double secondsPerFrame = DefaultFrameSeconds)
    {
        long start = TimeProvider.System.GetTimestamp();
        while (TimeProvider.System.GetElapsedTime(start) < limit)
        {
            if (condition()) return true;
            Step(secondsPerFrame);
            Thread.Sleep(1);
        }
        return condition();
    }

    // ---- the loop (programs) ----

    /// <summary>
    /// Lets <paramref name="setup"/> fill the runtime, then runs frames until the application quits, the window
    /// closes or <see cref="HostOptions.Frames"/> ran, writing the screenshot on the last frame. Returns the exit code.
    /// </summary>
    public int Run(Action<Runtime> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Application.IsPlaying = true;
        try
        {
            setup(Runtime);
            while (!QuitRequested)
            {
                // Closing the window asks the application first: it may ask the player before it quits.
                if (windowMapper != null && windowMapper.Observe(windowEvents!) && (Application.WantsToQuit?.Invoke() ?? true))
                {
                    Application.Quit();
                    break;
                }
                bool last = Options.Frames == FramesRun + 1;
                if (last && window != null && Options.ScreenshotPath != null) window.CaptureTo = Options.ScreenshotPath;
                Step();
                if (last) break;
            }
        }
        finally { Application.IsPlaying = false; }
        if (Options.ScreenshotPath != null && window is { Captured: false })
        {
            EngineLog.Error($"no screenshot was written to {Options.ScreenshotPath}: the run ended after {FramesRun} of {Options.Frames} frames or the image could not be saved");
            if (ExitCode == ExitCodes.Success) return ExitCodes.Failure;
        }
        return ExitCode;
    }

    // ---- frame rate ----

    private int TargetFrameRate => Options.FrameRate ?? (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);

    private void ApplyFrameRate()
    {
        if (window == null) return;
        // A stepped window runs as fast as it can unless told otherwise: its time is the clock's, not the wall's.
        bool stepped = Clock is Core.ManualClock;
        int fps = stepped && Options.FrameRate == null ? 0 : Math.Max(0, TargetFrameRate);
        // A window in the background (minimised, or another window has the focus) needs no full frame rate.
        if (!stepped && windowMapper is { } m && (m.Minimized || !m.Focused) && Options.BackgroundFrameRate > 0)
            fps = fps == 0 ? Options.BackgroundFrameRate : Math.Min(fps, Options.BackgroundFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    // The wish of Screen.FullScreen, applied between frames: a borderless window over the whole monitor.
    private void ApplyFullScreen()
    {
        if (window == null) return;
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now != Screen.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    // A real-time run without a window waits out the rest of the frame, as the window's cap would.
    private void Pace(long start)
    {
        int fps = TargetFrameRate;
        if (fps <= 0) return;
        double rest = 1.0 / fps - Clock.SecondsSince(start);
        if (rest > 0) Thread.Sleep(TimeSpan.FromSeconds(rest));
    }

    // ---- window ----

    private void OpenWindow()
    {
        // Without a display the native window layer fails inside its own start and takes the process
        // down with it, so the missing display is told before it is tried.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("the window cannot be opened: there is no display (run with --headless, or under xvfb-run -a)");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run -a)");
        Raylib.SetWindowMinSize(Options.MinWindowWidth, Options.MinWindowHeight);
        // Esc belongs to the game (it closes popups and goes back); the library would end the loop on it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rendering.GpuContext.Opened();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Runtime.Audio.Dispose();
            Runtime.Dispose();
        }
        finally
        {
            if (Input.Source == input) Input.Source = NoInputSource.Instance;
            if (window != null)
            {
                Raylib.CloseWindow();
                Rendering.GpuContext.Closed();
            }
        }
    }

    private sealed class RaylibWindowEvents : IWindowEvents
    {
        public bool IsFocused => Raylib.IsWindowFocused();
        public bool IsMinimized => Raylib.IsWindowMinimized();
        public bool CloseRequested => Raylib.WindowShouldClose();
    }
}
