// The seam between a frame's draw list and the GPU. The window renderer builds the list and hands
// it to an executor inside the window's begin and end of drawing: the plain raylib replay by
// default; a render pipeline (per-camera passes and features) takes its place without changing
// the host or the window renderer.

namespace Engine.Rendering;

/// <summary>Draws a frame's draw list onto the current target.</summary>
public interface IDrawListExecutor
{
    /// <summary>Draws every pass of <paramref name="frame"/> in order: its clear, then its items.</summary>
    void Execute(DrawList frame);
}
