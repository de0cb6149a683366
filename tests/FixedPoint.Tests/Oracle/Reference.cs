// The independent oracle: arbitrary-precision integers reduced to the stated width at each step, and exact
// values reduced only at the end for the operations whose intermediates must not wrap.
using System.Numerics;

namespace FixedPoint.Tests.Oracle;

/// <summary>
/// Computes expected results without calling the library under test. Values are held as BigInteger,
/// and W32 and W64 mark the points where a result is cut to a fixed width, so moving one of these
/// calls changes which overflow behaviour the tests demand. RoundDiv and FloorSqrt are the building
/// blocks of the angle, rotation and normalisation methods, while the table entries are recomputed
/// from Math functions. The methods keep no state.
/// </summary>
internal static class Reference
{
    /// <summary>
    /// The mask takes the low 32 bits in two's complement, so -1 becomes 4294967295 and then -1
    /// again, and 2^31 becomes int.MinValue. Without it the cast from BigInteger would throw for
    /// values outside uint.
    /// </summary>
    public static int W32(BigInteger v) => (int)(uint)(v & uint.MaxValue);

    public static long W64(BigInteger v) => (long)(ulong)(v & ulong.MaxValue);

    // Nearest integer to a / b, ties away from zero, 0 for b = 0.
    public static BigInteger RoundDiv(BigInteger a, BigInteger b)
    {
        if (b.IsZero)
            return 0;
        BigInteger q = BigInteger.DivRem(a, b, out BigInteger r);
        // For -7 / 2, q is -3 and r is -1; 2 * 1 >= 2 moves q one further from zero, to -4. The
        // direction comes from the operands because q may be 0, as in 2 / 3, and has no sign then.
        if (2 * BigInteger.Abs(r) >= BigInteger.Abs(b))
            q += a.Sign * b.Sign;
        return q;
    }

    public static BigInteger TruncDiv(BigInteger a, BigInteger b) => b.IsZero ? 0 : BigInteger.Divide(a, b);

    // The rounded division exactly as its steps read, wrapping the sum at 64 bits; null where the sum wraps.
    public static long? LiteralDivide64(long a, long b)
    {
        if (b == 0)
            return 0;
        BigInteger s = (a ^ b) < 0 ? -1 : 1;
        // For 7 / -2, s is -1 and b / 2 is -1, so the sum is 8 and the quotient -4. Held exactly
        // here so that leaving 64 bits can be detected.
        BigInteger sum = a + s * (b / 2);
        if (sum < long.MinValue || sum > long.MaxValue)
            return null;
        return W64(BigInteger.Divide(sum, b));
    }

    public static BigInteger FloorSqrt(BigInteger a)
    {
        if (a <= 0)
            return 0;
        // The double root is only an estimate for large values; the two loops move it to the exact
        // floor.
        var r = (BigInteger)Math.Sqrt((double)a);
        while (r * r > a) r--;
        while ((r + 1) * (r + 1) <= a) r++;
        return r;
    }

    // The bit-by-bit square root as its steps read.
    public static ulong BitByBitSqrt64(ulong a)
    {
        // Takes two bits of a per round, highest first, with root holding twice the root found so
        // far. For 9 the last pairs are 10 and 01: root becomes 2 with remainder 1, then 6 with
        // remainder 0, and the final shift gives 3.
        ulong root = 0, rem = 0;
        for (int i = 0; i < 32; i++)
        {
            root <<= 1;
            rem = (rem << 2) | (a >> 62);
            a <<= 2;
            if (root < rem)
            {
                rem -= root + 1;
                root += 2;
            }
        }
        return root >> 1;
    }

    public static uint BitByBitSqrt32(uint a)
    {
        uint root = 0, rem = 0;
        for (int i = 0; i < 16; i++)
        {
            root <<= 1;
            rem = (rem << 2) | (a >> 30);
            a <<= 2;
            if (root < rem)
            {
                rem -= root + 1;
                root += 2;
            }
        }
        return root >> 1;
    }

    public static int SinEntry(int i) => (int)Math.Round(10000 * Math.Sin(2 * Math.PI * i / 4096));

    public static int CosEntry(int i) => (int)Math.Round(10000 * Math.Cos(2 * Math.PI * i / 4096));

    public static int Atan2Entry(int iy, int ix) => (int)Math.Round(10000 * Math.Atan2(iy, ix));

    /// <summary>
    /// k = 0 stands for ratio -1, 512 for 0 and 1024 for 1.
    /// </summary>
    public static int AcosEntry(int k) => (int)Math.Round(10000 * Math.Acos((k - 512) / 512.0));

    public static int GetIndex(long nom, long den)
    {
        long d = W64((BigInteger)den * 62832);
        // Reached for den = 0 and also where the product wraps to zero, as for den = 2^60, because
        // 62832 is a multiple of 16.
        if (d == 0)
            return 0;
        return (int)(W64(BigInteger.Divide(W64((BigInteger)nom * 40960000), d)) & 4095);
    }

    public static (long S, long C) SinCos(long nom, long den)
    {
        int i = GetIndex(nom, den);
        return (SinEntry(i), CosEntry(i));
    }

    public static long Atan2(int y, int x)
    {
        BigInteger ax = BigInteger.Abs(x), ay = BigInteger.Abs(y);
        // For x < 0 the first-quadrant angle is shifted by half a turn and then signed: y = 1000,
        // x = -1000 gives (7854 - 31416) * -1 = 23562.
        int offset = x < 0 ? -31416 : 0;
        int sign = x < 0 ? (y < 0 ? 1 : -1) : (y < 0 ? -1 : 1);
        BigInteger m = BigInteger.Max(ax, ay);
        int ix = 0, iy = 0;
        if (!m.IsZero)
        {
            // Scales the larger side to 127, the last table column or row: y = 1, x = 2 gives ix =
            // 127 and iy = 64. With both zero the indices stay 0.
            ix = (int)RoundDiv(127 * ax, m);
            iy = (int)RoundDiv(127 * ay, m);
        }
        return W32((BigInteger)(Atan2Entry(iy, ix) + offset) * sign);
    }

    public static long Acos(long nom, long den)
    {
        BigInteger k = 512;
        if (den != 0)
            k = BigInteger.Clamp(512 + RoundDiv((BigInteger)nom * 512, den), 0, 1024);
        return AcosEntry((int)k);
    }

    // Rounded division by the rotation's common denominator, as the vector and sector rotations do it.
    public static (int X, int Y) TurnClockwise(int x, int y, long nom, long den)
    {
        var (s, c) = SinCos(nom, den);
        // Sine and cosine are over 10000 each, so both are raised to the common denominator 10000
        // * 10000. A quarter turn takes (1, 0) to (0, -1).
        BigInteger cc = c * 10000, ss = s * 10000, d = 100000000;
        return (W32(RoundDiv(W64(cc * x + ss * y), d)), W32(RoundDiv(W64(cc * y - ss * x), d)));
    }

    public static (int X, int Y) Normalize2(int x, int y, int newMagn)
    {
        // (3, 4) to length 1000 becomes (300, 400) with root 500, giving (600, 800). The scaling
        // wraps at 32 bits, so a coordinate of 2^30 turns into 0.
        BigInteger px = W32((BigInteger)x * 100), py = W32((BigInteger)y * 100);
        BigInteger s = W64(px * px + py * py);
        if (s.IsZero)
            return (x, y);
        BigInteger m = W32(FloorSqrt(s));
        return (W32(RoundDiv(W64(px * newMagn), m)), W32(RoundDiv(W64(py * newMagn), m)));
    }

    public static (int X, int Y, int Z) Normalize3To(int x, int y, int z, int newMagn)
    {
        BigInteger px = W32((BigInteger)x * 100), py = W32((BigInteger)y * 100), pz = W32((BigInteger)z * 100);
        // Three squares can pass 2^63 and wrap negative; FloorSqrt then gives 0 and RoundDiv turns
        // each component into 0.
        BigInteger s = W64(px * px + py * py + pz * pz);
        if (s.IsZero)
            return (x, y, z);
        BigInteger m = W32(FloorSqrt(s));
        return (W32(RoundDiv(W64(px * newMagn), m)), W32(RoundDiv(W64(py * newMagn), m)), W32(RoundDiv(W64(pz * newMagn), m)));
    }
}
