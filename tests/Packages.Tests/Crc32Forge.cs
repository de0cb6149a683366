// Four bytes that give a buffer any CRC-32 one likes: what an attacker patches into a forged bundle so
// that its CRC is still the one the manifest lists. CRC-32 (IEEE, reflected) is linear, so running four
// zero bytes from a register R equals running the four wanted bytes from R xor those bytes; the
// register needed after them is found by running the rest of the buffer backwards.
namespace Packages.Tests;

internal static class Crc32Forge
{
    private static readonly uint[] Table = MakeTable();
    // The table entry whose top byte is i, by i (the top bytes of the table are all different).
    private static readonly byte[] ByTopByte = MakeInverse();

    /// <summary>Overwrites <paramref name="bytes"/>[<paramref name="at"/>..+4] so that the CRC-32 of <paramref name="bytes"/>[<paramref name="from"/>..] is <paramref name="crc"/>.</summary>
    public static void Patch(byte[] bytes, int from, int at, uint crc)
    {
        uint before = 0xFFFFFFFF;
        for (var i = from; i < at; i++) before = Forward(before, bytes[i]);
        // Backwards from the final register through the bytes after the patch, then through four zeros.
        var after = crc ^ 0xFFFFFFFF;
        for (var i = bytes.Length - 1; i >= at + 4; i--) after = Backward(after, bytes[i]);
        for (var i = 0; i < 4; i++) after = Backward(after, 0);
        var patch = after ^ before;
        for (var i = 0; i < 4; i++) bytes[at + i] = (byte)(patch >> (8 * i));
    }

    private static uint Forward(uint register, byte b) => (register >> 8) ^ Table[(register ^ b) & 0xFF];

    private static uint Backward(uint register, byte b)
    {
        var k = ByTopByte[register >> 24];
        return ((register ^ Table[k]) << 8) | (uint)(k ^ b);
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var j = 0; j < 8; j++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    private static byte[] MakeInverse()
    {
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++) inverse[Table[i] >> 24] = (byte)i;
        return inverse;
    }
}
