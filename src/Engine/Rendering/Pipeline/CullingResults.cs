// The renderers one camera sees this frame: the draw items of its part of the frame's draw list,
// each with the layer, queue, material and pass tags that filtered drawing selects by, as the
// frame builder recorded them. A renderer without a material draws with the default sprite
// material: transparent queue, one untagged pass.
using Engine.Core;
using Engine.Rendering.Materials;

namespace Engine.Rendering.Pipeline;

/// <summary>One visible renderer: a draw item and what filtering reads of it.</summary>
public readonly record struct VisibleRenderer(int Item, int Layer, int Queue, Material? Material, IReadOnlyList<string> PassTags, Component? Owner);

/// <summary>The visible renderers of a camera, in the draw list's order.</summary>
public sealed class CullingResults
{
    private readonly List<VisibleRenderer> renderers = new();

    /// <summary>The frame's draw list the items index into.</summary>
    public DrawList? DrawList { get; private set; }

    public List<VisibleRenderer> Renderers => renderers;

    /// <summary>Fills the results with items [start, start + count) of <paramref name="list"/>.</summary>
    public void Fill(DrawList list, int start, int count)
    {
        DrawList = list;
        renderers.Clear();
        var items = list.Items;
        int run = list.RunOf(start);
        var (state, next) = list.Run(run);
        for (int i = start; i < start + count; i++)
        {
            while (i >= next) (state, next) = list.Run(++run);
            renderers.Add(new VisibleRenderer(i, state.Layer, state.Queue, state.Material, state.PassTags, items[i].Owner));
        }
    }

    public void Clear()
    {
        renderers.Clear();
        DrawList = null;
    }

    /// <summary>The smallest rectangle (screen pixels) that holds everything the visible renderers draw, each cut by its clip; empty when they draw nothing.</summary>
    public Rect ScreenBounds()
    {
        if (DrawList == null) return default;
        var items = DrawList.Items;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < renderers.Count; i++)
        {
            var b = ItemBounds(DrawList, items[renderers[i].Item]);
            if (b.Width <= 0 || b.Height <= 0) continue;
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y);
            x1 = MathF.Max(x1, b.XMax); y1 = MathF.Max(y1, b.YMax);
        }
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>What one item covers on the screen (pixels): its quad turned about its origin, or its fan's points, inside its clip.</summary>
    public static Rect ItemBounds(DrawList list, in DrawItem it)
    {
        float x0, y0, x1, y1;
        if (it.Kind == DrawKind.Quad)
        {
            var d = it.Dest;
            if (it.Rotation == 0)
            {
                x0 = d.X; y0 = d.Y; x1 = d.XMax; y1 = d.YMax;
            }
            else
            {
                var pivot = new System.Numerics.Vector2(d.X + it.Origin.X, d.Y + it.Origin.Y);
                float a = it.Rotation * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
                x0 = y0 = float.PositiveInfinity;
                x1 = y1 = float.NegativeInfinity;
                for (int k = 0; k < 4; k++)
                {
                    float px = (k & 1) == 0 ? d.X : d.XMax, py = (k & 2) == 0 ? d.Y : d.YMax;
                    float dx = px - pivot.X, dy = py - pivot.Y;
                    float rx = pivot.X + dx * c - dy * s, ry = pivot.Y + dx * s + dy * c;
                    x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
                }
            }
        }
        else
        {
            x0 = y0 = float.PositiveInfinity;
            x1 = y1 = float.NegativeInfinity;
            var pts = list.FanPoints;
            for (int k = it.FanStart; k < it.FanStart + it.FanCount && k < pts.Count; k++)
            {
                var p = pts[k].Position;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            if (!(x1 >= x0)) return default;
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0).Intersect(it.Clip);
    }
}
