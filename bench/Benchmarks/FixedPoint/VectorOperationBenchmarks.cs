// Hot vector operations of the fixed-point library against System.Numerics on the same inputs:
// normalisation, rotation about the up axis and ground-plane sector tests.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FixedPoint;

namespace Benchmarks.FixedPointSuite;

/// <summary>
/// Times four vector operations in pairs, each pair in its own category with System.Numerics as
/// baseline. Setup draws random 3D integer vectors and derives the float and ground-plane arrays
/// from them, so both sides of a pair see the same points. The benchmarks only read these arrays.
/// They return a sum of X components, or a count for the sector tests, so that the loops have a
/// used result.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class VectorOperationBenchmarks
{
    private const int N = 4096;
    private readonly CSVInt3[] fixed3 = new CSVInt3[N];
    private readonly Vector3[] float3 = new Vector3[N];
    private readonly CSVInt2[] fixed2 = new CSVInt2[N];
    private readonly Vector2[] float2 = new Vector2[N];
    private readonly int[] degrees = new int[N];

    [GlobalSetup]
    public void Setup()
    {
        var random = new CSSRandom(7);
        for (int i = 0; i < N; i++)
        {
            // Components are thousandths of a unit, so the points spread over about -200 to 200
            // units on each axis.
            fixed3[i] = new CSVInt3(random.Range(-200_000, 200_000), random.Range(-200_000, 200_000), random.Range(-200_000, 200_000));
            float3[i] = fixed3[i].vec3;
            // The ground-plane vector keeps x and z and drops the height, so the Y of fixed2 and
            // float2 holds the world's Z.
            fixed2[i] = fixed3[i].xz;
            float2[i] = (Vector2)fixed2[i];
            // Negative angles are included, so both directions of rotation are exercised.
            degrees[i] = random.Range(-360, 360);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("normalize3")]
    public float Vector3Normalize()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
            sum += Vector3.Normalize(float3[i]).X;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("normalize3")]
    public long CSVInt3Normalize()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
        {
            CSVInt3 v = fixed3[i];
            // Called for its effect on v, so x must be read afterwards; the 2D version reads a
            // normalized property instead.
            v.Normalize();
            sum += v.x;
        }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("normalize2")]
    public float Vector2Normalize()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
            sum += Vector2.Normalize(float2[i]).X;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("normalize2")]
    public long CSVInt2Normalize()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += fixed2[i].normalized.x;
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("rotateY")]
    public float Vector3RotateY()
    {
        float sum = 0;
        for (int i = 0; i < N; i++)
        {
            // Turns +Z towards +X: at 90 degrees s is 1 and c is 0, so (0, 0, 1) becomes (1, 0,
            // 0). The height is set to 0 and the result scaled to length 1, so the sum adds
            // directions, and the normalising is part of the measured time.
            var (s, c) = MathF.SinCos(degrees[i] * (MathF.PI / 180f));
            Vector3 v = float3[i];
            sum += Vector3.Normalize(new Vector3(c * v.X + s * v.Z, 0, c * v.Z - s * v.X)).X;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("rotateY")]
    public long CSVInt3RotateY()
    {
        long sum = 0;
        for (int i = 0; i < N; i++)
            sum += fixed3[i].RotateY(degrees[i]).x;
        return sum;
    }

    /// <summary>
    /// The sector starts at the origin, points along +X, reaches 150 units and opens 45 degrees to
    /// either side. Point (100, 50) has squared length 12,500, within 22,500, and its cosine of
    /// 0.894 exceeds 0.707, so it counts; (50, 100) has 0.447 and doesn't. Points out of range skip
    /// the normalising.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("sector")]
    public int FloatPointInSector()
    {
        int inside = 0;
        var axis = new Vector2(1, 0);
        float cosHalf = MathF.Cos(45 * MathF.PI / 180);
        for (int i = 0; i < N; i++)
        {
            Vector2 d = float2[i];
            if (d.LengthSquared() <= 150f * 150f && Vector2.Dot(Vector2.Normalize(d), axis) >= cosHalf)
                inside++;
        }
        return inside;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("sector")]
    public int FixedPointInSector()
    {
        int inside = 0;
        // One unit along +X in thousandths. The call below takes the full angle of 90, where the
        // float version uses half, and 150,000 is the same 150 unit radius.
        var axis = new CSVInt2(1000, 0);
        for (int i = 0; i < N; i++)
            if (CSIntMath.PointInSector(fixed2[i], CSVInt2.zero, axis, 90, 150_000))
                inside++;
        return inside;
    }
}
