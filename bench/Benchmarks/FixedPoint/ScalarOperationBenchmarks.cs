// Hot scalar operations of the fixed-point library against their floating-point counterparts, on the same
// precomputed inputs: table sine and cosine, atan2, integer roots and rounded division.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FixedPoint;

namespace Benchmarks.FixedPointSuite;

/// <summary>
/// Times five scalar operations in pairs, one category per pair with the floating-point or plain
/// version as baseline. Setup fills the input arrays once and the benchmarks only read them, so
/// they can run in any order. Each method adds up its results and returns the sum to keep the loop
/// alive. The sums of a pair may be in different units, so only the times are meant for comparison.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScalarOperationBenchmarks
{
    /// <summary>
    /// Serves as array length, loop count and OperationsPerInvoke. These must stay equal, or the
    /// reported time per operation would be wrong.
    /// </summary>
    private const int N = 4096;
    private readonly long[] angleNoms = new long[N];
    private readonly float[] angles = new float[N];
    private readonly int[] xs = new int[N];
    private readonly int[] ys = new int[N];
    private readonly long[] squares = new long[N];
    private readonly long[] divisors = new long[N];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed repeats the same inputs from run to run.
        var random = new CSSRandom(99);
        for (int i = 0; i < N; i++)
        {
            // Numerators over 10,000, in radians: 31,416 stands for 3.1416. The range covers about
            // -10 to 10, more than a full turn either way.
            angleNoms[i] = random.Range(-100_000, 100_000);
            angles[i] = angleNoms[i] / 10000f;
            xs[i] = random.Range(-500_000, 500_000);
            ys[i] = random.Range(-500_000, 500_000);
            // The cast comes before the multiplication because 500,000 squared is 250 billion, far
            // beyond int. A sum of squares is never negative, so it always has a real root.
            squares[i] = (long)xs[i] * xs[i] + (long)ys[i] * ys[i];
            // Starting at 1 keeps zero out of the divisors.
            divisors[i] = random.Range(1, 1_000_000);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("sin")]
    public float MathFSin()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
            sum += MathF.Sin(angles[i]);
        return sum;
    }

    /// <summary>
    /// Adds only the numerators of the returned fractions, leaving their denominators out of the
    /// sum.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("sin")]
    public long TableSin()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += CSIntMath.sin(angleNoms[i], 10000).nom;
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("cos")]
    public float MathFCos()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
            sum += MathF.Cos(angles[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("cos")]
    public long TableCos()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += CSIntMath.cos(angleNoms[i], 10000).nom;
        return sum;
    }

    /// <summary>
    /// Y comes before X, as in TableAtan2. The int inputs convert to float exactly, being far below
    /// 2^24.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("atan2")]
    public float MathFAtan2()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
            sum += MathF.Atan2(ys[i], xs[i]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("atan2")]
    public long TableAtan2()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += CSIntMath.atan2(ys[i], xs[i]).nom;
        return sum;
    }

    /// <summary>
    /// Uses double because the inputs reach about 5 * 10^11, which double holds exactly and float
    /// does not.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("sqrt")]
    public double MathSqrt()
    {
        double sum = 0;
        for (int i = 0; i < N; i++)
            sum += Math.Sqrt(squares[i]);
        return sum;
    }

    /// <summary>
    /// The total needs a long: 4,096 roots of up to about 707,107 can reach 2.9 billion.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("sqrt")]
    public long IntegerSqrt()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += CSIntMath.Sqrt(squares[i]);
        return sum;
    }

    /// <summary>
    /// C# integer division drops the remainder, so 7 / 4 gives 1. Dividends are never negative and
    /// divisors are positive, so negative quotients don't occur in this pair.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("divide")]
    public long TruncatingDivide()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += squares[i] / divisors[i];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("divide")]
    public long RoundedDivide()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += CSIntMath.Divide(squares[i], divisors[i]);
        return sum;
    }
}
