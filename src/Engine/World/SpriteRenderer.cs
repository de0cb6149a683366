// A sprite in the world: drawn at its transform by every camera that sees its layer, lower
// sorting orders first, then farther (larger z) first, then in creation order.
using Engine.Assets;
using Engine.Core;

namespace Engine.World;

/// <summary>Draws a sprite at the scene object's position in the world.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;

    /// <summary>Higher orders draw later (on top), whatever their z.</summary>
    public int SortingOrder;

    /// <summary>The sprite's world rectangle (x right, y up; Min is the bottom-left), scale included; empty without a sprite.</summary>
    public Rect WorldBounds
    {
        get
        {
            if (Sprite == null) return new Rect(0, 0, 0, 0);
            var p = Transform.Position;
            var scale = Transform.LossyScale;
            var size = Sprite.WorldSize * new System.Numerics.Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            // Pivot (0,0) is the sprite's bottom-left.
            return new Rect(p.X - Sprite.Pivot.X * size.X, p.Y - Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Live sprite renderers a camera draws, in drawing order.</summary>
    public static List<SpriteRenderer> InDrawOrder(Runtime runtime, Camera camera)
    {
        var found = new List<(SpriteRenderer R, int Index)>();
        var all = runtime.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is SpriteRenderer r && r.IsActiveAndEnabled && camera.SeesLayer(r.SceneObject.Layer)) found.Add((r, i));
        found.Sort((a, b) =>
        {
            int d = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (d != 0) return d;
            d = b.R.Transform.Position.Z.CompareTo(a.R.Transform.Position.Z);
            return d != 0 ? d : a.Index.CompareTo(b.Index);
        });
        return found.ConvertAll(f => f.R);
    }
}
