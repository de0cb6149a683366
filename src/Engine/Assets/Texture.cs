// A texture decoded on the CPU (so its size is known without a GPU), uploaded to the GPU when it
// is first drawn, and freed when unloaded. Decoding uses the image loader inside raylib, which
// needs no window. The size an image claims is checked before decoding, so a few kilobytes of data
// cannot make the decoder allocate gigabytes.
using Raylib_cs;

namespace Engine.Assets;

/// <summary>A 2D texture: CPU pixels, with a GPU copy made on first draw.</summary>
public sealed class Texture : Asset
{
    private static int liveCount;
    private Image image;
    private Texture2D gpu;
    private bool hasGpu;
    private int gpuGeneration;

    private Texture(string name, Image image) : base(name)
    {
        this.image = image;
        Width = image.Width;
        Height = image.Height;
        Interlocked.Increment(ref liveCount);
    }

    /// <summary>Textures decoded and not yet unloaded, process-wide.</summary>
    public static int LiveCount => Volatile.Read(ref liveCount);

    /// <summary>The largest width or height an encoded image may have (a 8192 x 8192 image takes 256 MB decoded).</summary>
    public const int MaxSide = 8192;

    public int Width { get; }
    public int Height { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Whether the GPU copy exists.</summary>
    public bool IsUploaded => hasGpu && gpuGeneration == Rendering.GpuContext.Generation;

    /// <summary>
    /// Decodes an encoded image (PNG, JPG, BMP); throws <see cref="InvalidDataException"/> with the name when the
    /// bytes are not such an image or claim more than <see cref="MaxSide"/> pixels on a side.
    /// </summary>
    public static Texture FromEncoded(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var header = ImageHeader.Read(encoded, out var problem)
            ?? throw new InvalidDataException($"texture '{name}': {problem}");
        if (header.Width > MaxSide || header.Height > MaxSide)
            throw new InvalidDataException($"texture '{name}': the image is {header.Width}x{header.Height} pixels, more than {MaxSide} on a side");
        var kind = header.Extension;
        var image = Raylib.LoadImageFromMemory(kind, encoded);
        if (!Raylib.IsImageValid(image))
            throw new InvalidDataException($"texture '{name}': the {kind} data could not be decoded");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new Texture(name, image);
    }

    /// <summary>Makes a texture from raw RGBA bytes, row by row from the top.</summary>
    public static unsafe Texture FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}': size {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture '{name}': expected {width * height * 4} bytes, got {rgba.Length}");
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
        return new Texture(name, image);
    }

    /// <summary>Copies the CPU pixels as RGBA bytes (empty once unloaded).</summary>
    public unsafe byte[] GetRgba()
    {
        if (IsUnloaded) return Array.Empty<byte>();
        return new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
    }

    /// <summary>The GPU texture, uploaded on first use; call only on the thread that owns the GL context.</summary>
    public Texture2D GetGpuTexture()
    {
        if (IsUnloaded) throw new ObjectDisposedException(Name, $"texture '{Name}' was unloaded");
        // A copy made in an earlier window's context died with it: upload again.
        if (!IsUploaded)
        {
            gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            hasGpu = true;
            gpuGeneration = Rendering.GpuContext.Generation;
        }
        return gpu;
    }

    /// <summary>Frees the CPU pixels and the GPU copy; later draws of it draw nothing.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (IsUploaded) Raylib.UnloadTexture(gpu);
        hasGpu = false;
        Raylib.UnloadImage(image);
        image = default;
        Interlocked.Decrement(ref liveCount);
    }
}
