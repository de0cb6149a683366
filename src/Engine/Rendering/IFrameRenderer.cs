// The seam between the frame loop and drawing: the loop calls the renderer once a frame in the
// render phase; headless runs have none.
namespace Engine.Rendering;

/// <summary>Draws one frame of a runtime (its cameras in depth order).</summary>
public interface IFrameRenderer
{
    void RenderFrame(Core.Runtime runtime);
}
