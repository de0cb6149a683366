// Circular sectors: an apex, an axis direction of length 1000, a full opening angle in degrees and a radius.
// Angles are compared through dot products of normalised directions, never through arc functions.
namespace FixedPoint;

public partial class CSIntMath
{
    // Turns a 2D vector clockwise by whole degrees with the table sine and cosine.
    private static CSVInt2 VecRotationMatrix(CSVInt2 dir, int angle)
    {
        sincos(out CSVFactor s, out CSVFactor c, CSVInt3.DegreesNumerator(angle), CSVInt3.DegreesDenominator);
        long cc = c.nom * s.den;
        long ss = s.nom * c.den;
        return new CSVInt2(
            (int)Divide(unchecked(cc * dir.x + ss * dir.y), CSVInt3.RotationDenominator),
            (int)Divide(unchecked(cc * dir.y - ss * dir.x), CSVInt3.RotationDenominator));
    }

    /// <summary>True when the point lies in the sector, boundary rays and the apex included.</summary>
    public static bool PointInSector(CSVInt2 pointPos, CSVInt2 sectorPos, CSVInt2 sectorDir, int sectorAngle, int sectorRadius)
    {
        // The distance test is exact: 32-bit squares wrap beyond about 46 units.
        if (!IsWithinRadius((long)pointPos.x - sectorPos.x, (long)pointPos.y - sectorPos.y, sectorRadius))
            return false;
        CSVInt2 d = pointPos - sectorPos;
        // The apex has no direction; it lies on every boundary ray.
        if (d.x == 0 && d.y == 0)
            return true;
        return IsWithinOpening(d, sectorDir, Divide(sectorAngle, 2), out _);
    }

    /// <summary>True when the circle touches or overlaps the sector.</summary>
    public static bool CircleInSector(CSVInt2 circlePos, int circleRadius, CSVInt2 sectorPos, CSVInt2 sectorDir, int sectorAngle, int sectorRadius)
    {
        CSVInt2 d = circlePos - sectorPos;
        if (Sqrt(d.sqrMagnitudeLong) > unchecked(circleRadius + sectorRadius))
            return false;
        int half = Divide(sectorAngle, 2);
        if (IsWithinOpening(d, sectorDir, half, out CSVInt2 edge1))
            return true;
        if (LineInCircle(sectorPos, VecRotationMatrix(sectorDir, unchecked(-half)), sectorRadius, circlePos, circleRadius))
            return true;
        return LineInCircle(sectorPos, edge1, sectorRadius, circlePos, circleRadius);
    }

    // The direction d lies within half degrees of the axis: its normalised dot with the axis is at least the edge's.
    private static bool IsWithinOpening(CSVInt2 d, CSVInt2 sectorDir, int half, out CSVInt2 edge)
    {
        edge = VecRotationMatrix(sectorDir, half);
        return CSVInt2.Dot(d.normalized, sectorDir) >= CSVInt2.Dot(edge.normalized, sectorDir);
    }
}
