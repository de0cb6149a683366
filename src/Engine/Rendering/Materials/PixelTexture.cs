// A small texture written pixel by pixel on the CPU (lookup tables such as colour curves) and
// uploaded when applied. The GL executor keeps the GPU copy; headless runs only keep the pixels.
using Engine.Core;

namespace Engine.Rendering.Materials;

/// <summary>An RGBA8 texture whose pixels code sets and uploads with <see cref="Apply"/>.</summary>
public sealed class PixelTexture
{
    private readonly byte[] rgba;

    public PixelTexture(string name, int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}': size {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether sampling clamps at the edges (true) or repeats.</summary>
    public bool Clamp { get; set; } = true;

    /// <summary>Bilinear sampling (true) or nearest.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Counts uploads asked for; the GL copy is refreshed when it lags behind.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, row 0 first, 4 bytes each.</summary>
    public ReadOnlySpan<byte> Pixels => rgba;

    /// <summary>Sets one pixel (x right, y row) from a colour in 0..1.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        int i = (y * Width + x) * 4;
        rgba[i] = ToByte(c.R); rgba[i + 1] = ToByte(c.G); rgba[i + 2] = ToByte(c.B); rgba[i + 3] = ToByte(c.A);
    }

    /// <summary>One pixel as a colour.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Marks the pixels for upload before the next draw that samples them.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
