// The size of the screen the cameras and canvases lay out against. In a window it is the
// window's render size; headless it is the shell's reference 1280 x 720 unless a test or tool
// sets another size.
using System.Numerics;
using Raylib_cs;

namespace Engine.World;

/// <summary>Screen size in pixels, from the window or from a headless override.</summary>
public static class Screen
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public Vector2? overrideSize;
        public bool FullScreen;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private static Vector2? overrideSize { get => S.overrideSize; set => S.overrideSize = value; }

    /// <summary>The size used when no window is open and nothing was set.</summary>
    public static readonly Vector2 HeadlessSize = new(1280, 720);

    /// <summary>Width and height in pixels; zero in a minimised window.</summary>
    public static Vector2 Size
    {
        get
        {
            if (overrideSize is { } s) return s;
            if (!Raylib.IsWindowReady()) return HeadlessSize;
            if (Raylib.IsWindowMinimized()) return Vector2.Zero;
            return new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    public static float Width => Size.X;
    public static float Height => Size.Y;

    /// <summary>Sets the size headless code lays out against; null goes back to the window (or the default).</summary>
    public static void SetSize(Vector2? size) => overrideSize = size is { } s ? Vector2.Max(s, Vector2.Zero) : null;

    /// <summary>
    /// Whether the window should fill its monitor. The window host applies a change at the start of the next
    /// frame; without a window only the wish is kept.
    /// </summary>
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
}
