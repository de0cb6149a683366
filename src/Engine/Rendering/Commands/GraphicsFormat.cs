// Pixel formats of render textures and what the pipeline needs to know about them.
namespace Engine.Rendering.Commands;

/// <summary>A render-texture pixel format.</summary>
public enum GraphicsFormat
{
    None = 0,
    /// <summary>8-bit RGBA, unsigned normalised (the plain LDR format).</summary>
    R8G8B8A8_UNorm,
    /// <summary>8-bit RGBA stored in sRGB.</summary>
    R8G8B8A8_SRGB,
    /// <summary>Packed unsigned floats: 11 bits red and green, 10 bits blue, no alpha (32 bits a pixel).</summary>
    B10G11R11_UFloatPack32,
    /// <summary>Half floats, 64 bits a pixel.</summary>
    R16G16B16A16_SFloat,
}

/// <summary>Facts about formats.</summary>
public static class GraphicsFormats
{
    /// <summary>Whether the format stores values above 1.</summary>
    public static bool IsHdr(this GraphicsFormat f) => f is GraphicsFormat.B10G11R11_UFloatPack32 or GraphicsFormat.R16G16B16A16_SFloat;

    /// <summary>Bytes per pixel.</summary>
    public static int BytesPerPixel(this GraphicsFormat f) => f == GraphicsFormat.R16G16B16A16_SFloat ? 8 : 4;

    /// <summary>A short name for overlays and logs.</summary>
    public static string ShortName(this GraphicsFormat f) => f switch
    {
        GraphicsFormat.R8G8B8A8_UNorm => "RGBA8",
        GraphicsFormat.R8G8B8A8_SRGB => "sRGBA8",
        GraphicsFormat.B10G11R11_UFloatPack32 => "R11G11B10F",
        GraphicsFormat.R16G16B16A16_SFloat => "RGBA16F",
        _ => "none",
    };
}

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>What happens to a target's contents when it becomes the render target.</summary>
public enum RenderBufferLoadAction { Load, Clear, DontCare }

/// <summary>What happens to a target's contents when rendering to it ends.</summary>
public enum RenderBufferStoreAction { Store, Resolve, StoreAndResolve, DontCare }
