// Exact integer square roots (floor of the root). A correctly rounded double root is the floor root below
// 2^52 and lands within one of it above; a correction step on each side then makes it exact. The test oracle
// checks this against the bit-by-bit method on all 32-bit squares, their neighbours and sampled 64-bit inputs.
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
        // Below 2^52 the input is exact as a double and the correctly rounded root never reaches the next
        // integer, so truncating it is the floor root.
        const ulong ExactInput = 1UL << 52;
        if (a < ExactInput)
            return (ulong)System.Math.Sqrt((long)a);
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
