// The integer core against the oracle on many seeded inputs: rounded division, roots, interpolation,
// powers of two, table indices, atan2 and acos.
using System.Numerics;
using static FixedPoint.Tests.Oracle.Reference;

namespace FixedPoint.Tests.Oracle;

/// <summary>
/// Runs CSIntMath and the sine table's index function over many inputs and compares each result
/// with the big-integer or step-by-step reference in Reference. The sampled tests build their own
/// BiasedInputs from a fixed seed, so a failing pair comes back on the next run and no test depends
/// on another. W32 and W64 bring the oracle's wide result to the width of the member under test,
/// which makes overflow part of what is compared. Values that sampling should not be left to find,
/// such as type limits, are asserted by hand after the loops.
/// </summary>
public class IntegerCoreOracleTests
{
    private const int Samples = 200_000;

    [Fact]
    public void Divide_is_the_exact_rounded_quotient_at_both_widths()
    {
        var input = new BiasedInputs(1);
        for (int n = 0; n < Samples; n++)
        {
            // Divisors are not filtered: zero is among the biased draws, so Divide must also agree
            // with what RoundDiv gives for it.
            long a = input.NextLong(), b = input.NextLong();
            Assert.Equal(W64(RoundDiv(a, b)), CSIntMath.Divide(a, b));
            int c = input.NextInt(), d = input.NextInt();
            Assert.Equal(W32(RoundDiv(c, d)), CSIntMath.Divide(c, d));
            // Ties: a multiple of d plus half of it.
            int tie = (int)Math.Clamp((long)input.NextSmall(1000) * d + d / 2, int.MinValue, int.MaxValue);
            // With d = 10 and a draw of 3 the dividend is 35, exactly 3.5. An odd d has no exact
            // tie: d = 7 gives 24, just under 3.5. The product is taken in 64 bits and clamped, so
            // a large d cannot wrap it.
            Assert.Equal(W32(RoundDiv(tie, d)), CSIntMath.Divide(tie, d));
        }
    }

    // The division normalising takes, by a divisor known to be positive, is Divide's bits for every
    // dividend, the limits included.
    [Fact]
    public void Dividing_by_a_positive_divisor_is_exactly_the_rounded_division()
    {
        var input = new BiasedInputs(11);
        var random = new Random(12);
        for (int n = 0; n < Samples; n++)
        {
            long a = random.Next(3) == 0 ? (long)input.NextInt() * 128000 : input.NextLong();
            // DividePositive needs b >= 1. The last case clears the sign bit, turning -1 into
            // long.MaxValue, and Max lifts the zero left by long.MinValue to 1.
            long b = random.Next(3) switch
            {
                0 => random.Next(1, 5),
                1 => random.NextInt64(128, 1L << 32),
                _ => Math.Max(1, input.NextLong() & long.MaxValue),
            };
            Assert.True(CSIntMath.Divide(a, b) == CSIntMath.DividePositive(a, b), $"{a} / {b}");
        }
    }

    [Fact]
    public void Divide_agrees_with_its_literal_steps_wherever_they_do_not_wrap()
    {
        var input = new BiasedInputs(2);
        int compared = 0;
        for (int n = 0; n < Samples; n++)
        {
            long a = input.NextLong(), b = input.NextLong();
            // LiteralDivide64 yields null for pairs it cannot compare. long.MinValue / -1 is left
            // out here because its quotient, 2^63, does not fit; it is asserted on its own below.
            if (LiteralDivide64(a, b) is long literal && !(a == long.MinValue && b == -1))
            {
                Assert.Equal(literal, CSIntMath.Divide(a, b));
                compared++;
            }
        }
        // Guards against an empty pass: if most pairs were skipped, the loop would prove little.
        Assert.True(compared > Samples / 2);
        // Where the literal sum wraps the quotient is still exact.
        Assert.Equal(long.MaxValue / 2 + 1, CSIntMath.Divide(long.MaxValue, 2));
        Assert.Equal(int.MaxValue / 2 + 1, CSIntMath.Divide(int.MaxValue, 2));
        // The true quotient is one above the type's maximum and wraps back to the minimum; Divide
        // must return that and not throw.
        Assert.Equal(long.MinValue, CSIntMath.Divide(long.MinValue, -1));
        Assert.Equal(int.MinValue, CSIntMath.Divide(int.MinValue, -1));
    }

    [Fact]
    public void Roots_match_the_bit_by_bit_method_on_every_32_bit_square_and_its_neighbours()
    {
        for (ulong r = 0; r <= 65536; r++)
        {
            // For r = 3 this gives 8, 9, 10, 12 and 15, with roots 2, 3, 3, 3 and 3: both edges of
            // the range that shares a root. At r = 0 the first value wraps to ulong.MaxValue and
            // is skipped below; at r = 65536 only r * r - 1, which is uint.MaxValue, remains.
            foreach (ulong a in new[] { r * r - 1, r * r, r * r + 1, r * r + r, (r + 1) * (r + 1) - 1 })
            {
                if (a > uint.MaxValue)
                    continue;
                uint expected = BitByBitSqrt32((uint)a);
                Assert.Equal(expected, CSIntMath.Sqrt32((uint)a));
                Assert.Equal(expected, CSIntMath.Sqrt64(a));
                Assert.Equal((int)expected, CSIntMath.Sqrt((long)a));
            }
        }
        Assert.Equal(65535u, CSIntMath.Sqrt32(uint.MaxValue));
    }

    [Fact]
    public void Roots_match_the_bit_by_bit_method_on_sampled_64_bit_inputs()
    {
        var input = new BiasedInputs(3);
        var random = new Random(3);
        for (int n = 0; n < Samples; n++)
        {
            ulong a = (ulong)input.NextLong();
            // Squares of large roots and their neighbours, where a double estimate is off by one.
            ulong root = (ulong)random.NextInt64(0, 1L << 32);
            // A small root with a negative offset wraps to just under 2^64, which is still a valid
            // input.
            ulong near = unchecked(root * root + (ulong)random.Next(-2, 3));
            foreach (ulong v in new[] { a, near })
            {
                ulong expected = BitByBitSqrt64(v);
                // Checks the two reference roots against each other first, so a mistake in the
                // oracle is not blamed on CSIntMath.
                Assert.Equal((BigInteger)expected, FloorSqrt(v));
                Assert.Equal(expected, CSIntMath.Sqrt64(v));
                long signed = (long)v;
                Assert.Equal(signed <= 0 ? 0 : (long)expected, CSIntMath.SqrtLong(signed));
                // The int overload keeps only the low 32 bits of the root. For long.MaxValue the
                // root 3037000499 exceeds int.MaxValue and comes out as -1257966797.
                Assert.Equal(signed <= 0 ? 0 : unchecked((int)expected), CSIntMath.Sqrt(signed));
            }
        }
        // Around 2^52, where the root switches from the plain double root to the corrected one.
        for (ulong root = (1UL << 26) - 20000; root <= (1UL << 26) + 20000; root++)
            foreach (ulong v in new[] { root * root - 1, root * root, root * root + 1 })
                Assert.Equal(BitByBitSqrt64(v), CSIntMath.Sqrt64(v));
        Assert.Equal(uint.MaxValue, CSIntMath.Sqrt64(ulong.MaxValue));
        Assert.Equal(3037000499L, CSIntMath.SqrtLong(long.MaxValue));
    }

    [Fact]
    public void Int_lerp_is_exact_and_64_bit_lerp_wraps_only_its_products()
    {
        var input = new BiasedInputs(4);
        for (int n = 0; n < Samples; n++)
        {
            int src = input.NextInt(), dest = input.NextInt(), nom = input.NextInt(), den = input.NextInt();
            // The numerator is exact and only the quotient is cut to 32 bits. From 10 to 20 at 1/3
            // it is 10 * 1 + 10 * 3 = 40, and 40 / 3 rounds to 13.
            Assert.Equal(W32(RoundDiv((BigInteger)(dest - (long)src) * nom + (BigInteger)src * den, den)), CSIntMath.Lerp(src, dest, nom, den));
            int gs = input.NextGame(), gd = input.NextGame(), gn = input.NextSmall(10000), gden = 10000;
            Assert.Equal(W32(RoundDiv((BigInteger)(gd - gs) * gn + (BigInteger)gs * gden, gden)), CSIntMath.Lerp(gs, gd, gn, gden));
            long ls = input.NextLong(), ld = input.NextLong(), ln = input.NextLong(), lden = input.NextLong();
            // The difference, both products and their sum are each cut to 64 bits before the
            // division, so large operands give a wrapped numerator that is then divided exactly.
            long numerator = W64(W64(W64((BigInteger)ld - ls) * ln) + W64((BigInteger)ls * lden));
            Assert.Equal(W64(RoundDiv(numerator, lden)), CSIntMath.Lerp(ls, ld, ln, lden));
        }
    }

    [Fact]
    public void Powers_of_two()
    {
        var input = new BiasedInputs(5);
        for (int n = 0; n < Samples; n++)
        {
            int x = input.NextInt();
            // 5 gives 8 and 8 stays 8. Above 2^30 the next power is 2^31, whose bits read as
            // int.MinValue.
            int expected = x <= 0 ? 0 : x > 1 << 30 ? int.MinValue : (int)BitOperations.RoundUpToPowerOf2((uint)x);
            Assert.Equal(expected, CSIntMath.CeilPowerOfTwo(x));
            // Zero and int.MinValue count as powers of two here, while other negatives do not; a
            // caller that needs a positive power must check the sign itself.
            Assert.Equal(x == 0 || x == int.MinValue || (x > 0 && BitOperations.IsPow2(x)), CSIntMath.IsPowerOfTwo(x));
        }
    }

    [Fact]
    public void Sine_and_cosine_read_the_tables_at_the_wrapped_index()
    {
        var input = new BiasedInputs(6);
        for (int n = 0; n < Samples; n++)
        {
            // The remainders by 2 and by 3 combine to cover wide and small numerators with wide
            // and small denominators, zero and negative ones included.
            long nom = n % 2 == 0 ? input.NextLong() : input.NextSmall(100_000);
            long den = n % 3 == 0 ? input.NextLong() : input.NextSmall(20_000);
            var (s, c) = SinCos(nom, den);
            // Comparing the index separately tells a wrong index from a wrong table entry.
            Assert.Equal(GetIndex(nom, den), SinCosLookupTable.getIndex(nom, den));
            CSVFactor sin = CSIntMath.sin(nom, den), cos = CSIntMath.cos(nom, den);
            Assert.Equal((s, 10000L, c, 10000L), (sin.nom, sin.den, cos.nom, cos.den));
            CSIntMath.sincos(out var s2, out var c2, new CSVFactor(nom, den));
            Assert.Equal((s, c), (s2.nom, c2.nom));
        }
    }

    [Fact]
    public void Atan2_and_acos_match_the_oracle_including_the_limits()
    {
        var input = new BiasedInputs(7);
        for (int n = 0; n < Samples; n++)
        {
            int y = input.NextInt(), x = input.NextInt();
            CSVFactor angle = CSIntMath.atan2(y, x);
            Assert.Equal((Atan2(y, x), 10000L), (angle.nom, angle.den));
            // Nothing keeps nom / den within -1 to 1, so the oracle also fixes what acos returns
            // outside its domain and for a zero denominator.
            long nom = input.NextLong(), den = n % 2 == 0 ? input.NextLong() : input.NextSmall(3000);
            CSVFactor arc = CSIntMath.acos(nom, den);
            Assert.Equal((Acos(nom, den), 10000L), (arc.nom, arc.den));
        }
        // Each pair is tried in both argument orders, since y and x play different parts.
        foreach (int limit in new[] { int.MinValue, int.MaxValue, 0, -1 })
            foreach (int other in new[] { int.MinValue, int.MaxValue, 0, -1, 1 })
            {
                Assert.Equal(Atan2(limit, other), CSIntMath.atan2(limit, other).nom);
                Assert.Equal(Atan2(other, limit), CSIntMath.atan2(other, limit).nom);
            }
    }
}
