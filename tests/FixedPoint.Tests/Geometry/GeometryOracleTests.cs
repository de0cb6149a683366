// The distance tests that must not wrap (sectors, circles against rectangles) against exact arithmetic, and
// metamorphic checks: vertex order, translation and quarter turns leave the answers unchanged.
using System.Numerics;
using FixedPoint.Tests.Oracle;

namespace FixedPoint.Tests.Geometry;

public class GeometryOracleTests
{
    /// <summary>
    /// The polygon test uses a tenth of this, as each of its samples makes several calls over whole
    /// polygons.
    /// </summary>
    private const int Samples = 50_000;

    [Fact]
    public void Distance_tests_are_exact_far_beyond_46_units()
    {
        // Each test passes its own constant here, so a failing sample comes back on the next run.
        var input = new BiasedInputs(21);
        for (int n = 0; n < Samples; n++)
        {
            // Multiplying by 5 pushes centres and radii well past the usual range, where 32-bit
            // squares would no longer fit.
            CSVInt2 c = new(input.NextGame() * 5, input.NextGame() * 5), rect = new(input.NextGame(), input.NextGame());
            int radius = Math.Abs(input.NextGame()) * 5, w = Math.Abs(input.NextGame()), h = Math.Abs(input.NextGame());
            // The coordinates become BigInteger before the subtraction, so the expected answer
            // cannot wrap.
            Assert.Equal(CircleReachesBox(c.x - (BigInteger)rect.x, c.y - (BigInteger)rect.y, radius, w, h),
                CSIntMath.CircleInAABBRect(c, radius, rect, w, h));

            int angle = input.NextSmall(400);
            // Turning the offset clockwise moves the centre into the rectangle's own frame, where
            // the upright box check applies. The fraction turns degrees into radians with pi as
            // 3.1416: 90 * 31416 / 1800000 = 1.5708.
            var (lx, ly) = Reference.TurnClockwise(c.x - rect.x, c.y - rect.y, (long)angle * 31416, 1800000);
            Assert.Equal(CircleReachesBox(lx, ly, radius, w, h), CSIntMath.CircleInOBBRect(c, radius, rect, CSVInt2.zero, angle, w, h));

            CSVInt2 dir = new CSVInt2(input.NextGame(), input.NextGame()).normalized;
            Assert.Equal(PointInSector(c, rect, dir, angle, radius), CSIntMath.PointInSector(c, rect, dir, angle, radius));
        }
        // 300 units from the apex inside a 500-unit sector: 32-bit squares of both would wrap.
        Assert.True(CSIntMath.PointInSector(new(300_000, 0), CSVInt2.zero, new(1000, 0), 60, 500_000));
        // 600,000 lies beyond the radius of 500,000, although both squares are far too large for
        // 32 bits.
        Assert.False(CSIntMath.PointInSector(new(600_000, 0), CSVInt2.zero, new(1000, 0), 60, 500_000));
        // The box reaches 200,000, so the gap equals the radius and counts; moved to 400,000, the
        // gap is twice the radius.
        Assert.True(CSIntMath.CircleInAABBRect(new(300_000, 0), 100_000, CSVInt2.zero, 400_000, 400_000));
        Assert.False(CSIntMath.CircleInAABBRect(new(400_000, 0), 100_000, CSVInt2.zero, 400_000, 400_000));
    }

    [Fact]
    public void Polygon_answers_do_not_depend_on_vertex_order_translation_or_quarter_turns()
    {
        var input = new BiasedInputs(22);
        for (int n = 0; n < Samples / 10; n++)
        {
            var polygon = Enumerable.Range(0, input.Next(3, 9)).Select(_ => new CSVInt2(input.NextSmall(5000), input.NextSmall(5000))).ToArray();
            var p = new CSVInt2(input.NextSmall(5000), input.NextSmall(5000));
            // Skipped before anything is asked, because the checks below hold only for points away
            // from a boundary.
            if (OnBoundaryLine(p, polygon))
                continue;
            bool inside = CSIntMath.PointInPolygon(ref p, polygon);

            // Reversing the corners flips the winding, and the next variant only changes which
            // corner comes first; both describe the same outline.
            var reversed = polygon.Reverse().ToArray();
            Assert.Equal(inside, CSIntMath.PointInPolygon(ref p, reversed));
            var rotatedStart = polygon.Skip(1).Concat(polygon.Take(1)).ToArray();
            Assert.Equal(inside, CSIntMath.PointInPolygon(ref p, rotatedStart));

            var offset = new CSVInt2(input.NextGame(), input.NextGame());
            // Point and corners must move by the same offset, or their relative position would
            // change.
            var moved = p + offset;
            Assert.Equal(inside, CSIntMath.PointInPolygon(ref moved, polygon.Select(v => v + offset).ToArray()));

            for (int turn = 1; turn < 4; turn++)
            {
                // Quarter turns only swap and negate coordinates, so no rounding can disturb the
                // comparison.
                var turned = CSVInt2.Rotate(p, turn);
                Assert.Equal(inside, CSIntMath.PointInPolygon(ref turned, polygon.Select(v => CSVInt2.Rotate(v, turn)).ToArray()));
            }
        }
    }

    [Fact]
    public void Circle_and_sector_answers_survive_translation_and_quarter_turns()
    {
        var input = new BiasedInputs(23);
        for (int n = 0; n < Samples; n++)
        {
            CSVInt2 c = new(input.NextSmall(40000), input.NextSmall(40000)), apex = new(input.NextSmall(40000), input.NextSmall(40000));
            CSVInt2 dir = new CSVInt2(input.NextSmall(1000), input.NextSmall(1000)).normalized;
            int angle = input.Next(0, 361), radius = input.Next(0, 40000), circleRadius = input.Next(0, 20000);
            // The answers for the original placement are taken once, and each moved or turned copy
            // is compared with them.
            bool point = CSIntMath.PointInSector(c, apex, dir, angle, radius);
            bool circle = CSIntMath.CircleInSector(c, circleRadius, apex, dir, angle, radius);
            bool circles = CSIntMath.CircleInCircle(c, circleRadius, apex, radius);
            var offset = new CSVInt2(input.NextGame(), input.NextGame());
            // The direction is not shifted along with the two points, since it has a heading but
            // no position.
            Assert.Equal(point, CSIntMath.PointInSector(c + offset, apex + offset, dir, angle, radius));
            Assert.Equal(circle, CSIntMath.CircleInSector(c + offset, circleRadius, apex + offset, dir, angle, radius));
            // Negative counts are included, so turning backwards must agree as well; turn 0
            // repeats the starting case.
            for (int turn = -3; turn < 4; turn++)
            {
                // Here the direction has to turn with the points, or the sector would open another
                // way.
                CSVInt2 tc = CSVInt2.Rotate(c, turn), ta = CSVInt2.Rotate(apex, turn), td = CSVInt2.Rotate(dir, turn);
                Assert.Equal(point, CSIntMath.PointInSector(tc, ta, td, angle, radius));
                Assert.Equal(circle, CSIntMath.CircleInSector(tc, circleRadius, ta, td, angle, radius));
                Assert.Equal(circles, CSIntMath.CircleInCircle(tc, circleRadius, ta, radius));
            }
        }
    }

    // Exact: the distance from the centre to the box, squared, against the radius squared.
    private static bool CircleReachesBox(BigInteger dx, BigInteger dy, int radius, int width, int height)
    {
        // This is how far the centre lies beyond the side, or 0 when it is level with the box:
        // 1500 against a width of 2000 gives 500. Halving goes through the library's Divide so
        // that odd sizes round the same way.
        BigInteger ox = BigInteger.Max(0, BigInteger.Abs(dx) - CSIntMath.Divide(width, 2));
        BigInteger oy = BigInteger.Max(0, BigInteger.Abs(dy) - CSIntMath.Divide(height, 2));
        return ox * ox + oy * oy <= (BigInteger)radius * radius;
    }

    /// <summary>
    /// Exact counterpart of the library's sector test: distance first, then the angle, compared
    /// through dot products with the direction.
    /// </summary>
    private static bool PointInSector(CSVInt2 p, CSVInt2 apex, CSVInt2 dir, int angle, int radius)
    {
        BigInteger dx = (BigInteger)p.x - apex.x, dy = (BigInteger)p.y - apex.y;
        if (dx * dx + dy * dy > (BigInteger)radius * radius)
            return false;
        // The apex has no direction to normalize, so it is settled here as inside.
        if (dx.IsZero && dy.IsZero)
            return true;
        // Gives one boundary ray, the direction turned by half the opening; the other lies as far
        // away on the opposite side and has the same dot product.
        var (ex, ey) = Reference.TurnClockwise(dir.x, dir.y, (long)CSIntMath.Divide(angle, 2) * 31416, 1800000);
        var (nx, ny) = Reference.Normalize2((int)dx, (int)dy, 1000);
        var (mx, my) = Reference.Normalize2(ex, ey, 1000);
        // A larger dot product means a smaller angle from dir. For dir (1000, 0) and 90 degrees,
        // the boundary ray gives about 707,000, and points giving at least that much are inside.
        return Reference.W32((BigInteger)nx * dir.x + (BigInteger)ny * dir.y) >= Reference.W32((BigInteger)mx * dir.x + (BigInteger)my * dir.y);
    }

    // Points on the line of a straddled edge sit on a boundary, where the even-odd rule depends on direction.
    private static bool OnBoundaryLine(CSVInt2 p, CSVInt2[] polygon)
    {
        // j trails i and starts at the last corner, so the closing edge is checked too.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            CSVInt2 a = polygon[i], b = polygon[j];
            // The cross product is zero when p lies on the endless line through the edge, even
            // beyond its ends.
            long cross = (long)(b.x - a.x) * (p.y - a.y) - (long)(p.x - a.x) * (b.y - a.y);
            // Points level with a corner are also dropped, so more samples are skipped than just
            // those on the outline.
            if (cross == 0 || p.y == a.y || p.y == b.y)
                return true;
        }
        return false;
    }
}
