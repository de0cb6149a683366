// The per-camera renderer. For each camera it asks every active feature for passes, orders them by
// event (keeping enqueue order among equals), configures them, clears the camera's part of the
// target as its flags say, then runs the passes with its own stages between them: opaque
// renderers, transparent renderers (sprites and interface), the legacy image callbacks. Last, every
// pass cleans up, so temporaries a pass asked for live exactly as long as the camera.
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.World;

namespace Engine.Rendering.Pipeline;

/// <summary>Renders one camera at a time through the features' passes.</summary>
public sealed class CameraRenderer
{
    private static readonly List<ShaderTagId> DefaultTags =
        [new("DefaultUnlit"), new("ForwardLit"), new("ForwardLitOnly"), new("ForwardSimple")];

    private readonly List<RenderPass> queue = new();
    private readonly CommandBuffer setup = new("Camera Setup");
    private readonly DrawingSettings opaqueDrawing = new(DefaultTags, SortingCriteria.CommonOpaque);
    private readonly DrawingSettings transparentDrawing = new(DefaultTags, SortingCriteria.CommonTransparent);
    private readonly ImageEffectRunner imageEffects = new();

    internal CameraRenderer(RendererData data) => Data = data;

    public RendererData Data { get; }

    /// <summary>The colour target of the camera being rendered.</summary>
    public RenderTargetIdentifier cameraColorTarget => RenderTargetIdentifier.CameraTarget;

    /// <summary>The passes enqueued for the camera being rendered, in the order they run.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => queue;

    /// <summary>Adds a pass for the camera being rendered.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        queue.Add(pass);
    }

    internal void RenderCamera(RenderContext context, RenderingData data, CameraClearFlags clear, Color clearColor, Rect viewport, bool features)
    {
        var device = context.Device;
        queue.Clear();
        if (features)
        {
            var list = Data.Features;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActive) list[i].AddRenderPasses(this, data);
        }
        SortByEvent();

        device.Section = "camera set-up";
        setup.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        if (clear != CameraClearFlags.Nothing) setup.ClearRenderTarget(true, clear == CameraClearFlags.SolidColor, clearColor, viewport);
        for (int i = 0; i < queue.Count; i++)
        {
            queue[i].OnCameraSetup(setup, data);
            queue[i].Configure(setup, data.CameraData.CameraTargetDescriptor);
        }
        Run(device);

        int next = 0;
        next = RunUntil(context, data, next, RendererStages.Opaques);
        device.Section = "opaques";
        DrawStage(context, data, RenderQueueRange.Opaque, Data.OpaqueLayerMask, opaqueDrawing);
        next = RunUntil(context, data, next, RendererStages.Transparents);
        device.Section = "transparents";
        DrawStage(context, data, RenderQueueRange.Transparent, Data.TransparentLayerMask, transparentDrawing);
        next = RunUntil(context, data, next, RendererStages.PostProcessing);
        device.Section = "image effects";
        if (features) imageEffects.Run(device, data.CameraData);
        RunUntil(context, data, next, int.MaxValue);

        device.Section = "camera clean-up";
        for (int i = 0; i < queue.Count; i++) queue[i].OnCameraCleanup(setup);
        Run(device);
    }

    private int RunUntil(RenderContext context, RenderingData data, int next, int stage)
    {
        while (next < queue.Count && (int)queue[next].RenderPassEvent < stage)
        {
            // Each pass starts on the camera target, whatever the pass before left active.
            setup.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
            Run(context.Device);
            context.Device.Section = queue[next].PassName;
            queue[next++].Execute(context, data);
        }
        return next;
    }

    private void DrawStage(RenderContext context, RenderingData data, RenderQueueRange range, int layerMask, DrawingSettings drawing)
    {
        setup.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
        Run(context.Device);
        context.DrawRenderers(data.CullResults, drawing, new FilteringSettings(range, layerMask));
    }

    private void Run(RenderDevice device)
    {
        device.Execute(setup);
        setup.Clear();
    }

    // Insertion sort: stable, allocation-free, and a camera has a handful of passes.
    private void SortByEvent()
    {
        for (int i = 1; i < queue.Count; i++)
        {
            var p = queue[i];
            int j = i - 1;
            while (j >= 0 && queue[j].RenderPassEvent > p.RenderPassEvent)
            {
                queue[j + 1] = queue[j];
                j--;
            }
            queue[j + 1] = p;
        }
    }
}
