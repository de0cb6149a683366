// What filtered drawing of renderers selects and how it draws them: queue range, layers and pass
// tags choose the renderers; an override material and pass, and a depth and stencil override,
// change how they draw.
using Engine.Rendering.Materials;

namespace Engine.Rendering.Pipeline;

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static readonly RenderQueueRange Opaque = new(0, 2500);
    public static readonly RenderQueueRange Transparent = new(2501, 5000);
    public static readonly RenderQueueRange All = new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>Which renderers a filtered draw takes.</summary>
public record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask, uint RenderingLayerMask = uint.MaxValue, bool ExcludeMotionVectorObjects = false)
{
    public readonly bool Accepts(int queue, int layer) =>
        RenderQueueRange.Contains(queue) && layer is >= 0 and < 32 && (LayerMask & (1 << layer)) != 0;
}

/// <summary>How renderers are ordered for drawing.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>A shader pass tag, as filtered drawing matches it.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public override string ToString() => Name;
}

/// <summary>The pass tags drawn, the order, and the override material of a filtered draw.</summary>
public sealed class DrawingSettings
{
    public DrawingSettings(List<ShaderTagId> shaderTags, SortingCriteria sorting)
    {
        ShaderTags = shaderTags;
        Sorting = sorting;
    }

    /// <summary>Tags in priority order: a renderer draws the first pass of its material whose tag is listed.</summary>
    public List<ShaderTagId> ShaderTags { get; }

    public SortingCriteria Sorting { get; set; }

    /// <summary>When set, matching renderers draw with this material instead of their own.</summary>
    public Material? OverrideMaterial { get; set; }

    public int OverrideMaterialPassIndex { get; set; }
}

/// <summary>Which parts of a render state block override the pass's own state.</summary>
[Flags]
public enum RenderStateMask { Nothing = 0, Blend = 1, Raster = 2, Depth = 4, Stencil = 8, Everything = Blend | Raster | Depth | Stencil }

/// <summary>Depth and stencil overrides applied to every renderer of a filtered draw.</summary>
public struct RenderStateBlock(RenderStateMask mask)
{
    public RenderStateMask Mask = mask;
    public DepthState DepthState = DepthState.Off;
    public StencilState StencilState = StencilState.Default;
    public int StencilReference;

    /// <summary>The pass's own state with this block's overrides on top.</summary>
    public readonly RenderState Apply(RenderState own)
    {
        var s = own;
        if ((Mask & RenderStateMask.Depth) != 0) s = s with { Depth = DepthState };
        if ((Mask & RenderStateMask.Stencil) != 0) s = s with { Stencil = StencilState, StencilReference = StencilReference };
        return s;
    }
}
