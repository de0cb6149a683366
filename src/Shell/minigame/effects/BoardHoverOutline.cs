// Which board item the pointer outlines: the item pictures of the cell views, seen through the board's
// camera, and none while an item is dragged (the drop tint shows the target then) or while the pointer
// is over the interface, such as a popup over the board. The outline itself is the shell's
// PointerOutline; this only feeds it. Hit-testing of the board is untouched: the outline reads bounds.
using Engine.Core;
using Engine.UI;
using Engine.World;
using Shell.Rendering;

namespace MergeTwo;

/// <summary>Points the pointer outline at the board's items.</summary>
public sealed class BoardHoverOutline : Behaviour
{
    /// <summary>The outline that follows the pointer.</summary>
    public PointerOutline? Outline;

    /// <summary>The camera the board is seen through.</summary>
    public Camera? Camera;

    /// <summary>The board's drag, whose cell views are outlined.</summary>
    public Grabber? Grabber;

    private List<IconView>? views;

    // Before the outline's late update, which moves the hovered item to the outline layer.
    protected override void Update()
    {
        if (Outline == null || Grabber == null) return;
        if (!ReferenceEquals(views, Grabber.Icons))
        {
            // The board layout hands the behaviours a new list whenever it lays the cells out again.
            views = Grabber.Icons;
            Outline.Targets.Clear();
            foreach (var view in views)
                if (view.Renderer != null) Outline.Targets.Add(view.Renderer);
        }
        var blocked = Grabber.StartView != null || EventSystem.IsPointerOverUI();
        Outline.Camera = blocked ? null : Camera;
    }
}
