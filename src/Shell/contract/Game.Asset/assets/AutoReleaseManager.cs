// Looks after auto-releasers the engine may never report: one whose scene object is destroyed before
// the engine woke it. Each frame it checks a few queued releasers (C / 30 + 1 of C queued): a destroyed
// one gives its references back; a woken one is dropped, since the engine now reports it; any other
// goes to the back of the queue.
using Engine.Core;

namespace Game.Asset;

/// <summary>The per-frame check of auto-releasers (a singleton on its own scene object).</summary>
public sealed class AutoReleaseManager : Behaviour
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public AutoReleaseManager? instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static AutoReleaseManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Releasers waiting for their next look.</summary>
    public Queue<IAutoReleaser> allQueue = new();

    /// <summary>The same releasers, for the membership test.</summary>
    public HashSet<IAutoReleaser> allSet = new();

    /// <summary>The manager; made on its own surviving scene object when none lives.</summary>
    public static AutoReleaseManager GetInstance()
    {
        if (instance is { IsDestroyed: false } live && !live.SceneObject.IsDestroyed) return live;
        var go = new SceneObject("AutoReleaseManager");
        go.SurviveSceneLoads();
        instance = go.AddComponent<AutoReleaseManager>();
        return instance;
    }

    /// <summary>Queues a releaser once.</summary>
    public void Add(IAutoReleaser item)
    {
        if (!allSet.Add(item)) return;
        allQueue.Enqueue(item);
    }

    /// <summary>Checks this frame's share of the queue.</summary>
    public void CheckDestroyed()
    {
        var budget = allQueue.Count / 30 + 1;
        while (budget-- > 0 && allQueue.Count > 0)
        {
            var item = allQueue.Dequeue();
            if (item.IsDestroyed || item.SceneObject.IsDestroyed)
            {
                item.OnOwnerDestroyed();
                allSet.Remove(item);
            }
            else if (item.awaked) allSet.Remove(item);
            else allQueue.Enqueue(item);
        }
    }

    /// <inheritdoc />
    protected override void Update() => CheckDestroyed();
}
