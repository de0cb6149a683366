// CSSRandom: the seeded linear congruential generator of deterministic game logic. One instance per thread;
// the same seed gives the same sequence on every device.
using System.Globalization;

namespace FixedPoint;

/// <summary>A seeded linear congruential generator: state = state * 1103515245 + 12345, draws are bits 16 to 47.</summary>
public class CSSRandom
{
    private ulong randSeed = 1;

    /// <summary>Calls of <see cref="Range(int, int)"/> since start, shared by all instances and counted without synchronisation.</summary>
    public static int count;

    /// <summary>Starts the sequence from seed (any value, including 0).</summary>
    public CSSRandom(ulong seed) => randSeed = seed;

    /// <summary>One raw 32-bit draw.</summary>
    public uint Next()
    {
        randSeed = unchecked(randSeed * 1103515245UL + 12345UL);
        return (uint)(randSeed >> 16);
    }

    /// <summary>A draw modulo max; max = 0 gives the raw draw.</summary>
    public uint Next(uint max)
    {
        uint raw = Next();
        return max == 0 ? raw : raw % max;
    }

    /// <summary>A draw modulo max taken as a non-negative 64-bit remainder; max = 0 gives the raw draw reinterpreted as signed.</summary>
    public int Next(int max) => unchecked((int)CSIntMath.Remainder(Next(), max));

    /// <summary>min plus a draw modulo (max - min), unsigned 32-bit wrapping; fails when max is below min, without drawing.</summary>
    public uint Range(uint min, uint max)
    {
        if (max < min)
            throw OutOfOrder(min, max);
        uint span = max - min;
        uint raw = Next();
        return unchecked(min + (span == 0 ? raw : raw % span));
    }

    /// <summary>min plus a draw modulo (max - min, 32-bit); the upper bound is exclusive; fails when max is below min, without drawing.</summary>
    public int Range(int min, int max)
    {
        count = unchecked(count + 1);
        if (max < min)
            throw OutOfOrder(min, max);
        long span = unchecked(max - min);
        return unchecked(min + (int)CSIntMath.Remainder(Next(), span));
    }

    private static ArgumentOutOfRangeException OutOfOrder(object min, object max) =>
        new("minValue", string.Format(CultureInfo.InvariantCulture, "'{0}' cannot be greater than {1}.", min, max));

    /// <summary>The current Unix time in milliseconds, for seeding.</summary>
    public static ulong GetRandSeed() => GetRandSeed(TimeProvider.System);

    /// <summary>The Unix time in milliseconds of the given clock, for seeding.</summary>
    public static ulong GetRandSeed(TimeProvider clock)
    {
        const long UnixEpochTicks = 621355968000000000;
        long ticks = clock.GetUtcNow().UtcDateTime.Ticks;
        return unchecked((ulong)((ticks - UnixEpochTicks) / TimeSpan.TicksPerMillisecond));
    }
}
