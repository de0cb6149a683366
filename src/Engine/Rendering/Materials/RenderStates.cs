// The fixed-function state a shader pass draws with: blending, depth test and write, face
// culling, stencil test and colour write mask. The GL executor applies these around each draw;
// the headless recorder only keeps them. Values mirror what GL can do and nothing more.
namespace Engine.Rendering.Materials;

/// <summary>How a depth or stencil test compares.</summary>
public enum CompareFunction { Disabled = 0, Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

/// <summary>What a stencil test does to the stored value.</summary>
public enum StencilOp { Keep = 0, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

/// <summary>A blend factor.</summary>
public enum BlendFactor { Zero = 0, One, SrcColor, OneMinusSrcColor, SrcAlpha, OneMinusSrcAlpha, DstColor, OneMinusDstColor, DstAlpha, OneMinusDstAlpha }

/// <summary>Which faces are not drawn.</summary>
public enum CullMode { Off = 0, Front, Back }

/// <summary>Blending of a pass: off, or source and destination factors for colour and alpha.</summary>
public readonly record struct BlendState(bool Enabled, BlendFactor Src, BlendFactor Dst, BlendFactor SrcAlpha, BlendFactor DstAlpha)
{
    /// <summary>No blending: the pass writes its colour as it is.</summary>
    public static readonly BlendState Off = new(false, BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero);

    /// <summary>Ordinary transparency; alpha accumulates towards opaque.</summary>
    public static readonly BlendState Alpha = new(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    /// <summary>Adds the source onto the destination.</summary>
    public static readonly BlendState Additive = new(true, BlendFactor.One, BlendFactor.One, BlendFactor.One, BlendFactor.One);
}

/// <summary>Depth test and write of a pass.</summary>
public readonly record struct DepthState(bool WriteEnabled, CompareFunction Compare)
{
    /// <summary>No depth test, no depth write (2D drawing).</summary>
    public static readonly DepthState Off = new(false, CompareFunction.Always);
}

/// <summary>Stencil test of a pass, the same for both faces.</summary>
public readonly record struct StencilState(bool Enabled, byte ReadMask, byte WriteMask, CompareFunction Compare, StencilOp Pass, StencilOp Fail, StencilOp ZFail)
{
    /// <summary>The default: off, full masks, always passing, keeping the stored value.</summary>
    public static readonly StencilState Default = new(false, 0xFF, 0xFF, CompareFunction.Always, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
}

/// <summary>Everything fixed-function a pass sets.</summary>
public readonly record struct RenderState(BlendState Blend, DepthState Depth, CullMode Cull, StencilState Stencil, int StencilReference, bool ColorWrite = true)
{
    /// <summary>Full-screen and copy passes: no blending, no depth, no culling, no stencil.</summary>
    public static readonly RenderState Opaque = new(BlendState.Off, DepthState.Off, CullMode.Off, StencilState.Default, 0);

    /// <summary>Sprites and interface: alpha blending, no depth, no culling, no stencil.</summary>
    public static readonly RenderState Transparent = new(BlendState.Alpha, DepthState.Off, CullMode.Off, StencilState.Default, 0);
}
