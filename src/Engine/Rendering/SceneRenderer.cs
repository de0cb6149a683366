// The scene renderer: each camera in depth order clears its viewport as its flags say, draws the
// world sprites on its layers, then the canvases bound to it; canvases bound to no camera are
// drawn last, over the whole screen. Widget trees are first turned into a draw list (headless
// code), which this class replays with raylib. Textures reach the GPU on their first draw.
// Called inside the window host's begin/end of drawing; draws nothing for a zero-sized screen.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using Raylib_cs;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;

namespace Engine.Rendering;

/// <summary>Draws cameras, world sprites and canvases of a runtime with raylib.</summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private readonly UiDrawList list = new();
    private readonly HashSet<string> loggedMissing = new(StringComparer.Ordinal);

    /// <summary>Items drawn in the last frame's canvases (for benchmarks and overlays).</summary>
    public int LastItemCount { get; private set; }

    public void RenderFrame(Runtime runtime)
    {
        var screen = Screen.Size;
        if (!(screen.X >= 1 && screen.Y >= 1)) return;
        LastItemCount = 0;
        var canvases = UiTree.CanvasesInDrawOrder(runtime);
        foreach (var camera in Camera.AllInDrawOrder(runtime))
        {
            var vp = camera.PixelRect;
            if (!(vp.Width >= 1 && vp.Height >= 1)) continue;
            BeginClip(vp);
            if (camera.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(RaylibColor.ToRaylib(camera.ClearColor));
            DrawSprites(runtime, camera);
            Raylib.EndScissorMode();
            foreach (var canvas in canvases)
                if (canvas.TargetCamera == camera) DrawCanvas(canvas);
        }
        foreach (var canvas in canvases)
            if (canvas.TargetCamera == null) DrawCanvas(canvas);
    }

    private void DrawSprites(Runtime runtime, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        if (!(ppu > 0)) return;
        foreach (var r in SpriteRenderer.InDrawOrder(runtime, camera))
        {
            var sprite = r.Sprite;
            if (sprite == null) continue;
            if (sprite.Texture.IsUnloaded) { LogMissing($"sprite '{sprite.Name}' of '{r.SceneObject.Name}' has an unloaded texture; it draws nothing"); continue; }
            var b = r.WorldBounds;
            if (!(b.Width > 0 && b.Height > 0)) continue;
            var pivotWorld = r.Transform.Position;
            var pivotScreen = camera.WorldToScreen(pivotWorld);
            float w = b.Width * ppu, h = b.Height * ppu;
            if (!float.IsFinite(pivotScreen.X) || !float.IsFinite(pivotScreen.Y)) continue;
            var src = sprite.Rect;
            var source = new Rectangle(src.X, src.Y, r.FlipX ? -src.Width : src.Width, r.FlipY ? -src.Height : src.Height);
            var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
            Raylib.DrawTexturePro(sprite.Texture.GetGpuTexture(), source, new Rectangle(pivotScreen.X, pivotScreen.Y, w, h), origin, -r.Transform.RotationZ,
                RaylibColor.ToRaylib(r.Color));
        }
    }

    private void DrawCanvas(Canvas canvas)
    {
        list.Clear();
        list.AddCanvas(canvas);
        LastItemCount += list.Items.Count;
        Replay(list);
    }

    /// <summary>Replays a draw list with raylib, switching the scissor only where the clip changes.</summary>
    public static void Replay(UiDrawList list)
    {
        Rect current = default;
        bool clipping = false;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!clipping || it.Clip != current)
            {
                BeginClip(it.Clip);
                current = it.Clip;
                clipping = true;
            }
            var color = RaylibColor.ToRaylib(it.Color);
            if (it.Kind == UiDrawKind.Quad)
            {
                var dest = new Rectangle(it.Dest.X, it.Dest.Y, it.Dest.Width, it.Dest.Height);
                if (it.Atlas != null)
                    Raylib.DrawTexturePro(it.Atlas.GetGpuTexture(), ToRl(it.Source), dest, Vector2.Zero, 0, color);
                else if (it.Texture is { IsUnloaded: false } tex)
                    Raylib.DrawTexturePro(tex.GetGpuTexture(), ToRl(it.Source), dest, Vector2.Zero, 0, color);
                else if (it.Texture == null)
                    Raylib.DrawRectangleRec(dest, color);
            }
            else DrawFan(list, it, color);
        }
        if (clipping) Raylib.EndScissorMode();
    }

    private static void DrawFan(UiDrawList list, in UiDrawItem it, Raylib_cs.Color color)
    {
        float tw = 1, th = 1;
        uint texId = Rlgl.GetTextureIdDefault();
        if (it.Texture is { IsUnloaded: false } tex)
        {
            var gpu = tex.GetGpuTexture();
            texId = gpu.Id; tw = gpu.Width; th = gpu.Height;
        }
        else if (it.Texture != null) return;
        // The fan's winding depends on the fill direction; draw it without face culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Each triangle goes out as a quad with its last corner repeated, the batch's textured path.
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var pts = list.FanPoints;
        var c = pts[it.FanStart];
        for (int k = 1; k + 1 < it.FanCount; k++)
        {
            Vertex(c, tw, th);
            Vertex(pts[it.FanStart + k], tw, th);
            Vertex(pts[it.FanStart + k + 1], tw, th);
            Vertex(pts[it.FanStart + k + 1], tw, th);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex((Vector2 Position, Vector2 TexCoord) p, float tw, float th)
    {
        Rlgl.TexCoord2f(p.TexCoord.X / tw, p.TexCoord.Y / th);
        Rlgl.Vertex2f(p.Position.X, p.Position.Y);
    }

    private static void BeginClip(Rect r)
    {
        int x0 = (int)MathF.Floor(Math.Max(r.X, 0)), y0 = (int)MathF.Floor(Math.Max(r.Y, 0));
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || x1 <= x0 || y1 <= y0) { x0 = y0 = 0; x1 = y1 = 0; }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private void LogMissing(string message)
    {
        if (loggedMissing.Add(message)) EngineLog.Warning(message);
    }
}
