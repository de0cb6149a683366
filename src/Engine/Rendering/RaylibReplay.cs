// Replays a frame's draw list with raylib: each pass clears its viewport as its camera says, then
// its items are drawn in order, the scissor switched only where the clip changes. Textures reach
// the GPU on their first draw. Runs inside the window's begin and end of drawing.
using System.Numerics;
using Raylib_cs;
using Rect = Engine.Core.Rect;

namespace Engine.Rendering;

/// <summary>The plain executor of draw lists: raylib calls, one per item.</summary>
public sealed class RaylibReplay : IDrawListExecutor
{
    public void Execute(DrawList frame) => Replay(frame);

    /// <summary>Draws every pass and item of a draw list onto the current target.</summary>
    public static void Replay(DrawList list)
    {
        var passes = list.Passes;
        var items = list.Items;
        int nextPass = 0;
        Rect current = default;
        bool clipping = false;
        for (int i = 0; i <= items.Count; i++)
        {
            // The clears of every pass that starts here, in order (passes may hold no items).
            while (nextPass < passes.Count && passes[nextPass].FirstItem <= i)
            {
                var pass = passes[nextPass++];
                if (pass.ClearFlags != World.CameraClearFlags.SolidColor) continue;
                BeginClip(pass.Viewport);
                Raylib.ClearBackground(RaylibColor.ToRaylib(pass.ClearColor));
                current = pass.Viewport;
                clipping = true;
            }
            if (i == items.Count) break;
            var it = items[i];
            if (!clipping || it.Clip != current)
            {
                BeginClip(it.Clip);
                current = it.Clip;
                clipping = true;
            }
            DrawItem(list, it);
        }
        if (clipping) Raylib.EndScissorMode();
    }

    /// <summary>Draws one item with raylib's batch (no clip; the caller sets the scissor).</summary>
    public static void DrawItem(DrawList list, in DrawItem it)
    {
        var color = RaylibColor.ToRaylib(it.Color);
        if (it.Kind == DrawKind.Quad)
        {
            var dest = new Rectangle(it.Dest.X + it.Origin.X, it.Dest.Y + it.Origin.Y, it.Dest.Width, it.Dest.Height);
            if (it.Atlas != null)
                Raylib.DrawTexturePro(it.Atlas.GetGpuTexture(), ToRl(it.Source), dest, it.Origin, it.Rotation, color);
            else if (it.Texture is { IsUnloaded: false } tex)
                Raylib.DrawTexturePro(tex.GetGpuTexture(), ToRl(it.Source), dest, it.Origin, it.Rotation, color);
            else if (it.Texture == null)
                Raylib.DrawRectanglePro(dest, it.Origin, it.Rotation, color);
        }
        else DrawFan(list, it, color);
    }

    private static void DrawFan(DrawList list, in DrawItem it, Raylib_cs.Color color)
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

    /// <summary>Cuts drawing to a rectangle of the current target (pixels, top-left origin).</summary>
    public static void BeginClip(Rect r)
    {
        int x0 = (int)MathF.Floor(Math.Max(r.X, 0)), y0 = (int)MathF.Floor(Math.Max(r.Y, 0));
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || x1 <= x0 || y1 <= y0) { x0 = y0 = 0; x1 = y1 = 0; }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
