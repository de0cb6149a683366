// The description of a render texture: what two requests must agree on to share a texture.
namespace Engine.Rendering.Commands;

/// <summary>Size, format, depth bits, samples and mip settings of a render texture.</summary>
public record struct RenderTextureDescriptor(int Width, int Height, GraphicsFormat Format, int DepthBufferBits = 0)
{
    /// <summary>Samples per pixel (the pipeline renders with 1).</summary>
    public int MsaaSamples { get; set; } = 1;
    public bool UseMipMap { get; set; }
    public bool AutoGenerateMips { get; set; }

    /// <summary>Whether both sides are at least one pixel.</summary>
    public readonly bool IsDrawable => Width >= 1 && Height >= 1;

    public override readonly string ToString() =>
        $"{Width}x{Height} {Format.ShortName()}{(DepthBufferBits > 0 ? $" d{DepthBufferBits}" : "")}{(MsaaSamples > 1 ? $" x{MsaaSamples}" : "")}";
}
