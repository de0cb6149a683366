// The sine and cosine table: 4096 steps per turn, values over 10000, and the index rule that maps an
// angle in radians onto it. The entries are compiled-in constants (SinCosLookupTable.Data.g.cs).
namespace FixedPoint;

/// <summary>Sine and cosine over 4096 steps per turn, scaled by 10000.</summary>
public static partial class SinCosLookupTable
{
    /// <summary>Bits of the table index.</summary>
    public const int BITS = 12;

    /// <summary>Index mask, COUNT - 1.</summary>
    public const int MASK = 4095;

    /// <summary>Entries per table.</summary>
    public const int COUNT = 4096;

    /// <summary>Denominator of every table value.</summary>
    public const int FACTOR = 10000;

    /// <summary>COUNT x FACTOR, the numerator scale of <see cref="getIndex"/>.</summary>
    public const int NOM_MUL = 40960000;

    /// <summary>The table index of nom/den radians: (nom * NOM_MUL) / (den * 62832), 64-bit wrapping, truncated, masked to 0..4095; 0 for a zero denominator.</summary>
    public static int getIndex(long nom, long den)
    {
        // den * 62832 is always even, so it is never -1 and the division cannot overflow.
        long divisor = unchecked(den * 62832);
        if (divisor == 0)
            return 0;
        return (int)(unchecked(nom * NOM_MUL) / divisor & MASK);
    }
}
