// The window's frame renderer: builds the frame's draw list with the same code as the headless
// renderer and hands it to an executor between the window's begin and end of drawing, and writes
// the screenshot when asked. Minimised or zero-sized windows draw nothing but still end the frame,
// so the loop keeps its pace.
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Draws each frame into the open window through a draw-list executor.</summary>
public sealed class WindowFrameRenderer(IDrawListExecutor executor) : IFrameRenderer
{
    private readonly FrameBuilder builder = new();

    /// <summary>What the last frame drew.</summary>
    public DrawList LastFrame { get; } = new();

    /// <summary>Where to write this frame as PNG; cleared once written.</summary>
    public string? CaptureTo { get; set; }

    /// <summary>Whether a screenshot has been written.</summary>
    public bool Captured { get; private set; }

    public void RenderFrame(Runtime runtime)
    {
        // A minimised window builds and draws nothing: its effects and passes pause with it.
        bool drawable = Raylib.GetRenderWidth() > 0 && Raylib.GetRenderHeight() > 0 && !Raylib.IsWindowMinimized();
        if (drawable) builder.Build(runtime, LastFrame);
        Raylib.BeginDrawing();
        try
        {
            if (!drawable) return;
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            executor.Execute(LastFrame);
            if (CaptureTo is { } path)
            {
                CaptureTo = null;
                Captured = Screenshot.Capture(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
