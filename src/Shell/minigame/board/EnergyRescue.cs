// The demo's guard against being stuck: energy comes only from energy items, so a player who has
// spent all energy and holds no energy item (on the board or waiting in the reward bubble) could
// never spawn again. Then one energy item is put in the reward bubble, as a room reward would be,
// and a toast tells the player it is there: the rules are unchanged, the content only makes sure
// an energy item is always within reach.
using Engine.Core;

namespace MergeTwo;

/// <summary>Queues an energy item in the reward bubble whenever the player is out of energy and energy items.</summary>
public sealed class EnergyRescue : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The level of the energy item given.</summary>
    public int Level;

    /// <summary>The reward bubble, redrawn when a gift is queued.</summary>
    public RewardController? RewardController;

    /// <summary>Where the player is told of the gift (the board's toast; optional).</summary>
    public Toast? Toast;

    private State? state;

    protected override void Start() => state = registry.GetInstance<State>();

    protected override void Update()
    {
        if (state is null || state.Energy > 0) return;
        if (!TryGive(state, Level)) return;
        RewardController?.TryToDisplay();
        Toast?.Show(MiniGameTexts.Get(MiniGameTexts.EnergyGift, "Out of energy! Tap the bubble for a free energy item"));
    }

    /// <summary>Whether the player has no energy and no energy item anywhere: on the board or queued as a reward.</summary>
    public static bool IsOutOfEnergy(State state) =>
        state.Energy <= 0
        && !state.IconToTake.Any(Logic.IsEnergyIcon)
        && !state.ListField.Any(column => column.Icons.Any(Logic.IsEnergyIcon));

    /// <summary>Queues one energy item of <paramref name="level"/> when the player is out of energy; returns whether it did.</summary>
    public static bool TryGive(State state, int level)
    {
        if (!IsOutOfEnergy(state)) return false;
        state.IconToTake.Add(new Icon { IconType = IconType.Energy, Value = level });
        return true;
    }
}
