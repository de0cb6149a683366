// The glyphs of one font at one pixel size, rasterised on the CPU for exactly the characters
// that have been asked for and packed into one growing texture. Text layout reads the metrics
// (headless too); the renderer uploads the pixels when they change. Characters the font lacks
// get an entry marked missing, drawn as a replacement box.
using Engine.Assets;
using Engine.Platform;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.UI.Text;

/// <summary>A font and the characters it has.</summary>
public sealed record FontFace(FontAsset Font, TrueTypeCoverage Coverage);

/// <summary>Where one glyph sits in the atlas and how it is placed on a line, in atlas pixels.</summary>
public readonly record struct GlyphEntry(float AdvanceX, float OffsetX, float OffsetY, int Width, int Height, int AtlasX, int AtlasY, bool IsMissing);

/// <summary>A growing texture of rasterised glyphs for one font and pixel size.</summary>
public sealed class GlyphAtlas : IDisposable
{
    private const int AtlasWidth = 1024;
    private const int MaxHeight = 4096;
    private const int Padding = 2;

    private readonly IReadOnlyList<FontFace> faces;
    private readonly Dictionary<int, GlyphEntry> glyphs = new();
    private byte[] pixels;
    private int shelfX = Padding, shelfY = Padding, shelfHeight;
    private bool fullLogged;

    private Texture2D gpu;
    private int gpuVersion = -1, gpuHeight, gpuGeneration;

    /// <summary>An atlas over faces tried in order: each character comes from the first face that has it.</summary>
    public GlyphAtlas(IReadOnlyList<FontFace> faces, int pixelSize)
    {
        if (faces.Count == 0) throw new ArgumentException("a glyph atlas needs at least one font face", nameof(faces));
        this.faces = faces;
        PixelSize = pixelSize;
        Height = 128;
        pixels = new byte[AtlasWidth * Height * 4];
    }

    /// <summary>The rasterising size: a line of text at this size is this many pixels tall.</summary>
    public int PixelSize { get; }

    public int Width => AtlasWidth;
    public int Height { get; private set; }

    /// <summary>Changes whenever pixels are added, so the GPU copy knows to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Characters rasterised so far (missing ones included).</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The entry for a character, rasterising it first if needed.</summary>
    public GlyphEntry Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        Span<int> one = [codepoint];
        Ensure(one);
        return glyphs[codepoint];
    }

    /// <summary>Rasterises every character of the list that is not in the atlas yet, in one pass.</summary>
    public unsafe void Ensure(ReadOnlySpan<int> codepoints)
    {
        var wanted = new List<int>[faces.Count];
        bool any = false;
        foreach (int c in codepoints)
        {
            if (glyphs.ContainsKey(c)) continue;
            int face = IsControl(c) ? -1 : FaceFor(c);
            if (face < 0) { glyphs[c] = MissingOrControl(c); continue; }
            (wanted[face] ??= new List<int>()).Add(c);
            glyphs[c] = default; // placeholder so duplicates in the list are asked for once
            any = true;
        }
        if (!any) return;
        for (int f = 0; f < faces.Count; f++)
            if (wanted[f] != null) Rasterise(faces[f].Font, wanted[f].ToArray());
        Version++;
    }

    private int FaceFor(int c)
    {
        for (int f = 0; f < faces.Count; f++) if (faces[f].Coverage.Contains(c)) return f;
        return -1;
    }

    private unsafe void Rasterise(FontAsset font, int[] list)
    {
        GlyphInfo* infos;
        fixed (byte* ttf = font.TtfBytes)
        fixed (int* cps = list)
            infos = Raylib.LoadFontData(ttf, font.TtfBytes.Length, PixelSize, cps, list.Length, FontType.Default);
        if (infos == null)
        {
            foreach (int c in list) glyphs[c] = MissingOrControl(c);
            return;
        }
        try
        {
            for (int i = 0; i < list.Length; i++) glyphs[list[i]] = Pack(list[i], infos[i]);
        }
        finally { Raylib.UnloadFontData(infos, list.Length); }
    }

    private unsafe GlyphEntry Pack(int codepoint, GlyphInfo info)
    {
        RlImage img = info.Image;
        int w = img.Width, h = img.Height;
        bool hasPixels = w > 0 && h > 0 && img.Data != null && img.Format == PixelFormat.UncompressedGrayscale && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF));
        if (!hasPixels) return new GlyphEntry(info.AdvanceX, info.OffsetX, info.OffsetY, 0, 0, 0, 0, false);
        if (!Reserve(w, h, out int x, out int y))
        {
            if (!fullLogged) { EngineLog.Warning($"glyph atlas of font '{faces[0].Font.Name}' at {PixelSize}px is full; further characters draw as boxes"); fullLogged = true; }
            return new GlyphEntry(PixelSize * 0.6f, 0, 0, 0, 0, 0, 0, true);
        }
        var src = new ReadOnlySpan<byte>(img.Data, w * h);
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * AtlasWidth + x) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = pixels[dst + 1] = pixels[dst + 2] = 255;
                pixels[dst + 3] = src[row * w + col];
            }
        }
        return new GlyphEntry(info.AdvanceX, info.OffsetX, info.OffsetY, w, h, x, y, false);
    }

    // Shelf packing: glyphs of one size are similar in height, so rows waste little.
    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > AtlasWidth) return false;
        if (shelfX + w + Padding > AtlasWidth) { shelfY += shelfHeight + Padding; shelfX = Padding; shelfHeight = 0; }
        while (shelfY + h + Padding > Height)
        {
            if (Height * 2 > MaxHeight) return false;
            Array.Resize(ref pixels, pixels.Length * 2);
            Height *= 2;
        }
        x = shelfX; y = shelfY;
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private GlyphEntry MissingOrControl(int c) =>
        IsControl(c) ? new GlyphEntry(0, 0, 0, 0, 0, 0, 0, false) : new GlyphEntry(PixelSize * 0.6f, 0, 0, 0, 0, 0, 0, true);

    private static bool IsControl(int c) => c < 0x20 || c == 0x7F;

    /// <summary>The GPU texture with the current pixels; call only on the thread that owns the GL context.</summary>
    public unsafe Texture2D GetGpuTexture()
    {
        // The copy of an earlier window's context died with it; its id may name another texture now.
        if (gpu.Id != 0 && gpuGeneration != Rendering.GpuContext.Generation) gpu = default;
        if (gpuVersion == Version && gpu.Id != 0) return gpu;
        if (gpu.Id != 0 && gpuHeight != Height) { Raylib.UnloadTexture(gpu); gpu = default; }
        fixed (byte* p = pixels)
        {
            if (gpu.Id == 0)
            {
                var image = new RlImage { Data = p, Width = AtlasWidth, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                gpuHeight = Height;
                gpuGeneration = Rendering.GpuContext.Generation;
            }
            else Raylib.UpdateTexture(gpu, p);
        }
        gpuVersion = Version;
        return gpu;
    }

    /// <summary>Frees the GPU copy (the CPU pixels go with the atlas).</summary>
    public void Dispose()
    {
        if (gpu.Id != 0 && gpuGeneration == Rendering.GpuContext.Generation && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        gpu = default;
        gpuVersion = -1;
    }
}
