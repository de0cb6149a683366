// The compressed data layout of the hot-update assemblies and the Lua data: the classic 13-byte
// LZMA-alone header (properties byte, 4-byte dictionary size, signed 64-bit uncompressed length, all
// little-endian) followed by a raw LZMA stream of exactly that many bytes without an end marker.
// Reader and writer live here together. Damaged data of any kind surfaces as InvalidDataException,
// and a header is checked before anything is allocated for it. Decoding goes through the system's
// liblzma where there is one (NativeLzma), else through the managed decoder; both give the same
// bytes, and encoding is always the managed encoder's, so packed output does not depend on the machine.
using System.Buffers.Binary;
using SharpCompress.Common;
using SharpCompress.Compressors.LZMA;

namespace Formats.Compression;

/// <summary>Encodes and decodes the shell's LZMA data layout.</summary>
public static class LzmaData
{
    /// <summary>Bytes before the raw stream: properties (5) and uncompressed length (8).</summary>
    public const int HeaderSize = 13;

    /// <summary>Dictionary size written by the encoder: 4 MiB.</summary>
    public const int DictionarySize = 1 << 22;

    /// <summary>Fast bytes of the encoder (the reference default).</summary>
    public const int FastBytes = 32;

    // An LZMA stream cannot expand more than about 7,050-fold: the cheapest symbol, a 273-byte repeat,
    // still costs 14 range-coder decisions of at least 0.022 bits each. Anything beyond this bound (with
    // a margin) is a forged or damaged length, rejected before a buffer of that size is allocated.
    private const long MaxExpansion = 8192;

    // lc + 9 * (lp + 5 * pb) with lc <= 8, lp <= 4, pb <= 4.
    private const int MaxPropertiesByte = 9 * 5 * 5 - 1;

    // Decoding needs no window larger than the output itself, nor smaller than the decoder's minimum.
    private const int MinWindow = 1 << 12;

    /// <summary>Compresses <paramref name="input"/> into the header plus raw stream.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> input)
    {
        using var output = new MemoryStream(HeaderSize + input.Length / 2 + 64);
        Compress(input, output);
        return output.ToArray();
    }

    /// <summary>Writes the compressed form of <paramref name="input"/> to <paramref name="output"/>.</summary>
    public static void Compress(ReadOnlySpan<byte> input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var encoder = LzmaStream.Create(new LzmaEncoderProperties(false, DictionarySize, FastBytes), false, output);
        // The encoder writes nothing until data arrives, so the header can go first.
        Span<byte> header = stackalloc byte[HeaderSize];
        encoder.Properties.AsSpan(0, 5).CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], input.Length);
        output.Write(header);
        encoder.Write(input);
    }

    /// <summary>The uncompressed length a header declares, checked against what the data could hold.</summary>
    /// <exception cref="InvalidDataException">The header is short, its properties are invalid, or the length is impossible.</exception>
    public static int ReadLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
            throw new InvalidDataException($"LZMA data is {data.Length} bytes long, shorter than its {HeaderSize}-byte header");
        if (data[0] > MaxPropertiesByte)
            throw new InvalidDataException($"LZMA properties byte 0x{data[0]:X2} is invalid (at most 0x{MaxPropertiesByte:X2})");
        var length = BinaryPrimitives.ReadInt64LittleEndian(data[5..]);
        if (length < 0)
            throw new InvalidDataException($"LZMA header declares a negative length ({length})");
        var payload = data.Length - HeaderSize;
        if (length > Array.MaxLength || length > (payload + 1L) * MaxExpansion)
            throw new InvalidDataException($"LZMA header declares {length} bytes, more than {payload} compressed bytes can hold");
        return (int)length;
    }

    /// <summary>Decompresses data in the shell's layout.</summary>
    /// <exception cref="InvalidDataException">The data is damaged or truncated.</exception>
    public static byte[] Decompress(byte[] data) => Decompress(data, exactEnd: true);

    /// <summary>
    /// Decompresses data in the shell's layout that may be followed by bytes the stream does not use
    /// (the zero padding of a block cipher, a guard byte): decoding stops at the declared length.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is damaged or truncated.</exception>
    public static byte[] DecompressPadded(byte[] data) => Decompress(data, data?.Length ?? 0, exactEnd: false);

    /// <summary>The same for the first <paramref name="count"/> bytes of <paramref name="data"/> (a reused buffer).</summary>
    /// <exception cref="InvalidDataException">The data is damaged or truncated.</exception>
    public static byte[] DecompressPadded(byte[] data, int count) => Decompress(data, count, exactEnd: false);

    private static byte[] Decompress(byte[] data, bool exactEnd) => Decompress(data, data?.Length ?? 0, exactEnd);

    private static byte[] Decompress(byte[] data, int count, bool exactEnd)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)data.Length, nameof(count));
        var length = ReadLength(data.AsSpan(0, count));
        if (length == 0) return [];
        var output = GC.AllocateUninitializedArray<byte>(length);
        Span<byte> header = stackalloc byte[HeaderSize];
        HeldHeader(data, length, header);
        // liblzma takes literal context and position bits up to 4 together, as every encoder writes them.
        int lcPlusLp = header[0] % 9 + header[0] / 9 % 5;
        if (NativeLzma.Available && lcPlusLp <= 4)
        {
            NativeLzma.Decode(header, data.AsSpan(HeaderSize, count - HeaderSize), output, exactEnd);
            return output;
        }
        return DecompressManaged(data, count, header, length, output, exactEnd);
    }

    /// <summary>The same decoding with the managed decoder (what runs where liblzma is missing).</summary>
    internal static byte[] DecompressManaged(byte[] data)
    {
        var length = ReadLength(data);
        if (length == 0) return [];
        Span<byte> header = stackalloc byte[HeaderSize];
        HeldHeader(data, length, header);
        return DecompressManaged(data, data.Length, header, length, GC.AllocateUninitializedArray<byte>(length), exactEnd: true);
    }

    // The header with its dictionary held to the output: a forged 4 GiB dictionary must not become a
    // 4 GiB window, and matches never reach past the output.
    private static void HeldHeader(byte[] data, int length, Span<byte> header)
    {
        data.AsSpan(0, HeaderSize).CopyTo(header);
        var dictionary = BinaryPrimitives.ReadUInt32LittleEndian(header[1..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[1..], (uint)Math.Max(MinWindow, Math.Min(dictionary, (uint)length)));
    }

    private static byte[] DecompressManaged(byte[] data, int count, ReadOnlySpan<byte> header, int length, byte[] output, bool exactEnd)
    {
        var properties = header[..5].ToArray();
        var payload = count - HeaderSize;
        try
        {
            using var input = new MemoryStream(data, HeaderSize, payload, writable: false);
            using var decoder = LzmaStream.Create(properties, input, exactEnd ? payload : -1, length, false);
            var done = 0;
            while (done < length)
            {
                var read = decoder.Read(output, done, length - done);
                if (read <= 0)
                    throw new InvalidDataException($"LZMA data ends after {done} of {length} bytes");
                done += read;
            }
        }
        catch (Exception e) when (e is SharpCompressException or EndOfStreamException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"LZMA data is damaged or truncated ({e.Message})", e);
        }
        return output;
    }
}
