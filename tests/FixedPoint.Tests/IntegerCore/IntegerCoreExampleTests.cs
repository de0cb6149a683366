// Worked values of the integer core: rounded division, roots, interpolation, powers of two and the
// trigonometry lookups.
namespace FixedPoint.Tests.IntegerCore;

/// <summary>
/// Pins hand-computed results of the integer maths so that a changed rounding rule, zero-divisor
/// rule or table index shows up as a concrete number. The theories feed rows of inputs and expected
/// values straight into CSIntMath and SinCosLookupTable. Angles and trigonometric values come back
/// as fractions over 10000, which Parts splits so that numerator and denominator are both checked.
/// The tests share no state and can run in any order.
/// </summary>
public class IntegerCoreExampleTests
{
    [Theory]
    [InlineData(7, 2, 4)]
    [InlineData(-7, 2, -4)]
    [InlineData(7, -2, -4)]
    [InlineData(-7, -2, 4)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(0, -5, 0)]
    [InlineData(9, 0, 0)]
    [InlineData(5, 2, 3)]
    [InlineData(-5, 2, -3)]
    [InlineData(3, 2, 2)]
    public void Divide_rounds_to_nearest_with_ties_away_from_zero(int a, int b, int q)
    {
        // The same row goes through both overloads, since the cast on the next line selects the
        // 64-bit one.
        Assert.Equal(q, CSIntMath.Divide(a, b));
        Assert.Equal(q, CSIntMath.Divide((long)a, b));
    }

    [Fact]
    public void Vector_divisions_apply_per_component()
    {
        Assert.Equal(new CSVInt3(4, -4, 0), CSIntMath.Divide(new CSVInt3(7, -7, 0), 2));
        Assert.Equal(new CSVInt3(4, -4, 0), CSIntMath.Divide(new CSVInt3(7, -7, 0), 2L));
        // Multiplies before dividing: 7 * 10 / 3 = 23.33, which rounds to 23. The added vector
        // gives the zero component a visible 1.
        Assert.Equal(new CSVInt3(23, -23, 1), CSIntMath.Divide(new CSVInt3(7, -7, 0), 10L, 3L) + new CSVInt3(0, 0, 1));
        Assert.Equal(new CSVInt2(-4, 4), CSIntMath.Divide(new CSVInt2(7, -7), -2L));
        // 1 * 5 / 2 = 2.5 is a tie, so it goes away from zero to 3.
        Assert.Equal(new CSVInt2(3, 0), CSIntMath.Divide(new CSVInt2(1, 0), 5L, 2L));
        Assert.Equal(CSVInt3.zero, CSIntMath.Divide(new CSVInt3(7, -7, 1), 0));
    }

    /// <summary>
    /// The last row is 2^62, whose root 2^31 is one past int.MaxValue and wraps to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-4L, 0)]
    [InlineData(15L, 3)]
    [InlineData(16L, 4)]
    [InlineData(4294967296L, 65536)]
    [InlineData(4611686018427387904L, int.MinValue)]
    public void Sqrt_is_the_floor_root(long a, int root) => Assert.Equal(root, CSIntMath.Sqrt(a));

    [Fact]
    public void Interpolation_clamps_and_powers_of_two()
    {
        Assert.Equal(333, CSIntMath.Lerp(0, 1000, 1, 3));
        Assert.Equal(667, CSIntMath.Lerp(0, 1000, 2, 3));
        // A zero denominator yields 0, not the start value 10.
        Assert.Equal(0, CSIntMath.Lerp(10, 20, 1, 0));
        // Coordinates beyond 214 units: the 32-bit src * den would wrap.
        Assert.Equal(300_000, CSIntMath.Lerp(250_000, 350_000, 5000, 10000));
        Assert.Equal(667L, CSIntMath.Lerp(0L, 1000L, 2L, 3L));
        Assert.Equal(-5L, CSIntMath.Clamp(-9, -5, 5));
        Assert.Equal(5L, CSIntMath.Clamp(9, -5, 5));
        Assert.Equal(3L, CSIntMath.Max(3, -8));
        Assert.Equal((1, 0, 2048, 8, 8), (CSIntMath.CeilPowerOfTwo(1), CSIntMath.CeilPowerOfTwo(0), CSIntMath.CeilPowerOfTwo(1025), CSIntMath.CeilPowerOfTwo(5), CSIntMath.CeilPowerOfTwo(8)));
        // The next power above 2^30 is 2^31, which as an int is int.MinValue.
        Assert.Equal(int.MinValue, CSIntMath.CeilPowerOfTwo((1 << 30) + 1));
        // Zero and int.MinValue pass because the rule is at most one set bit, not a positive
        // power.
        Assert.True(CSIntMath.IsPowerOfTwo(0) && CSIntMath.IsPowerOfTwo(int.MinValue) && !CSIntMath.IsPowerOfTwo(6));
        Assert.NotNull(new CSIntMath());
    }

    /// <summary>
    /// The index is angle * 4096 / 6.2832, truncated and then masked. An angle of 1 gives 651.9, so
    /// 651; -1 gives -651, which masks to 4096 - 651 = 3445; a full turn gives 4096, which masks to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 651)]
    [InlineData(-1, 1, 3445)]
    [InlineData(62832, 10000, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(90 * 31416, 1800000, 1024)]
    [InlineData(30 * 31416, 1800000, 341)]
    public void Table_index_of_an_angle(long nom, long den, int index) => Assert.Equal(index, SinCosLookupTable.getIndex(nom, den));

    [Fact]
    public void Sine_and_cosine_of_known_angles()
    {
        Assert.Equal((0L, 10000L), Parts(CSIntMath.sin(31416, 10000)));
        Assert.Equal((-10000L, 10000L), Parts(CSIntMath.cos(31416, 10000)));
        CSIntMath.sincos(out var s, out var c, 30 * 31416, 1800000);
        // 30 degrees truncates from 341.33 to entry 341, slightly under the angle, hence 4996 and
        // 8663 rather than 5000 and 8660.
        Assert.Equal((4996L, 8663L), (s.nom, c.nom));
    }

    [Theory]
    [InlineData(1000, 1000, 7854)]
    [InlineData(1000, -1000, 23562)]
    [InlineData(-1000, -1000, -23562)]
    [InlineData(0, -5, 31416)]
    [InlineData(-5, 0, -15708)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MinValue, 0, -15708)]
    [InlineData(0, int.MinValue, 31416)]
    [InlineData(int.MinValue, int.MinValue, -23562)]
    public void Atan2_covers_every_quadrant_and_the_limits(int y, int x, long angle) =>
        Assert.Equal((angle, 10000L), Parts(CSIntMath.atan2(y, x)));

    /// <summary>
    /// A zero denominator counts as ratio 0, a quarter turn. Ratios outside -1 to 1 clamp to the
    /// ends, and the long.MaxValue rows need a scaled numerator wider than 64 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 15708)]
    [InlineData(1, 2, 10472)]
    [InlineData(1, 1, 0)]
    [InlineData(-1, 1, 31416)]
    [InlineData(2, 1, 0)]
    [InlineData(7, 0, 15708)]
    [InlineData(4294967297, 1, 0)]
    [InlineData(-4294967297, 1, 31416)]
    [InlineData(long.MaxValue, long.MinValue, 31416)]
    [InlineData(long.MaxValue / 2, long.MaxValue, 10472)]
    public void Acos_clamps_on_the_exact_ratio(long nom, long den, long angle) =>
        Assert.Equal((angle, 10000L), Parts(CSIntMath.acos(nom, den)));

    private static (long, long) Parts(CSVFactor f) => (f.nom, f.den);
}
