// The render-objects and outline features: each builds its pass once from its settings and
// enqueues it for every camera.
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Redraws a filtered set of renderers with overrides.</summary>
public class WLRenderFeature : RenderFeature
{
    public WLRenderObjectsSettings settings = new();
    public WLRenderPass? renderObjectsPass;

    public override void Create()
    {
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses) settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        var f = settings.filterSettings;
        renderObjectsPass = new WLRenderPass(Name, settings.Event, f.lightModeTag, f.RenderQueueType, f.LayerMask)
        {
            overrideMaterial = settings.overrideMaterial,
            overrideMaterialPassIndex = settings.overrideMaterialPassIndex,
        };
        var s = settings.stencilSettings;
        if (s.overrideStencilState) renderObjectsPass.SetStencilState(s.stencilReference, s.stencilCompareFunction, s.passOperation, s.failOperation, s.zFailOperation);
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(renderObjectsPass!);
}

/// <summary>Draws an outline around a filtered set of renderers; the last one made is <see cref="Instance"/>.</summary>
public class WLOutlineFeature : RenderFeature
{
    private static WLOutlineFeature? m_Instance;

    public WLOutLineObjectsSettings settings = new();
    public WLOutlinePass? renderObjectsPass;

    /// <summary>The outline feature created last, or null.</summary>
    public static WLOutlineFeature? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses) settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        var f = settings.filterSettings;
        renderObjectsPass = new WLOutlinePass(Name, settings.Event, f.lightModeTag, f.RenderQueueType, f.LayerMask)
        {
            overrideMaterial = settings.overrideMaterial,
            overrideMaterialPassIndex = settings.overrideMaterialPassIndex,
            outLineColor = settings.outLineColor,
            outLineWidth = settings.outLineWidth,
        };
        var s = settings.stencilSettings;
        if (s.overrideStencilState) renderObjectsPass.SetStencilState(s.stencilReference, s.stencilCompareFunction, s.passOperation, s.failOperation, s.zFailOperation);
    }

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(renderObjectsPass!);

    /// <summary>Forgets the last instance (fresh process).</summary>
    internal static void ResetInstance() => m_Instance = null;
}
