// A camera: what the window clears to, in which order cameras draw, and how world units map to
// screen pixels. Cameras are orthographic and look down the z axis from their position; world y
// grows up, screen y grows down. The viewport is a 0..1 rectangle of the screen with its origin
// at the top-left, like every other screen rectangle in the engine.
using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>How a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,
    /// <summary>Clear depth only; draw over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>Which depth images a camera makes for effects to read.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>A camera component; cameras draw in increasing depth order.</summary>
public class Camera : Behaviour
{
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public float Depth;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Layers drawn by this camera, one bit per layer (all by default).</summary>
    public int CullingMask = ~0;

    /// <summary>The depth images effects asked this camera for.</summary>
    public DepthTextureMode DepthTextureMode;

    /// <summary>
    /// The effects the renderer adds to this camera's picture; null leaves them to the renderer's
    /// configuration, which gives cameras of some names effects by default.
    /// </summary>
    public CameraEffects? Effects;

    /// <summary>The part of the screen drawn into, in 0..1 (top-left origin).</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    /// <summary>The background colour of solid-colour clears (the same as <see cref="ClearColor"/>).</summary>
    public Color BackgroundColor { get => ClearColor; set => ClearColor = value; }

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in screen pixels now, clamped to the screen; zero-sized in a minimised window.</summary>
    public Rect PixelRect => PixelRectFor(Screen.Size);

    /// <summary>The viewport in pixels for a screen of the given size.</summary>
    public Rect PixelRectFor(Vector2 screen)
    {
        var v = Viewport;
        if (!(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Width) && float.IsFinite(v.Height))) v = new Rect(0, 0, 1, 1);
        float x0 = Math.Clamp(v.X, 0, 1), y0 = Math.Clamp(v.Y, 0, 1);
        float x1 = Math.Clamp(v.XMax, x0, 1), y1 = Math.Clamp(v.YMax, y0, 1);
        return new Rect(x0 * screen.X, y0 * screen.Y, (x1 - x0) * screen.X, (y1 - y0) * screen.Y);
    }

    /// <summary>Screen pixels per world unit now (0 when nothing is visible).</summary>
    public float PixelsPerUnit
    {
        get
        {
            float h = PixelRect.Height;
            return OrthographicSize > 0 && float.IsFinite(OrthographicSize) ? h / (2 * OrthographicSize) : 0;
        }
    }

    /// <summary>A world point to screen pixels; z becomes the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var r = PixelRect;
        float ppu = PixelsPerUnit;
        var eye = Transform.Position;
        return new Vector3(r.Center.X + (world.X - eye.X) * ppu, r.Center.Y - (world.Y - eye.Y) * ppu, world.Z - eye.Z);
    }

    /// <summary>A screen point (pixels; z = distance in front of the camera) to the world. NaN when nothing is visible.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var r = PixelRect;
        float ppu = PixelsPerUnit;
        var eye = Transform.Position;
        if (!(ppu > 0)) return new Vector3(float.NaN, float.NaN, eye.Z + screen.Z);
        return new Vector3(eye.X + (screen.X - r.Center.X) / ppu, eye.Y - (screen.Y - r.Center.Y) / ppu, eye.Z + screen.Z);
    }

    /// <summary>The visible world rectangle (x right, y up; Min is the bottom-left).</summary>
    public Rect WorldView
    {
        get
        {
            var r = PixelRect;
            float ppu = PixelsPerUnit;
            if (!(ppu > 0)) return new Rect(0, 0, 0, 0);
            var eye = Transform.Position;
            float w = r.Width / ppu, h = r.Height / ppu;
            return new Rect(eye.X - w / 2, eye.Y - h / 2, w, h);
        }
    }

    /// <summary>The first active, enabled camera whose scene object has this name, or null.</summary>
    public static Camera? FindByName(string name, Runtime? runtime = null)
    {
        var rt = runtime ?? Runtime.Current;
        if (rt == null) return null;
        foreach (var b in rt.Behaviours)
            if (b is Camera c && c.IsActiveAndEnabled && c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Every live camera of the runtime, in drawing order (depth, then creation order).</summary>
    public static List<Camera> AllInDrawOrder(Runtime runtime)
    {
        var cameras = new List<Camera>();
        AllInDrawOrder(runtime, cameras);
        return cameras;
    }

    /// <summary>Fills <paramref name="into"/> with the live cameras in drawing order; allocates nothing once the list has grown.</summary>
    public static void AllInDrawOrder(Runtime runtime, List<Camera> into)
    {
        into.Clear();
        var behaviours = runtime.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not Camera c || !c.IsActiveAndEnabled) continue;
            // Insertion keeps creation order among equal depths; a frame has few cameras.
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }
}
