// The reward bubble beside the board: shown while room rewards wait to be placed, with the picture
// of the next one; a tap puts it in the first free cell, where it flies from the bubble. A tap with
// the board full does nothing, and the reward keeps waiting.
using Engine.Core;
using Engine.World;

namespace MergeTwo;

/// <summary>Places waiting reward items on the board, one per tap.</summary>
public sealed class RewardController : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The reward object, shown while rewards wait.</summary>
    public SceneObject? RewardObject;

    /// <summary>The picture of the next reward.</summary>
    public SpriteRenderer? Renderer;

    /// <summary>The tap on the reward object.</summary>
    public TapController? TapController;

    /// <summary>The flights of new items.</summary>
    public FlyIconAnimator? FlyIconAnimator;

    private State? state;
    private Config? config;

    protected override void Start()
    {
        state = registry.GetInstance<State>();
        config = registry.GetInstance<Config>();
        TapController?.OnClick.AddListener(OnIconClick);
        TryToDisplay();
    }

    protected override void OnDestroy() => TapController?.OnClick.RemoveListener(OnIconClick);

    /// <summary>Shows the reward object with the next reward while rewards wait; hides it otherwise.</summary>
    public void TryToDisplay()
    {
        var next = state is { IconToTake.Count: > 0 } ? state.IconToTake[0] : null;
        RewardObject?.SetActive(next is not null);
        if (next is not null && Renderer != null) Renderer.Sprite = config?.GetSprite(next.IconType, next.Value);
    }

    /// <summary>Places the next reward in the first free cell and flies it there.</summary>
    public void OnIconClick()
    {
        if (state is null || !Logic.IsCanAddIcon(state) || Logic.CollectIcon(state) is not { } cell) return;
        TryToDisplay();
        var from = (RewardObject ?? SceneObject).Transform.Position;
        FlyIconAnimator?.StartAnimation(from, cell.Pos, cell.IconType, cell.Value);
    }
}
