// The outer encoding of the script blobs and the hot-update images, outside in: XXTEA-64 with the
// script key, of the LZMA data layout (LzmaData: properties, 64-bit length, raw stream), of the plain
// bytes. Seal is the packer's side, Open the shell's; they live together so the two cannot drift.
//
// Decryption strips trailing zero bytes, and an LZMA stream often ends in zeros that it needs (the
// range coder's last bytes). Seal therefore appends one 0x01 byte after such a stream, so a reader
// that strips keeps the stream whole; Open puts the stripped zeros back (the sealed length tells how
// many bytes the words held) and decodes the declared length, ignoring the guard and the padding
// after the stream (decrypting in place leaves the zeros where they were, so nothing is put back). Open refuses anything that is not a whole number of words, at least two, and
// anything that does not decrypt to valid LZMA data; XXTEA spreads any change over the whole blob,
// so a wrong key, a flipped byte or a cut end all end up here.
using System.Buffers;
using Formats.Compression;

namespace Formats.Scripts;

/// <summary>Seals and opens the LZMA-plus-XXTEA encoding of script data.</summary>
public static class ScriptEncoding
{
    /// <summary>Smallest sealed size: two 64-bit words.</summary>
    public const int MinimumSealedLength = 16;

    /// <summary>Compresses and encrypts <paramref name="plain"/> with the script key.</summary>
    public static byte[] Seal(byte[] plain, string key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        ArgumentNullException.ThrowIfNull(key);
        var packed = LzmaData.Compress(plain);
        if (packed[^1] == 0)
        {
            Array.Resize(ref packed, packed.Length + 1);
            packed[^1] = 1;
        }
        return XXTea.Encrypt(packed, key);
    }

    /// <summary>Decrypts and decompresses sealed data; <paramref name="location"/> names it in errors.</summary>
    /// <exception cref="ScriptBlobException">The data is missing, cut, damaged or sealed with another key.</exception>
    public static byte[] Open(byte[]? sealedData, string key, string location)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (sealedData == null) throw new ScriptBlobException($"{location}: no data arrived");
        if (sealedData.Length < MinimumSealedLength)
            throw new ScriptBlobException($"{location}: {sealedData.Length} bytes, shorter than the {MinimumSealedLength} of the smallest sealed blob");
        if (sealedData.Length % 8 != 0)
            throw new ScriptBlobException($"{location}: {sealedData.Length} bytes, not a whole number of 8-byte words (the end is cut)");
        // Decrypted in place in a buffer the next blob reuses (wiped before it goes back); only the plain output is new.
        var buffer = ArrayPool<byte>.Shared.Rent(sealedData.Length);
        try
        {
            sealedData.CopyTo(buffer, 0);
            XXTea.DecryptInPlace(buffer.AsSpan(0, sealedData.Length), key);
            return LzmaData.DecompressPadded(buffer, sealedData.Length);
        }
        catch (InvalidDataException e)
        {
            throw new ScriptBlobException($"{location}: does not decrypt to LZMA data with the script key (wrong key, or the data is damaged or cut): {e.Message}", e);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer, clearArray: true); }
    }
}
