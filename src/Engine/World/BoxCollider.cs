// An axis-aligned box in the world, for point tests, screen rays and trigger contacts. Boxes
// are flat: overlaps and point tests look at x and y only (z orders things for the eye, not
// for contact), which is what a board of pieces with a dragged piece above it needs.
using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>A box collider: size and offset in local units, scaled by the transform.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>Trigger contacts (enter, stay, exit) are reported for pairs with at least one trigger.</summary>
    public bool IsTrigger;

    protected internal override void OnEnable() => TriggerSystem.Attach(SceneObject.Runtime);

    /// <summary>The world box (x right, y up); empty when any part is not a finite number.</summary>
    public Rect Bounds
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var size = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
            var c = new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
            var r = new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
            return float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) ? r : new Rect(float.NaN, float.NaN, 0, 0);
        }
    }

    /// <summary>Whether the point lies in the box (edges included; z is not compared). False while disabled.</summary>
    public bool Contains(Vector3 point) => IsActiveAndEnabled && Bounds.Contains(new Vector2(point.X, point.Y));

    /// <summary>Whether two boxes overlap (touching edges do not).</summary>
    public bool Overlaps(BoxCollider other)
    {
        Rect a = Bounds, b = other.Bounds;
        return a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
    }
}
