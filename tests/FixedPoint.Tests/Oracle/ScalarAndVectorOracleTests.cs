// Factors and vectors against the oracle: exact rational orderings where the products fit, strip, hashes
// that follow equality, and the fixed widths of normalisation, rotation, cross products and interpolation.
using System.Numerics;
using static FixedPoint.Tests.Oracle.Reference;

namespace FixedPoint.Tests.Oracle;

/// <summary>
/// Checks CSVFactor, CSVInt2 and CSVInt3 against the exact arithmetic in Reference. The factor
/// tests keep inputs small enough for their products to fit, so the results must agree with true
/// rational numbers. The vector tests do the opposite: they let large coordinates overflow and
/// demand the same wrapping at the same step. Inputs come from seeded BiasedInputs, and Pick mixes
/// full-range and game-range coordinates so that both ordinary and overflowing cases occur.
/// </summary>
public class ScalarAndVectorOracleTests
{
    private const int Samples = 100_000;

    [Fact]
    public void Factor_orderings_agree_with_exact_rationals_where_the_products_fit()
    {
        var input = new BiasedInputs(11);
        for (int n = 0; n < Samples; n++)
        {
            // Int-sized parts keep each cross product within 2^62, and NonZero avoids denominators
            // for which no rational exists.
            var a = new CSVFactor(input.NextInt(), NonZero(input.NextInt()));
            var b = new CSVFactor(input.NextInt(), NonZero(input.NextInt()));
            int exact = Compare(a.nom, a.den, b.nom, b.den);
            Assert.Equal(exact < 0, a < b);
            Assert.Equal(exact > 0, a > b);
            Assert.Equal(exact <= 0, a <= b);
            Assert.Equal(exact >= 0, a >= b);
            Assert.Equal(exact == 0, a == b);
            long k = input.NextInt();
            int exactN = Compare(a.nom, a.den, k, 1);
            Assert.Equal(exactN < 0, a < k);
            Assert.Equal(exactN > 0, a > k);
            Assert.Equal(exactN <= 0, a <= k);
            Assert.Equal(exactN >= 0, a >= k);
            Assert.Equal(exactN == 0, a == k);
            // roundInt rounds to nearest while integer cuts toward zero, so 7 / 2 gives 4 and 3.
            Assert.Equal(W32(RoundDiv(a.nom, a.den)), a.roundInt);
            Assert.Equal(W32(TruncDiv(a.nom, a.den)), a.integer);
        }
    }

    [Fact]
    public void Equal_factors_hash_alike()
    {
        var input = new BiasedInputs(12);
        for (int n = 0; n < Samples; n++)
        {
            long nom = input.NextSmall(1 << 30), den = NonZero(input.NextSmall(1 << 30));
            // Each part is at most 2^30 in size, so the scaled numerator and denominator stay
            // within 2^60 and the ratio is kept exactly.
            long scale = NonZero(input.NextSmall(1 << 30));
            var a = new CSVFactor(nom, den);
            var b = new CSVFactor(nom * scale, den * scale);
            Assert.True(a == b);
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void Strip_keeps_the_ratio_and_ends_for_every_sign()
    {
        var input = new BiasedInputs(13);
        for (int n = 0; n < Samples; n++)
        {
            long nom = input.NextLong(), den = input.NextLong();
            BigInteger en = nom, ed = den;
            // Halving stops once either part is at most 16777215: (2^26, 2^25) ends at (2^24,
            // 2^23). The division cuts toward zero, so -3 becomes -1, where a shift would give -2.
            while (BigInteger.Abs(en) > 16777215 && BigInteger.Abs(ed) > 16777215)
            {
                en /= 2;
                ed /= 2;
            }
            var f = new CSVFactor(nom, den);
            // strip changes the factor in place, so f itself is compared.
            f.strip();
            Assert.Equal(((long)en, (long)ed), (f.nom, f.den));
            if (nom >= 0 && den >= 0)
            {
                // Non-negative parts: the sign-cleared value and the arithmetic shift, step by step.
                long sn = nom, sd = den;
                while ((sn & long.MaxValue) > 16777215 && (sd & long.MaxValue) > 16777215)
                {
                    sn >>= 1;
                    sd >>= 1;
                }
                Assert.Equal((sn, sd), (f.nom, f.den));
            }
        }
    }

    [Fact]
    public void Normalisation_keeps_its_pre_scales_and_widths()
    {
        var input = new BiasedInputs(14);
        for (int n = 0; n < Samples; n++)
        {
            // The consecutive offsets make exactly one of x, y and z full-range in each sample.
            int x = Pick(input, n), y = Pick(input, n + 1), z = Pick(input, n + 2), magn = input.NextSmall(100_000);
            var v2 = new CSVInt2(x, y);
            var (ex, ey) = Normalize2(x, y, magn);
            Assert.Equal(new CSVInt2(ex, ey), v2.NormalizeTo(magn));
            // NormalizeTo must also store the result in the vector it is called on, not just
            // return it.
            Assert.Equal(new CSVInt2(ex, ey), v2);
            Assert.Equal(Normalize2(x, y, 1000), (new CSVInt2(x, y).normalized.x, new CSVInt2(x, y).normalized.y));

            var v3 = new CSVInt3(x, y, z);
            var e3 = Normalize3To(x, y, z, magn);
            Assert.Equal(new CSVInt3(e3.X, e3.Y, e3.Z), v3.NormalizeTo(magn));

            var w = new CSVInt3(x, y, z);
            // 16384 is 128 squared, a pre-scale that gives the root seven extra bits.
            BigInteger s = W64((BigInteger)x * x * 16384 + (BigInteger)y * y * 16384 + (BigInteger)z * z * 16384);
            // Besides the zero vector this catches wrapped sums, such as a lone x of 2^25, whose
            // scaled square is 2^64. The vector must then stay unchanged.
            if (s.IsZero)
            {
                Assert.Equal(0, w.Normalize());
                Assert.Equal(new CSVInt3(x, y, z), w);
                continue;
            }
            int m = W32(FloorSqrt(s));
            long old = w.Normalize();
            // The shift by 7 removes the factor 128 again: (3, 4, 0) has m = 640 and old length 5.
            Assert.Equal(m >> 7, old);
            // 128000 is the target length 1000 times the pre-scale 128, so 3 * 128000 / 640 = 600.
            Assert.Equal(new CSVInt3(W32(RoundDiv((BigInteger)x * 128000, m)), W32(RoundDiv((BigInteger)y * 128000, m)), W32(RoundDiv((BigInteger)z * 128000, m))), w);
        }
    }

    [Fact]
    public void Rotation_cross_and_interpolation_keep_their_widths()
    {
        var input = new BiasedInputs(15);
        for (int n = 0; n < Samples; n++)
        {
            int x = Pick(input, n), y = Pick(input, n + 1), z = Pick(input, n + 2);
            var v = new CSVInt3(x, y, z);
            int degree = input.NextSmall(1000);
            // Degrees become a fraction of 31416 over 180 * 10000, so 90 stands for 1.5708.
            var (rx, rz) = TurnClockwise(x, z, (long)unchecked(degree * 31416), 1800000);
            // RotateY drops the y component and normalises what is left to 1000.
            var ry = Normalize3To(rx, 0, rz, 1000);
            Assert.Equal(new CSVInt3(ry.X, ry.Y, ry.Z), v.RotateY(degree));
            // The unsigned cast keeps this denominator at 1000 or more whatever the sign of y.
            var (qx, qy) = TurnClockwise(x, y, x, 1000 + (long)(uint)y);
            var rzv = Normalize3To(qx, qy, 0, 1000);
            Assert.Equal(new CSVInt3(rzv.X, rzv.Y, rzv.Z), v.RotateZ(new CSVFactor(x, 1000 + (long)(uint)y)));

            var w = new CSVInt3(Pick(input, n + 3), Pick(input, n + 4), Pick(input, n + 5));
            // Each difference of products wraps at 32 bits before the division by 1000, so large
            // vectors depend on that order. Unit vectors of length 1000 along x and y give 1000
            // along z.
            var cross = new CSVInt3(
                W32(RoundDiv(W32((BigInteger)v.y * w.z - (BigInteger)v.z * w.y), 1000)),
                W32(RoundDiv(W32((BigInteger)v.z * w.x - (BigInteger)v.x * w.z), 1000)),
                W32(RoundDiv(W32((BigInteger)v.x * w.y - (BigInteger)v.y * w.x), 1000)));
            Assert.Equal(cross, CSVInt3.Cross(v, w));
            Assert.Equal(W32((BigInteger)v.x * w.x + (BigInteger)v.y * w.y + (BigInteger)v.z * w.z), CSVInt3.Dot(ref v, ref w));

            var f = new CSVFactor(input.NextLong(), input.NextLong());
            // The difference wraps at 32 bits, the product at 64, and the quotient and sum at 32
            // again. A zero denominator leaves a unchanged.
            int LerpC(int a, int b) => W32(a + (BigInteger)W32(RoundDiv(W64((BigInteger)W32((BigInteger)b - a) * f.nom), f.den)));
            Assert.Equal(new CSVInt3(LerpC(v.x, w.x), LerpC(v.y, w.y), LerpC(v.z, w.z)), CSVInt3.Lerp(v, w, f));
            int fn = input.NextInt(), fd = input.NextInt();
            // Differs from LerpC in that the product already wraps at 32 bits, so the two
            // interpolations part ways for large values.
            int LerpI(int a, int b) => W32(a + (BigInteger)W32(RoundDiv(W32((BigInteger)W32((BigInteger)b - a) * fn), fd)));
            Assert.Equal(new CSVInt3(LerpI(v.x, w.x), LerpI(v.y, w.y), LerpI(v.z, w.z)), CSVInt3.Lerp(v, w, fn, fd));
        }
    }

    private static int Pick(BiasedInputs input, int n) => n % 3 == 0 ? input.NextInt() : input.NextGame();

    private static long NonZero(long v) => v == 0 ? 1 : v;

    /// <summary>
    /// Cross-multiplies by absolute denominators and moves each sign to its numerator, so a
    /// negative denominator cannot flip the order: 1 / -2 against 1 / 3 compares -3 with 2.
    /// </summary>
    private static int Compare(BigInteger an, BigInteger ad, BigInteger bn, BigInteger bd) =>
        (an * ad.Sign * BigInteger.Abs(bd)).CompareTo(bn * bd.Sign * BigInteger.Abs(ad));
}
