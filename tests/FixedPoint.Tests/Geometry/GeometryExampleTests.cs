// Worked values of the geometry tests: polygons, segments, rectangles, sectors, rays, circles and frames.
namespace FixedPoint.Tests.Geometry;

public class GeometryExampleTests
{
    /// <summary>
    /// A square with sides of 1000, one unit, listed counter-clockwise with y up; the tests only
    /// read it.
    /// </summary>
    private static readonly CSVInt2[] Square = [new(0, 0), new(1000, 0), new(1000, 1000), new(0, 1000)];

    /// <summary>
    /// Leaving out the right and top edges means that two squares sharing an edge do not both claim
    /// a point on it: (1000, 500) is outside here but would be inside a square starting at x =
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true)]
    [InlineData(0, 500, true)]
    [InlineData(500, 0, true)]
    [InlineData(1000, 500, false)]
    [InlineData(500, 1000, false)]
    [InlineData(1500, 500, false)]
    public void Point_in_polygon_counts_left_and_bottom_edges_as_inside(int x, int y, bool inside)
    {
        var p = new CSVInt2(x, y);
        Assert.Equal(inside, CSIntMath.PointInPolygon(ref p, Square));
    }

    [Fact]
    public void Degenerate_polygons_contain_nothing()
    {
        var p = new CSVInt2(0, 0);
        // A null array and one with fewer than three corners both answer false instead of
        // throwing.
        Assert.False(CSIntMath.PointInPolygon(ref p, null!));
        Assert.False(CSIntMath.PointInPolygon(ref p, [new(0, 0), new(5, 5)]));
        var v = new CSVInt2(10, 10);
        Assert.False(CSIntMath.SegIntersectPlg(ref p, ref v, [new(0, 0)], out var near, out var project));
        // On failure both out values are zero, so callers can read them without checking the
        // result first.
        Assert.Equal((CSVInt2.zero, CSVInt2.zero), (near, project));
    }

    [Fact]
    public void Segments_intersect_and_report_the_line_crossing_either_way()
    {
        CSVInt2 a = new(0, 0), av = new(1000, 1000), b = new(0, 1000), bv = new(1000, -1000), shortV = new(100, 100);
        // The diagonals cross halfway along both segments, at (500, 500).
        Assert.True(CSIntMath.IntersectSegment(ref a, ref av, ref b, ref bv, out var hit));
        Assert.Equal(new CSVInt2(500, 500), hit);
        // The short segment ends at (100, 100), so the answer is false, yet hit still gives the
        // crossing of the endless lines.
        Assert.False(CSIntMath.IntersectSegment(ref a, ref shortV, ref b, ref bv, out hit));
        Assert.Equal(new CSVInt2(500, 500), hit);
        CSVInt2 c = new(0, 10);
        // Parallel lines have no crossing, and only then is hit zero in these cases.
        Assert.False(CSIntMath.IntersectSegment(ref a, ref av, ref c, ref av, out hit));
        Assert.Equal(CSVInt2.zero, hit);
        CSIntMath.SegvecToLinegen(ref b, ref bv, out long la, out long lb, out long lc);
        // The three numbers satisfy la*x + lb*y + lc = 0 along the line: at (0, 1000), -1000000 +
        // 1000000 = 0.
        Assert.Equal((-1000L, -1000L, 1000000L), (la, lb, lc));
    }

    /// <summary>
    /// From (500, 500), a move of (1000, 500) meets the right edge halfway, at (1000, 750). Of the
    /// remaining (500, 250), only the part along the edge is kept, (0, 250). A head-on move leaves
    /// nothing to slide, and a move ending inside hits nothing.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, true, 1000, 750, 0, 250)]
    [InlineData(1000, 0, true, 1000, 500, 0, 0)]
    [InlineData(100, 0, false, 0, 0, 0, 0)]
    public void Movement_slides_along_the_first_edge_it_hits(int vx, int vy, bool hits, int nx, int ny, int px, int py)
    {
        CSVInt2 src = new(500, 500), vec = new(vx, vy);
        Assert.Equal(hits, CSIntMath.SegIntersectPlg(ref src, ref vec, Square, out var near, out var project));
        Assert.Equal((new CSVInt2(nx, ny), new CSVInt2(px, py)), (near, project));
    }

    [Fact]
    public void Rectangles_use_rounded_half_sizes_and_turn_by_degrees()
    {
        // The half sizes are 1000 and 500, so y = 600 is outside; a turn of 90 degrees swaps them
        // and brings the point in.
        Assert.False(CSIntMath.PointInOBBRect(new(0, 600), CSVInt2.zero, new(1000, 0), 0, 2000, 1000));
        Assert.True(CSIntMath.PointInOBBRect(new(0, 600), CSVInt2.zero, new(1000, 0), 90, 2000, 1000));
        // Half of 5 is 2.5 and rounds up to 3, so 3 is inside and 4 is not.
        Assert.True(CSIntMath.PointInAABBRect(new(3, 0), CSVInt2.zero, 5, 5));
        Assert.False(CSIntMath.PointInAABBRect(new(4, 0), CSVInt2.zero, 5, 5));
        // The box ends at x = 1000, leaving a gap of 500: touching counts as a hit, and a radius
        // of 499 falls short.
        Assert.True(CSIntMath.CircleInAABBRect(new(1500, 0), 500, CSVInt2.zero, 2000, 1000));
        Assert.False(CSIntMath.CircleInAABBRect(new(1500, 0), 499, CSVInt2.zero, 2000, 1000));
        // Turned by 90 degrees, the box reaches y = 1000 and the gap is 500; unturned it reaches
        // 500, and the gap of 1000 exceeds 400.
        Assert.True(CSIntMath.CircleInOBBRect(new(0, 1500), 500, CSVInt2.zero, CSVInt2.zero, 90, 2000, 1000));
        Assert.False(CSIntMath.CircleInOBBRect(new(0, 1500), 400, CSVInt2.zero, CSVInt2.zero, 0, 2000, 1000));
    }

    [Theory]
    [InlineData(1000, 0, true)]
    [InlineData(1000, 1000, true)]
    [InlineData(0, 1000, false)]
    [InlineData(0, 0, true)]
    [InlineData(2000, 1, false)]
    [InlineData(-500, 0, false)]
    public void Point_in_sector_includes_boundary_rays_and_the_apex(int x, int y, bool inside)
    {
        // The 90 degrees are split evenly around the direction, 45 to each side, so (1000, 1000)
        // lies exactly on a boundary ray. (2000, 1) is just past the radius: 4000001 against
        // 4000000.
        Assert.Equal(inside, CSIntMath.PointInSector(new(x, y), CSVInt2.zero, new(1000, 0), 90, 2000));
    }

    [Theory]
    [InlineData(0, 1000, 800, true)]
    [InlineData(0, 1000, 300, false)]
    [InlineData(2500, 0, 600, true)]
    [InlineData(2500, 0, 400, false)]
    public void Circle_in_sector_checks_the_opening_and_both_boundary_rays(int x, int y, int radius, bool hits)
    {
        // From (0, 1000) the nearest boundary ray is about 707 away, so 800 reaches it and 300
        // does not. From (2500, 0) the arc is 500 away, between the radii 600 and 400.
        Assert.Equal(hits, CSIntMath.CircleInSector(new(x, y), radius, CSVInt2.zero, new(1000, 0), 90, 2000));
    }

    [Fact]
    public void Rays_and_circles()
    {
        // The circle begins at x = 2000, and a line that only touches it does not count; one more
        // step of length does.
        Assert.False(CSIntMath.LineInCircle(CSVInt2.zero, new(1000, 0), 2000, new(3000, 0), 1000));
        Assert.True(CSIntMath.LineInCircle(CSVInt2.zero, new(1000, 0), 2001, new(3000, 0), 1000));
        Assert.False(CSIntMath.LineInCircle(CSVInt2.zero, new(-1000, 0), 5000, new(3000, 0), 1000));
        // The line starts at the circle's centre, so even a length of 1 is a hit.
        Assert.True(CSIntMath.LineInCircle(new(3000, 0), new(-1000, 0), 1, new(3000, 0), 1000));
        // Unlike the line test, circles that just touch do count: the distance of 2000 equals the
        // sum of the radii.
        Assert.True(CSIntMath.CircleInCircle(CSVInt2.zero, 1000, new(2000, 0), 1000));
        Assert.False(CSIntMath.CircleInCircle(CSVInt2.zero, 1000, new(2002, 0), 1000));
        Assert.True(CSIntMath.PointInCircle(new(3, 4), CSVInt2.zero, 5));
        // Floor roots: sqrt(34) counts as 5.
        Assert.True(CSIntMath.PointInCircle(new(3, 5), CSVInt2.zero, 5));
        // sqrt(45) is about 6.7 and floors to 6, which is more than 5.
        Assert.False(CSIntMath.PointInCircle(new(3, 6), CSVInt2.zero, 5));
    }

    [Fact]
    public void Frames_transform_local_points()
    {
        Assert.Equal(new CSVInt3(0, 0, -1000), CSIntMath.Transform(new CSVInt3(1000, 0, 0), new CSVInt3(1000, 0, 0), CSVInt3.zero));
        CSVInt3 point = new(1000, 2000, 3000), ax = new(0, 0, -1000), ay = CSVInt3.up, az = new(1000, 0, 0), trans = new(5, 6, 7);
        // Each coordinate scales its axis and is divided by 1000: x gives (0, 0, -1000), y (0,
        // 2000, 0) and z (3000, 0, 0). Their sum plus trans is (3005, 2006, -993).
        Assert.Equal(new CSVInt3(3005, 2006, -993), CSIntMath.Transform(point, ref ax, ref ay, ref az, ref trans));
        CSVInt3 s1 = new(2000, 1, 1), s2 = new(2000, 5000, 5000);
        // The x of the scale, 2000, doubles all three coordinates, and trans is added unscaled: 2
        // * 3000 + 5 = 6005.
        var scaled = CSIntMath.Transform(ref point, ref ax, ref ay, ref az, ref trans, ref s1);
        Assert.Equal(new CSVInt3(6005, 4006, -1993), scaled);
        // Different y and z scales give the same result, so only x takes part.
        Assert.Equal(scaled, CSIntMath.Transform(ref point, ref ax, ref ay, ref az, ref trans, ref s2));
        Assert.Equal(new CSVInt3(0, 0, -2000), CSIntMath.Transform(new CSVInt3(1000, 0, 0), new CSVInt3(1000, 0, 0), CSVInt3.zero, s2));
    }
}
