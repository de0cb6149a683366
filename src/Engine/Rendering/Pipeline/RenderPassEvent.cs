// The ordered stages of one camera's rendering. A pass runs at its event; the renderer's own
// stages (opaque drawing, transparent drawing, legacy image effects) sit between the events named
// before and after them.
namespace Engine.Rendering.Pipeline;

/// <summary>When in a camera's rendering a pass runs.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>The renderer's own stages, placed between pass events.</summary>
public static class RendererStages
{
    /// <summary>Opaque drawing: after passes at BeforeRenderingOpaques, before AfterRenderingOpaques.</summary>
    public const int Opaques = 275;

    /// <summary>Transparent drawing (sprites and interface).</summary>
    public const int Transparents = 475;

    /// <summary>The legacy per-camera image callbacks.</summary>
    public const int PostProcessing = 575;
}
