// A second, separate implementation of the script blob format, written from its description and
// sharing no code with the shell: the index layout by hand, LZMA by the xz tool (a raw stream under
// the 13-byte header), and XXTEA-64 over unsigned words. The tests seal with it and open with the
// shell, and the other way round, so a fault that both sides of the shell share cannot hide.
using System.Buffers.Binary;
using System.Text;
using Shell.Tests.Platform;

namespace Shell.Tests.Scripting;

internal static class IndependentSealer
{
    private const ulong Delta = 0x9E3779B9;

    // ---- plain blob ----

    public static byte[] WriteBlob(IReadOnlyList<(string Name, byte[] Body)> scripts)
    {
        var bodies = new List<byte>();
        var index = new List<byte>();
        foreach (var (name, body) in scripts)
        {
            int offset = 8 + bodies.Count;
            bodies.AddRange(body);
            var nameBytes = Encoding.UTF8.GetBytes(name);
            for (uint n = (uint)nameBytes.Length; ; n >>= 7)
            {
                if (n < 0x80) { index.Add((byte)n); break; }
                index.Add((byte)(n & 0x7F | 0x80));
            }
            index.AddRange(nameBytes);
            index.AddRange(Int32(offset));
            index.AddRange(Int32(body.Length));
        }
        return [.. Int32(8 + bodies.Count), .. Int32(scripts.Count), .. bodies, .. index];
    }

    public static List<(string Name, byte[] Body)> ReadBlob(byte[] blob)
    {
        int indexAt = BitConverter.ToInt32(blob, 0), count = BitConverter.ToInt32(blob, 4);
        var result = new List<(string, byte[])>();
        int at = indexAt;
        for (int i = 0; i < count; i++)
        {
            int length = 0, shift = 0;
            byte b;
            do { b = blob[at++]; length |= (b & 0x7F) << shift; shift += 7; } while (b >= 0x80);
            var name = Encoding.UTF8.GetString(blob, at, length);
            at += length;
            int offset = BitConverter.ToInt32(blob, at), size = BitConverter.ToInt32(blob, at + 4);
            at += 8;
            result.Add((name, blob[offset..(offset + size)]));
        }
        return result;
    }

    private static byte[] Int32(int v) => BitConverter.GetBytes(v);

    // ---- LZMA through xz ----

    public static byte[] Compress(byte[] plain)
    {
        var raw = ExternalTool.Run(ExternalTool.Xz, plain, "--format=raw", "--lzma1=dict=4MiB,lc=3,lp=0,pb=2", "--stdout");
        var header = new byte[13];
        header[0] = 0x5D;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(1), 1u << 22);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(5), plain.Length);
        return [.. header, .. raw];
    }

    public static byte[] Decompress(byte[] packed) =>
        ExternalTool.Run(ExternalTool.Xz, packed, "--format=lzma", "--decompress", "--stdout", "--single-stream"); // the guard byte may follow

    // ---- XXTEA-64 ----

    private static ulong[] Key(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key.PadRight(32, '\0'));
        return Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(i * 8))).ToArray();
    }

    private static ulong Mx(ulong sum, ulong y, ulong z, int p, ulong e, ulong[] k)
    {
        // The shifts right are arithmetic: on the signed value.
        ulong zr5 = (ulong)((long)z >> 5), yr3 = (ulong)((long)y >> 3);
        return ((zr5 ^ (y << 2)) + ((z << 4) ^ yr3)) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
    }

    public static byte[] Encrypt(byte[] data, string key)
    {
        var padded = new byte[(data.Length + 7) / 8 * 8];
        data.CopyTo(padded, 0);
        var v = Enumerable.Range(0, padded.Length / 8).Select(i => BinaryPrimitives.ReadUInt64LittleEndian(padded.AsSpan(i * 8))).ToArray();
        var k = Key(key);
        int n = v.Length;
        ulong sum = 0, z = v[n - 1];
        for (int round = 0; round < 6 + 52 / n; round++)
        {
            sum += Delta;
            ulong e = (sum >> 2) & 3;
            for (int p = 0; p < n; p++)
            {
                ulong y = v[(p + 1) % n];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
        }
        var output = new byte[n * 8];
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(i * 8), v[i]);
        return output;
    }

    public static byte[] Decrypt(byte[] data, string key)
    {
        var v = Enumerable.Range(0, data.Length / 8).Select(i => BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(i * 8))).ToArray();
        var k = Key(key);
        int n = v.Length;
        ulong sum = (ulong)(6 + 52 / n) * Delta, y = v[0];
        while (sum != 0)
        {
            ulong e = (sum >> 2) & 3;
            for (int p = n - 1; p >= 0; p--)
            {
                ulong z = v[(p + n - 1) % n];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            sum -= Delta;
        }
        var output = new byte[n * 8];
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(i * 8), v[i]);
        int end = output.Length;
        while (end > 0 && output[end - 1] == 0) end--;
        return output[..end];
    }

    // ---- the whole encoding ----

    public static byte[] Seal(byte[] plain, string key)
    {
        var packed = Compress(plain);
        // Decryption strips trailing zeros; a byte after the stream keeps its end (the decoder stops at the length).
        if (packed[^1] == 0) packed = [.. packed, 0x01];
        return Encrypt(packed, key);
    }

    public static byte[] Open(byte[] sealedBlob, string key) => Decompress(Decrypt(sealedBlob, key));
}
