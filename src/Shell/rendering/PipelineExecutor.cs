// The window's draw-list executor for the shell: the shell's render pipeline, built on the first
// frame (when the window's GL context exists), optionally with every feature switched off. A
// pipeline that cannot be built (a broken renderer asset or shader table) is reported once and the
// window goes on drawing its frames plainly, without passes, rather than staying black.
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Draws the window's frames through the shell's render pipeline.</summary>
public sealed class PipelineExecutor(bool featuresOff = false, Func<RenderPipeline>? create = null, IDrawListExecutor? plainDrawing = null)
    : IDrawListExecutor, IDisposable
{
    private readonly Func<RenderPipeline> create = create ?? ShellRenderer.CreateWindowPipeline;
    private RenderPipeline? pipeline;
    private IDrawListExecutor? plain;

    /// <summary>The pipeline, once the first frame made it.</summary>
    public RenderPipeline? Pipeline => pipeline;

    /// <summary>Why the pipeline could not be built, when it could not; frames are then drawn plainly.</summary>
    public string? Failure { get; private set; }

    public void Execute(DrawList frame)
    {
        if (plain == null && pipeline == null)
        {
            try
            {
                pipeline = create();
                if (featuresOff) foreach (var f in pipeline.Data.Features) f.SetActive(false);
            }
            catch (Exception e)
            {
                Failure = e.Message;
                EngineLog.Error("the render pipeline cannot be built, so the window draws without its passes: " + e.Message);
                plain = plainDrawing ?? new RaylibReplay();
            }
        }
        if (plain != null) plain.Execute(frame);
        else pipeline!.Execute(frame);
    }

    public void Dispose() => pipeline?.Dispose();
}
