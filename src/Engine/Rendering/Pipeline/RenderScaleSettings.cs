// The pipeline's global render scale: the cameras render into a target of the screen size times
// the scale, shown stretched to the window. Start-up switches scale mode off (scale 1).
namespace Engine.Rendering.Pipeline;

/// <summary>The scale-mode flag and the render scale the pipeline renders at.</summary>
public static class RenderScaleSettings
{
    /// <summary>The smallest and largest scale the pipeline accepts.</summary>
    public const float MinScale = 0.1f, MaxScale = 2f;

    /// <summary>Whether scale mode is on.</summary>
    public static bool ScaleMode { get; set; }

    /// <summary>The render scale, always within <see cref="MinScale"/>..<see cref="MaxScale"/>.</summary>
    public static float RenderScale { get; private set; } = 1f;

    /// <summary>Sets the scale, clamped to the accepted range; NaN or infinity counts as 1.</summary>
    public static void SetRenderScale(float scale) => RenderScale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, MaxScale) : 1f;

    /// <summary>Back to the fresh-process values.</summary>
    public static void Reset()
    {
        ScaleMode = false;
        RenderScale = 1f;
    }
}
