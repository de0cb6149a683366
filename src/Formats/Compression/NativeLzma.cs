// Decoding of the LZMA data layout with the system's liblzma (the library of the xz tools), where the
// machine has it: the same decoder xz runs. The managed decoder is a third slower, so it stays only
// as the fallback for machines without the library. The data is checked (LzmaData.ReadLength, the dictionary held
// to the output size) before it gets here, and liblzma is given a memory limit besides.
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Formats.Compression;

/// <summary>The LZMA decoder of liblzma, when it can be loaded.</summary>
internal static unsafe class NativeLzma
{
    // lzma_ret values and lzma_action values of liblzma's base.h.
    private const int LzmaOk = 0, LzmaStreamEnd = 1, LzmaMemError = 5, LzmaMemlimitError = 6, LzmaDataError = 9, LzmaBufError = 10;
    private const int LzmaRun = 0;

    // What liblzma may allocate beyond the dictionary (its probability tables are some tens of KiB).
    private const ulong MemoryMargin = 1 << 20;

    /// <summary>The lzma_stream of liblzma's base.h; all zero is its initial state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public nint Allocator, Internal, Reserved1, Reserved2, Reserved3, Reserved4;
        public ulong SeekPos, ReservedInt2;
        public nuint ReservedInt3, ReservedInt4;
        public int ReservedEnum1, ReservedEnum2;
    }

    private sealed class Api(nint aloneDecoder, nint code, nint end)
    {
        public readonly delegate* unmanaged<LzmaStream*, ulong, int> AloneDecoder = (delegate* unmanaged<LzmaStream*, ulong, int>)aloneDecoder;
        public readonly delegate* unmanaged<LzmaStream*, int, int> Code = (delegate* unmanaged<LzmaStream*, int, int>)code;
        public readonly delegate* unmanaged<LzmaStream*, void> End = (delegate* unmanaged<LzmaStream*, void>)end;
    }

    private static readonly Api? api = Load();

    /// <summary>Whether liblzma was found.</summary>
    public static bool Available => api != null;

    private static Api? Load()
    {
        foreach (var name in new[] { "liblzma.so.5", "liblzma.so", "liblzma.5.dylib", "liblzma.dylib", "liblzma.dll" })
        {
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "lzma_alone_decoder", out var alone)
                && NativeLibrary.TryGetExport(handle, "lzma_code", out var code)
                && NativeLibrary.TryGetExport(handle, "lzma_end", out var end))
                return new Api(alone, code, end);
            NativeLibrary.Free(handle);
        }
        return null;
    }

    /// <summary>
    /// Decodes the raw stream <paramref name="payload"/> under <paramref name="header"/> (the 13 header bytes, dictionary
    /// already held to the output) until <paramref name="output"/> is full. With <paramref name="exactEnd"/> the payload
    /// must end with the stream (an end marker after the output may close it); without, bytes after it are not read.
    /// </summary>
    /// <exception cref="InvalidDataException">The stream is damaged, ends before the output is full, or (with
    /// <paramref name="exactEnd"/>) is followed by other bytes.</exception>
    public static void Decode(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload, Span<byte> output, bool exactEnd)
    {
        var a = api ?? throw new InvalidOperationException("liblzma is not available");
        ulong limit = BinaryPrimitives.ReadUInt32LittleEndian(header[1..]) + MemoryMargin;
        var stream = default(LzmaStream);
        int ret = a.AloneDecoder(&stream, limit);
        if (ret != LzmaOk) throw new InvalidDataException($"LZMA decoder could not start (liblzma error {ret})");
        try
        {
            fixed (byte* h = header)
            fixed (byte* p = payload)
            fixed (byte* o = output)
            {
                stream.NextOut = o;
                stream.AvailOut = (nuint)output.Length;
                // The header first, then the stream: liblzma reads its input in any pieces.
                stream.NextIn = h;
                stream.AvailIn = (nuint)header.Length;
                ret = a.Code(&stream, LzmaRun);
                if (ret == LzmaOk && stream.AvailIn == 0 && stream.AvailOut > 0)
                {
                    stream.NextIn = p;
                    stream.AvailIn = (nuint)payload.Length;
                    ret = a.Code(&stream, LzmaRun);
                }
                if (ret is LzmaOk or LzmaStreamEnd or LzmaBufError && stream.AvailOut == 0)
                {
                    // liblzma stops reading once the output is whole; data that must end there may not go on.
                    if (exactEnd && stream.AvailIn > 0)
                        throw new InvalidDataException($"LZMA data has {(long)stream.AvailIn} more bytes after the end of its stream ({output.Length} bytes decoded)");
                    return;
                }
                if (ret is LzmaOk or LzmaStreamEnd or LzmaBufError)
                    throw new InvalidDataException($"LZMA data ends after {(long)stream.TotalOut} of {output.Length} bytes");
                throw new InvalidDataException(ret switch
                {
                    LzmaDataError => $"LZMA data is damaged after {(long)stream.TotalOut} of {output.Length} bytes",
                    LzmaMemError or LzmaMemlimitError => "LZMA data asks for more memory than its output needs",
                    _ => $"LZMA data is damaged (liblzma error {ret})",
                });
            }
        }
        finally { a.End(&stream); }
    }
}
