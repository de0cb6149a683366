// The base of behaviours that give asset references back when their scene object is destroyed. The
// engine reports the destruction only to behaviours it has woken (whose creation callback ran); the
// AutoReleaseManager covers the others.
using Engine.Core;

namespace Game.Asset;

/// <summary>A behaviour that holds asset references for its scene object.</summary>
public abstract class IAutoReleaser : Behaviour
{
    /// <summary>Set when the engine first wakes the behaviour.</summary>
    /// <remarks>Not copied by cloning: a copy is woken (or not) on its own, and the manager must keep
    /// a copy that starts under an inactive parent until it is.</remarks>
    [NonSerialized] public bool awaked;

    /// <summary>Call after cloning: take references for the copied addresses.</summary>
    public abstract void OnClone();

    /// <summary>Gives the references back (once).</summary>
    public abstract void OnOwnerDestroyed();

    /// <summary>Forgets one address without giving its reference back; true when it was held.</summary>
    public abstract bool RemovePath(string path);

    /// <inheritdoc />
    protected override void OnCreate() => awaked = true;

    /// <inheritdoc />
    protected override void OnDestroy() => OnOwnerDestroyed();
}
