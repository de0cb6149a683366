// XXTEA over 64-bit words: the cipher of the script blobs and hot-update images. The key text is
// padded with NUL characters to 32 characters and its UTF-8 bytes read as little-endian 64-bit words,
// of which the first four are used. The key schedule is cached per key value (a second key gets its
// own words, never the first key's). Decryption strips trailing zero bytes (the blob carries no
// length), so the encrypting side refuses data it could not get back: fewer than two words, or a
// last byte of zero.
using System.Buffers.Binary;
using System.Text;

namespace Formats.Scripts;

/// <summary>XXTEA-64 encryption and decryption.</summary>
public static class XXTea
{
    private const long Delta = 0x9E3779B9L;

    /// <summary>The key words and the key they were derived from, swapped together.</summary>
    private sealed record KeyWords(string Key, long[] Words);

    private static KeyWords? internal_pss;

    /// <summary>Forgets the cached key words.</summary>
    internal static void ResetCache() => internal_pss = null;

    /// <summary>The plain bytes of <paramref name="data"/>, trailing zero bytes removed.</summary>
    public static byte[] Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        return ToByteArray(TEADecrypt(ToLongArray(data), GetInternalPss(key)));
    }

    /// <summary>
    /// Decrypts whole 8-byte words in place, trailing zero bytes left as they are (the caller knows the length):
    /// the script blobs are opened this way into a reused buffer, with no copy of their own.
    /// </summary>
    /// <exception cref="ArgumentException">The data is not a whole number of words.</exception>
    public static void DecryptInPlace(Span<byte> data, string key)
    {
        if (data.Length % 8 != 0) throw new ArgumentException($"{data.Length} bytes are not whole 8-byte words", nameof(data));
        if (data.IsEmpty) return;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, long>(data);
        // The words are little-endian in the data; a big-endian machine turns them around either side.
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        TEADecrypt(words, GetInternalPss(key));
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    /// <summary>Encrypts <paramref name="data"/>, zero-padded to whole 8-byte words.</summary>
    /// <exception cref="ArgumentException">The data is 8 bytes or shorter, or ends in a zero byte.</exception>
    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length <= 8)
            throw new ArgumentException($"XXTEA needs at least two 64-bit words: {data.Length} bytes pad to fewer than 16", nameof(data));
        if (data[^1] == 0)
            throw new ArgumentException("the data ends in a zero byte, which decryption would strip as padding", nameof(data));
        var words = ToLongArray(data);
        TEAEncrypt(words, GetInternalPss(key));
        var bytes = new byte[words.Length * 8];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), words[i]);
        return bytes;
    }

    /// <summary>The key words of <paramref name="key"/>: four or more, of which the cipher uses the first four.</summary>
    public static long[] GetInternalPss(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var cached = Volatile.Read(ref internal_pss);
        if (cached != null && cached.Key == key) return cached.Words;
        var words = ToLongArray(Encoding.UTF8.GetBytes(key.PadRight(32, '\0')));
        Volatile.Write(ref internal_pss, new KeyWords(key, words));
        return words;
    }

    /// <summary>Decrypts the words in place and returns them.</summary>
    public static long[] TEADecrypt(long[] data, long[] key)
    {
        TEADecrypt(data.AsSpan(), key);
        return data;
    }

    private static void TEADecrypt(Span<long> data, long[] key)
    {
        int n = data.Length;
        if (n == 0) return;
        long rounds = 6 + 52 / n;
        long sum = unchecked(rounds * Delta);
        long y = data[0], z;
        unchecked
        {
            while (sum != 0)
            {
                long e = (long)((ulong)sum >> 2) & 3;
                for (int p = n - 1; p > 0; p--)
                {
                    z = data[p - 1];
                    y = data[p] -= Mx(sum, y, z, p, e, key);
                }
                z = data[n - 1];
                y = data[0] -= Mx(sum, y, z, 0, e, key);
                sum -= Delta;
            }
        }
    }

    /// <summary>Encrypts the words in place and returns them (the inverse of <see cref="TEADecrypt"/>).</summary>
    public static long[] TEAEncrypt(long[] data, long[] key)
    {
        int n = data.Length;
        if (n < 2) throw new ArgumentException("XXTEA needs at least two words", nameof(data));
        long rounds = 6 + 52 / n;
        long sum = 0, z = data[n - 1], y;
        unchecked
        {
            while (rounds-- > 0)
            {
                sum += Delta;
                long e = (long)((ulong)sum >> 2) & 3;
                int p;
                for (p = 0; p < n - 1; p++)
                {
                    y = data[p + 1];
                    z = data[p] += Mx(sum, y, z, p, e, key);
                }
                y = data[0];
                z = data[n - 1] += Mx(sum, y, z, p, e, key);
            }
        }
        return data;
    }

    private static long Mx(long sum, long y, long z, int p, long e, long[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((z << 4) ^ (y >> 3))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    /// <summary>Little-endian 64-bit words; a final partial group is padded with zero bytes.</summary>
    public static long[] ToLongArray(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var words = new long[(data.Length + 7) / 8];
        int whole = data.Length / 8;
        for (int i = 0; i < whole; i++) words[i] = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i * 8));
        if (whole < words.Length)
        {
            Span<byte> last = stackalloc byte[8];
            last.Clear();
            data.AsSpan(whole * 8).CopyTo(last);
            words[whole] = BinaryPrimitives.ReadInt64LittleEndian(last);
        }
        return words;
    }

    /// <summary>The words as little-endian bytes, trailing zero bytes removed.</summary>
    public static byte[] ToByteArray(long[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = new byte[data.Length * 8];
        for (int i = 0; i < data.Length; i++) BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), data[i]);
        int end = bytes.Length;
        while (end > 0 && bytes[end - 1] == 0) end--;
        return end == bytes.Length ? bytes : bytes[..end];
    }
}
