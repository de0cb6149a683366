// The context passes run commands through: it hands each buffer to the device in order and turns
// a filtered draw into a command, so the device sees one ordered stream per camera.
using Engine.Rendering.Commands;

namespace Engine.Rendering.Pipeline;

/// <summary>Runs command buffers and filtered draws for the camera being rendered.</summary>
public sealed class RenderContext
{
    private readonly CommandBuffer draws = new("DrawRenderers");

    internal RenderContext(RenderDevice device) => Device = device;

    public RenderDevice Device { get; }

    /// <summary>Runs the buffer's commands now; the caller clears or releases the buffer.</summary>
    public void ExecuteCommandBuffer(CommandBuffer cmd) => Device.Execute(cmd);

    /// <summary>Draws the renderers that pass the filter into the active target.</summary>
    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawingSettings, FilteringSettings filteringSettings, RenderStateBlock stateBlock)
    {
        draws.Clear();
        draws.DrawRenderers(cullingResults, drawingSettings, filteringSettings, stateBlock);
        Device.Execute(draws);
        draws.Clear();
    }

    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawingSettings, FilteringSettings filteringSettings) =>
        DrawRenderers(cullingResults, drawingSettings, filteringSettings, new RenderStateBlock(RenderStateMask.Nothing));
}
