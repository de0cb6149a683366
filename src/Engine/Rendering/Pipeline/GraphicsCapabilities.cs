// What the device can do, as the pipeline and effects ask it. The GL executor measures its
// context; without a GPU everything is assumed; tests set the answers they need.
using Engine.Rendering.Commands;

namespace Engine.Rendering.Pipeline;

/// <summary>Device capabilities the pipeline and effects read.</summary>
public sealed record GraphicsCapabilities
{
    /// <summary>Render targets of the packed 11-11-10 float format can be blended into.</summary>
    public bool BlendableB10G11R11 { get; init; } = true;

    /// <summary>Half-float render textures are supported.</summary>
    public bool HalfFloatTargets { get; init; } = true;

    /// <summary>Depth render textures are supported.</summary>
    public bool DepthTextures { get; init; } = true;

    public bool ImageEffects { get; init; } = true;
    public bool RenderTextures { get; init; } = true;

    /// <summary>Shader model times ten (GL 3.3 counts as 40).</summary>
    public int ShaderLevel { get; init; } = 40;

    public bool ComputeShaders { get; init; }

    /// <summary>Whether the project renders in linear colour space (this one renders in gamma space).</summary>
    public bool LinearColorSpace { get; init; }

    /// <summary>Whether a format can be rendered into with blending.</summary>
    public bool SupportsBlending(GraphicsFormat format) => format switch
    {
        GraphicsFormat.B10G11R11_UFloatPack32 => BlendableB10G11R11,
        GraphicsFormat.R16G16B16A16_SFloat => HalfFloatTargets,
        GraphicsFormat.None => false,
        _ => true,
    };

    /// <summary>The capabilities assumed without a GPU.</summary>
    public static readonly GraphicsCapabilities Assumed = new();

    /// <summary>What the running device supports; the GL executor replaces it with what it measured.</summary>
    public static GraphicsCapabilities Current { get; set; } = Assumed;

    /// <summary>The best colour format for the camera target: HDR where it can be blended, else 8-bit.</summary>
    public GraphicsFormat CameraTargetFormat =>
        BlendableB10G11R11 ? GraphicsFormat.B10G11R11_UFloatPack32 : HalfFloatTargets ? GraphicsFormat.R16G16B16A16_SFloat : GraphicsFormat.R8G8B8A8_UNorm;
}
