// Seeded inputs biased to the values where integer code breaks: 0, ±1, powers of two and their neighbours,
// the type limits, and small game-range values.
namespace FixedPoint.Tests.Oracle;

internal sealed class BiasedInputs(int seed)
{
    private readonly Random random = new(seed);

    public long NextLong() => Pick(64);

    public int NextInt() => (int)Pick(32);

    // A game-range value: up to about 200 units either way.
    public int NextGame() => random.Next(-200_000, 200_001);

    public int NextSmall(int limit) => random.Next(-limit, limit + 1);

    public int Next(int min, int max) => random.Next(min, max);

    private long Pick(int bits)
    {
        long max = bits == 64 ? long.MaxValue : int.MaxValue;
        long min = bits == 64 ? long.MinValue : int.MinValue;
        switch (random.Next(8))
        {
            case 0:
                return random.Next(-2, 3);
            case 1:
                {
                    long p = 1L << random.Next(bits - 1);
                    long v = p + random.Next(-1, 2);
                    return random.Next(2) == 0 ? v : -v;
                }
            case 2:
                return random.Next(2) == 0 ? max - random.Next(3) : min + random.Next(3);
            case 3:
                return random.Next(-2000, 2001);
            case 4:
                return random.Next(-300_000, 300_001);
            default:
                return bits == 64 ? random.NextInt64(long.MinValue, long.MaxValue) : random.Next(int.MinValue, int.MaxValue);
        }
    }
}
