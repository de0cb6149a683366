// Small bundles and scrambled forms of them for the asset tests, built with the product's writer.
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Tests.Assets;

/// <summary>A settings type the tests register, shaped like the hot-update list.</summary>
public sealed class ListSettings : SettingsObject
{
    public string[] patchAOTAssemblies = [];
    public string[] hotUpdateAssemblies = [];
    public int retries;
    public Nested? nested;

    public sealed class Nested { public float scale; public List<string> tags = new(); }
}

internal static class BundleFixtures
{
    public const string SettingsJson = """
        { "patchAOTAssemblies": ["mscorlib.dll", "System.dll"], "hotUpdateAssemblies": ["Assembly-Gameplay.dll"],
          "retries": 3, "nested": { "scale": 1.5, "tags": ["a", "b"] }, "notAField": 1 }
        """;

    public static void RegisterTypes() => SettingsRegistry.Register<ListSettings>("ListSettings");

    /// <summary>A bundle with text, settings and shader assets, in that order.</summary>
    public static BundleWriter Basic()
    {
        RegisterTypes();
        return new BundleWriter()
            .AddText("readme", "hello 世界")
            .AddText("blob", new byte[] { 0, 1, 2, 255 })
            .AddSettings("_hotupdate_setting.asset", "ListSettings", Encoding.UTF8.GetBytes(SettingsJson))
            .AddShader("outline", new ShaderData("void main(){}", "void main(){ }"));
    }

    /// <summary>Prepends <paramref name="filler"/> filler bytes (a fixed pattern) to a bundle.</summary>
    public static byte[] WithFiller(byte[] bundle, int filler)
    {
        var result = new byte[filler + bundle.Length];
        for (var i = 0; i < filler; i++) result[i] = (byte)(i * 31 + 7);
        bundle.CopyTo(result, filler);
        return result;
    }

    /// <summary>XORs every byte with <paramref name="mask"/>.</summary>
    public static byte[] Masked(byte[] bundle, byte mask) => bundle.Select(b => (byte)(b ^ mask)).ToArray();

    /// <summary>Recomputes the stored CRC, so a deliberately broken index reaches the index checks.</summary>
    public static byte[] Reseal(byte[] bundle)
    {
        if (bundle.Length < BundleFormat.HeaderLength) return bundle;
        var crc = Crc32.HashToUInt32(bundle.AsSpan(BundleFormat.CrcCoverageStart));
        BitConverter.TryWriteBytes(bundle.AsSpan(8, 4), crc);
        return bundle;
    }

    /// <summary>A valid 8-bit greyscale PNG of the given size, every pixel mid-grey.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new byte[(1 + width) * height];
        for (var y = 0; y < height; y++) raw.AsSpan(y * (1 + width) + 1, width).Fill(128);
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return PngWith(width, height, zipped.ToArray());
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> x <paramref name="height"/> and whose image data is <paramref name="idat"/>.</summary>
    public static byte[] PngWith(int width, int height, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey), default compression, filter and no interlace
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG header as phone-optimised PNGs have it (a "CgBI" chunk before the image header), claiming the given size.</summary>
    public static byte[] PhonePngHeader(int width, int height)
    {
        var plain = PngWith(width, height, []);
        var png = new MemoryStream();
        png.Write(plain.AsSpan(0, 8));
        Chunk(png, "CgBI", [0x50, 0x00, 0x20, 0x06]);
        png.Write(plain.AsSpan(8));
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.HashToUInt32(typed));
        png.Write(four);
    }

    /// <summary>The start of a baseline JPEG up to its frame header, claiming the given size.</summary>
    public static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,      // SOI, an APP0 segment to step over
        0xFF, 0xC0, 0x00, 0x0B, 0x08,                        // SOF0, 8-bit samples
        (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        0x01, 0x01, 0x11, 0x00,                              // one component
        0xFF, 0xD9,
    ];

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "assets-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
