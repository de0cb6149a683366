// The layout rule of rect nodes, as plain functions. A node's rectangle lives in its parent's
// coordinates: the anchors pick a region of the parent (a point when min equals max), the size
// adds to that region, and the anchored position moves the pivot away from the anchor's
// reference point. Coordinates grow right and down, like screen pixels, so anchor (0,0) is the
// parent's top-left corner. A node's scale works around its pivot and scales its children too.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Computes rect-node rectangles and the mappings that scale nodes around their pivots.</summary>
public static class RectLayout
{
    /// <summary>
    /// The node's rectangle in parent coordinates. Negative sizes collapse to zero; any NaN or
    /// infinite input gives an empty rectangle at NaN that contains no point.
    /// </summary>
    public static Rect LocalRect(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 anchoredPosition)
    {
        Vector2 parentMin = parent.Min, parentSize = parent.Size;
        Vector2 regionMin = parentMin + anchorMin * parentSize;
        Vector2 regionMax = parentMin + anchorMax * parentSize;
        Vector2 extent = Vector2.Max(regionMax - regionMin + size, Vector2.Zero);
        Vector2 pivotPoint = Vector2.Lerp(regionMin, regionMax, pivot) + anchoredPosition;
        Vector2 min = pivotPoint - pivot * extent;
        var r = new Rect(min.X, min.Y, extent.X, extent.Y);
        return IsFinite(r) ? r : Empty;
    }

    /// <summary>The mapping of a node's coordinates into its parent's: a scale around the node's pivot point.</summary>
    public static UiMapping ScaleAroundPivot(Rect local, Vector2 pivot, Vector2 scale)
    {
        Vector2 pivotPoint = local.Min + pivot * local.Size;
        var m = new UiMapping(pivotPoint * (Vector2.One - scale), scale);
        return float.IsFinite(m.Offset.X) && float.IsFinite(m.Offset.Y) && float.IsFinite(scale.X) && float.IsFinite(scale.Y)
            ? m : new UiMapping(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>An empty rectangle that contains no point and draws nothing.</summary>
    public static readonly Rect Empty = new(float.NaN, float.NaN, 0, 0);

    /// <summary>Whether a rectangle has finite corners and a size above zero.</summary>
    public static bool IsDrawable(Rect r) => IsFinite(r) && r.Width > 0 && r.Height > 0;

    private static bool IsFinite(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);
}
