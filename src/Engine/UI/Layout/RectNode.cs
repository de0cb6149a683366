// The layout part of a widget: where its rectangle sits inside its parent's rectangle. Scale
// comes from the transform's local scale (x and y); everything else is here. A scene object
// without a rect node inside a canvas takes its parent's rectangle unchanged.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Anchors, pivot, size and position of a widget's rectangle, in canvas units.</summary>
public sealed class RectNode : Component
{
    /// <summary>Lower anchor in 0..1 of the parent (0,0 is the parent's top-left).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper anchor in 0..1 of the parent.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that the position places, in 0..1 (0,0 is the top-left).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchored region (the full size when the anchors meet).</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Scale around the pivot: the transform's local x and y scale.</summary>
    public Vector2 Scale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Stretches the rectangle over the whole parent, with optional insets on every side.</summary>
    public RectNode Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size rectangle with its pivot at an anchor point of the parent.</summary>
    public RectNode Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    /// <summary>The rectangle in parent coordinates, given the parent's rectangle.</summary>
    public Rect LocalRectIn(Rect parent) => RectLayout.LocalRect(parent, AnchorMin, AnchorMax, Pivot, Size, AnchoredPosition);

    /// <summary>The rectangle on the screen now, in pixels; empty outside a drawn canvas.</summary>
    public Rect ScreenRect => UiTree.ScreenRectOf(SceneObject);
}
