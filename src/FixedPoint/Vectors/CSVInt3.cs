// CSVInt3: a 3D integer vector in thousandths of a unit (y is up, the ground plane is x-z). Plain component
// arithmetic wraps at 32 bits; magnitudes, normalisation, rotation and interpolation follow fixed widths so
// every device gets the same bits. Floats appear only in the explicit float conversions and float members.
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using FixedPoint.Serialization;

namespace FixedPoint;

/// <summary>A 3D fixed-point vector with 32-bit components in thousandths.</summary>
[Serializable]
[JsonConverter(typeof(CSVInt3JsonConverter))]
public struct CSVInt3 : IEquatable<CSVInt3>
{
    /// <summary>Raw units per world unit.</summary>
    public const int Precision = 1000;

    /// <summary>Raw units per world unit as a float.</summary>
    public const float FloatPrecision = 1000.0f;

    /// <summary>World units per raw unit.</summary>
    public const float PrecisionFactor = 0.001f;

    /// <summary>First component.</summary>
    public int x;

    /// <summary>Second component (up).</summary>
    public int y;

    /// <summary>Third component.</summary>
    public int z;

    /// <summary>(0, 0, 0).</summary>
    public static readonly CSVInt3 zero = new(0, 0, 0);

    /// <summary>(1000, 1000, 1000).</summary>
    public static readonly CSVInt3 one = new(1000, 1000, 1000);

    /// <summary>(500, 500, 500).</summary>
    public static readonly CSVInt3 half = new(500, 500, 500);

    /// <summary>(0, 0, 1000).</summary>
    public static readonly CSVInt3 forward = new(0, 0, 1000);

    /// <summary>(0, 1000, 0).</summary>
    public static readonly CSVInt3 up = new(0, 1000, 0);

    /// <summary>(1000, 0, 0).</summary>
    public static readonly CSVInt3 right = new(1000, 0, 0);

    /// <summary>The given components.</summary>
    public CSVInt3(int _x, int _y, int _z)
    {
        x = _x;
        y = _y;
        z = _z;
    }

    /// <summary>Each component of the engine's float vector converted from units with <see cref="CSVInt.FloatToInt"/>.</summary>
    public CSVInt3(Vector3 v)
    {
        x = CSVInt.FloatToInt(v.X);
        y = CSVInt.FloatToInt(v.Y);
        z = CSVInt.FloatToInt(v.Z);
    }

    /// <summary>Same as the float-vector constructor.</summary>
    public static CSVInt3 FromVector3(Vector3 v) => new(v);

    /// <summary>Sets the components in place.</summary>
    public void Set(int _x, int _y, int _z)
    {
        x = _x;
        y = _y;
        z = _z;
    }

    /// <summary>0 is x, 1 is y and any other index is z.</summary>
    public int this[int i]
    {
        readonly get => i == 0 ? x : i == 1 ? y : z;
        set
        {
            if (i == 0)
                x = value;
            else if (i == 1)
                y = value;
            else
                z = value;
        }
    }

    /// <summary>The engine's float vector in units.</summary>
    public readonly Vector3 vec3 => new(x * 0.001f, y * 0.001f, z * 0.001f);

    /// <summary>The ground-plane pair (x, z).</summary>
    public readonly CSVInt2 xz => new(x, z);

    /// <summary>The floor of the length, from the 64-bit sum of squares.</summary>
    public readonly int magnitude => CSIntMath.Sqrt(sqrMagnitudeLong);

    /// <summary>Identical to <see cref="magnitude"/>.</summary>
    public readonly int costMagnitude => magnitude;

    /// <summary>The floor of the ground-plane length.</summary>
    public readonly int magnitude2D => CSIntMath.Sqrt(sqrMagnitudeLong2D);

    /// <summary>x*x + y*y + z*z in 64 bits.</summary>
    public readonly long sqrMagnitudeLong => (long)x * x + (long)y * y + (long)z * z;

    /// <summary>x*x + z*z in 64 bits.</summary>
    public readonly long sqrMagnitudeLong2D => (long)x * x + (long)z * z;

    /// <summary>x*x + y*y + z*z, 32-bit wrapping.</summary>
    public readonly int unsafeSqrMagnitude => unchecked(x * x + y * y + z * z);

    /// <summary>The sum of squares in 64-bit float.</summary>
    public readonly double sqrMagnitude => (double)x * x + (double)y * y + (double)z * z;

    /// <summary>The length in units, from a double root narrowed to float.</summary>
    public readonly float worldMagnitude => (float)System.Math.Sqrt(sqrMagnitude) * 0.001f;

    /// <summary>The length in thousandths, from a double root narrowed to float.</summary>
    public readonly float safeMagnitude => (float)System.Math.Sqrt(sqrMagnitude);

    /// <summary>The squared length in units squared, all in 32-bit float.</summary>
    public readonly float safeSqrMagnitude
    {
        get
        {
            float fx = x * 0.001f;
            float fy = y * 0.001f;
            float fz = z * 0.001f;
            return (float)((float)((float)(fx * fx) + (float)(fy * fy)) + (float)(fz * fz));
        }
    }

    /// <summary>Component-wise absolute value; int.MinValue stays unchanged.</summary>
    public readonly CSVInt3 abs => new(Abs(x), Abs(y), Abs(z));

    private static int Abs(int v) => v < 0 ? unchecked(-v) : v;

    /// <summary>Halves each component in place, rounding toward minus infinity, and returns the result.</summary>
    public CSVInt3 DivBy2()
    {
        x >>= 1;
        y >>= 1;
        z >>= 1;
        return this;
    }

    /// <summary>(z, y, -x).</summary>
    public readonly CSVInt3 Normal2D() => new(z, y, unchecked(-x));

    /// <summary>Scales this vector in place to length 1000 and returns its previous length; a zero vector stays unchanged and gives 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Normalize()
    {
        // Pre-scale by 128 so that the floor root keeps seven more bits.
        long px = (long)x * 128;
        long py = (long)y * 128;
        long pz = (long)z * 128;
        long s = unchecked(px * px + py * py + pz * pz);
        if (s == 0)
            return 0;
        int m = CSIntMath.Sqrt(s);
        // A sum of squares past 2^63 wraps; its root is then no length, and the general division decides.
        if (m <= 0)
        {
            x = (int)CSIntMath.Divide((long)x * 128000, m);
            y = (int)CSIntMath.Divide((long)y * 128000, m);
            z = (int)CSIntMath.Divide((long)z * 128000, m);
            return m >> 7;
        }
        x = (int)CSIntMath.DividePositive((long)x * 128000, m);
        y = (int)CSIntMath.DividePositive((long)y * 128000, m);
        z = (int)CSIntMath.DividePositive((long)z * 128000, m);
        return m >> 7;
    }

    /// <summary>Scales this vector in place to length newMagn and returns it; a zero vector stays unchanged.</summary>
    public CSVInt3 NormalizeTo(int newMagn)
    {
        long px = unchecked(x * 100);
        long py = unchecked(y * 100);
        long pz = unchecked(z * 100);
        long s = unchecked(px * px + py * py + pz * pz);
        if (s == 0)
            return this;
        long m = CSIntMath.Sqrt(s);
        x = (int)CSIntMath.Divide(unchecked(px * newMagn), m);
        y = (int)CSIntMath.Divide(unchecked(py * newMagn), m);
        z = (int)CSIntMath.Divide(unchecked(pz * newMagn), m);
        return this;
    }

    /// <summary>This vector turned about the y axis by an angle in radians, flattened and scaled to length 1000; this vector is unchanged.</summary>
    public readonly CSVInt3 RotateY(CSVFactor radians) => RotateY(radians.nom, radians.den);

    /// <summary>This vector turned about the y axis by whole degrees, flattened and scaled to length 1000; this vector is unchanged.</summary>
    public readonly CSVInt3 RotateY(int degree) => RotateY(DegreesNumerator(degree), DegreesDenominator);

    /// <summary>This vector turned about the z axis by an angle in radians, flattened to the x-y plane and scaled to length 1000; this vector is unchanged.</summary>
    public readonly CSVInt3 RotateZ(CSVFactor radians) => RotateZ(radians.nom, radians.den);

    /// <summary>This vector turned about the z axis by whole degrees, flattened to the x-y plane and scaled to length 1000; this vector is unchanged.</summary>
    public readonly CSVInt3 RotateZ(int degree) => RotateZ(DegreesNumerator(degree), DegreesDenominator);

    // Whole degrees as radians with pi = 3.1416: degree * 31416 (32-bit) over 1800000.
    internal static long DegreesNumerator(int degree) => unchecked(degree * 31416);

    internal const long DegreesDenominator = 1800000;

    // The common denominator c.den * s.den of a table sine and cosine: both are always over FACTOR, so the
    // rotations divide by a constant.
    internal const long RotationDenominator = (long)SinCosLookupTable.FACTOR * SinCosLookupTable.FACTOR;

    private readonly CSVInt3 RotateY(long nom, long den)
    {
        CSIntMath.sincos(out CSVFactor s, out CSVFactor c, nom, den);
        long cc = c.nom * s.den;
        long ss = s.nom * c.den;
        var turned = new CSVInt3(
            (int)CSIntMath.Divide(unchecked(cc * x + ss * z), RotationDenominator),
            0,
            (int)CSIntMath.Divide(unchecked(cc * z - ss * x), RotationDenominator));
        return turned.NormalizeTo(Precision);
    }

    private readonly CSVInt3 RotateZ(long nom, long den)
    {
        CSIntMath.sincos(out CSVFactor s, out CSVFactor c, nom, den);
        long cc = c.nom * s.den;
        long ss = s.nom * c.den;
        var turned = new CSVInt3(
            (int)CSIntMath.Divide(unchecked(cc * x + ss * y), RotationDenominator),
            (int)CSIntMath.Divide(unchecked(cc * y - ss * x), RotationDenominator),
            0);
        return turned.NormalizeTo(Precision);
    }

    /// <summary>x*x' + y*y' + z*z', 32-bit wrapping.</summary>
    public static int Dot(CSVInt3 lhs, CSVInt3 rhs) => unchecked(lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z);

    /// <summary>x*x' + y*y' + z*z', 32-bit wrapping, without copying the arguments.</summary>
    public static int Dot(ref CSVInt3 lhs, ref CSVInt3 rhs) => unchecked(lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z);

    /// <summary>x*x' + y*y' + z*z' in 64 bits.</summary>
    public static long DotLong(CSVInt3 lhs, CSVInt3 rhs) => (long)lhs.x * rhs.x + (long)lhs.y * rhs.y + (long)lhs.z * rhs.z;

    /// <summary>x*x' + y*y' + z*z' in 64 bits, without copying the arguments.</summary>
    public static long DotLong(ref CSVInt3 lhs, ref CSVInt3 rhs) => (long)lhs.x * rhs.x + (long)lhs.y * rhs.y + (long)lhs.z * rhs.z;

    /// <summary>x*x' + z*z' in 64 bits.</summary>
    public static long DotXZLong(CSVInt3 lhs, CSVInt3 rhs) => (long)lhs.x * rhs.x + (long)lhs.z * rhs.z;

    /// <summary>x*x' + z*z' in 64 bits, without copying the arguments.</summary>
    public static long DotXZLong(ref CSVInt3 lhs, ref CSVInt3 rhs) => (long)lhs.x * rhs.x + (long)lhs.z * rhs.z;

    /// <summary>The cross product in 32-bit wrapping arithmetic, each component divided by 1000 with rounding.</summary>
    public static CSVInt3 Cross(CSVInt3 lhs, CSVInt3 rhs) => Cross(ref lhs, ref rhs);

    /// <summary>The cross product in 32-bit wrapping arithmetic, each component divided by 1000 with rounding, without copying the arguments.</summary>
    public static CSVInt3 Cross(ref CSVInt3 lhs, ref CSVInt3 rhs) => new(
        CSIntMath.Divide(unchecked(lhs.y * rhs.z - lhs.z * rhs.y), Precision),
        CSIntMath.Divide(unchecked(lhs.z * rhs.x - lhs.x * rhs.z), Precision),
        CSIntMath.Divide(unchecked(lhs.x * rhs.y - lhs.y * rhs.x), Precision));

    /// <summary>The angle between the vectors in radians from the float arc cosine; a zero vector gives pi.</summary>
    public static float Angle(CSVInt3 lhs, CSVInt3 rhs)
    {
        int d = Dot(lhs, rhs);
        double q = d / ((double)lhs.magnitude * rhs.magnitude);
        if (q < -1 || double.IsNaN(q))
            q = -1;
        else if (q > 1)
            q = 1;
        return (float)System.Math.Acos(q);
    }

    /// <summary>The angle between the vectors in radians over 10000 from the arc cosine table; a zero vector gives pi/2.</summary>
    public static CSVFactor AngleInt(CSVInt3 lhs, CSVInt3 rhs) =>
        CSIntMath.acos(Dot(lhs, rhs), (long)lhs.magnitude * rhs.magnitude);

    /// <summary>Moves from towards to by at most dt; returns to when it is within dt.</summary>
    public static CSVInt3 MoveTowards(CSVInt3 from, CSVInt3 to, int dt)
    {
        CSVInt3 d = to - from;
        if (d.sqrMagnitudeLong <= unchecked(dt * dt))
            return to;
        return from + d.NormalizeTo(dt);
    }

    /// <summary>Interpolates by a float: rounded (1 - f) * a plus rounded b * f per component, in single precision.</summary>
    public static CSVInt3 Lerp(CSVInt3 a, CSVInt3 b, float f)
    {
        float g = 1f - f;
        return new CSVInt3(LerpComponent(a.x, b.x, f, g), LerpComponent(a.y, b.y, f, g), LerpComponent(a.z, b.z, f, g));
    }

    private static int LerpComponent(int a, int b, float f, float g) =>
        unchecked(RoundHalfEven((float)(g * a)) + RoundHalfEven((float)(b * f)));

    /// <summary>Interpolates by a factor: a + rounded (b - a) * f per component; f is not clamped.</summary>
    public static CSVInt3 Lerp(CSVInt3 a, CSVInt3 b, CSVFactor f) => new(
        unchecked(a.x + (int)CSIntMath.Divide((long)unchecked(b.x - a.x) * f.nom, f.den)),
        unchecked(a.y + (int)CSIntMath.Divide((long)unchecked(b.y - a.y) * f.nom, f.den)),
        unchecked(a.z + (int)CSIntMath.Divide((long)unchecked(b.z - a.z) * f.nom, f.den)));

    /// <summary>Interpolates by factorNom/factorDen in 32-bit wrapping arithmetic: a + rounded (b - a) * nom / den per component.</summary>
    public static CSVInt3 Lerp(CSVInt3 a, CSVInt3 b, int factorNom, int factorDen) => new(
        unchecked(a.x + CSIntMath.Divide((b.x - a.x) * factorNom, factorDen)),
        unchecked(a.y + CSIntMath.Divide((b.y - a.y) * factorNom, factorDen)),
        unchecked(a.z + CSIntMath.Divide((b.z - a.z) * factorNom, factorDen)));

    /// <summary>The squared ground-plane distance to rhs: 32-bit differences, 64-bit squares.</summary>
    public readonly long XZSqrMagnitude(CSVInt3 rhs) => XZSqrMagnitude(ref rhs);

    /// <summary>The squared ground-plane distance to rhs without copying it: 32-bit differences, 64-bit squares.</summary>
    public readonly long XZSqrMagnitude(ref CSVInt3 rhs)
    {
        long dx = unchecked(x - rhs.x);
        long dz = unchecked(z - rhs.z);
        return dx * dx + dz * dz;
    }

    /// <summary>True when x and z equal rhs's.</summary>
    public readonly bool IsEqualXZ(CSVInt3 rhs) => x == rhs.x && z == rhs.z;

    /// <summary>True when x and z equal rhs's, without copying it.</summary>
    public readonly bool IsEqualXZ(ref CSVInt3 rhs) => x == rhs.x && z == rhs.z;

    /// <summary>Component-wise sum, 32-bit wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CSVInt3 operator +(CSVInt3 a, CSVInt3 b) => new(unchecked(a.x + b.x), unchecked(a.y + b.y), unchecked(a.z + b.z));

    /// <summary>Component-wise difference, 32-bit wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CSVInt3 operator -(CSVInt3 a, CSVInt3 b) => new(unchecked(a.x - b.x), unchecked(a.y - b.y), unchecked(a.z - b.z));

    /// <summary>Component-wise negation, 32-bit wrapping.</summary>
    public static CSVInt3 operator -(CSVInt3 a) => new(unchecked(-a.x), unchecked(-a.y), unchecked(-a.z));

    /// <summary>Each component times n, 32-bit wrapping.</summary>
    public static CSVInt3 operator *(CSVInt3 a, int n) => new(unchecked(a.x * n), unchecked(a.y * n), unchecked(a.z * n));

    /// <summary>Component-wise products without rescaling, 32-bit wrapping.</summary>
    public static CSVInt3 operator *(CSVInt3 a, CSVInt3 b) => new(unchecked(a.x * b.x), unchecked(a.y * b.y), unchecked(a.z * b.z));

    /// <summary>Each component times f in single precision, rounded to even.</summary>
    public static CSVInt3 operator *(CSVInt3 a, float f) =>
        new(RoundHalfEven((float)(a.x * f)), RoundHalfEven((float)(a.y * f)), RoundHalfEven((float)(a.z * f)));

    /// <summary>Each component times d in double precision, rounded to even.</summary>
    public static CSVInt3 operator *(CSVInt3 a, double d) =>
        new(RoundHalfEven((double)a.x * d), RoundHalfEven((double)a.y * d), RoundHalfEven((double)a.z * d));

    /// <summary>Each component times the matching float component in single precision, rounded to even.</summary>
    public static CSVInt3 operator *(CSVInt3 a, Vector3 v) =>
        new(RoundHalfEven((float)(a.x * v.X)), RoundHalfEven((float)(a.y * v.Y)), RoundHalfEven((float)(a.z * v.Z)));

    /// <summary>Each component divided by f in single precision, rounded to even.</summary>
    public static CSVInt3 operator /(CSVInt3 a, float f) =>
        new(RoundHalfEven((float)(a.x / f)), RoundHalfEven((float)(a.y / f)), RoundHalfEven((float)(a.z / f)));

    // Widen to double, round to nearest with ties to even, convert (saturating; NaN gives 0).
    private static int RoundHalfEven(double p) => (int)System.Math.Round(p, MidpointRounding.ToEven);

    /// <summary>Component-wise equality.</summary>
    public static bool operator ==(CSVInt3 a, CSVInt3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>Component-wise inequality.</summary>
    public static bool operator !=(CSVInt3 a, CSVInt3 b) => !(a == b);

    /// <summary>Each component of the engine's float vector converted from units with <see cref="CSVInt.FloatToInt"/>.</summary>
    public static explicit operator CSVInt3(Vector3 v) => new(v);

    /// <summary>Same as <see cref="vec3"/>.</summary>
    public static explicit operator Vector3(CSVInt3 v) => v.vec3;

    /// <summary>Same as <see cref="ToString"/>.</summary>
    public static implicit operator string(CSVInt3 v) => v.ToString();

    /// <summary>Component-wise equality.</summary>
    public readonly bool Equals(CSVInt3 other) => this == other;

    /// <summary>Component-wise equality with a boxed <see cref="CSVInt3"/>; false for null or any other type.</summary>
    public override readonly bool Equals(object? o) => o is CSVInt3 other && this == other;

    /// <summary>(x * 73856093) XOR (y * 19349663) XOR (z * 83492791), 32-bit wrapping.</summary>
    public override readonly int GetHashCode() => unchecked(x * 73856093 ^ y * 19349663 ^ z * 83492791);

    /// <summary>"( x, y, z)" with the components in invariant decimal.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"( {x}, {y}, {z})");
}
