// Segments and polygons: line equations, segment intersection, the even-odd point-in-polygon rule and the
// first polygon edge a movement hits, with the remaining movement projected onto that edge.
namespace FixedPoint;

public partial class CSIntMath
{
    /// <summary>The line through the segment as a*X + b*Y + c = 0 (64-bit).</summary>
    public static void SegvecToLinegen(ref CSVInt2 segSrc, ref CSVInt2 segVec, out long a, out long b, out long c)
    {
        a = segVec.y;
        b = -(long)segVec.x;
        c = (long)segVec.x * segSrc.y - (long)segVec.y * segSrc.x;
    }

    /// <summary>True when the two segments meet; interPoint is the crossing of their lines (or (0, 0) when they are parallel).</summary>
    public static bool IntersectSegment(ref CSVInt2 seg1Src, ref CSVInt2 seg1Vec, ref CSVInt2 seg2Src, ref CSVInt2 seg2Vec, out CSVInt2 interPoint)
    {
        long det = (long)seg2Vec.y * seg1Vec.x - (long)seg2Vec.x * seg1Vec.y;
        if (det == 0)
        {
            interPoint = CSVInt2.zero;
            return false;
        }
        long c1 = (long)seg1Src.y * seg1Vec.x - (long)seg1Src.x * seg1Vec.y;
        long c2 = (long)seg2Src.y * seg2Vec.x - (long)seg2Src.x * seg2Vec.y;
        long ix = Divide(unchecked(c1 * seg2Vec.x - c2 * seg1Vec.x), det);
        long iy = Divide(unchecked(c1 * seg2Vec.y - c2 * seg1Vec.y), det);
        interPoint = new CSVInt2((int)ix, (int)iy);
        return IsPointOnSegment(ref seg1Src, ref seg1Vec, ix, iy) && IsPointOnSegment(ref seg2Src, ref seg2Vec, ix, iy);
    }

    // For a point already on the segment's line: ahead of the start and no farther than the segment's length.
    private static bool IsPointOnSegment(ref CSVInt2 segSrc, ref CSVInt2 segVec, long x, long y)
    {
        long dx = x - segSrc.x;
        long dy = y - segSrc.y;
        return unchecked(dx * segVec.x + dy * segVec.y) >= 0
            && unchecked(dx * dx + dy * dy) <= (long)segVec.x * segVec.x + (long)segVec.y * segVec.y;
    }

    /// <summary>The even-odd rule: true when the point lies inside the polygon (left and bottom edges count as inside); false for fewer than 3 vertices.</summary>
    public static bool PointInPolygon(ref CSVInt2 pnt, CSVInt2[] plg)
    {
        if (plg == null || plg.Length < 3)
            return false;
        bool inside = false;
        int n = plg.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            CSVInt2 pi = plg[i];
            CSVInt2 pj = plg[j];
            bool straddles = (pi.y <= pnt.y && pnt.y < pj.y) || (pj.y <= pnt.y && pnt.y < pi.y);
            if (!straddles)
                continue;
            int dx = unchecked(pj.x - pi.x);
            int dy = unchecked(pj.y - pi.y);
            long cross = (long)dx * unchecked(pnt.y - pi.y) - (long)unchecked(pnt.x - pi.x) * dy;
            if (dy > 0 ? cross > 0 : cross < 0)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>True when the movement segment hits a polygon edge: nearPoint is the nearest hit and projectVec the rest of the movement slid along that edge.</summary>
    public static bool SegIntersectPlg(ref CSVInt2 segSrc, ref CSVInt2 segVec, CSVInt2[] plg, out CSVInt2 nearPoint, out CSVInt2 projectVec)
    {
        nearPoint = CSVInt2.zero;
        projectVec = CSVInt2.zero;
        if (plg == null || plg.Length < 2)
            return false;
        int n = plg.Length;
        int hitEdge = -1;
        long bestDistance = 0;
        CSVInt2 bestEdge = default;
        for (int i = 0; i < n; i++)
        {
            CSVInt2 edge = plg[(i + 1) % n] - plg[i];
            if (!IntersectSegment(ref segSrc, ref segVec, ref plg[i], ref edge, out CSVInt2 hit))
                continue;
            long dx = unchecked(hit.x - segSrc.x);
            long dy = unchecked(hit.y - segSrc.y);
            long distance = dx * dx + dy * dy;
            // Strictly nearer only: the first of equally near hits wins.
            if (hitEdge < 0 || distance < bestDistance)
            {
                hitEdge = i;
                bestDistance = distance;
                bestEdge = edge;
                nearPoint = hit;
            }
        }
        if (hitEdge < 0)
            return false;
        CSVInt2 rest = segSrc + segVec - nearPoint;
        long ex = bestEdge.x;
        long ey = bestEdge.y;
        long dot = ex * rest.x + ey * rest.y;
        if (dot < 0)
        {
            dot = -dot;
            ex = -ex;
            ey = -ey;
        }
        long length = ex * ex + ey * ey;
        projectVec = new CSVInt2((int)Divide(unchecked(ex * dot), length), (int)Divide(unchecked(ey * dot), length));
        return true;
    }
}
