// A palette button of the board configuration scene: one item kind at one level (or the eraser, the
// kind None). Pressing it asks the scene to put that item on the selected field button.
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>A palette button: a kind and level to place on the board.</summary>
public sealed class ConfigButtonView : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    public Image? Image;
    public Button? Button;
    /// <summary>The level placed.</summary>
    public int Index;
    /// <summary>The kind placed; None erases.</summary>
    public IconType IconType;

    protected override void Start() => Button?.OnClick.AddListener(Click);

    /// <summary>Asks the scene to place this button's kind and level.</summary>
    public void Click()
    {
        var (kind, level) = (IconType, Index);
        registry.GetInstance<EventBus>()?.Emmit<IEventSetIconOnField>(e => e.Click(kind, level));
    }
}
