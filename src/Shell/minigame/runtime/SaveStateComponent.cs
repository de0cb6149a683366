// Saves the state after the three events that matter (a merge, a claimed order, a bought piece). It
// subscribes at priority 100, after every view (priority 0), so the saved state is the one the views
// have finished with. Spawns, energy items, rewards and removals wait for the next such event, so the
// state is also saved when the application is paused (sent to the background) or quits: what the
// player did last is not lost with the process.
using Engine.Core;

namespace MergeTwo;

/// <summary>Writes the registered state to the save file after merges, claims and purchases.</summary>
public sealed class SaveStateComponent : Behaviour, IEventIconMerged, IEventOrderClaimed, IEventPiecePurchased
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>Priority of the saver on the bus: after every view.</summary>
    public const int Priority = 100;

    /// <summary>The configuration whose <see cref="MergeTwo.Config.IsSaveState"/> switch is obeyed; the registered one when unset.</summary>
    public Config? Config;

    private EventBus? bus;

    protected override void Start()
    {
        bus = registry.GetInstance<EventBus>();
        bus?.Subscribe<IEventIconMerged>(this, Priority);
        bus?.Subscribe<IEventOrderClaimed>(this, Priority);
        bus?.Subscribe<IEventPiecePurchased>(this, Priority);
    }

    protected override void OnDestroy()
    {
        bus?.UnSubscribe<IEventIconMerged>(this);
        bus?.UnSubscribe<IEventOrderClaimed>(this);
        bus?.UnSubscribe<IEventPiecePurchased>(this);
    }

    /// <summary>Saves after a merge.</summary>
    public void IconMerged(Icon icon) => Save();
    /// <summary>Saves after a claimed order.</summary>
    public void OrderClaimed(int id) => Save();
    /// <summary>Saves after a bought piece.</summary>
    public void PiecePurchased(int id, Transform star) => Save();

    /// <summary>Saves when the application goes to the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    /// <summary>Saves when the application quits.</summary>
    protected override void OnApplicationQuit() => Save();

    private void Save()
    {
        if ((Config ?? registry.GetInstance<Config>())?.IsSaveState == true) FileManager.SaveState();
    }
}
