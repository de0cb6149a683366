// A rectangle of whole pixels of a render target, top-left origin: viewports, copied regions and
// the areas passes restrict their drawing to.
using Engine.Core;

namespace Engine.Rendering.Commands;

/// <summary>Whole pixels of a target: the left and top edge and the size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    /// <summary>Whether the rectangle holds no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The whole pixels that <paramref name="r"/> touches, grown by <paramref name="margin"/> on each side and kept inside a target of that size.</summary>
    public static PixelRect Covering(Rect r, int margin, int targetWidth, int targetHeight)
    {
        if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)) || r.Width <= 0 || r.Height <= 0) return default;
        int x0 = Math.Max(0, (int)MathF.Floor(r.X) - margin), y0 = Math.Max(0, (int)MathF.Floor(r.Y) - margin);
        int x1 = Math.Min(targetWidth, (int)MathF.Ceiling(r.XMax) + margin), y1 = Math.Min(targetHeight, (int)MathF.Ceiling(r.YMax) + margin);
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public Rect ToRect() => new(X, Y, Width, Height);

    public override string ToString() => $"({X}, {Y}) {Width}x{Height}";
}
