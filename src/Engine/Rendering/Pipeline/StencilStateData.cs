// The serialisable stencil override of a renderer asset entry: whether to override at all, the
// reference value, the comparison and the three operations.
using Engine.Rendering.Materials;

namespace Engine.Rendering.Pipeline;

/// <summary>A stencil override as a configuration asset stores it.</summary>
public sealed class StencilStateData
{
    public bool overrideStencilState;
    public int stencilReference;
    public CompareFunction stencilCompareFunction = CompareFunction.Always;
    public StencilOp passOperation = StencilOp.Keep;
    public StencilOp failOperation = StencilOp.Keep;
    public StencilOp zFailOperation = StencilOp.Keep;
}

/// <summary>Colour-space conversions the pipeline's effects use.</summary>
public static class ColorSpace
{
    /// <summary>The sRGB transfer curve from gamma to linear (values above 1 follow the same curve).</summary>
    public static float GammaToLinear(float v) =>
        v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
