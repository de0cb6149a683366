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

    /// <summary>How much of <see cref="Color"/> tints the sprite, 0 to 1: below 1 the picture shows through a colour wash.</summary>
    public float TintAmount = 1f;

    public bool FlipX, FlipY;

    /// <summary>The colour the sprite is drawn with: white blended towards <see cref="Color"/> by <see cref="TintAmount"/>, at the colour's alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var t = Math.Clamp(TintAmount, 0, 1);
            if (t >= 1) return Color;
            return new Color(1 + (Color.R - 1) * t, 1 + (Color.G - 1) * t, 1 + (Color.B - 1) * t, Color.A);
        }
    }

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

    // Creation rank of the renderer in the last draw-order query: the tie-break that makes the sort total.
    private int drawRank;

    // Set once the renderer has said that its texture is unloaded, so a frame never formats the warning again.
    internal bool UnloadedTextureReported;

    /// <summary>Live sprite renderers a camera draws, in drawing order.</summary>
    public static List<SpriteRenderer> InDrawOrder(Runtime runtime, Camera camera)
    {
        var found = new List<SpriteRenderer>();
        InDrawOrder(runtime, camera, found);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> with the sprite renderers a camera draws, in drawing order; allocates nothing once the list has grown.</summary>
    public static void InDrawOrder(Runtime runtime, Camera camera, List<SpriteRenderer> into)
    {
        into.Clear();
        var all = runtime.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not SpriteRenderer r || !r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            r.drawRank = i;
            into.Add(r);
        }
        into.Sort(DrawOrder);
    }

    // Lower orders first, then farther (larger z) first, then creation order. A static lambda is
    // cached once, so sorting allocates nothing.
    private static readonly Comparison<SpriteRenderer> DrawOrder = static (a, b) =>
    {
        int d = a.SortingOrder.CompareTo(b.SortingOrder);
        if (d != 0) return d;
        d = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return d != 0 ? d : a.drawRank.CompareTo(b.drawRank);
    };
}
