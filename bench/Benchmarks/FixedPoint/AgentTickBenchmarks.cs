// One simulation tick of 10,000 agents: each moves towards its goal, turns its facing, checks whether the
// player stands in its view sector and whether it stands in a zone polygon, and draws random numbers. The
// float reference does the same work with System.Numerics. A frame at 60 Hz lasts 16.7 ms.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FixedPoint;

namespace Benchmarks.FixedPointSuite;

/// <summary>
/// Runs the same agent simulation twice, on integers in thousandths of a unit and on floats in
/// whole units. Setup draws the fixed-point start state from a seeded generator and converts it, so
/// both sides begin alike. Ticks change positions, goals and headings in place, so each call
/// carries on from the last one. The sides then draw from different generators and drift apart, so
/// their return values need not agree.
/// </summary>
[MemoryDiagnoser]
public class AgentTickBenchmarks
{
    private const int Agents = 10_000;
    /// <summary>
    /// Distance per tick in thousandths: 150 is 0.15 in the float version, which multiplies by
    /// 0.001.
    /// </summary>
    private const int Speed = 150;
    private const int ViewRadius = 12_000;

    private readonly CSVInt3[] positions = new CSVInt3[Agents];
    private readonly CSVInt3[] goals = new CSVInt3[Agents];
    private readonly int[] headings = new int[Agents];
    private readonly Vector3[] floatPositions = new Vector3[Agents];
    private readonly Vector3[] floatGoals = new Vector3[Agents];
    private readonly float[] floatHeadings = new float[Agents];
    private readonly CSVInt2[] zone = [new(-40_000, -30_000), new(10_000, -45_000), new(45_000, -5_000), new(30_000, 40_000), new(-20_000, 35_000), new(-45_000, 5_000)];
    /// <summary>
    /// The length must match the number of zone corners, because Setup copies by zone.Length.
    /// </summary>
    private readonly Vector2[] floatZone = new Vector2[6];
    private readonly CSVInt2 player = new(2_000, -3_000);
    private CSSRandom random = new(1);
    private Random floatRandom = new(1);

    [GlobalSetup]
    public void Setup()
    {
        random = new CSSRandom(1);
        floatRandom = new Random(1);
        for (int i = 0; i < Agents; i++)
        {
            positions[i] = new CSVInt3(random.Range(-50_000, 50_000), 0, random.Range(-50_000, 50_000));
            goals[i] = new CSVInt3(random.Range(-50_000, 50_000), 0, random.Range(-50_000, 50_000));
            headings[i] = random.Range(0, 360);
            floatPositions[i] = positions[i].vec3;
            floatGoals[i] = goals[i].vec3;
            floatHeadings[i] = headings[i];
        }
        for (int i = 0; i < zone.Length; i++)
            floatZone[i] = (Vector2)zone[i];
    }

    [Benchmark]
    public int FixedPointTick()
    {
        int seen = 0;
        for (int i = 0; i < Agents; i++)
        {
            CSVInt3 p = CSVInt3.MoveTowards(positions[i], goals[i], Speed);
            if (p == goals[i])
                goals[i] = new CSVInt3(random.Range(-50_000, 50_000), 0, random.Range(-50_000, 50_000));
            positions[i] = p;
            // Headings add up without being wrapped to one turn, here and in FloatTick.
            headings[i] += random.Range(-5, 6);
            CSVInt3 facing = CSVInt3.forward.RotateY(headings[i]);
            CSVInt2 ground = p.xz;
            // An agent adds 1 for seeing the player and 2 for standing in the zone, so one doing
            // both adds 3.
            if (CSIntMath.PointInSector(player, ground, facing.xz, 90, ViewRadius))
                seen++;
            if (CSIntMath.PointInPolygon(ref ground, zone))
                seen += 2;
        }
        return seen;
    }

    [Benchmark(Baseline = true)]
    public int FloatTick()
    {
        int seen = 0;
        var playerPos = (Vector2)player;
        // Half of the 90 degree view angle. Comparing a dot product of unit vectors with this
        // cosine, about 0.707, saves an arccosine per agent.
        float cosHalf = MathF.Cos(45 * MathF.PI / 180);
        for (int i = 0; i < Agents; i++)
        {
            Vector3 d = floatGoals[i] - floatPositions[i];
            float length = d.Length();
            // Within one step of the goal the agent lands exactly on it, which makes the equality
            // test below reliable. This branch also takes a length of zero, so the division never
            // sees it.
            Vector3 p = length <= Speed * 0.001f ? floatGoals[i] : floatPositions[i] + d / length * (Speed * 0.001f);
            if (p == floatGoals[i])
                floatGoals[i] = new Vector3(floatRandom.Next(-50_000, 50_000) * 0.001f, 0, floatRandom.Next(-50_000, 50_000) * 0.001f);
            floatPositions[i] = p;
            floatHeadings[i] += floatRandom.Next(-5, 6);
            var (s, c) = MathF.SinCos(floatHeadings[i] * (MathF.PI / 180f));
            // Heading 0 faces +Z and 90 faces +X; the Y of these 2D vectors holds the world's Z.
            var facing = new Vector2(s, c);
            var ground = new Vector2(p.X, p.Z);
            Vector2 toPlayer = playerPos - ground;
            // Squared lengths avoid a root: the limit is 12 * 12 = 144. The zero test counts an
            // agent standing on the player as seeing it, where Normalize would give NaN.
            if (toPlayer.LengthSquared() <= ViewRadius * 0.001f * (ViewRadius * 0.001f)
                && (toPlayer == Vector2.Zero || Vector2.Dot(Vector2.Normalize(toPlayer), facing) >= cosHalf))
                seen++;
            if (FloatPointInPolygon(ground, floatZone))
                seen += 2;
        }
        return seen;
    }

    /// <summary>
    /// Casts a ray from p towards +X and flips the answer at each edge it crosses, so an odd number
    /// of crossings means inside. j trails i by one and starts at the last corner, which closes the
    /// polygon.
    /// </summary>
    private static bool FloatPointInPolygon(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // Including only the lower end of an edge counts a corner shared by two rising edges
            // once, and leaves out horizontal edges.
            if ((a.Y <= p.Y && p.Y < b.Y) || (b.Y <= p.Y && p.Y < a.Y))
            {
                // The sign tells whether the edge lies to the right of p without dividing. For a =
                // (10, 0), b = (10, 10) and p = (0, 5), cross is 100 on a rising edge, so it
                // counts.
                float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
                if (b.Y - a.Y > 0 ? cross > 0 : cross < 0)
                    inside = !inside;
            }
        }
        return inside;
    }
}
