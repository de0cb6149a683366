// A general-purpose behaviour that turns lifecycle moments into assigned callbacks: created, started,
// one frame after start, enabled, disabled and destroyed. The callbacks are stored calls, so a scene
// document wires them ("OnCreated": [ { "target": ..., "method": ... } ]); code may add listeners too.
// A failing callback is logged and does not keep the others from running.
using System.Collections;
using Engine.Assets.Documents;
using Engine.Core;

namespace MergeTwo;

/// <summary>The callback lists of a <see cref="LifecycleEventsComponent"/>.</summary>
public sealed class LifecycleEvents
{
    /// <summary>When the behaviour is created.</summary>
    public PersistentEvent OnCreated = new();
    /// <summary>Before its first frame.</summary>
    public PersistentEvent OnStarted = new();
    /// <summary>One frame after its start.</summary>
    public PersistentEvent OnStartedNextFrame = new();
    /// <summary>Each time it is enabled.</summary>
    public PersistentEvent OnActivated = new();
    /// <summary>Each time it is disabled.</summary>
    public PersistentEvent OnDeactivated = new();
    /// <summary>When it is destroyed.</summary>
    public PersistentEvent OnTornDown = new();
}

/// <summary>Invokes assigned callbacks at the moments of its own lifecycle.</summary>
public sealed class LifecycleEventsComponent : Behaviour
{
    /// <summary>The callbacks, by moment.</summary>
    public LifecycleEvents Events = new();

    protected override void OnCreate() => Events.OnCreated.Invoke();
    protected override void OnEnable() => Events.OnActivated.Invoke();
    protected override void OnDisable() => Events.OnDeactivated.Invoke();
    protected override void OnDestroy() => Events.OnTornDown.Invoke();

    protected override void Start()
    {
        Events.OnStarted.Invoke();
        StartRoutine(NextFrame());
    }

    private IEnumerator NextFrame()
    {
        yield return null;
        Events.OnStartedNextFrame.Invoke();
    }
}
