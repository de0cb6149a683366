// What an input source reports once a frame: where the pointer is and which buttons are held.
using System.Numerics;

namespace Engine.World;

/// <summary>The pointer buttons, as bit flags so a state can hold several at once.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Primary = 1,
    Secondary = 2,
    Middle = 4,
}

/// <summary>One sample of the pointer: position in screen pixels (top-left origin) and the held buttons.</summary>
public readonly record struct PointerState(Vector2 Position, PointerButtons Held)
{
    /// <summary>Whether the given button is held in this sample.</summary>
    public bool IsHeld(PointerButtons button) => (Held & button) != 0;
}

/// <summary>Where pointer samples come from: the real mouse in a window, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Samples the pointer now; called once a frame in the input phase.</summary>
    PointerState Poll();
}

/// <summary>An input source that reports nothing: pointer at the origin, no button held.</summary>
public sealed class NoInputSource : IInputSource
{
    public static readonly NoInputSource Instance = new();

    public PointerState Poll() => default;
}
