// A full-screen picture (with whatever stands on it) that always fills its canvas: designed at the
// reference size and centred, it scales about its centre until no edge of the canvas is left bare.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Scales a centred reference-size widget so it covers its whole canvas.</summary>
public sealed class CoversCanvas : Behaviour
{
    protected internal override void LateUpdate()
    {
        if (SceneObject.GetComponent<RectNode>() is not { } node || SceneObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        var size = canvas.CanvasSize;
        var reference = canvas.ReferenceResolution;
        if (!(size.X > 0 && size.Y > 0 && reference.X > 0 && reference.Y > 0)) return;
        float k = MathF.Max(1, MathF.Max(size.X / reference.X, size.Y / reference.Y));
        node.Scale = new Vector2(k, k);
    }
}
