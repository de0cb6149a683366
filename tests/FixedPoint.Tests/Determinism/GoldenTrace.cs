// A fixed-seed workload through every deterministic operation of the library, folded into one 64-bit hash.
// The committed hash pins the bits: any change of a width, a rounding or a table entry changes it.
using System.Numerics;

namespace FixedPoint.Tests.Determinism;

/// <summary>
/// Compute draws its inputs from one random sequence and hashes results in call order. Adding,
/// removing or swapping a draw or an Add therefore changes the hash even when the library is
/// unchanged, and Expected then has to be replaced with a newly computed value.
/// </summary>
public static class GoldenTrace
{
    /// <summary>The hash of the workload as built and checked in.</summary>
    public const ulong Expected = 0xCF2A3B6480F9AA3BUL;

    /// <summary>
    /// The generator and hash are locals, so calls running at once do not share them.
    /// </summary>
    public static ulong Compute()
    {
        var h = new TraceHash();
        var random = new CSSRandom(20240601);
        // Coord stays within about 150,000 either way, or 150 units at 1000 per unit, while Wide
        // passes on a raw draw to reach much larger values.
        int Coord() => random.Range(-150_000, 150_001);
        int Wide() => (int)random.Next();
        // C# evaluates arguments from left to right, so x is drawn before y; swapping them would
        // shift the sequence.
        CSVInt2 P2() => new(Coord(), Coord());
        CSVInt3 P3() => new(Coord(), Coord(), Coord());

        // The generator is not reseeded between rounds, so each round gets new inputs and depends
        // on how many draws came before.
        for (int round = 0; round < 400; round++)
        {
            // Random draws.
            h.Add(random.Next());
            h.Add(random.Next(1000u));
            h.Add(random.Next(-7));
            h.Add(random.Range(3u, 90u));
            // The width of this range does not fit in an int, so the way Range computes it shows
            // in the result.
            h.Add(random.Range(int.MinValue, int.MaxValue));

            // Scalars.
            float f = (random.Next() % 2_000_001 - 1_000_000) / 777f;
            // Dividing by 777 leaves a fraction in nearly every f, so the rounding of the
            // conversion enters the hash.
            var a = new CSVInt(f);
            CSVInt b = Wide();
            h.Add(a.i); h.Add((a + b).i); h.Add((a - b).i); h.Add((a * b).i); h.Add((long)b);
            // The text is hashed character by character, so a culture that altered the number
            // format would change the trace.
            h.Add(a.scalar); h.Add(a.ToString());
            // One factor has the raw draw on top and the other has it below, giving large and
            // small ratios of both signs.
            var fa = new CSVFactor(Wide(), Coord());
            var fb = new CSVFactor(Coord(), Wide());
            h.Add(fa.roundInt); h.Add(fa.integer); h.Add(fa.single); h.Add(fa.ToString());
            h.Add(fa.IsPositive); h.Add(fa.IsNegative); h.Add(fa.IsZero);
            // A factor is hashed as nom and den separately, so 1/2 and 2/4 count as different: the
            // form of a result is pinned, not only its value.
            h.Add(fa + fb); h.Add(fa - fb); h.Add(fa + 3); h.Add(fa - 3); h.Add(fa * 7); h.Add(fa / 7); h.Add(-fa); h.Add(fa.Inverse);
            h.Add(Coord() * fa);
            h.Add(fa == fb); h.Add(fa < fb); h.Add(fa > fb); h.Add(fa <= fb); h.Add(fa >= fb); h.Add(fa < 2); h.Add(fa >= -2);
            h.Add(fa.GetHashCode());
            // The casts to long make the products 64-bit; without them, two ints would multiply in
            // 32 bits before reaching the constructor.
            var big = new CSVFactor((long)Wide() * Wide(), -(long)Wide() * Coord());
            // strip works on big in place, so the Add that follows sees the changed nom and den.
            big.strip();
            h.Add(big);

            // Vectors.
            CSVInt2 u = P2(), v = P2();
            h.Add(u.sqrMagnitude); h.Add(u.sqrMagnitudeLong); h.Add(u.magnitude); h.Add(u.normalized);
            // NormalizeTo works on the copy nt, so that u keeps its drawn value for the calls
            // below.
            var nt = u; h.Add(nt.NormalizeTo(Coord()));
            // The mask turns any draw into a limit from 0 to 65535; for example, -1 becomes 65535.
            h.Add(CSVInt2.ClampMagnitude(u, Coord() & 0xFFFF));
            h.Add(CSVInt2.Dot(u, v)); h.Add(CSVInt2.DotLong(u, v)); h.Add(CSVInt2.DetLong(ref u, ref v));
            // Turn counts of both signs and beyond a full circle check how Rotate wraps them.
            h.Add(CSVInt2.Rotate(u, random.Range(-9, 10)));
            h.Add(CSVInt2.Min(u, v)); h.Add(CSVInt2.Max(u, v)); h.Add(u * 3); h.Add(-u); h.Add(u - v);
            h.Add(u * fa); h.Add(u / fb);
            h.Add(u.GetHashCode()); h.Add(u.ToString());
            h.Add((CSVInt2)new Vector2(f, -f)); h.Add(((Vector2)u).X);

            CSVInt3 p = P3(), q = P3();
            h.Add(p.magnitude); h.Add(p.magnitude2D); h.Add(p.sqrMagnitudeLong2D); h.Add(p.unsafeSqrMagnitude);
            h.Add(p.sqrMagnitude); h.Add(p.worldMagnitude); h.Add(p.safeMagnitude); h.Add(p.safeSqrMagnitude);
            h.Add(p.abs); h.Add(p.Normal2D()); h.Add(p.xz); h.Add(p[random.Range(0, 4)]);
            var d2 = p; h.Add(d2.DivBy2());
            // Both the returned value and the vector left behind are hashed, as Normalize changes
            // n1 itself.
            var n1 = p; h.Add(n1.Normalize()); h.Add(n1);
            // The remainder keeps the sign of Coord, so the target length runs from -3999 to 5999
            // and includes negative lengths.
            var n2 = p; h.Add(n2.NormalizeTo(1000 + Coord() % 5000));
            h.Add(p.RotateY(random.Range(-720, 721))); h.Add(p.RotateZ(new CSVFactor(Coord(), 10000)));
            h.Add(p.RotateY(new CSVFactor(Coord(), 1000))); h.Add(p.RotateZ(random.Range(-720, 721)));
            h.Add(CSVInt3.Dot(p, q)); h.Add(CSVInt3.DotLong(p, q)); h.Add(CSVInt3.DotXZLong(ref p, ref q));
            h.Add(CSVInt3.Cross(p, q)); h.Add(CSVInt3.Angle(p, q)); h.Add(CSVInt3.AngleInt(p, q));
            h.Add(CSVInt3.MoveTowards(p, q, random.Range(0, 40000)));
            h.Add(CSVInt3.Lerp(p, q, f / 1000f)); h.Add(CSVInt3.Lerp(p, q, new CSVFactor(Coord(), 100000)));
            // Fractions outside 0 to 1 occur here, and the denominator can be zero, so Lerp must
            // return a fixed answer for that as well.
            h.Add(CSVInt3.Lerp(p, q, random.Range(-5, 6), random.Range(-3, 9)));
            h.Add(p.XZSqrMagnitude(q)); h.Add(p.IsEqualXZ(q));
            h.Add(p * 3); h.Add(p * q); h.Add(p * (f / 100f)); h.Add(p * (f / 33.0)); h.Add(p * new Vector3(f, 0.5f, -2.5f));
            // f moves in steps of 1/777, about 0.0013, so adding 0.001 keeps the divisor away from
            // zero.
            h.Add(p / (f + 0.001f)); h.Add(p * fa); h.Add(p / fb);
            h.Add((CSVInt3)new Vector3(f, f * 2, -f)); h.Add(p.vec3.Z);
            h.Add(p.GetHashCode()); h.Add((string)p);

            // Integer core.
            long la = random.Next() * (long)Wide(), lb = Wide();
            h.Add(CSIntMath.Divide(la, lb)); h.Add(CSIntMath.Divide(Wide(), Coord()));
            h.Add(CSIntMath.Divide(p, 7L, 3L)); h.Add(CSIntMath.Divide(u, 9L, -4L)); h.Add(CSIntMath.Divide(p, 13)); h.Add(CSIntMath.Divide(p, -13L)); h.Add(CSIntMath.Divide(u, 6L));
            // A negative la becomes a value above long.MaxValue when cast to ulong, which takes
            // Sqrt64 into the upper half of its range.
            h.Add(CSIntMath.Sqrt(la)); h.Add((long)CSIntMath.Sqrt64((ulong)la)); h.Add(CSIntMath.Sqrt32((uint)Wide())); h.Add(CSIntMath.SqrtLong(la));
            h.Add(CSIntMath.Clamp(la, -5000, 5000)); h.Add(CSIntMath.Max(la, lb));
            h.Add(CSIntMath.Lerp(Coord(), Coord(), random.Range(-3, 12), random.Range(1, 10)));
            h.Add(CSIntMath.Lerp(la, lb, Coord(), Coord()));
            h.Add(CSIntMath.IsPowerOfTwo(Wide())); h.Add(CSIntMath.CeilPowerOfTwo(Coord()));
            h.Add(CSIntMath.sin(Coord(), 10000)); h.Add(CSIntMath.cos(Wide(), Coord()));
            CSIntMath.sincos(out var s, out var c, fa); h.Add(s); h.Add(c);
            h.Add(CSIntMath.atan2(Wide(), Coord())); h.Add(CSIntMath.acos(Coord(), Coord()));

            // Geometry.
            CSVInt3 ax = new(1000, 0, 0), ay = new(0, 1000, 0), az = new(0, 0, 1000), scale = new(random.Range(500, 3000), 1, 1);
            var local = new CSVInt3(Coord() / 100, Coord() / 100, Coord() / 100);
            h.Add(CSIntMath.Transform(ref local, ref ax, ref ay, ref az, ref p));
            h.Add(CSIntMath.Transform(ref local, ref ax, ref ay, ref az, ref p, ref scale));
            // The forward vector is flat and brought to length 1000 before it is used to build a
            // frame.
            var fwd = new CSVInt3(Coord(), 0, Coord()); fwd.NormalizeTo(1000);
            h.Add(CSIntMath.Transform(local, fwd, q)); h.Add(CSIntMath.Transform(local, fwd, q, scale));
            CSVInt2 sv = P2();
            CSIntMath.SegvecToLinegen(ref u, ref sv, out long la2, out long lb2, out long lc2); h.Add(la2); h.Add(lb2); h.Add(lc2);
            h.Add(CSIntMath.IntersectSegment(ref u, ref sv, ref v, ref u, out var hit)); h.Add(hit);
            // Five random corners may form a polygon that crosses itself; its answers are pinned
            // all the same.
            CSVInt2[] polygon = [P2(), P2(), P2(), P2(), P2()];
            h.Add(CSIntMath.PointInPolygon(ref v, polygon));
            // The out values are hashed whatever the call returns, so what a miss leaves in them
            // is fixed too.
            h.Add(CSIntMath.SegIntersectPlg(ref u, ref sv, polygon, out var near, out var project)); h.Add(near); h.Add(project);
            int r1 = random.Range(0, 60000), r2 = random.Range(0, 60000);
            h.Add(CSIntMath.CircleInCircle(u, r1, v, r2)); h.Add(CSIntMath.PointInCircle(u, v, r1));
            h.Add(CSIntMath.PointInAABBRect(u, v, r1, r2)); h.Add(CSIntMath.CircleInAABBRect(u, r1 / 4, v, r1, r2));
            int angle = random.Range(-360, 361);
            h.Add(CSIntMath.PointInOBBRect(u, v, sv, angle, r1, r2)); h.Add(CSIntMath.CircleInOBBRect(u, r2 / 3, v, sv, angle, r1, r2));
            // One normalized direction serves the line test and both sector tests below.
            var dir = sv.normalized;
            h.Add(CSIntMath.LineInCircle(u, dir, r1 * 3, v, r2));
            h.Add(CSIntMath.PointInSector(u, v, dir, random.Range(0, 361), r1 * 3));
            h.Add(CSIntMath.CircleInSector(u, r2 / 2, v, dir, random.Range(0, 361), r1 * 3));
        }
        return h.Value;
    }
}
