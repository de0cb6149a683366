// Worked values of the scalar types that pin rules the oracle does not cover: float conversion, raw
// semantics, signs of factors and their orderings, strip, equality and hashing.
namespace FixedPoint.Tests.Scalars;

/// <summary>
/// Pins CSVInt, CSVFactor and the equality and hashes of the integer vectors with worked numbers.
/// CSVInt keeps a raw int of thousandths in i; CSVFactor keeps a fraction as nom over den. The
/// tests share no state, so they can run in any order. Fraction results go through Parts, which
/// exposes both stored numbers, since == would accept any fraction of the same value.
/// </summary>
public class ScalarExampleTests
{
    /// <summary>
    /// 0.0005f is slightly above 0.0005 (about 0.00050000002). Scaled in single precision it
    /// becomes exactly 0.5, a tie that goes to the even 0; scaled in double it would stay above the
    /// tie and give 1.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0)]
    [InlineData(0.0015f, 2)]
    [InlineData(0.0025f, 2)]
    [InlineData(0.0045f, 4)]
    [InlineData(-0.0025f, -2)]
    [InlineData(1.0005f, 1000)]
    [InlineData(-1.5f, -1500)]
    public void Float_conversion_scales_in_single_precision_and_rounds_ties_to_even(float value, int raw)
    {
        Assert.Equal(raw, new CSVInt(value).i);
        Assert.Equal(raw, ((CSVInt)value).i);
        Assert.Equal(raw, CSVInt.FloatToInt(value));
    }

    [Fact]
    public void Ints_are_raw_thousandths_and_products_are_not_rescaled()
    {
        // An int is taken as raw thousandths, so 5 means 0.005, while a float is scaled: 2.0f
        // becomes 2000. The product below is therefore 2000 * 2000 = 4,000,000, and the sum past
        // int.MaxValue wraps.
        CSVInt five = 5;
        Assert.Equal(5, five.i);
        Assert.Equal(5 * 0.001f, (float)five);
        Assert.Equal(4_000_000, (new CSVInt(2.0f) * new CSVInt(2.0f)).i);
        Assert.Equal(int.MinValue, (new CSVInt(int.MaxValue) + 1).i);
        Assert.Equal(-7L, (long)new CSVInt(-7));
        Assert.Equal("1.5", new CSVInt(1500).ToString());
        Assert.Equal("-0.02", new CSVInt(-20).ToString());
    }

    /// <summary>
    /// roundInt takes halves away from zero: 7/2 = 3.5 gives 4 and -7/2 gives -4. A zero
    /// denominator gives 0, and so does long.MinValue / -1, where plain C# division throws.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 4, 3)]
    [InlineData(-7, 2, -4, -3)]
    [InlineData(7, -2, -4, -3)]
    [InlineData(5, 3, 2, 1)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(long.MinValue, -1, 0, 0)]
    public void Factor_rounds_and_truncates_to_int(long nom, long den, int rounded, int truncated)
    {
        var f = new CSVFactor(nom, den);
        Assert.Equal(rounded, f.roundInt);
        Assert.Equal(truncated, f.integer);
    }

    [Theory]
    [InlineData(0, 0, true, false, false)]
    [InlineData(3, 0, false, false, true)]
    [InlineData(3, 4, false, true, false)]
    [InlineData(-3, -4, false, true, false)]
    [InlineData(-3, 4, false, false, true)]
    public void Factor_signs_count_a_zero_denominator_as_negative(long nom, long den, bool zero, bool positive, bool negative)
    {
        var f = new CSVFactor(nom, den);
        Assert.Equal((zero, positive, negative), (f.IsZero, f.IsPositive, f.IsNegative));
    }

    [Fact]
    public void Factor_orderings_cross_multiply_and_respect_denominator_signs()
    {
        Assert.True(new CSVFactor(1, 2) == new CSVFactor(2, 4));
        Assert.True(new CSVFactor(1, 2) < new CSVFactor(2, 3));
        // Plain cross-multiplying would compare 1 * 3 with 1 * -2 and call -1/2 the larger; the
        // order has to turn when one denominator is negative.
        Assert.True(new CSVFactor(1, -2) < new CSVFactor(1, 3));
        Assert.True(new CSVFactor(1, -2) < 0);
        Assert.False(new CSVFactor(1, -2) >= 0);
        Assert.True(new CSVFactor(6, 3) == 2);
        Assert.True(new CSVFactor(7, 3) > 2);
        Assert.True(new CSVFactor(7, -3) <= -2);
    }

    [Fact]
    public void Factor_arithmetic_and_inverse()
    {
        var a = new CSVFactor(1, 2);
        var b = new CSVFactor(1, 3);
        Assert.Equal((5L, 6L), Parts(a + b));
        Assert.Equal((1L, 6L), Parts(a - b));
        Assert.Equal((7L, 2L), Parts(a + 3));
        Assert.Equal((-5L, 2L), Parts(a - 3));
        Assert.Equal((3L, 2L), Parts(a * 3));
        Assert.Equal((1L, 6L), Parts(a / 3));
        Assert.Equal((-1L, 2L), Parts(-a));
        // An int times a factor gives a rounded int, not a factor: 7 * 1/2 = 3.5 becomes 4.
        Assert.Equal(4, 7 * a);
        // Inverting zero does not throw; it gives 1/0, which then rounds to 0.
        var inverse = CSVFactor.zero.Inverse;
        Assert.Equal((1L, 0L), Parts(inverse));
        Assert.Equal(0, inverse.roundInt);
        var copy = CSVFactor.one;
        copy.Copy(CSVFactor.pi);
        Assert.Equal((31416L, 10000L), Parts(copy));
        Assert.Equal((31416L, 10000L), Parts(CSVFactor.pi));
        Assert.Equal(57295L, CSVFactor.rad2Deg);
        Assert.Equal("0.5", a.ToString());
    }

    /// <summary>
    /// The smaller magnitude decides when halving stops: 100000000 goes to 50000000, 25000000 and
    /// 12500000, and 5 blocks any step at all. The odd -33554433 goes to -16777216, then -8388608;
    /// an arithmetic shift would round down and end at -8388609.
    /// </summary>
    [Theory]
    [InlineData(100000000, 300000000, 12500000, 37500000)]
    [InlineData(5, 100000000, 5, 100000000)]
    [InlineData(-100000000, 300000000, -12500000, 37500000)]
    [InlineData(-100000000, -300000000, -12500000, -37500000)]
    [InlineData(long.MinValue, long.MinValue, -8388608, -8388608)]
    [InlineData(-33554433, 33554433, -8388608, 8388608)]
    public void Strip_halves_toward_zero_while_both_magnitudes_exceed_the_threshold(long nom, long den, long strippedNom, long strippedDen)
    {
        var f = new CSVFactor(nom, den);
        f.strip();
        Assert.Equal((strippedNom, strippedDen), Parts(f));
    }

    [Fact]
    public void Equals_with_a_foreign_type_is_false_and_hashes_follow_equality()
    {
        Assert.False(new CSVInt(1).Equals((object)1));
        Assert.False(new CSVInt2(1, 2).Equals((object)new CSVInt3(1, 2, 0)));
        Assert.False(new CSVInt3(1, 2, 0).Equals((object)new CSVInt2(1, 2)));
        Assert.False(new CSVFactor(1, 2).Equals((object)0.5));
        Assert.False(new CSVFactor(1, 2).Equals(null));
        Assert.True(new CSVFactor(1, 2).Equals((object)new CSVFactor(-3, -6)));
        Assert.True(new CSVInt3(1, 2, 3).Equals((object)new CSVInt3(1, 2, 3)));

        // Hash containers need equal keys to hash alike, so the signs and the common factor of
        // -3/-6 must not show. Zero numerators hash alike here too, as do 3/0 and -9/0.
        Assert.Equal(new CSVFactor(1, 2).GetHashCode(), new CSVFactor(-3, -6).GetHashCode());
        Assert.Equal(new CSVFactor(0, 5).GetHashCode(), new CSVFactor(0, -7).GetHashCode());
        Assert.Equal(new CSVFactor(3, 0).GetHashCode(), new CSVFactor(-9, 0).GetHashCode());
        Assert.NotEqual(new CSVFactor(1, 2).GetHashCode(), new CSVFactor(-1, 2).GetHashCode());
        Assert.Equal(1000, new CSVInt(1000).GetHashCode());
    }

    [Fact]
    public void Hashes_are_the_same_in_every_process()
    {
        // Fixed values: a randomised hash would differ from run to run.
        Assert.Equal(unchecked(3 * 49157 + -4 * 98317), new CSVInt2(3, -4).GetHashCode());
        Assert.Equal(unchecked(1 * 73856093 ^ 2 * 19349663 ^ 3 * 83492791), new CSVInt3(1, 2, 3).GetHashCode());
        Assert.Equal(733056840, new CSVFactor(2, 4).GetHashCode());
    }

    private static (long, long) Parts(CSVFactor f) => (f.nom, f.den);
}
