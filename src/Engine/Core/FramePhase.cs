// The phases of one frame, in the order the loop runs them.
namespace Engine.Core;

/// <summary>A phase of the frame loop; systems plug hooks into phases with <see cref="Runtime.AddPhaseHook"/>.</summary>
public enum FramePhase
{
    /// <summary>Input is polled.</summary>
    Input,
    /// <summary>The main-thread queue is drained: worker results, web completions, messages, due timers.</summary>
    MainThreadQueue,
    /// <summary>New behaviours are started.</summary>
    Start,
    /// <summary>Fixed steps at 50 Hz; hooks run once per step.</summary>
    FixedStep,
    /// <summary>Per-frame updates.</summary>
    Update,
    /// <summary>Routines waiting on frames, time or conditions resume.</summary>
    Routines,
    /// <summary>Late updates.</summary>
    LateUpdate,
    /// <summary>Cameras are rendered in depth order.</summary>
    Render,
    /// <summary>End-of-frame routines; destroyed objects are removed.</summary>
    EndOfFrame,
}
