// A canvas: the root of a widget tree. It scales its reference resolution to the screen (or to
// the viewport of the camera it is bound to) by the rule in CanvasScaling, and orders against
// other canvases: canvases of lower-depth cameras first, then by sort order, then by creation;
// canvases bound to no camera are drawn last, over everything, as an overlay. A canvas nested in
// another canvas's tree is part of that tree and has no order of its own.
using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>The root of a widget tree, drawn by its camera or as an overlay.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The size the widgets are designed for.</summary>
    public Vector2 ReferenceResolution = CanvasScaling.ReferenceResolution;

    /// <summary>0 keeps the reference width across the screen, 1 the reference height; values between blend in log space.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Match whichever side keeps the whole reference area on screen (in place of <see cref="MatchWidthOrHeight"/>).</summary>
    public bool ExpandToFit;

    /// <summary>Higher sort orders draw later (on top) among canvases of the same camera.</summary>
    public int SortOrder;

    /// <summary>The camera that draws this canvas; null draws it last over the whole screen.</summary>
    public Camera? TargetCamera;

    /// <summary>Pixels per canvas unit for a target area of this size.</summary>
    public float ScaleFactorFor(Vector2 area) => ExpandToFit
        ? CanvasScaling.ExpandFactor(area, ReferenceResolution)
        : CanvasScaling.ScaleFactor(area, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The screen area this canvas covers now: its camera's viewport, or the whole screen.</summary>
    public Rect ScreenArea => TargetCamera != null ? TargetCamera.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>The size of the canvas in canvas units on the current screen.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var area = ScreenArea;
            float f = ScaleFactorFor(area.Size);
            return f > 0 ? area.Size / f : Vector2.Zero;
        }
    }
}
