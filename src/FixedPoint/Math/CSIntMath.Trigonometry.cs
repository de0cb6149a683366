// Table trigonometry: sine and cosine by one index computation and one table read, atan2 on a 128 x 128
// grid, arc cosine on 1025 steps. No floating point; results are factors over 10000.
using System.Runtime.CompilerServices;

namespace FixedPoint;

public partial class CSIntMath
{
    /// <summary>The sine of nom/den radians as a table value over 10000.</summary>
    public static CSVFactor sin(long nom, long den) =>
        new(SinCosLookupTable.sin_table[SinCosLookupTable.getIndex(nom, den)], SinCosLookupTable.FACTOR);

    /// <summary>The cosine of nom/den radians as a table value over 10000.</summary>
    public static CSVFactor cos(long nom, long den) =>
        new(SinCosLookupTable.cos_table[SinCosLookupTable.getIndex(nom, den)], SinCosLookupTable.FACTOR);

    /// <summary>The sine and cosine of nom/den radians from one table index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void sincos(out CSVFactor s, out CSVFactor c, long nom, long den)
    {
        int index = SinCosLookupTable.getIndex(nom, den);
        s = new CSVFactor(SinCosLookupTable.sin_table[index], SinCosLookupTable.FACTOR);
        c = new CSVFactor(SinCosLookupTable.cos_table[index], SinCosLookupTable.FACTOR);
    }

    /// <summary>The sine and cosine of an angle in radians from one table index.</summary>
    public static void sincos(out CSVFactor s, out CSVFactor c, CSVFactor angle) => sincos(out s, out c, angle.nom, angle.den);

    /// <summary>The angle of (x, y) in radians over 10000, in -pi..pi; atan2(0, 0) is 0.</summary>
    public static CSVFactor atan2(int y, int x)
    {
        // Magnitudes in 64 bits so that int.MinValue has one.
        long ax = x;
        long ay = y;
        int offset;
        int sign;
        if (ax < 0)
        {
            offset = -31416;
            sign = ay < 0 ? 1 : -1;
            ax = -ax;
        }
        else
        {
            offset = 0;
            sign = ay < 0 ? -1 : 1;
        }
        if (ay < 0)
            ay = -ay;
        long m = ax > ay ? ax : ay;
        int ix = 0;
        int iy = 0;
        if (m != 0)
        {
            const int Last = 127;
            ix = (int)Divide(Last * ax, m);
            iy = (int)Divide(Last * ay, m);
        }
        int v = Atan2LookupTable.table[iy * Atan2LookupTable.DIM + ix];
        return new CSVFactor(unchecked((v + offset) * sign), 10000);
    }

    /// <summary>The arc cosine of nom/den in radians over 10000; ratios outside -1..1 clamp, a zero denominator gives pi/2.</summary>
    public static CSVFactor acos(long nom, long den)
    {
        int k = AcosLookupTable.HALF_COUNT;
        if (den != 0)
            k = AcosIndex(nom, den);
        return new CSVFactor(AcosLookupTable.table[k], 10000);
    }

    // 512 + the rounded ratio * 512, clamped to 0..1024 on the exact value, so huge ratios never wrap back into range.
    private static int AcosIndex(long nom, long den)
    {
        const int Half = AcosLookupTable.HALF_COUNT;
        ulong n = nom < 0 ? unchecked((ulong)-nom) : (ulong)nom;
        ulong d = den < 0 ? unchecked((ulong)-den) : (ulong)den;
        if (n >= d)
            return (nom < 0) != (den < 0) ? 0 : AcosLookupTable.COUNT;
        const ulong SafeProduct = 1UL << 53;
        long q = n < SafeProduct
            ? Divide(nom * Half, den)
            : ExactDivision.RoundedQuotient((Int128)nom * Half, den);
        return (int)Clamp(Half + q, 0, AcosLookupTable.COUNT);
    }
}
