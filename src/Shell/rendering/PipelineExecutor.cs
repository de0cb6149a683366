// The window's draw-list executor for the shell: the shell's render pipeline, built on the first
// frame (when the window's GL context exists), optionally with every feature switched off.
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.UI;

namespace Shell.Rendering;

/// <summary>Draws the window's frames through the shell's render pipeline.</summary>
public sealed class PipelineExecutor(bool featuresOff = false) : IDrawListExecutor, IDisposable
{
    private RenderPipeline? pipeline;

    /// <summary>The pipeline, once the first frame made it.</summary>
    public RenderPipeline? Pipeline => pipeline;

    public void Execute(UiDrawList frame)
    {
        if (pipeline == null)
        {
            pipeline = ShellRenderer.CreateWindowPipeline();
            if (featuresOff) foreach (var f in pipeline.Data.Features) f.SetActive(false);
        }
        pipeline.Execute(frame);
    }

    public void Dispose() => pipeline?.Dispose();
}
