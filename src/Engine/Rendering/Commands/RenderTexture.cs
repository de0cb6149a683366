// A texture the pipeline renders into: a description, sampling settings and, once the GL executor
// has made it, its GL texture, framebuffer and depth-stencil buffer. Headless runs never make the
// GL side, so the same passes run and are recorded without a GPU.
namespace Engine.Rendering.Commands;

/// <summary>A GPU render target with a colour texture and an optional depth-stencil buffer.</summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        if (!descriptor.IsDrawable) throw new ArgumentException($"render texture '{name}': size {descriptor.Width}x{descriptor.Height} is empty", nameof(descriptor));
        Name = name;
        Descriptor = descriptor;
        Filter = filter;
        Wrap = wrap;
        GlDepthStencilDirty = new PixelRect(0, 0, descriptor.Width, descriptor.Height);
    }

    public string Name { get; }
    public RenderTextureDescriptor Descriptor { get; }
    public int Width => Descriptor.Width;
    public int Height => Descriptor.Height;
    public GraphicsFormat Format => Descriptor.Format;
    public FilterMode Filter { get; }
    public TextureWrapMode Wrap { get; }

    /// <summary>Whether the texture was released; a released texture is never drawn with again.</summary>
    public bool IsReleased { get; private set; }

    // The GL objects, made by the GL executor on first use; 0 until then.
    internal uint GlTexture, GlFramebuffer, GlDepthStencil;

    // What the GL executor knows it holds: the part of depth and stencil written since they were
    // last cleared (1 and 0; empty when all of it is as cleared, all of it at first), and the colour
    // it was cleared to with nothing drawn since (null otherwise).
    internal PixelRect GlDepthStencilDirty;
    internal Core.Color? GlClearedColor;

    // Who made the GL side and deletes it again.
    internal Action<RenderTexture>? DeleteGpu;

    /// <summary>Frees the GL side (if any) and marks the texture released.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        DeleteGpu?.Invoke(this);
        DeleteGpu = null;
    }

    public override string ToString() => $"{Name} {Descriptor}";
}
