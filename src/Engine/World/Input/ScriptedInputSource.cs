// An input source driven by code: headless tests and tools move the pointer and press buttons,
// and the next input phase sees exactly that.
using System.Numerics;

namespace Engine.World;

/// <summary>A pointer whose position and buttons are set by code.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The buttons held.</summary>
    public PointerButtons Held { get; set; }

    /// <summary>Moves the pointer.</summary>
    public ScriptedInputSource MoveTo(float x, float y) { Position = new Vector2(x, y); return this; }

    /// <summary>Holds a button down (default: primary).</summary>
    public ScriptedInputSource Press(PointerButtons button = PointerButtons.Primary) { Held |= button; return this; }

    /// <summary>Lets a button go (default: primary).</summary>
    public ScriptedInputSource Release(PointerButtons button = PointerButtons.Primary) { Held &= ~button; return this; }

    public PointerState Poll() => new(Position, Held);
}
