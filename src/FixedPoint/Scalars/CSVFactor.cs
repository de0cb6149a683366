// CSVFactor: a rational number nom/den of two 64-bit integers that carries angles, ratios and table results.
// Never reduced; denominators may be negative or zero. Products wrap at 64 bits, comparisons cross-multiply.
using System.Globalization;
using System.Text.Json.Serialization;
using FixedPoint.Serialization;

namespace FixedPoint;

/// <summary>A rational factor nom/den used for angles, ratios and trigonometric results.</summary>
[Serializable]
[JsonConverter(typeof(CSVFactorJsonConverter))]
public struct CSVFactor : IEquatable<CSVFactor>
{
    /// <summary>Numerator.</summary>
    public long nom;

    /// <summary>Denominator.</summary>
    public long den;

    /// <summary>0 / 1.</summary>
    public static readonly CSVFactor zero = new(0, 1);

    /// <summary>1 / 1.</summary>
    public static readonly CSVFactor one = new(1, 1);

    /// <summary>Pi to four decimals, 31416 / 10000.</summary>
    public static readonly CSVFactor pi = new(31416, 10000);

    /// <summary>Two pi to four decimals, 62832 / 10000.</summary>
    public static readonly CSVFactor twoPi = new(62832, 10000);

    /// <summary>Degrees per radian times 1000, truncated.</summary>
    public static readonly long rad2Deg = 57295;

    private static readonly long mask_ = long.MaxValue;
    private static readonly long upper_ = 16777215;

    /// <summary>Creates the factor n / d as given.</summary>
    public CSVFactor(long n, long d)
    {
        nom = n;
        den = d;
    }

    /// <summary>Overwrites this factor's parts with those of <paramref name="v"/>.</summary>
    public void Copy(CSVFactor v)
    {
        nom = v.nom;
        den = v.den;
    }

    /// <summary>The value rounded to the nearest integer (ties away from zero), truncated to 32 bits; 0 for a zero denominator.</summary>
    public readonly int roundInt => (int)CSIntMath.Divide(nom, den);

    /// <summary>The value truncated toward zero, truncated to 32 bits; 0 for a zero denominator.</summary>
    public readonly int integer => (int)CSIntMath.TruncatingDivide(nom, den);

    /// <summary>The value as a float, divided in double precision and then narrowed.</summary>
    public readonly float single => (float)((double)nom / (double)den);

    /// <summary>True when the numerator is zero.</summary>
    public readonly bool IsZero => nom == 0;

    /// <summary>True when the value is non-zero and both parts have the same sign (a zero denominator counts as negative).</summary>
    public readonly bool IsPositive => nom != 0 && (nom > 0) == (den > 0);

    /// <summary>True when the value is non-zero and the parts differ in sign (a zero denominator counts as negative).</summary>
    public readonly bool IsNegative => nom != 0 && (nom > 0) != (den > 0);

    /// <summary>The factor den / nom.</summary>
    public readonly CSVFactor Inverse => new(den, nom);

    /// <summary>Halves both parts toward zero while both magnitudes exceed 2^24 - 1, keeping the ratio approximately.</summary>
    public void strip()
    {
        // Magnitudes, not the sign-cleared bits: a negative part cleared of its sign bit stays huge and would never stop.
        // For non-negative parts this is exactly "value AND mask_" and halving toward zero is the arithmetic shift.
        while (Magnitude(nom) > (ulong)upper_ && Magnitude(den) > (ulong)upper_)
        {
            nom /= 2;
            den /= 2;
        }
    }

    private static ulong Magnitude(long v) => v >= 0 ? (ulong)(v & mask_) : unchecked((ulong)-v);

    /// <summary>(a.nom * b.den + a.den * b.nom) / (a.den * b.den), 64-bit wrapping.</summary>
    public static CSVFactor operator +(CSVFactor a, CSVFactor b) =>
        new(unchecked(a.nom * b.den + a.den * b.nom), unchecked(a.den * b.den));

    /// <summary>(a.nom * b.den - a.den * b.nom) / (a.den * b.den), 64-bit wrapping.</summary>
    public static CSVFactor operator -(CSVFactor a, CSVFactor b) =>
        new(unchecked(a.nom * b.den - a.den * b.nom), unchecked(a.den * b.den));

    /// <summary>(a.nom + a.den * n) / a.den, 64-bit wrapping.</summary>
    public static CSVFactor operator +(CSVFactor a, long n) => new(unchecked(a.nom + a.den * n), a.den);

    /// <summary>(a.nom - a.den * n) / a.den, 64-bit wrapping.</summary>
    public static CSVFactor operator -(CSVFactor a, long n) => new(unchecked(a.nom - a.den * n), a.den);

    /// <summary>(a.nom * n) / a.den, 64-bit wrapping.</summary>
    public static CSVFactor operator *(CSVFactor a, long n) => new(unchecked(a.nom * n), a.den);

    /// <summary>a.nom / (a.den * n), 64-bit wrapping.</summary>
    public static CSVFactor operator /(CSVFactor a, long n) => new(a.nom, unchecked(a.den * n));

    /// <summary>(-a.nom) / a.den.</summary>
    public static CSVFactor operator -(CSVFactor a) => new(unchecked(-a.nom), a.den);

    /// <summary>The int scaled by the factor: rounded division of f.nom * i by f.den in 64 bits, truncated to 32 bits.</summary>
    public static int operator *(int i, CSVFactor f) => (int)CSIntMath.Divide(unchecked(f.nom * i), f.den);

    /// <summary>Cross-multiplied equality, 64-bit wrapping.</summary>
    public static bool operator ==(CSVFactor a, CSVFactor b) => unchecked(a.nom * b.den == a.den * b.nom);

    /// <summary>Cross-multiplied inequality, 64-bit wrapping.</summary>
    public static bool operator !=(CSVFactor a, CSVFactor b) => !(a == b);

    /// <summary>True when a.nom equals a.den * n (64-bit wrapping).</summary>
    public static bool operator ==(CSVFactor a, long n) => a.nom == unchecked(a.den * n);

    /// <summary>True when a.nom differs from a.den * n (64-bit wrapping).</summary>
    public static bool operator !=(CSVFactor a, long n) => !(a == n);

    /// <summary>Ordering by cross-multiplication; reversed when exactly one denominator is not positive.</summary>
    public static bool operator <(CSVFactor a, CSVFactor b) => SameDenominatorSign(a, b) ? Left(a, b) < Right(a, b) : Left(a, b) > Right(a, b);

    /// <summary>Ordering by cross-multiplication; reversed when exactly one denominator is not positive.</summary>
    public static bool operator >(CSVFactor a, CSVFactor b) => SameDenominatorSign(a, b) ? Left(a, b) > Right(a, b) : Left(a, b) < Right(a, b);

    /// <summary>Ordering by cross-multiplication; reversed when exactly one denominator is not positive.</summary>
    public static bool operator <=(CSVFactor a, CSVFactor b) => SameDenominatorSign(a, b) ? Left(a, b) <= Right(a, b) : Left(a, b) >= Right(a, b);

    /// <summary>Ordering by cross-multiplication; reversed when exactly one denominator is not positive.</summary>
    public static bool operator >=(CSVFactor a, CSVFactor b) => SameDenominatorSign(a, b) ? Left(a, b) >= Right(a, b) : Left(a, b) <= Right(a, b);

    /// <summary>Compares a.nom with a.den * n; reversed when the denominator is not positive.</summary>
    public static bool operator <(CSVFactor a, long n) => a.den > 0 ? a.nom < unchecked(a.den * n) : a.nom > unchecked(a.den * n);

    /// <summary>Compares a.nom with a.den * n; reversed when the denominator is not positive.</summary>
    public static bool operator >(CSVFactor a, long n) => a.den > 0 ? a.nom > unchecked(a.den * n) : a.nom < unchecked(a.den * n);

    /// <summary>Compares a.nom with a.den * n; reversed when the denominator is not positive.</summary>
    public static bool operator <=(CSVFactor a, long n) => a.den > 0 ? a.nom <= unchecked(a.den * n) : a.nom >= unchecked(a.den * n);

    /// <summary>Compares a.nom with a.den * n; reversed when the denominator is not positive.</summary>
    public static bool operator >=(CSVFactor a, long n) => a.den > 0 ? a.nom >= unchecked(a.den * n) : a.nom <= unchecked(a.den * n);

    // A zero denominator counts as not positive.
    private static bool SameDenominatorSign(CSVFactor a, CSVFactor b) => (a.den > 0) == (b.den > 0);

    private static long Left(CSVFactor a, CSVFactor b) => unchecked(a.nom * b.den);

    private static long Right(CSVFactor a, CSVFactor b) => unchecked(b.nom * a.den);

    /// <summary>Scales each component: rounded division of c * f.nom (64-bit) by f.den.</summary>
    public static CSVInt3 operator *(CSVInt3 v, CSVFactor f) =>
        new(Scale(v.x, f.nom, f.den), Scale(v.y, f.nom, f.den), Scale(v.z, f.nom, f.den));

    /// <summary>Scales each component: rounded division of c * f.nom (64-bit) by f.den.</summary>
    public static CSVInt2 operator *(CSVInt2 v, CSVFactor f) => new(Scale(v.x, f.nom, f.den), Scale(v.y, f.nom, f.den));

    /// <summary>Divides each component: rounded division of c * f.den (64-bit) by f.nom.</summary>
    public static CSVInt3 operator /(CSVInt3 v, CSVFactor f) =>
        new(Scale(v.x, f.den, f.nom), Scale(v.y, f.den, f.nom), Scale(v.z, f.den, f.nom));

    /// <summary>Divides each component: rounded division of c * f.den (64-bit) by f.nom.</summary>
    public static CSVInt2 operator /(CSVInt2 v, CSVFactor f) => new(Scale(v.x, f.den, f.nom), Scale(v.y, f.den, f.nom));

    private static int Scale(int c, long mul, long div) => (int)CSIntMath.Divide(unchecked(c * mul), div);

    /// <summary>Cross-multiplied equality (64-bit wrapping), so 1/2 equals 2/4.</summary>
    public readonly bool Equals(CSVFactor other) => this == other;

    /// <summary>Cross-multiplied equality with a boxed factor; false for null or any other type.</summary>
    public override readonly bool Equals(object? o) => o is CSVFactor other && this == other;

    /// <summary>A hash of the fraction in lowest terms with a positive denominator, the same in every process.</summary>
    public override readonly int GetHashCode()
    {
        // Equal fractions must hash alike: reduce first. Every factor over zero compares equal to every other one.
        if (den == 0)
            return 0x5F3759DF;
        ulong divisor = GreatestCommonDivisor(Magnitude(nom), Magnitude(den));
        ulong reducedNom = Magnitude(nom) / divisor;
        ulong reducedDen = Magnitude(den) / divisor;
        bool negative = nom != 0 && (nom < 0) != (den < 0);
        ulong h = unchecked(reducedNom * 0x9E3779B97F4A7C15UL ^ reducedDen * 0xC2B2AE3D27D4EB4FUL ^ (negative ? 0xD6E8FEB86659FD93UL : 0));
        return unchecked((int)(h ^ (h >> 32)));
    }

    private static ulong GreatestCommonDivisor(ulong a, ulong b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return a == 0 ? 1 : a;
    }

    /// <summary>The value of <see cref="single"/> in the shortest round-trip float form, invariant culture.</summary>
    public override readonly string ToString() => single.ToString(CultureInfo.InvariantCulture);
}
