// The settings records of the render-objects and outline features: which queue range, layers and
// pass tags a feature redraws, and with which override material, pass and stencil state.
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;

namespace Shell.Rendering;

/// <summary>Which render-queue range a feature draws.</summary>
public enum WLRenderQueueType
{
    Opaque = 0,
    Transparent = 1,
    All = 2,
}

/// <summary>The renderers a render-objects feature takes.</summary>
[Serializable]
public class WLFilterSettings
{
    public WLRenderQueueType RenderQueueType = WLRenderQueueType.Opaque;
    public int LayerMask;
    public string[]? lightModeTag;
}

/// <summary>The renderers an outline feature takes (the same fields).</summary>
[Serializable]
public class WLOutLineFilterSettings : WLFilterSettings { }

/// <summary>Settings of a render-objects feature.</summary>
[Serializable]
public class WLRenderObjectsSettings
{
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    public WLFilterSettings filterSettings = new();
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public StencilStateData stencilSettings = new();
}

/// <summary>Settings of an outline feature.</summary>
[Serializable]
public class WLOutLineObjectsSettings
{
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingOpaques;
    public WLOutLineFilterSettings filterSettings = new();
    public Material? overrideMaterial;
    public int overrideMaterialPassIndex;
    public StencilStateData stencilSettings = new();
    public float outLineWidth = 8;
    public Color outLineColor = new(0.5f, 0.5f, 0.5f, 1);
}
