// The LZMA coder as the game's scripts reach it (a binder publishes it under the name it likes, e.g.
// "LzmaData"). A header says how many bytes the data decodes to, and a small input may declare a huge
// output (256 KB can declare 2 GB): decoded for the shell's own signed files that is fine, but a script
// hands in whatever it got, and the output is allocated outside the Lua heap before the script sees it.
// What a script decodes becomes a Lua string, so it can never need more than the Lua heap's ceiling:
// data declaring more is refused before anything is allocated, with an error the script can catch. The
// dictionary window is held to the output size by LzmaData, so a forged window is bound by the same cap.
using Formats.Compression;
using Shell.Foundation.Settings;

namespace Shell.Scripting.Binding;

/// <summary>Encodes and decodes the shell's LZMA data layout for scripts, within the Lua heap's ceiling.</summary>
public static class ScriptLzma
{
    /// <summary>Compresses <paramref name="data"/> into the shell's layout.</summary>
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LzmaData.Compress(data);
    }

    /// <summary>The uncompressed length <paramref name="data"/> declares, checked as <see cref="Decompress"/> checks it.</summary>
    /// <exception cref="InvalidDataException">The header is damaged, or declares more than a script may decode.</exception>
    public static int ReadLength(byte[] data) => Bounded(data, ScriptLimits.Current.HeapLimitBytes);

    /// <summary>Decompresses data in the shell's layout, at most as many bytes as the Lua heap may hold.</summary>
    /// <exception cref="InvalidDataException">The data is damaged or truncated, or declares more than a script may decode.</exception>
    public static byte[] Decompress(byte[] data)
    {
        Bounded(data, ScriptLimits.Current.HeapLimitBytes);
        return LzmaData.Decompress(data);
    }

    private static int Bounded(byte[] data, long limit)
    {
        ArgumentNullException.ThrowIfNull(data);
        var length = LzmaData.ReadLength(data);
        if (length > limit)
            throw new InvalidDataException($"LZMA data declares {length} bytes, more than a script may decode (the Lua heap's ceiling, {limit} bytes; setting \"{ScriptLimits.HeapLimitName}\")");
        return length;
    }
}
