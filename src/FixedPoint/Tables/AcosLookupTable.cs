// The arc cosine table: 1025 steps over -1..1, values in radians over 10000. The entries are compiled-in
// constants (AcosLookupTable.Data.g.cs).
namespace FixedPoint;

/// <summary>acos over 1025 steps of the ratio -1..1, in radians over 10000.</summary>
public static partial class AcosLookupTable
{
    /// <summary>Steps across -1..1; the table has COUNT + 1 entries.</summary>
    public const int COUNT = 1024;

    /// <summary>Index of the ratio 0.</summary>
    public const int HALF_COUNT = 512;
}
