// The map from a layout node's own coordinates to screen pixels: per-axis scale, then offset.
// Widgets never rotate, so this is all a canvas needs, and it composes down the hierarchy.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Maps node coordinates to screen pixels: <c>screen = Offset + p * Scale</c>.</summary>
public readonly record struct UiMapping(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiMapping Identity = new(Vector2.Zero, Vector2.One);

    /// <summary>Maps a point to the screen.</summary>
    public Vector2 Apply(Vector2 p) => Offset + p * Scale;

    /// <summary>Maps a screen point back to node coordinates (NaN when a scale is zero).</summary>
    public Vector2 Invert(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>Maps a rectangle; a negative scale flips it, the result keeps a positive size.</summary>
    public Rect Apply(Rect r) => Rect.FromMinMax(Vector2.Min(Apply(r.Min), Apply(r.Max)), Vector2.Max(Apply(r.Min), Apply(r.Max)));

    /// <summary>This mapping after <paramref name="inner"/>: first inner, then this.</summary>
    public UiMapping Then(UiMapping inner) => new(Offset + inner.Offset * Scale, inner.Scale * Scale);
}
