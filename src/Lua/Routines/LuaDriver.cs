// The per-frame driver: an engine behaviour that calls the Lua frame functions and resumes Lua
// routines. Each frame it gives the routine scheduler the frame's number and time (the runtime's
// clock, through frame time), calls the update function, then resumes the routines that are due
// (as the engine resumes its own routines after the updates); late update and fixed update follow
// in their phases. An error in one call is logged with its Lua traceback and the next frame runs on.
using Engine.Core;
using Engine.Platform;
using Lua.Core;

namespace Lua.Routines;

/// <summary>Drives Lua from the frame loop.</summary>
public sealed class LuaDriver : Behaviour
{
    /// <summary>The state driven; nothing runs until it is set.</summary>
    public LuaState? State { get; set; }

    /// <summary>Path of the Lua function called each frame with (deltaTime, unscaledDeltaTime).</summary>
    public string UpdateFunction { get; set; } = "Update";

    /// <summary>Path of the Lua function called each frame after the routines, with (deltaTime, unscaledDeltaTime).</summary>
    public string LateUpdateFunction { get; set; } = "LateUpdate";

    /// <summary>Path of the Lua function called on every fixed step with (fixedDeltaTime).</summary>
    public string FixedUpdateFunction { get; set; } = "FixedUpdate";

    /// <inheritdoc />
    protected override void Update()
    {
        var state = Usable();
        if (state == null) return;
        var time = SceneObject.Runtime.Time;
        Guard(() => state.SetFrameClock(time.FrameCount, time.TimeSeconds, time.UnscaledTimeSeconds));
        Guard(() => state.CallIfDefined(UpdateFunction, (double)time.DeltaTime, (double)time.UnscaledDeltaTime));
        Guard(state.ResumeRoutines);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var state = Usable();
        if (state == null) return;
        var time = SceneObject.Runtime.Time;
        Guard(() => state.CallIfDefined(LateUpdateFunction, (double)time.DeltaTime, (double)time.UnscaledDeltaTime));
    }

    /// <inheritdoc />
    protected override void FixedStep()
    {
        var state = Usable();
        if (state == null) return;
        Guard(() => state.CallIfDefined(FixedUpdateFunction, (double)SceneObject.Runtime.Time.FixedDeltaTime));
    }

    private LuaState? Usable() => State is { IsDisposed: false } s ? s : null;

    /// <summary>Receives the errors of the frame functions; by default they go to the engine log.</summary>
    public Action<LuaError> ErrorSink { get; set; } = e => EngineLog.Error("Lua error: " + e.Report);

    private void Guard(Action call)
    {
        try { call(); }
        catch (LuaError e) { ErrorSink(e); }
    }
}
