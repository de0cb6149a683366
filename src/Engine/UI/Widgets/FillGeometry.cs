// The shapes of partly filled images. Horizontal and vertical fills cut the rectangle (and the
// sprite region with it); the radial fill is a pie that starts at twelve o'clock and runs
// clockwise, cut to the rectangle, drawn as a triangle fan from the centre.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How an image is partly filled.</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    /// <summary>A strip from the left (or right) edge.</summary>
    Horizontal,
    /// <summary>A strip from the top (or bottom) edge.</summary>
    Vertical,
    /// <summary>A pie from twelve o'clock, clockwise (or counter-clockwise).</summary>
    Radial360,
}

/// <summary>Geometry of partial fills, in the image's rectangle; UVs are 0..1 over the rectangle, top-left origin.</summary>
public static class FillGeometry
{
    /// <summary>Clamps a fill amount to 0..1; NaN counts as empty.</summary>
    public static float Clamp(float amount) => float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);

    /// <summary>The filled part of a rectangle for a strip fill; <paramref name="reversed"/> fills from the right or bottom.</summary>
    public static Rect Strip(Rect r, FillMethod method, float amount, bool reversed)
    {
        float a = Clamp(amount);
        return method switch
        {
            FillMethod.Horizontal => reversed ? new Rect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height) : r with { Width = r.Width * a },
            FillMethod.Vertical => reversed ? new Rect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a) : r with { Height = r.Height * a },
            _ => r,
        };
    }

    /// <summary>
    /// The radial fill as a fan: the centre first, then points along the rectangle's edge from
    /// twelve o'clock through the swept angle. Fewer than three points means nothing to draw.
    /// </summary>
    public static List<Vector2> RadialFan(Rect r, float amount, bool counterClockwise = false)
    {
        float a = Clamp(amount);
        var fan = new List<Vector2>(8);
        if (a <= 0 || !(r.Width > 0 && r.Height > 0)) return fan;
        Vector2 c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float sweep = a * MathF.Tau;
        fan.Add(c);
        fan.Add(EdgePoint(c, hw, hh, 0, counterClockwise));
        // The corners, in clockwise order from the top-right, at their angles from twelve o'clock.
        float corner = MathF.Atan2(hw, hh);
        float[] cornerAngles = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (float angle in cornerAngles)
            if (angle < sweep) fan.Add(EdgePoint(c, hw, hh, angle, counterClockwise));
        fan.Add(EdgePoint(c, hw, hh, sweep, counterClockwise));
        return fan;
    }

    // Where the ray from the centre at this angle (from twelve o'clock, clockwise; y grows down) leaves the rectangle.
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle, bool counterClockwise)
    {
        float sx = MathF.Sin(angle), sy = -MathF.Cos(angle);
        if (counterClockwise) sx = -sx;
        float tx = MathF.Abs(sx) < 1e-6f ? float.PositiveInfinity : hw / MathF.Abs(sx);
        float ty = MathF.Abs(sy) < 1e-6f ? float.PositiveInfinity : hh / MathF.Abs(sy);
        float t = MathF.Min(tx, ty);
        return c + new Vector2(sx, sy) * t;
    }

    /// <summary>The area of a fan (for checks and tests).</summary>
    public static float FanArea(IReadOnlyList<Vector2> fan)
    {
        float area = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}
