// Keeps a world camera in step with a canvas, so the world and the interface of one screen are laid
// out against the same reference resolution: the camera shows as many world units per canvas unit as
// it did on the reference screen, and one point of the reference area (its anchor, the top-left by
// default) stays where it was, so widgets placed against that point stay over the world they belong
// to. A window of another shape only gains room beside the reference area; nothing shrinks or moves
// against anything else. Cameras stacked under this one (the same view, other layers) follow.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.World;

/// <summary>Sizes and places an orthographic camera from a canvas's layout.</summary>
public sealed class CanvasAlignedCamera : Behaviour
{
    /// <summary>The canvas whose layout the camera follows.</summary>
    public Canvas? Canvas;

    /// <summary>The point of the reference area that stays put: (0, 0) its top-left, (0.5, 0.5) its centre.</summary>
    public Vector2 Anchor = Vector2.Zero;

    /// <summary>Other cameras that show the same view (other layers); they take the same size.</summary>
    public List<Camera> Followers = new();

    private Camera? camera;
    private float referenceSize;
    private Vector3 referencePosition;

    protected internal override void Start()
    {
        camera = SceneObject.GetComponent<Camera>();
        if (camera == null) return;
        referenceSize = camera.OrthographicSize;
        referencePosition = Transform.LocalPosition;
        Align();
    }

    // Before the cameras draw; and early in the next frame's input, since the view only changes with the screen.
    protected internal override void LateUpdate() => Align();

    /// <summary>Applies the canvas's current layout to the camera.</summary>
    public void Align()
    {
        if (camera == null || Canvas == null || !(referenceSize > 0)) return;
        var size = Canvas.CanvasSize;
        var reference = Canvas.ReferenceResolution;
        if (!(size.X > 0 && size.Y > 0 && reference.Y > 0)) return;
        float unitsPerCanvasUnit = 2 * referenceSize / reference.Y;
        float orthographic = referenceSize * size.Y / reference.Y;
        camera.OrthographicSize = orthographic;
        foreach (var f in Followers) if (f != null) f.OrthographicSize = orthographic;
        // The extra room, in world units, goes to the sides away from the anchor (world y grows up, canvas y down).
        var extra = (size - reference) * unitsPerCanvasUnit;
        Transform.LocalPosition = referencePosition + new Vector3(extra.X * (0.5f - Anchor.X), -extra.Y * (0.5f - Anchor.Y), 0);
    }
}
