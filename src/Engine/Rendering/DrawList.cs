// What a frame asks the renderer to draw, in order: camera passes (each clears its viewport as
// the camera says), then textured or plain quads (widgets, glyphs, world sprites), triangle fans
// (radial fills) and the clip rectangle each is cut to. Each item has a draw state, what the
// renderer selects and draws it by: its object's layer, its material (resolved when the frame is
// built) and that material's pass tags, so culling and passes read the list and never the scene.
// The list keeps the states as runs (the state from an item on), as items in a row share one. Widgets and
// sprite renderers fill the list without a window; a window renderer only replays it. Keeping the
// list apart from the GPU lets headless tests see exactly what would be drawn. The list is reused
// frame after frame, so filling it allocates nothing once its buffers have grown.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.UI.Text;
using Engine.World;

namespace Engine.Rendering;

/// <summary>The kind of one draw item.</summary>
public enum DrawKind
{
    /// <summary>A rectangle, textured when a texture or atlas is set, plain otherwise; may be rotated.</summary>
    Quad,
    /// <summary>A triangle fan over <see cref="DrawList.FanPoints"/>.</summary>
    Fan,
}

/// <summary>One thing to draw, in screen pixels.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>The sprite texture, or null.</summary>
    public Texture? Texture;
    /// <summary>The glyph atlas, or null.</summary>
    public GlyphAtlas? Atlas;
    /// <summary>Source region in texture pixels (negative size flips).</summary>
    public Rect Source;
    /// <summary>Destination on the screen before rotation.</summary>
    public Rect Dest;
    public Color Color;
    /// <summary>Clockwise rotation on the screen in degrees, around <see cref="Origin"/>; 0 for widgets.</summary>
    public float Rotation;
    /// <summary>The rotation centre, in pixels from the destination's top-left corner.</summary>
    public Vector2 Origin;
    /// <summary>The clip rectangle in screen pixels; nothing outside it is drawn.</summary>
    public Rect Clip;
    /// <summary>First point and point count of a fan.</summary>
    public int FanStart, FanCount;
    /// <summary>The widget or sprite renderer that produced the item (for tests and debugging; the renderer never reads it).</summary>
    public Component? Owner;
}

/// <summary>What the renderer selects and draws an item by, as the frame builder resolved it.</summary>
/// <param name="Layer">The layer of the object that drew the item (what layer masks select by).</param>
/// <param name="Material">The material it draws with; null for the default sprite material.</param>
/// <param name="Queue">The render queue it draws in: its material's, else the transparent queue.</param>
public readonly record struct DrawState(int Layer, Material? Material, int Queue)
{
    /// <summary>The pass tags of an item without a material: the default sprite material's one untagged pass.</summary>
    public static readonly IReadOnlyList<string> DefaultPassTags = [ShaderPass.DefaultTag];

    /// <summary>Layer 0, the default sprite material.</summary>
    public static readonly DrawState Default = new(0, null, Shader.TransparentQueue);

    /// <summary>The tag of each pass of its material, in pass order (filtered drawing picks a pass by tag).</summary>
    public IReadOnlyList<string> PassTags => Material?.Shader.PassTags ?? DefaultPassTags;
}

/// <summary>
/// One camera's part of a frame: what the renderer needs of the camera, copied when the frame is built
/// (the clear it starts with, its layers, its effects), then its items up to the next pass.
/// </summary>
public struct DrawPass
{
    /// <summary>The camera, or null for the overlay of canvases bound to no camera (who drew it; the renderer reads the fields below).</summary>
    public Camera? Camera;
    /// <summary>The camera's object's name ("" for the overlay), for reports and messages.</summary>
    public string Name;
    /// <summary>The camera's viewport in screen pixels.</summary>
    public Rect Viewport;
    public CameraClearFlags ClearFlags;
    public Color ClearColor;
    /// <summary>Layers the camera draws (all for the overlay).</summary>
    public int CullingMask;
    /// <summary>The depth images effects asked the camera for.</summary>
    public DepthTextureMode DepthTextureMode;
    /// <summary>The effects the camera asked for; null leaves them to the renderer's defaults for its name.</summary>
    public CameraEffects? Effects;
    /// <summary>The camera's enabled image callbacks, as a range of <see cref="DrawList.ImageEffects"/>.</summary>
    public int FirstImageEffect, ImageEffectCount;
    /// <summary>Index of the pass's first item in <see cref="DrawList.Items"/>.</summary>
    public int FirstItem;
}

/// <summary>An ordered list of draw items for one frame, grouped in camera passes.</summary>
public sealed class DrawList
{
    private readonly List<DrawItem> items = new();
    private readonly List<DrawPass> passes = new();
    // Each draw state with the first item it applies to; items before the first run have the default.
    private readonly List<(int FirstItem, DrawState State)> states = new();
    private DrawState current = DrawState.Default;

    public List<DrawItem> Items => items;

    /// <summary>The camera passes in drawing order; items added before the first pass belong to none.</summary>
    public List<DrawPass> Passes => passes;

    /// <summary>The image callbacks of the passes' cameras, in pass order.</summary>
    public List<ImageEffectBehaviour> ImageEffects { get; } = new();

    /// <summary>Fan points: screen position, then texture coordinate in texture pixels.</summary>
    public List<(Vector2 Position, Vector2 TexCoord)> FanPoints { get; } = new();

    /// <summary>The render settings of the runtime whose frame this is: the pipeline that renders it publishes there.</summary>
    public RenderSettings? Settings { get; set; }

    /// <summary>The clip applied to items added now (the screen area, cut by masks).</summary>
    public Rect Clip { get; set; }

    public void Clear()
    {
        items.Clear();
        passes.Clear();
        FanPoints.Clear();
        ImageEffects.Clear();
        states.Clear();
        current = DrawState.Default;
    }

    /// <summary>Makes the items added from now on draw on <paramref name="layer"/> with <paramref name="material"/> (null: the default sprite material).</summary>
    public void DrawWith(int layer, Material? material)
    {
        int queue = material?.RenderQueue ?? Shader.TransparentQueue;
        if (current.Layer == layer && ReferenceEquals(current.Material, material) && current.Queue == queue) return;
        current = new DrawState(layer, material, queue);
        // A state no item was added under is replaced, not kept.
        if (states.Count > 0 && states[^1].FirstItem == items.Count) states[^1] = (items.Count, current);
        else states.Add((items.Count, current));
    }

    /// <summary>The draw state of item <paramref name="item"/>.</summary>
    public DrawState StateOf(int item)
    {
        int run = RunOf(item);
        return run < 0 ? DrawState.Default : states[run].State;
    }

    // The last state run that starts at or before the item, or -1.
    internal int RunOf(int item)
    {
        int lo = 0, hi = states.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (states[mid].FirstItem <= item) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The draw state of the items from run <paramref name="run"/> on, and the first item of the next run (or int.MaxValue).</summary>
    internal (DrawState State, int NextRunStart) Run(int run) =>
        (run < 0 ? DrawState.Default : states[run].State, run + 1 < states.Count ? states[run + 1].FirstItem : int.MaxValue);

    /// <summary>Starts a camera pass (null: the overlay): its clear, then every item added until the next pass.</summary>
    public void BeginPass(Camera? camera, Rect viewport, CameraClearFlags clearFlags, Color clearColor)
    {
        int firstEffect = ImageEffects.Count;
        if (camera != null)
        {
            var components = camera.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ImageEffectBehaviour { IsActiveAndEnabled: true } e) ImageEffects.Add(e);
        }
        passes.Add(new DrawPass
        {
            Camera = camera,
            Name = camera?.SceneObject.Name ?? "",
            Viewport = viewport,
            ClearFlags = clearFlags,
            ClearColor = clearColor,
            CullingMask = camera?.CullingMask ?? ~0,
            DepthTextureMode = camera?.DepthTextureMode ?? DepthTextureMode.None,
            Effects = camera?.Effects,
            FirstImageEffect = firstEffect,
            ImageEffectCount = ImageEffects.Count - firstEffect,
            FirstItem = items.Count,
        });
        Clip = viewport;
    }

    /// <summary>The item range (start, count) of a pass.</summary>
    public (int Start, int Count) ItemsOf(int pass)
    {
        int start = passes[pass].FirstItem;
        int end = pass + 1 < passes.Count ? passes[pass + 1].FirstItem : items.Count;
        return (start, end - start);
    }

    /// <summary>Adds the draw items of every enabled graphic of a canvas, in draw order, each cut to its masks.</summary>
    public void AddCanvas(Canvas canvas)
    {
        Clip = canvas.ScreenArea;
        collector ??= new Collector(this);
        collector.Forget();
        UiTree.Walk(canvas, collector);
    }

    private Collector? collector;

    private sealed class Collector(DrawList list) : IUiVisitor
    {
        // The material the last parent seen gives its children: siblings come one after another.
        private SceneObject? parent;
        private Material? inherited;
        private bool known;

        public void Forget()
        {
            parent = null;
            inherited = null;
            known = false;
        }

        public bool Visit(SceneObject node, Rect screenRect, UiMapping mapping, Rect clip)
        {
            if (!(clip.Width > 0 && clip.Height > 0)) return false;
            list.Clip = clip;
            var components = node.Components;
            bool resolved = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
                if (!resolved)
                {
                    Resolve(node);
                    resolved = true;
                }
                g.Populate(list, screenRect, mapping);
            }
            return true;
        }

        // Makes the list draw what follows on the node's layer with the node's material.
        private void Resolve(SceneObject node)
        {
            if (!known || !ReferenceEquals(node.Parent, parent))
            {
                parent = node.Parent;
                inherited = RendererMaterial.InheritedBy(node);
                known = true;
            }
            list.DrawWith(node.Layer, RendererMaterial.Of(RendererMaterial.On(node), inherited));
        }
    }

    /// <summary>Adds a quad; nothing when the destination is empty, outside the clip, or invisible.</summary>
    public void AddQuad(Rect dest, Color color, Texture? texture, Rect source, Component? owner, GlyphAtlas? atlas = null)
    {
        if (!RectLayout.IsDrawable(dest) || !(color.A > 0)) return;
        if (Clip.Intersect(dest).Width <= 0) return;
        items.Add(new DrawItem { Kind = DrawKind.Quad, Texture = texture, Atlas = atlas, Source = source, Dest = dest, Color = color, Clip = Clip, Owner = owner });
    }

    /// <summary>
    /// Adds a textured quad turned by <paramref name="rotation"/> degrees (clockwise on the screen) around
    /// <paramref name="origin"/> (pixels from the destination's top-left); culled by its turned bounds.
    /// </summary>
    public void AddRotatedQuad(Rect dest, Vector2 origin, float rotation, Color color, Texture texture, Rect source, Component? owner)
    {
        if (!RectLayout.IsDrawable(dest) || !(color.A > 0) || !float.IsFinite(rotation) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        if (Clip.Intersect(TurnedBounds(dest, origin, rotation)).Width <= 0) return;
        items.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            Source = source,
            Dest = dest,
            Color = color,
            Rotation = rotation,
            Origin = origin,
            Clip = Clip,
            Owner = owner,
        });
    }

    /// <summary>Adds a triangle fan (centre first).</summary>
    public void AddFan(IReadOnlyList<(Vector2 Position, Vector2 TexCoord)> fan, Rect bounds, Color color, Texture? texture, Component? owner)
    {
        if (fan.Count < 3 || !(color.A > 0) || Clip.Intersect(bounds).Width <= 0) return;
        int start = FanPoints.Count;
        for (int i = 0; i < fan.Count; i++) FanPoints.Add(fan[i]);
        items.Add(new DrawItem { Kind = DrawKind.Fan, Texture = texture, Dest = bounds, Color = color, Clip = Clip, FanStart = start, FanCount = fan.Count, Owner = owner });
    }

    // The axis-aligned box around a rectangle turned about a point of it.
    private static Rect TurnedBounds(Rect dest, Vector2 origin, float degrees)
    {
        if (degrees == 0) return dest;
        float rad = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var pivot = dest.Min + origin;
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? dest.X : dest.XMax, (k & 2) == 0 ? dest.Y : dest.YMax) - pivot;
            var turned = pivot + new Vector2(corner.X * cos - corner.Y * sin, corner.X * sin + corner.Y * cos);
            min = Vector2.Min(min, turned);
            max = Vector2.Max(max, turned);
        }
        return Rect.FromMinMax(min, max);
    }
}
