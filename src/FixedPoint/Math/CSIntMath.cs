// CSIntMath: the static integer core of the fixed-point library. This file holds the rounded division that is
// the rounding rule of the whole library, clamps, interpolation and powers of two. Roots, trigonometry and the
// geometry tests live in the other CSIntMath files.
using System.Runtime.CompilerServices;

namespace FixedPoint;

/// <summary>Deterministic integer math: rounded division, roots, clamps, interpolation, table trigonometry and geometry tests.</summary>
public partial class CSIntMath
{
    /// <summary>Creates an instance; all members are static and instances carry no state.</summary>
    public CSIntMath()
    {
    }

    /// <summary>The quotient a / b rounded to the nearest integer, ties away from zero; 0 for b = 0, and long.MinValue / -1 gives long.MinValue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Divide(long a, long b)
    {
        if (b == 0)
            return 0;
        if (b == -1)
            return unchecked(-a);
        // Truncate, then round on the exact remainder: adding half the divisor first would wrap near the
        // limits. Branch-free, since whether a quotient rounds up depends on the data.
        long q = a / b;
        long r = a - q * b;
        ulong remainder = (ulong)((r ^ (r >> 63)) - (r >> 63));
        ulong divisor = (ulong)((b ^ (b >> 63)) - (b >> 63));
        long roundsAway = remainder >= divisor - remainder ? 1 : 0;
        return q + (roundsAway * (((a ^ b) >> 63) | 1));
    }

    /// <summary>
    /// <see cref="Divide(long, long)"/> for a divisor known to be positive (a vector's length, say), where its checks
    /// for 0 and -1 and the divisor's sign fall away; the same bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long DividePositive(long a, long b)
    {
        long q = a / b;
        long r = a - q * b;
        long sign = a >> 63;
        ulong remainder = (ulong)((r ^ sign) - sign);
        long roundsAway = remainder >= (ulong)b - remainder ? 1 : 0;
        return q + (roundsAway * (sign | 1));
    }

    /// <summary>The quotient a / b in 32 bits, rounded to the nearest integer, ties away from zero; 0 for b = 0, and int.MinValue / -1 gives int.MinValue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Divide(int a, int b)
    {
        if (b == 0)
            return 0;
        if (b == -1)
            return unchecked(-a);
        int q = a / b;
        int r = a - q * b;
        uint remainder = (uint)((r ^ (r >> 31)) - (r >> 31));
        uint divisor = (uint)((b ^ (b >> 31)) - (b >> 31));
        int roundsAway = remainder >= divisor - remainder ? 1 : 0;
        return q + (roundsAway * (((a ^ b) >> 31) | 1));
    }

    /// <summary>Each component c becomes the rounded division of c * m (64-bit) by b, truncated to 32 bits.</summary>
    public static CSVInt3 Divide(CSVInt3 a, long m, long b) =>
        new((int)Divide(unchecked(a.x * m), b), (int)Divide(unchecked(a.y * m), b), (int)Divide(unchecked(a.z * m), b));

    /// <summary>Each component c becomes the rounded division of c * m (64-bit) by b, truncated to 32 bits.</summary>
    public static CSVInt2 Divide(CSVInt2 a, long m, long b) =>
        new((int)Divide(unchecked(a.x * m), b), (int)Divide(unchecked(a.y * m), b));

    /// <summary>Each component becomes the 32-bit rounded division by b.</summary>
    public static CSVInt3 Divide(CSVInt3 a, int b) => new(Divide(a.x, b), Divide(a.y, b), Divide(a.z, b));

    /// <summary>Each component becomes the 64-bit rounded division by b, truncated to 32 bits.</summary>
    public static CSVInt3 Divide(CSVInt3 a, long b) =>
        new((int)Divide((long)a.x, b), (int)Divide((long)a.y, b), (int)Divide((long)a.z, b));

    /// <summary>Each component becomes the 64-bit rounded division by b, truncated to 32 bits.</summary>
    public static CSVInt2 Divide(CSVInt2 a, long b) => new((int)Divide((long)a.x, b), (int)Divide((long)a.y, b));

    // Division toward zero that never raises: a zero divisor gives 0 and long.MinValue / -1 gives itself.
    internal static long TruncatingDivide(long a, long b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

    // Remainder that never raises: a zero divisor gives the dividend and a divisor of -1 gives 0.
    internal static long Remainder(long a, long b) => b == 0 ? a : b == -1 ? 0 : a % b;

    /// <summary>min if a is below min, else max if a is above max, else a.</summary>
    public static long Clamp(long a, long min, long max) => a < min ? min : a > max ? max : a;

    /// <summary>The larger of a and b.</summary>
    public static long Max(long a, long b) => a > b ? a : b;

    /// <summary>Interpolates from src to dest by nom/den: the rounded quotient of (dest - src) * nom + src * den by den, exact, truncated to 32 bits; 0 for den = 0.</summary>
    public static int Lerp(int src, int dest, int nom, int den)
    {
        // Exact arithmetic: in 32 bits src * den already wraps for coordinates beyond about 214 units.
        long span = ((long)dest - src) * nom;
        long start = (long)src * den;
        long sum = unchecked(span + start);
        if (((span ^ sum) & (start ^ sum)) < 0)
            return (int)ExactDivision.RoundedQuotient((Int128)span + start, den);
        return (int)Divide(sum, (long)den);
    }

    /// <summary>Interpolates from src to dest by nom/den: rounded division of (dest - src) * nom + src * den by den, 64-bit wrapping.</summary>
    public static long Lerp(long src, long dest, long nom, long den) =>
        Divide(unchecked((dest - src) * nom + src * den), den);

    /// <summary>True when x has at most one bit set (also for 0 and int.MinValue).</summary>
    public static bool IsPowerOfTwo(int x) => (x & unchecked(x - 1)) == 0;

    /// <summary>The smallest power of two at or above x; 0 for x at or below 0 (int.MinValue included), int.MinValue for x above 2^30.</summary>
    public static int CeilPowerOfTwo(int x)
    {
        // x - 1 wraps for int.MinValue alone; every other negative input already comes out as 0.
        if (x == int.MinValue)
            return 0;
        int v = unchecked(x - 1);
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return unchecked(v + 1);
    }
}
