// Small images written in code, so the tests that feed pictures to the asset and packing code carry
// no binary fixtures.
namespace TestSupport;

/// <summary>Writes test images.</summary>
public static class TestImages
{
    /// <summary>A 24-bit BMP of the given size, every pixel the same colour.</summary>
    public static byte[] Bmp(int width, int height, byte r = 200, byte g = 100, byte b = 50) =>
        Bmp(width, height, (_, _) => (r, g, b));

    /// <summary>A 24-bit BMP of the given size whose pixel at column x, row y (rows from the bottom, as stored) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Bmp(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var row = (width * 3 + 3) & ~3;
        var data = new byte[54 + row * height];
        "BM"u8.CopyTo(data);
        BitConverter.TryWriteBytes(data.AsSpan(2), data.Length);
        BitConverter.TryWriteBytes(data.AsSpan(10), 54);
        BitConverter.TryWriteBytes(data.AsSpan(14), 40);
        BitConverter.TryWriteBytes(data.AsSpan(18), width);
        BitConverter.TryWriteBytes(data.AsSpan(22), height);
        BitConverter.TryWriteBytes(data.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(data.AsSpan(28), (short)24);
        BitConverter.TryWriteBytes(data.AsSpan(34), row * height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                var at = 54 + y * row + x * 3;
                data[at] = b; data[at + 1] = g; data[at + 2] = r;
            }
        return data;
    }
}
