// The real mouse of the window, read through raylib. The window host installs it as the input
// source; everything after the sample is the same code the headless tests drive.
using System.Numerics;
using Raylib_cs;

namespace Engine.World;

/// <summary>Samples the window's mouse; use only where a window is open.</summary>
public sealed class MouseInputSource : IInputSource
{
    public PointerState Poll()
    {
        if (!Raylib.IsWindowReady()) return default;
        Vector2 p = Raylib.GetMousePosition();
        var held = PointerButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) held |= PointerButtons.Primary;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) held |= PointerButtons.Secondary;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) held |= PointerButtons.Middle;
        return new PointerState(p, held);
    }
}
