// Walks widget trees the way they are drawn: canvases bottom to top, each tree parent before
// children, with every node's screen rectangle and the clip its masks impose. Drawing, pointer
// hits and "where is this widget" all use this one walk, so what is hit is what is seen.
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Visits the nodes of a canvas tree in draw order.</summary>
public interface IUiVisitor
{
    /// <summary>Called for each active node; return false to skip its children.</summary>
    bool Visit(SceneObject node, Rect screenRect, UiMapping mapping, Rect clip);
}

/// <summary>The walk over canvases and their widget trees.</summary>
public static class UiTree
{
    /// <summary>Root canvases that are drawn now, bottom first: by camera depth (overlays last), sort order, creation.</summary>
    public static List<Canvas> CanvasesInDrawOrder(Runtime runtime)
    {
        var found = new List<Canvas>();
        CanvasesInDrawOrder(runtime, found);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> with the root canvases drawn now, bottom first; allocates nothing once the list has grown.</summary>
    public static void CanvasesInDrawOrder(Runtime runtime, List<Canvas> into)
    {
        into.Clear();
        var behaviours = runtime.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not Canvas c || !c.IsActiveAndEnabled || IsNested(c)) continue;
            var cam = c.TargetCamera;
            if (cam != null && (cam.IsDestroyed || !cam.IsActiveAndEnabled || !cam.SeesLayer(c.SceneObject.Layer))) continue;
            // Insertion keeps creation order among equals; a frame has few root canvases.
            int at = into.Count;
            while (at > 0 && DrawsAfter(into[at - 1], c)) at--;
            into.Insert(at, c);
        }
    }

    private static float DepthOf(Canvas c) => c.TargetCamera?.Depth ?? float.PositiveInfinity;

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        int d = DepthOf(a).CompareTo(DepthOf(b));
        return d != 0 ? d > 0 : a.SortOrder > b.SortOrder;
    }

    /// <summary>Walks one canvas: the root covers the canvas's screen area at its scale factor.</summary>
    public static void Walk(Canvas canvas, IUiVisitor visitor)
    {
        var area = canvas.ScreenArea;
        float f = canvas.ScaleFactorFor(area.Size);
        if (!(f > 0)) return;
        var map = new UiMapping(area.Min, new Vector2(f, f));
        var local = new Rect(0, 0, area.Width / f, area.Height / f);
        if (!visitor.Visit(canvas.SceneObject, area, map, area)) return;
        var children = canvas.SceneObject.Children;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], local, map, area, visitor);
    }

    private static void WalkNode(SceneObject obj, Rect parentLocal, UiMapping parentMap, Rect clip, IUiVisitor visitor)
    {
        if (!obj.ActiveSelf) return;
        var node = obj.GetComponent<RectNode>();
        Rect local = node?.LocalRectIn(parentLocal) ?? parentLocal;
        var map = node == null ? parentMap : parentMap.Then(RectLayout.ScaleAroundPivot(local, node.Pivot, node.Scale));
        // A node's scale turns about its pivot and applies to the node itself as well as to its children.
        Rect screen = map.Apply(local);
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled) clip = clip.Intersect(screen);
        if (!visitor.Visit(obj, screen, map, clip)) return;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], local, map, clip, visitor);
    }

    /// <summary>Every raycast target under a screen point, topmost first (a new list).</summary>
    public static List<Graphic> RaycastAll(Runtime runtime, Vector2 point, int layerMask = ~0)
    {
        var hits = Raycast(runtime, point, layerMask);
        var all = new List<Graphic>(hits.Count);
        for (int i = hits.Count - 1; i >= 0; i--) all.Add(hits[i]);
        return all;
    }

    /// <summary>The topmost raycast target under a screen point, or null; allocates nothing once the runtime's scratch lists have grown.</summary>
    public static Graphic? RaycastTopmost(Runtime runtime, Vector2 point, int layerMask = ~0)
    {
        var hits = Raycast(runtime, point, layerMask);
        return hits.Count > 0 ? hits[^1] : null;
    }

    // The hits in draw order (bottom first), in the runtime's scratch list: asked every frame by the
    // event system and by behaviours, so the walk reuses what it needs.
    private static List<Graphic> Raycast(Runtime runtime, Vector2 point, int layerMask)
    {
        var scratch = runtime.UiScratch ??= new RaycastScratch();
        var hits = scratch.Collector;
        hits.Reset(point, layerMask);
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return hits.Hits;
        CanvasesInDrawOrder(runtime, scratch.Canvases);
        var canvases = scratch.Canvases;
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i], hits);
        return hits.Hits;
    }

    /// <summary>What raycasts of one runtime reuse.</summary>
    internal sealed class RaycastScratch
    {
        public readonly List<Canvas> Canvases = new();
        public readonly HitCollector Collector = new();
    }

    /// <summary>A node's screen rectangle now, found by walking its canvas; empty when it is not under a drawn canvas.</summary>
    public static Rect ScreenRectOf(SceneObject obj)
    {
        Canvas? canvas = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null) canvas = c;
        }
        if (canvas == null) return RectLayout.Empty;
        var finder = new RectFinder(obj);
        Walk(canvas, finder);
        return finder.Found;
    }

    private static bool IsNested(Canvas c)
    {
        for (var o = c.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>Every raycast target under a screen point, in draw order.</summary>
    internal sealed class HitCollector : IUiVisitor
    {
        private Vector2 point;
        private int layerMask;
        public readonly List<Graphic> Hits = new();

        public void Reset(Vector2 at, int mask)
        {
            point = at;
            layerMask = mask;
            Hits.Clear();
        }

        public bool Visit(SceneObject node, Rect screenRect, UiMapping mapping, Rect clip)
        {
            // Masks only shrink down the tree, so nothing below a clip that misses the point can be hit.
            if (!clip.Contains(point)) return false;
            if ((layerMask & (1 << node.Layer)) == 0) return true;
            if (!screenRect.Contains(point)) return true;
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g) Hits.Add(g);
            return true;
        }
    }

    private sealed class RectFinder(SceneObject target) : IUiVisitor
    {
        public Rect Found = RectLayout.Empty;

        public bool Visit(SceneObject node, Rect screenRect, UiMapping mapping, Rect clip)
        {
            if (node == target) Found = screenRect;
            return true;
        }
    }
}
