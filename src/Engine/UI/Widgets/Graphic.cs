// The common part of everything a canvas draws: a colour, whether it catches the pointer, and a
// tint that interaction states (button hover, press) multiply in without touching the colour.
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A drawable widget with a colour; a raycast target catches pointer events.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The widget's colour and alpha.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer hits this widget (and so blocks what lies below it).</summary>
    public bool RaycastTarget = true;

    /// <summary>A multiplier set by interaction states; white when none applies.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The layout node, created on first use.</summary>
    public RectNode Rect => SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>Adds this widget's draw items for its rectangle on the screen.</summary>
    public abstract void Populate(DrawList list, Rect screenRect, UiMapping mapping);

    /// <summary>The colour drawn: colour times tint.</summary>
    protected Color DrawColor => Color * Tint;
}
