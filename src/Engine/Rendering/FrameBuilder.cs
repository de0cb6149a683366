// Turns the scene into one frame's draw list, the same way with or without a window: each camera
// in depth order starts a pass that clears its viewport as its flags say, then adds the world
// sprites on its layers and the canvases bound to it; canvases bound to no camera come last, in
// an overlay pass over the whole screen. Nothing is built for a zero-sized (minimised) screen.
// The builder keeps its scratch lists, so a frame allocates nothing once they have grown.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Rect = Engine.Core.Rect;

namespace Engine.Rendering;

/// <summary>Fills a draw list with what a runtime's cameras, sprites and canvases draw this frame.</summary>
public sealed class FrameBuilder
{
    private readonly List<Camera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<SpriteRenderer> sprites = new();

    /// <summary>Clears <paramref name="list"/> and fills it with the frame of <paramref name="runtime"/>.</summary>
    public void Build(Runtime runtime, DrawList list)
    {
        list.Clear();
        list.Settings = runtime.RenderSettings;
        var screen = Screen.Size;
        if (!(screen.X >= 1 && screen.Y >= 1)) return;
        UiTree.CanvasesInDrawOrder(runtime, canvases);
        Camera.AllInDrawOrder(runtime, cameras);
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var viewport = camera.PixelRect;
            if (!(viewport.Width >= 1 && viewport.Height >= 1)) continue;
            list.BeginPass(camera, viewport, camera.ClearFlags, camera.ClearColor);
            AddSprites(runtime, camera, list);
            for (int c = 0; c < canvases.Count; c++)
                if (canvases[c].TargetCamera == camera) list.AddCanvas(canvases[c]);
        }
        bool overlay = false;
        for (int c = 0; c < canvases.Count; c++)
        {
            if (canvases[c].TargetCamera != null) continue;
            if (!overlay)
            {
                list.BeginPass(null, new Rect(0, 0, screen.X, screen.Y), CameraClearFlags.Nothing, default);
                overlay = true;
            }
            list.AddCanvas(canvases[c]);
        }
    }

    // Each sprite is a quad at its pivot's screen point, turned with the object, cut to the viewport.
    private void AddSprites(Runtime runtime, Camera camera, DrawList list)
    {
        float ppu = camera.PixelsPerUnit;
        if (!(ppu > 0)) return;
        SpriteRenderer.InDrawOrder(runtime, camera, sprites);
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            var sprite = r.Sprite;
            if (sprite == null) continue;
            if (sprite.Texture.IsUnloaded)
            {
                if (!r.UnloadedTextureReported)
                {
                    r.UnloadedTextureReported = true;
                    EngineLog.Warning($"sprite '{sprite.Name}' of '{r.SceneObject.Name}' has an unloaded texture; it draws nothing");
                }
                continue;
            }
            var bounds = r.WorldBounds;
            if (!(bounds.Width > 0 && bounds.Height > 0)) continue;
            var pivot = camera.WorldToScreen(r.Transform.Position);
            if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) continue;
            float w = bounds.Width * ppu, h = bounds.Height * ppu;
            var origin = new Vector2(sprite.Pivot.X * w, (1 - sprite.Pivot.Y) * h);
            var src = sprite.Rect;
            var source = new Rect(src.X, src.Y, r.FlipX ? -src.Width : src.Width, r.FlipY ? -src.Height : src.Height);
            list.DrawWith(r.SceneObject.Layer, RendererMaterial.Of(r.SceneObject));
            // World rotation is counter-clockwise with y up; on the y-down screen that is clockwise negated.
            list.AddRotatedQuad(new Rect(pivot.X - origin.X, pivot.Y - origin.Y, w, h), origin, -r.Transform.RotationZ, r.DrawColor, sprite.Texture, source, r);
        }
    }
}
