// The kind and pixel size of an encoded image, read from its header alone. Textures check the size
// before the decoder runs, so a small file that claims a huge picture (an image bomb) is refused
// without allocating its pixels. Knows PNG, JPEG and BMP, the formats textures accept.
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>What an encoded image's header says: its format (as a file extension) and its size in pixels.</summary>
public readonly record struct ImageHeader(string Extension, int Width, int Height)
{
    /// <summary>
    /// Reads the header of <paramref name="encoded"/>; null with <paramref name="problem"/> set when the bytes
    /// are not a PNG, JPEG or BMP image whose header gives a size.
    /// </summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> encoded, out string problem)
    {
        problem = "";
        if (encoded.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return Png(encoded, out problem);
        if (encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF)
            return Jpeg(encoded, out problem);
        if (encoded.Length >= 2 && encoded[0] == 'B' && encoded[1] == 'M')
            return Bmp(encoded, out problem);
        problem = "not a PNG, JPG or BMP image";
        return null;
    }

    // The first chunk of a PNG is IHDR: length, type, then width and height as big-endian 32-bit numbers.
    // Phone-optimised PNGs put a "CgBI" chunk first; the decoder reads those too.
    private static ImageHeader? Png(ReadOnlySpan<byte> b, out string problem)
    {
        long at = 8;
        if (b.Length >= 16 && b.Slice(12, 4).SequenceEqual("CgBI"u8))
            at += 12 + (long)BinaryPrimitives.ReadUInt32BigEndian(b[8..]);
        if (b.Length < at + 16 || !b[(int)(at + 4)..(int)(at + 8)].SequenceEqual("IHDR"u8))
        {
            problem = "the PNG has no image header";
            return null;
        }
        var header = b[(int)(at + 8)..];
        problem = "";
        return Sized(".png", BinaryPrimitives.ReadUInt32BigEndian(header), BinaryPrimitives.ReadUInt32BigEndian(header[4..]), ref problem);
    }

    // Walks the marker segments up to the first start-of-frame, which holds height then width.
    private static ImageHeader? Jpeg(ReadOnlySpan<byte> b, out string problem)
    {
        var at = 2;
        while (at + 4 <= b.Length)
        {
            if (b[at] != 0xFF) break;
            var marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; }  // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }  // markers without a segment
            if (marker is 0xD9 or 0xDA) break;  // end of image or start of scan before any frame
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 2)..]);
            if (length < 2) break;
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > b.Length) break;
                problem = "";
                return Sized(".jpg", BinaryPrimitives.ReadUInt16BigEndian(b[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(at + 5)..]), ref problem);
            }
            at += 2 + length;
        }
        problem = "the JPG has no frame header";
        return null;
    }

    // The info header after the 14-byte file header: width and height as little-endian 32-bit numbers; a
    // negative height means rows stored top down. The old 12-byte core header has 16-bit sizes.
    private static ImageHeader? Bmp(ReadOnlySpan<byte> b, out string problem)
    {
        problem = "";
        if (b.Length >= 26 && BinaryPrimitives.ReadUInt32LittleEndian(b[14..]) == 12)
            return Sized(".bmp", BinaryPrimitives.ReadUInt16LittleEndian(b[18..]), BinaryPrimitives.ReadUInt16LittleEndian(b[20..]), ref problem);
        if (b.Length < 26)
        {
            problem = "the BMP has no image header";
            return null;
        }
        var width = BinaryPrimitives.ReadInt32LittleEndian(b[18..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(b[22..]);
        // int.MinValue has no positive counterpart; it is refused as an impossible size below.
        return Sized(".bmp", width < 0 ? uint.MaxValue : (uint)width, height == int.MinValue ? uint.MaxValue : (uint)Math.Abs(height), ref problem);
    }

    private static ImageHeader? Sized(string extension, uint width, uint height, ref string problem)
    {
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            problem = $"the header gives an impossible size {width}x{height}";
            return null;
        }
        return new ImageHeader(extension, (int)width, (int)height);
    }
}
