// The seeded generator: first draws for fixed seeds, the bounded members' reductions, and failures that
// leave the state untouched.
namespace FixedPoint.Tests.IntegerCore;

// CSSRandom.count is shared by every instance in the process: these tests read it, so they run
// apart from the tests that draw in parallel.
[Collection(nameof(SharedRandomCount))]
public class RandomTests
{
    /// <summary>
    /// The first and last rows agree: seeds 0 and 2^63 differ only in the top bit, which does not
    /// reach these two draws.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0u, 207868892u)]
    [InlineData(1UL, 16838u, 1507104382u)]
    [InlineData(ulong.MaxValue, 4294950457u, 3203600697u)]
    [InlineData(9223372036854775808UL, 0u, 207868892u)]
    public void First_draws_of_fixed_seeds(ulong seed, uint first, uint second)
    {
        var random = new CSSRandom(seed);
        Assert.Equal(first, random.Next());
        Assert.Equal(second, random.Next());
    }

    [Fact]
    public void Same_seed_same_sequence_and_bounded_draws_stay_in_range()
    {
        var a = new CSSRandom(42);
        var b = new CSSRandom(42);
        for (int n = 0; n < 10_000; n++)
        {
            Assert.Equal(a.Next(), b.Next());
            // A negative bound works by its magnitude, so -7 gives 0 to 6. The b.Next() after each
            // bounded draw keeps b level with a for the next equality check.
            Assert.InRange(a.Next(-7), 0, 6);
            b.Next();
            Assert.InRange(a.Range(3, 5), 3, 4);
            b.Next();
            Assert.InRange(a.Range(10u, 20u), 10u, 19u);
            b.Next();
            // The width int.MaxValue - int.MinValue wraps to -1, whose magnitude 1 leaves 0 as the
            // offset, so the result is the minimum.
            Assert.Equal(int.MinValue, a.Range(int.MinValue, int.MaxValue));
            b.Next();
            Assert.InRange(a.Next(10u), 0u, 9u);
            b.Next();
        }
    }

    [Fact]
    public void Zero_bounds_return_the_raw_draw()
    {
        var reference = new CSSRandom(7);
        uint raw1 = reference.Next(), raw2 = reference.Next(), raw3 = reference.Next(), raw4 = reference.Next();
        var random = new CSSRandom(7);
        Assert.Equal(raw1, random.Next(0u));
        Assert.Equal(unchecked((int)raw2), random.Next(0));
        // Equal bounds make the width 0, so the whole raw draw is added to the minimum and may
        // wrap.
        Assert.Equal(unchecked(5 + (int)raw3), random.Range(5, 5));
        Assert.Equal(unchecked(9u + raw4), random.Range(9u, 9u));
    }

    [Fact]
    public void Reversed_bounds_fail_without_drawing_and_are_counted()
    {
        var random = new CSSRandom(3);
        var untouched = new CSSRandom(3);
        int before = CSSRandom.count;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5, 3));
        Assert.Equal("minValue", error.ParamName);
        Assert.StartsWith("'5' cannot be greater than 3.", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5u, 3u));
        // Two calls have failed but the count rose by one, so only one of the overloads is
        // counted.
        Assert.Equal(before + 1, CSSRandom.count);
        random.Range(1, 2);
        Assert.Equal(before + 2, CSSRandom.count);
        // The failed calls drew nothing: the next draws continue the seed's sequence.
        random = new CSSRandom(3);
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5u, 3u));
        Assert.Equal(untouched.Next(), random.Next());
    }

    [Fact]
    public void Seed_is_the_unix_time_in_milliseconds_of_the_clock()
    {
        var clock = new FixedClock(new DateTimeOffset(2024, 1, 2, 3, 4, 5, 678, TimeSpan.FromHours(8)));
        // 03:04 at offset +8 is 19:04 UTC on the previous day; the seed must come from the UTC
        // instant.
        Assert.Equal(1704135845678UL, CSSRandom.GetRandSeed(clock));
        Assert.InRange(CSSRandom.GetRandSeed(), 1704135845678UL, ulong.MaxValue);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}

/// <summary>The tests that read the process-wide draw counter, run while no other test draws.</summary>
[CollectionDefinition(nameof(SharedRandomCount), DisableParallelization = true)]
public sealed class SharedRandomCount;
