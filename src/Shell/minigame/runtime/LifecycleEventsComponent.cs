// A general-purpose behaviour that turns lifecycle moments into assigned callbacks: created, started,
// one frame after start, enabled, disabled and destroyed. A failing callback is logged and does not
// keep the others from running.
using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace MergeTwo;

/// <summary>The callback lists of a <see cref="LifecycleEventsComponent"/>.</summary>
public sealed class LifecycleEvents
{
    public List<Action> OnCreated { get; } = new();
    public List<Action> OnStarted { get; } = new();
    public List<Action> OnStartedNextFrame { get; } = new();
    public List<Action> OnActivated { get; } = new();
    public List<Action> OnDeactivated { get; } = new();
    public List<Action> OnTornDown { get; } = new();
}

/// <summary>Invokes assigned callbacks at the moments of its own lifecycle.</summary>
public sealed class LifecycleEventsComponent : Behaviour
{
    /// <summary>The callbacks, by moment.</summary>
    public LifecycleEvents Events = new();

    protected override void OnCreate() => Invoke(Events.OnCreated);
    protected override void OnEnable() => Invoke(Events.OnActivated);
    protected override void OnDisable() => Invoke(Events.OnDeactivated);
    protected override void OnDestroy() => Invoke(Events.OnTornDown);

    protected override void Start()
    {
        Invoke(Events.OnStarted);
        StartRoutine(NextFrame());
    }

    private IEnumerator NextFrame()
    {
        yield return null;
        Invoke(Events.OnStartedNextFrame);
    }

    private void Invoke(List<Action> callbacks)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
