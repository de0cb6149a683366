// What behaviours may know of the renderer their host draws with, and the one thing they may ask of
// it. The runtime owns one; the frame builder hands it to the frame's draw list, and the pipeline
// that renders the frame publishes into it: its configuration (the features and their switches)
// and what each camera ran. Behaviours read this service, never a pipeline; on a host that draws
// no pipeline (headless, plain drawing) it stays empty.
using Engine.Rendering.Commands;

namespace Engine.Rendering.Pipeline;

/// <summary>The renderer's configuration and last frame, as behaviours see them.</summary>
public sealed class RenderSettings
{
    private List<CameraReport>? reports;
    private int reportCount;

    /// <summary>The configuration of the pipeline that rendered the last frame; null before one has.</summary>
    public RendererData? Renderer { get; private set; }

    /// <summary>What each camera ran in the last frame, in order.</summary>
    public IEnumerable<CameraReport> LastFrame => reports == null ? [] : reports.Take(reportCount);

    /// <summary>When set, the pipeline books each command's time here (the debug overlay's table).</summary>
    public RenderTimings? Timings { get; set; }

    internal void Publish(RendererData renderer, List<CameraReport> cameras, int count)
    {
        Renderer = renderer;
        reports = cameras;
        reportCount = count;
    }

    /// <summary>Forgets a pipeline that goes.</summary>
    internal void Forget(RendererData renderer)
    {
        if (!ReferenceEquals(Renderer, renderer)) return;
        Renderer = null;
        reports = null;
        reportCount = 0;
    }
}
