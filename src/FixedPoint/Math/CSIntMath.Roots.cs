// Exact integer square roots (floor of the root). A correctly rounded double root lands within one of the
// integer root for every 64-bit input; one correction step on each side then makes it exact, which the test
// oracle checks against the bit-by-bit method on all 32-bit squares and their neighbours.
using System.Runtime.CompilerServices;

namespace FixedPoint;

public partial class CSIntMath
{
    /// <summary>The floor of the square root of a.</summary>
    public static uint Sqrt32(uint a) => (uint)FloorSqrt(a);

    /// <summary>The floor of the square root of a.</summary>
    public static ulong Sqrt64(ulong a) => FloorSqrt(a);

    /// <summary>0 for a at or below 0, else the floor of the square root of a.</summary>
    public static long SqrtLong(long a) => a <= 0 ? 0 : (long)FloorSqrt((ulong)a);

    /// <summary>0 for a at or below 0, else the floor of the square root of a truncated to 32 bits (negative from 2^62 on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Sqrt(long a) => a <= 0 ? 0 : unchecked((int)FloorSqrt((ulong)a));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong FloorSqrt(ulong a)
    {
        const ulong MaxRoot = uint.MaxValue;
        ulong root = (ulong)System.Math.Sqrt(a);
        if (root > MaxRoot)
            root = MaxRoot;
        while (root * root > a)
            root--;
        while (root < MaxRoot && (root + 1) * (root + 1) <= a)
            root++;
        return root;
    }
}
