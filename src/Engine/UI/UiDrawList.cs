// What a canvas asks the renderer to draw, in order: textured or plain quads, triangle fans
// (radial fills) and the clip rectangle each is cut to. Widgets fill the list without a window;
// the scene renderer turns it into raylib calls. Keeping the list separate from the GPU lets the
// headless tests see exactly what would be drawn.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>The kind of one draw item.</summary>
public enum UiDrawKind
{
    /// <summary>A rectangle, textured when a texture or atlas is set, plain otherwise.</summary>
    Quad,
    /// <summary>A triangle fan over <see cref="UiDrawList.FanPoints"/>.</summary>
    Fan,
}

/// <summary>One thing to draw, in screen pixels.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>The sprite texture, or null.</summary>
    public Texture? Texture;
    /// <summary>The glyph atlas, or null.</summary>
    public GlyphAtlas? Atlas;
    /// <summary>Source region in texture pixels (negative size flips).</summary>
    public Rect Source;
    /// <summary>Destination on the screen.</summary>
    public Rect Dest;
    public Color Color;
    /// <summary>The clip rectangle in screen pixels; nothing outside it is drawn.</summary>
    public Rect Clip;
    /// <summary>First point and point count of a fan.</summary>
    public int FanStart, FanCount;
    /// <summary>The widget that produced the item (for tests and debugging).</summary>
    public Component? Owner;
}

/// <summary>An ordered list of draw items for one frame.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> items = new();

    public List<UiDrawItem> Items => items;

    /// <summary>Fan points: screen position, then texture coordinate in texture pixels.</summary>
    public List<(Vector2 Position, Vector2 TexCoord)> FanPoints { get; } = new();

    /// <summary>The clip applied to items added now (the screen area, cut by masks).</summary>
    public Rect Clip { get; set; }

    public void Clear() { items.Clear(); FanPoints.Clear(); }

    /// <summary>Adds the draw items of every enabled graphic of a canvas, in draw order, each cut to its masks.</summary>
    public void AddCanvas(Canvas canvas)
    {
        Clip = canvas.ScreenArea;
        UiTree.Walk(canvas, collector ??= new Collector(this));
    }

    private Collector? collector;

    private sealed class Collector(UiDrawList list) : IUiVisitor
    {
        public bool Visit(SceneObject node, Rect screenRect, UiMapping mapping, Rect clip)
        {
            if (!(clip.Width > 0 && clip.Height > 0)) return false;
            list.Clip = clip;
            foreach (var c in node.Components)
                if (c is Graphic { IsActiveAndEnabled: true } g) g.Populate(list, screenRect, mapping);
            return true;
        }
    }

    /// <summary>Adds a quad; nothing when the destination is empty, outside the clip, or invisible.</summary>
    public void AddQuad(Rect dest, Color color, Texture? texture, Rect source, Component? owner, GlyphAtlas? atlas = null)
    {
        if (!RectLayout.IsDrawable(dest) || !(color.A > 0)) return;
        if (Clip.Intersect(dest).Width <= 0) return;
        items.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Texture = texture, Atlas = atlas, Source = source, Dest = dest, Color = color, Clip = Clip, Owner = owner });
    }

    /// <summary>Adds a triangle fan (centre first).</summary>
    public void AddFan(IReadOnlyList<(Vector2 Position, Vector2 TexCoord)> fan, Rect bounds, Color color, Texture? texture, Component? owner)
    {
        if (fan.Count < 3 || !(color.A > 0) || Clip.Intersect(bounds).Width <= 0) return;
        int start = FanPoints.Count;
        FanPoints.AddRange(fan);
        items.Add(new UiDrawItem { Kind = UiDrawKind.Fan, Texture = texture, Dest = bounds, Color = color, Clip = Clip, FanStart = start, FanCount = fan.Count, Owner = owner });
    }
}
