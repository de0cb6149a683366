// Outlines the sprite under the pointer: the hovered sprite moves to the outline layer (which the
// outline features redraw with a rim) and goes back to its own layer when the pointer leaves it.
using Engine.Core;
using Engine.World;

namespace Shell.Rendering;

/// <summary>Puts the sprite under the pointer on the outline layer while it is hovered.</summary>
public sealed class PointerOutline : Behaviour
{
    /// <summary>The layer the outline features draw (8, "Outline" in the shell's renderer asset).</summary>
    public const int OutlineLayer = 8;

    /// <summary>The camera whose view the pointer is over.</summary>
    public Camera? Camera;

    /// <summary>The sprites that can be outlined.</summary>
    public List<SpriteRenderer> Targets = new();

    private SpriteRenderer? hovered;
    private int hoveredLayer;

    /// <summary>The sprite outlined now, or null.</summary>
    public SpriteRenderer? Hovered => hovered;

    protected override void LateUpdate()
    {
        var next = Camera is { IsActiveAndEnabled: true } camera ? Under(camera, Input.PointerPosition) : null;
        if (next == hovered) return;
        if (hovered is { IsDestroyed: false }) hovered.SceneObject.Layer = hoveredLayer;
        hovered = next;
        if (hovered == null) return;
        hoveredLayer = hovered.SceneObject.Layer;
        hovered.SceneObject.Layer = OutlineLayer;
    }

    private SpriteRenderer? Under(Camera camera, System.Numerics.Vector2 pointer)
    {
        if (!camera.PixelRect.Contains(pointer)) return null;
        var world = camera.ScreenToWorld(new System.Numerics.Vector3(pointer, 0));
        SpriteRenderer? top = null;
        foreach (var t in Targets)
        {
            if (t is not { IsActiveAndEnabled: true }) continue;
            var b = t.WorldBounds;
            if (world.X >= b.X && world.X <= b.XMax && world.Y >= b.Y && world.Y <= b.YMax && (top == null || t.SortingOrder >= top.SortingOrder)) top = t;
        }
        return top;
    }
}
