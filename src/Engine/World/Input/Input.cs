// The pointer as the rest of the engine reads it. Once a frame, in the input phase, the current
// input source is sampled; "pressed" and "released" compare that sample with the one before, so
// every behaviour of a frame sees the same answer. State is kept per runtime, so a fresh
// runtime (one per test) starts with nothing held.
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.World;

/// <summary>Pointer position and buttons of the current frame, fed by a swappable input source.</summary>
public static class Input
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public IInputSource source = NoInputSource.Instance;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private static readonly ConditionalWeakTable<Runtime, PointerInput> perRuntime = new();
    private static IInputSource source { get => S.source; set => S.source = value; }

    /// <summary>Where samples come from; the window host sets the real mouse, tests a scripted source.</summary>
    public static IInputSource Source
    {
        get => source;
        set => source = value ?? NoInputSource.Instance;
    }

    /// <summary>Pointer position in screen pixels (top-left origin) this frame.</summary>
    public static Vector2 PointerPosition => Current.State.Position;

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public static Vector2 PointerDelta => Current.State.Position - Current.Previous.Position;

    /// <summary>Whether the button is held this frame.</summary>
    public static bool GetButton(PointerButtons button = PointerButtons.Primary) => Current.State.IsHeld(button);

    /// <summary>Whether the button went down in this frame.</summary>
    public static bool GetButtonDown(PointerButtons button = PointerButtons.Primary) =>
        Current.State.IsHeld(button) && !Current.Previous.IsHeld(button);

    /// <summary>Whether the button came up in this frame.</summary>
    public static bool GetButtonUp(PointerButtons button = PointerButtons.Primary) =>
        !Current.State.IsHeld(button) && Current.Previous.IsHeld(button);

    /// <summary>Whether the primary button went down this frame within the double-click window of its previous press.</summary>
    public static bool IsDoubleClick => Current.DoubleClickThisFrame;

    /// <summary>The double-click window in seconds (unscaled time); 0.25 unless changed.</summary>
    public static float DoubleClickWindow
    {
        get => Current.DoubleClick.Window;
        set => Current.DoubleClick.Window = value;
    }

    /// <summary>Hooks input polling into the runtime's input phase (once per runtime) and returns its state.</summary>
    public static PointerInput Attach(Runtime runtime) => perRuntime.GetValue(runtime, static r => new PointerInput(r));

    private static PointerInput Current =>
        Attach(Runtime.Current ?? throw new InvalidOperationException("no runtime is current: create a host first"));
}

/// <summary>The pointer samples of one runtime.</summary>
public sealed class PointerInput
{
    private readonly Runtime runtime;

    internal PointerInput(Runtime runtime)
    {
        this.runtime = runtime;
        // Registered first thing, so systems attached later (the event system) see this frame's sample.
        runtime.AddPhaseHook(FramePhase.Input, Poll);
    }

    /// <summary>This frame's sample.</summary>
    public PointerState State { get; private set; }

    /// <summary>The previous frame's sample.</summary>
    public PointerState Previous { get; private set; }

    internal DoubleClickTimer DoubleClick { get; } = new();

    internal bool DoubleClickThisFrame { get; private set; }

    private void Poll()
    {
        Previous = State;
        var sample = Input.Source.Poll();
        // A source that reports no usable position (NaN, infinity) keeps the last good one.
        if (!float.IsFinite(sample.Position.X) || !float.IsFinite(sample.Position.Y))
            sample = sample with { Position = Previous.Position };
        State = sample;
        DoubleClickThisFrame = State.IsHeld(PointerButtons.Primary) && !Previous.IsHeld(PointerButtons.Primary)
            && DoubleClick.Press(runtime.Time.UnscaledTimeSeconds);
    }
}
