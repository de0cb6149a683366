// A backdrop sprite that always fills its camera's view: it follows the camera and scales (keeping
// its shape) until no edge of the view is left bare, whatever the window's shape.
using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>Scales and moves a sprite so it covers a camera's whole view.</summary>
public sealed class SpriteCoversView : Behaviour
{
    /// <summary>The camera whose view is covered.</summary>
    public Camera? Camera;

    private SpriteRenderer? sprite;

    protected internal override void Start() => sprite = SceneObject.GetComponent<SpriteRenderer>();

    protected internal override void LateUpdate() => Cover();

    /// <summary>Applies the cover to the camera's view now.</summary>
    public void Cover()
    {
        if (Camera == null || sprite?.Sprite is not { } s) return;
        var pixels = Camera.PixelRect;
        if (!(pixels.Width > 0 && pixels.Height > 0)) return;
        float viewH = 2 * Camera.OrthographicSize, viewW = viewH * pixels.Width / pixels.Height;
        var world = s.WorldSize;
        if (!(world.X > 0 && world.Y > 0)) return;
        float k = MathF.Max(viewW / world.X, viewH / world.Y);
        Transform.LocalScale = new Vector3(k, k, 1);
        var eye = Camera.Transform.Position;
        Transform.Position = new Vector3(eye.X, eye.Y, Transform.Position.Z);
    }
}
