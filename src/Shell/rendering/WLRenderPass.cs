// Redraws the renderers of a queue range, layers and pass tags that the camera sees, optionally
// with an override material and pass and a depth or stencil override: the stencil half of the
// outline, or any "draw these objects again" effect.
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Draws a filtered set of renderers with optional overrides.</summary>
public class WLRenderPass : RenderPass
{
    private static readonly string[] DefaultTags = ["DefaultUnlit", "ForwardLit", "ForwardLitOnly", "ForwardSimple"];

    public WLRenderQueueType renderQueueType;
    public FilteringSettings m_FilteringSettings;
    public string m_ProfilerTag;
    public ProfilingSampler m_ProfilingSampler;
    public List<ShaderTagId> m_ShaderTagIdList = new();
    public RenderStateBlock m_RenderStateBlock;

    private readonly DrawingSettings drawing;

    public WLRenderPass(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
        : this("WLRenderPass", profilerTag, renderPassEvent, shaderTags, renderQueueType, layerMask) { }

    protected WLRenderPass(string samplerName, string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
    {
        ProfilingSampler = new ProfilingSampler(samplerName);
        m_ProfilerTag = profilerTag;
        m_ProfilingSampler = new ProfilingSampler(profilerTag);
        RenderPassEvent = renderPassEvent;
        this.renderQueueType = renderQueueType;
        var range = renderQueueType switch
        {
            WLRenderQueueType.Opaque => RenderQueueRange.Opaque,
            WLRenderQueueType.Transparent => RenderQueueRange.Transparent,
            _ => RenderQueueRange.All,
        };
        m_FilteringSettings = new FilteringSettings(range, layerMask, uint.MaxValue, false);
        foreach (var tag in shaderTags is { Length: > 0 } ? shaderTags : DefaultTags) m_ShaderTagIdList.Add(new ShaderTagId(tag));
        m_RenderStateBlock = new RenderStateBlock(RenderStateMask.Nothing);
        drawing = new DrawingSettings(m_ShaderTagIdList, SortingCriteria.CommonOpaque);
    }

    public Material? overrideMaterial { get; set; }
    public int overrideMaterialPassIndex { get; set; }

    public override string PassName => m_ProfilerTag;

    /// <summary>Turns on a stencil override.</summary>
    public void SetStencilState(int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp)
    {
        var stencil = StencilState.Default with { Enabled = true, Compare = compareFunction, Pass = passOp, Fail = failOp, ZFail = zFailOp };
        m_RenderStateBlock.Mask |= RenderStateMask.Stencil;
        m_RenderStateBlock.StencilReference = reference;
        m_RenderStateBlock.StencilState = stencil;
    }

    /// <summary>Turns on a depth override (the name is spelled this way where it is called).</summary>
    public void SetDetphState(bool writeEnabled, CompareFunction function)
    {
        m_RenderStateBlock.Mask |= RenderStateMask.Depth;
        m_RenderStateBlock.DepthState = new DepthState(writeEnabled, function);
    }

    /// <summary>Sets values on the override material before drawing (outlines feed their width and colour).</summary>
    protected virtual bool PrepareMaterial() => true;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        drawing.Sorting = renderQueueType == WLRenderQueueType.Opaque ? renderingData.CameraData.DefaultOpaqueSortFlags : SortingCriteria.CommonTransparent;
        drawing.OverrideMaterial = overrideMaterial;
        drawing.OverrideMaterialPassIndex = overrideMaterialPassIndex;
        if (!PrepareMaterial()) return;
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(renderingData.CullResults, drawing, m_FilteringSettings, m_RenderStateBlock);
        }
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>The render-objects pass that also feeds an outline width and colour to its override material.</summary>
public class WLOutlinePass : WLRenderPass
{
    private static readonly int OutlineWidth = ShaderProperty.ToId("_Outline_Width");
    private static readonly int OutlineColor = ShaderProperty.ToId("_Outline_Color");
    private bool warnedNoMaterial;

    public float outLineWidth;
    public Engine.Core.Color outLineColor;

    public WLOutlinePass(string profilerTag, RenderPassEvent renderPassEvent, string[]? shaderTags, WLRenderQueueType renderQueueType, int layerMask)
        : base("WLOutlinePass", profilerTag, renderPassEvent, shaderTags, renderQueueType, layerMask) { }

    // The outline needs its material: without one there is nothing to draw the outline with.
    protected override bool PrepareMaterial()
    {
        if (overrideMaterial == null)
        {
            if (!warnedNoMaterial) Engine.Platform.EngineLog.Warning($"outline pass '{m_ProfilerTag}' has no override material; it draws nothing");
            warnedNoMaterial = true;
            return false;
        }
        overrideMaterial.SetFloat(OutlineWidth, outLineWidth);
        overrideMaterial.SetVector(OutlineColor, new System.Numerics.Vector4(outLineColor.R, outLineColor.G, outLineColor.B, outLineColor.A));
        return true;
    }
}
