// The window host: a resizable raylib window (1280 x 720 by default) capped at the target frame
// rate. Each frame it polls the window, runs the runtime's frame and draws it through the scene
// renderer. Minimised or zero-sized windows skip drawing but keep the loop running.
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Runs a runtime in a native window.</summary>
public sealed class WindowHost
{
    private readonly HostOptions options;
    private int appliedFrameRate = -1;

    public WindowHost(HostOptions options) => this.options = options;

    /// <summary>Draws the scene inside the window's frame: cameras in depth order with their sprites and canvases.</summary>
    public IFrameRenderer SceneRenderer { get; set; } = new SceneRenderer();

    /// <summary>Window state to watch; the default reads the real window.</summary>
    public IWindowEvents? Events { get; set; }

    /// <summary>The frame rate cap; read each frame so the game may change it.</summary>
    public Func<int> TargetFrameRate { get; set; } = () => 60;

    /// <summary>Ends the loop after the current frame (the application's quit path calls it).</summary>
    public void RequestStop() => stopRequested = true;
    private volatile bool stopRequested;

    /// <summary>The runtime, once <see cref="Run"/> has created it.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Opens the window, lets <paramref name="setup"/> fill the runtime, and runs frames until done. Returns the exit code.</summary>
    public int Run(Action<Runtime> setup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Platform.EngineLog.Error("the window could not be opened (is there a display? try xvfb-run -a)");
            return 3;
        }
        try
        {
            var runtime = new Runtime();
            Runtime = runtime;
            // Quitting ends the loop after the current frame, so the window closes cleanly.
            int exitCode = 0;
            Platform.Application.Facts.ExitAction = code => { exitCode = code; RequestStop(); };
            var frame = new WindowFrame(this);
            runtime.Renderer = frame;
            var events = Events ?? new RaylibWindowEvents();
            World.Input.Source = new World.MouseInputSource();
            var mapper = new WindowEventMapper(runtime);
            setup(runtime);

            int frames = 0;
            while (!stopRequested)
            {
                ApplyFrameRate();
                if (mapper.Observe(events))
                {
                    Platform.Application.Quit();
                    break;
                }
                frames++;
                frame.CaptureThisFrame = options.ScreenshotPath != null && options.Frames == frames;
                runtime.RunFrame();
                if (options.Frames == frames) break;
            }
            runtime.Dispose();
            return exitCode;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, TargetFrameRate());
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    // Wraps the scene renderer in the window's begin/end of drawing, and takes the screenshot.
    private sealed class WindowFrame(WindowHost host) : IFrameRenderer
    {
        public bool CaptureThisFrame;

        public void RenderFrame(Runtime runtime)
        {
            Raylib.BeginDrawing();
            try
            {
                bool drawable = Raylib.GetRenderWidth() > 0 && Raylib.GetRenderHeight() > 0 && !Raylib.IsWindowMinimized();
                if (drawable)
                {
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    host.SceneRenderer.RenderFrame(runtime);
                    if (CaptureThisFrame) Screenshot.Capture(host.options.ScreenshotPath!);
                }
            }
            finally
            {
                Raylib.EndDrawing();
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
