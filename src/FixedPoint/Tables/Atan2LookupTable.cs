// The arc tangent table: a 128 x 128 grid of atan2(iy, ix) over 10000. The entries are compiled-in
// constants (Atan2LookupTable.Data.g.cs).
namespace FixedPoint;

/// <summary>atan2 on a 128 x 128 grid of the first quadrant, in radians over 10000.</summary>
public static partial class Atan2LookupTable
{
    /// <summary>Bits per grid coordinate.</summary>
    public const int BITS = 7;

    /// <summary>Bits of the table index.</summary>
    public const int BITS2 = 14;

    /// <summary>Index mask, COUNT - 1.</summary>
    public const int MASK = 16383;

    /// <summary>Entries in the table.</summary>
    public const int COUNT = 16384;

    /// <summary>Grid size per coordinate, the integer square root of COUNT.</summary>
    public static readonly int DIM = CSIntMath.Sqrt(COUNT);
}
