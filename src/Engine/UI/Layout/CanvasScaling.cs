// How a canvas designed for a reference resolution fits the real screen. The scale factor
// blends between "fit the width" and "fit the height" in log space:
//   factor = (screenW / refW)^(1 - match) * (screenH / refH)^match
// so match 0 keeps the reference width across the screen, match 1 keeps the reference height,
// and 0.5 keeps the area's geometric mean. Log space makes a window twice as wide and half as
// tall come out at factor 1 with match 0.5, which a straight average would not. The expand rule
// takes the match that keeps the whole reference area on screen: the height's on a wide screen, the
// width's on a narrow one, so a layout made for the reference is never cut, only given room around it.
using System.Numerics;

namespace Engine.UI;

/// <summary>The scale factor rule of canvases.</summary>
public static class CanvasScaling
{
    /// <summary>The shell's reference resolution.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Pixels per canvas unit for a screen; 0 when the screen or reference has no area.</summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0)) return 0;
        float m = float.IsNaN(match) ? 0 : Math.Clamp(match, 0f, 1f);
        double logW = Math.Log2(screen.X / reference.X), logH = Math.Log2(screen.Y / reference.Y);
        return (float)Math.Pow(2, logW + (logH - logW) * m);
    }

    /// <summary>Pixels per canvas unit that keep the whole reference area on the screen (the smaller of the two fits).</summary>
    public static float ExpandFactor(Vector2 screen, Vector2 reference)
    {
        if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0)) return 0;
        return Math.Min(screen.X / reference.X, screen.Y / reference.Y);
    }
}
