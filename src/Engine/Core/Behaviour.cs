// A component with a lifecycle: the frame loop calls it from creation to destruction.
//
// Order of callbacks for one behaviour: OnCreate (inside AddComponent, or when its object first
// becomes active), OnEnable, Start (before its first update, in the frame after it was added),
// then FixedStep / Update / LateUpdate each frame, OnDisable, OnDestroy (only if OnCreate ran).
// Inactive objects get no callbacks. Behaviours are called in creation order.
using System.Collections;

namespace Engine.Core;

/// <summary>A component that takes part in the frame loop.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    // Lifecycle state, owned by the runtime.
    internal bool created;
    internal bool started;
    internal bool live;          // OnEnable ran and OnDisable has not: gets per-frame callbacks
    internal bool pendingStart;
    internal bool ticking;       // live and started: the per-frame passes call it
    internal BehaviourCallbacks callbacks;

    /// <summary>Whether the behaviour wants callbacks; a disabled one keeps its routines but gets no updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!created || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            var runtime = SceneObject.Runtime;
            if (value) runtime.EnableBehaviour(this);
            else runtime.DisableBehaviour(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled, created and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Runs once, synchronously inside AddComponent when the object is active, else on first activation.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once before the first update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs on every fixed step (50 Hz).</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>Runs once a frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs once a frame after all updates and routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once when the behaviour or its object is destroyed, if OnCreate ran.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Runs when the application gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focus) { }
    /// <summary>Runs when the application is paused (minimised, sent to background) or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Runs when the application is about to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine owned by this behaviour.</summary>
    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);
}

/// <summary>Which optional per-frame callbacks a behaviour type overrides; the loop skips the rest.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedStep = 1,
    Update = 2,
    LateUpdate = 4,
}
