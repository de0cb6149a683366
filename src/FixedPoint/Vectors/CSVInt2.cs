// CSVInt2: a 2D integer vector in thousandths of a unit, usually the ground-plane (x, z) pair of a CSVInt3.
// Component arithmetic wraps at 32 bits; the *Long members compute in 64 bits for callers that need range.
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using FixedPoint.Serialization;

namespace FixedPoint;

/// <summary>A 2D fixed-point vector with 32-bit components in thousandths.</summary>
[Serializable]
[JsonConverter(typeof(CSVInt2JsonConverter))]
public struct CSVInt2 : IEquatable<CSVInt2>
{
    /// <summary>First component.</summary>
    public int x;

    /// <summary>Second component (the world z of a ground-plane position).</summary>
    public int y;

    /// <summary>(0, 0).</summary>
    public static readonly CSVInt2 zero = new(0, 0);

    // Quarter turns 0..3, each a 2x2 matrix row by row.
    private static ReadOnlySpan<int> Rotations => [1, 0, 0, 1, 0, 1, -1, 0, -1, 0, 0, -1, 0, -1, 1, 0];

    /// <summary>The given components.</summary>
    public CSVInt2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>A copy of v.</summary>
    public CSVInt2(CSVInt2 v)
    {
        x = v.x;
        y = v.y;
    }

    /// <summary>Each component converted from units with <see cref="CSVInt.FloatToInt"/>.</summary>
    public CSVInt2(float x, float y)
    {
        this.x = CSVInt.FloatToInt(x);
        this.y = CSVInt.FloatToInt(y);
    }

    /// <summary>x*x + y*y, 32-bit wrapping.</summary>
    public readonly int sqrMagnitude => unchecked(x * x + y * y);

    /// <summary>x*x + y*y in 64 bits.</summary>
    public readonly long sqrMagnitudeLong => (long)x * x + (long)y * y;

    /// <summary>The floor of the length.</summary>
    public readonly int magnitude => CSIntMath.Sqrt(sqrMagnitudeLong);

    /// <summary>A copy scaled to length 1000.</summary>
    public readonly CSVInt2 normalized
    {
        get
        {
            CSVInt2 copy = this;
            copy.Normalize();
            return copy;
        }
    }

    /// <summary>Scales this vector in place to length 1000; a zero vector stays unchanged.</summary>
    public void Normalize() => NormalizeTo(CSVInt3.Precision);

    /// <summary>Scales this vector in place to length newMagn and returns it; a zero vector stays unchanged.</summary>
    public CSVInt2 NormalizeTo(int newMagn)
    {
        // Pre-scale by 100 so that the floor root keeps two more digits.
        long px = unchecked(x * 100);
        long py = unchecked(y * 100);
        long s = unchecked(px * px + py * py);
        if (s == 0)
            return this;
        long m = CSIntMath.Sqrt(s);
        if (m > 0)
        {
            x = (int)CSIntMath.DividePositive(unchecked(px * newMagn), m);
            y = (int)CSIntMath.DividePositive(unchecked(py * newMagn), m);
            return this;
        }
        x = (int)CSIntMath.Divide(unchecked(px * newMagn), m);
        y = (int)CSIntMath.Divide(unchecked(py * newMagn), m);
        return this;
    }

    /// <summary>v itself when no longer than maxLength, else v scaled to length maxLength.</summary>
    public static CSVInt2 ClampMagnitude(CSVInt2 v, int maxLength)
    {
        long s = v.sqrMagnitudeLong;
        if (s <= (long)maxLength * maxLength)
            return v;
        long m = CSIntMath.Sqrt(s);
        return new CSVInt2(
            (int)CSIntMath.Divide((long)unchecked(v.x * maxLength), m),
            (int)CSIntMath.Divide((long)unchecked(v.y * maxLength), m));
    }

    /// <summary>a.x*b.x + a.y*b.y, 32-bit wrapping.</summary>
    public static int Dot(CSVInt2 a, CSVInt2 b) => unchecked(a.x * b.x + a.y * b.y);

    /// <summary>a.x*b.x + a.y*b.y in 64 bits.</summary>
    public static long DotLong(CSVInt2 a, CSVInt2 b) => (long)a.x * b.x + (long)a.y * b.y;

    /// <summary>a.x*b.x + a.y*b.y in 64 bits, without copying the arguments.</summary>
    public static long DotLong(ref CSVInt2 a, ref CSVInt2 b) => (long)a.x * b.x + (long)a.y * b.y;

    /// <summary>a.x*b.y - a.y*b.x in 64 bits.</summary>
    public static long DetLong(CSVInt2 a, CSVInt2 b) => (long)a.x * b.y - (long)a.y * b.x;

    /// <summary>a.x*b.y - a.y*b.x in 64 bits, without copying the arguments.</summary>
    public static long DetLong(ref CSVInt2 a, ref CSVInt2 b) => (long)a.x * b.y - (long)a.y * b.x;

    /// <summary>v turned by r quarter turns: 1 gives (y, -x), 2 gives (-x, -y), 3 gives (-y, x); negative r counts the other way.</summary>
    public static CSVInt2 Rotate(CSVInt2 v, int r)
    {
        // r & 3 is r modulo 4 in 0..3, so -1 is three quarter turns instead of an index below the table.
        int k = (r & 3) * 4;
        ReadOnlySpan<int> m = Rotations;
        return new CSVInt2(unchecked(m[k] * v.x + m[k + 1] * v.y), unchecked(m[k + 2] * v.x + m[k + 3] * v.y));
    }

    /// <summary>Component-wise minimum.</summary>
    public static CSVInt2 Min(CSVInt2 a, CSVInt2 b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y));

    /// <summary>Component-wise maximum.</summary>
    public static CSVInt2 Max(CSVInt2 a, CSVInt2 b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y));

    /// <summary>In place: each component becomes the minimum of itself and r's.</summary>
    public void Min(ref CSVInt2 r)
    {
        x = System.Math.Min(x, r.x);
        y = System.Math.Min(y, r.y);
    }

    /// <summary>In place: each component becomes the maximum of itself and r's.</summary>
    public void Max(ref CSVInt2 r)
    {
        x = System.Math.Max(x, r.x);
        y = System.Math.Max(y, r.y);
    }

    /// <summary>The ground-plane pair (o.x, o.z).</summary>
    public static CSVInt2 FromInt3XZ(CSVInt3 o) => new(o.x, o.z);

    /// <summary>The ground-plane position (o.x, 0, o.y).</summary>
    public static CSVInt3 ToInt3XZ(CSVInt2 o) => new(o.x, 0, o.y);

    /// <summary>Component-wise sum, 32-bit wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CSVInt2 operator +(CSVInt2 a, CSVInt2 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y));

    /// <summary>Component-wise difference, 32-bit wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CSVInt2 operator -(CSVInt2 a, CSVInt2 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y));

    /// <summary>Component-wise negation, 32-bit wrapping.</summary>
    public static CSVInt2 operator -(CSVInt2 a) => new(unchecked(-a.x), unchecked(-a.y));

    /// <summary>Each component times n, 32-bit wrapping.</summary>
    public static CSVInt2 operator *(CSVInt2 a, int n) => new(unchecked(a.x * n), unchecked(a.y * n));

    /// <summary>Component-wise equality.</summary>
    public static bool operator ==(CSVInt2 a, CSVInt2 b) => a.x == b.x && a.y == b.y;

    /// <summary>Component-wise inequality.</summary>
    public static bool operator !=(CSVInt2 a, CSVInt2 b) => !(a == b);

    /// <summary>The engine's float vector in units (x * 0.001, y * 0.001).</summary>
    public static explicit operator Vector2(CSVInt2 v) => new(v.x * 0.001f, v.y * 0.001f);

    /// <summary>Each component converted from units with <see cref="CSVInt.FloatToInt"/>.</summary>
    public static explicit operator CSVInt2(Vector2 v) => new(v.X, v.Y);

    /// <summary>Component-wise equality.</summary>
    public readonly bool Equals(CSVInt2 other) => this == other;

    /// <summary>Component-wise equality with a boxed <see cref="CSVInt2"/>; false for null or any other type.</summary>
    public override readonly bool Equals(object? o) => o is CSVInt2 other && this == other;

    /// <summary>x * 49157 + y * 98317, 32-bit wrapping.</summary>
    public override readonly int GetHashCode() => unchecked(x * 49157 + y * 98317);

    /// <summary>"(x, y)" with the components in invariant decimal.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
