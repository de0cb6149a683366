// Circles, rectangles and rays: point and circle containment against circles, axis-aligned and rotated
// rectangles, and whether a ray of a given length reaches a circle. Half sizes use the rounded division by 2.
namespace FixedPoint;

public partial class CSIntMath
{
    /// <summary>True when the circles touch or overlap: floor of the centre distance at most the sum of the radii.</summary>
    public static bool CircleInCircle(CSVInt2 circlePos1, int circleRadius1, CSVInt2 circlePos2, int circleRadius2)
    {
        CSVInt2 d = circlePos1 - circlePos2;
        return Sqrt(d.sqrMagnitudeLong) <= unchecked(circleRadius1 + circleRadius2);
    }

    /// <summary>True when the floor of the distance from the point to the centre is at most the radius.</summary>
    public static bool PointInCircle(CSVInt2 pointPos, CSVInt2 circlePos, int circleRadius)
    {
        CSVInt2 d = pointPos - circlePos;
        return Sqrt(d.sqrMagnitudeLong) <= circleRadius;
    }

    /// <summary>True when the point lies in the axis-aligned rectangle, edges included.</summary>
    public static bool PointInAABBRect(CSVInt2 pointPos, CSVInt2 rectPos, int width, int height)
    {
        int hw = Divide(width, 2);
        int hh = Divide(height, 2);
        return unchecked(rectPos.x - hw) <= pointPos.x && pointPos.x <= unchecked(rectPos.x + hw)
            && unchecked(rectPos.y - hh) <= pointPos.y && pointPos.y <= unchecked(rectPos.y + hh);
    }

    /// <summary>True when the circle touches or overlaps the axis-aligned rectangle.</summary>
    public static bool CircleInAABBRect(CSVInt2 circlePos, int circleRadius, CSVInt2 rectPos, int width, int height) =>
        CircleReachesBox((long)circlePos.x - rectPos.x, (long)circlePos.y - rectPos.y, circleRadius, Divide(width, 2), Divide(height, 2));

    /// <summary>True when the point lies in the rectangle turned by rectAngle degrees about its centre; rectDir is not used.</summary>
    public static bool PointInOBBRect(CSVInt2 pointPos, CSVInt2 rectPos, CSVInt2 rectDir, int rectAngle, int rectWidth, int rectHeight)
    {
        CSVInt2 local = VecRotationMatrix(pointPos - rectPos, rectAngle);
        int hw = Divide(rectWidth, 2);
        int hh = Divide(rectHeight, 2);
        return -hw <= local.x && local.x <= hw && -hh <= local.y && local.y <= hh;
    }

    /// <summary>True when the circle touches or overlaps the rectangle turned by rectAngle degrees about its centre; rectDir is not used.</summary>
    public static bool CircleInOBBRect(CSVInt2 circlePos, int circleRadius, CSVInt2 rectPos, CSVInt2 rectDir, int rectAngle, int rectWidth, int rectHeight)
    {
        CSVInt2 local = VecRotationMatrix(circlePos - rectPos, rectAngle);
        return CircleReachesBox(local.x, local.y, circleRadius, Divide(rectWidth, 2), Divide(rectHeight, 2));
    }

    // The circle centred at (dx, dy) from a box centre reaches a box of half sizes hw, hh. Distances outside the
    // box and the squared comparison are exact: 32-bit squares wrap beyond about 46 units.
    private static bool CircleReachesBox(long dx, long dy, int radius, int hw, int hh)
    {
        long outsideX = System.Math.Max(0, System.Math.Abs(dx) - hw);
        long outsideY = System.Math.Max(0, System.Math.Abs(dy) - hh);
        return IsWithinRadius(outsideX, outsideY, radius);
    }

    // dx*dx + dy*dy <= radius*radius on exact values.
    private static bool IsWithinRadius(long dx, long dy, int radius)
    {
        ulong r = (ulong)System.Math.Abs((long)radius);
        ulong ux = (ulong)System.Math.Abs(dx);
        ulong uy = (ulong)System.Math.Abs(dy);
        // Either distance beyond the radius decides alone and keeps the squares below 2^63 each.
        if (ux > r || uy > r)
            return false;
        return ux * ux + uy * uy <= r * r;
    }

    /// <summary>True when the ray from lineStartPos along lineDir (length 1000) reaches the circle within lineLength; a start inside the circle counts.</summary>
    public static bool LineInCircle(CSVInt2 lineStartPos, CSVInt2 lineDir, int lineLength, CSVInt2 circlePos, int circleRadius)
    {
        CSVInt2 m = lineStartPos - circlePos;
        long b = (long)lineDir.x * m.x + (long)lineDir.y * m.y;
        long c = unchecked((long)m.x * m.x + (long)m.y * m.y - unchecked(circleRadius * circleRadius));
        // Outside the circle and pointing away.
        if (b > 0 && c > 0)
            return false;
        b = Divide(b, (long)CSVInt3.Precision);
        long disc = unchecked(b * b - c);
        if (disc < 0)
            return false;
        long t = unchecked(-(b + SqrtLong(disc)));
        return t < lineLength;
    }
}
