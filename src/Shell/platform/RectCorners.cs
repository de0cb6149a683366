// The four corners of an interface rectangle, in screen pixels ("world" for interface elements) or in
// the element's own units around its pivot. Interface space runs y down, so the order bottom-left,
// top-left, top-right, bottom-right reads (xMin, yMax), (xMin, yMin), (xMax, yMin), (xMax, yMax).
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.Platform;

/// <summary>Corners of interface rectangles.</summary>
public static class RectCorners
{
    /// <summary>Fills <paramref name="coords"/> (or a new array when it holds fewer than four) with the screen corners; NaN when the element is not under a drawn canvas.</summary>
    public static Vector3[] World(RectNode rect, Vector3[]? coords)
    {
        var r = rect.ScreenRect;
        return Fill(coords, r.X, r.Y, r.XMax, r.YMax);
    }

    /// <summary>Fills <paramref name="coords"/> with the corners in the element's own units, relative to its pivot; NaN when it is not under a canvas.</summary>
    public static Vector3[] Local(RectNode rect, Vector3[]? coords)
    {
        var size = LocalRect(rect.SceneObject).Size;
        var min = -rect.Pivot * size;
        var max = (Vector2.One - rect.Pivot) * size;
        return Fill(coords, min.X, min.Y, max.X, max.Y);
    }

    // The element's rectangle in its parent's units, laid out from the canvas down as the interface walk does.
    private static Rect LocalRect(SceneObject target)
    {
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        for (var o = target; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c) canvas = c;
            chain.Add(o);
        }
        if (canvas == null) return RectLayout.Empty;
        var area = canvas.ScreenArea;
        var f = canvas.ScaleFactorFor(area.Size);
        if (!(f > 0)) return RectLayout.Empty;
        var local = new Rect(0, 0, area.Width / f, area.Height / f);
        for (var i = chain.IndexOf(canvas.SceneObject) - 1; i >= 0; i--)
            if (chain[i].GetComponent<RectNode>() is { } node) local = node.LocalRectIn(local);
        return local;
    }

    private static Vector3[] Fill(Vector3[]? coords, float xMin, float yMin, float xMax, float yMax)
    {
        var c = coords is { Length: >= 4 } ? coords : new Vector3[4];
        c[0] = new Vector3(xMin, yMax, 0);
        c[1] = new Vector3(xMin, yMin, 0);
        c[2] = new Vector3(xMax, yMin, 0);
        c[3] = new Vector3(xMax, yMax, 0);
        return c;
    }
}
