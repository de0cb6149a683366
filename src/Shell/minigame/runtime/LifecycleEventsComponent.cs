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
    /// <summary>When the behaviour is created.</summary>
    public List<Action> OnCreated { get; } = new();
    /// <summary>Before its first frame.</summary>
    public List<Action> OnStarted { get; } = new();
    /// <summary>One frame after its start.</summary>
    public List<Action> OnStartedNextFrame { get; } = new();
    /// <summary>Each time it is enabled.</summary>
    public List<Action> OnActivated { get; } = new();
    /// <summary>Each time it is disabled.</summary>
    public List<Action> OnDeactivated { get; } = new();
    /// <summary>When it is destroyed.</summary>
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
