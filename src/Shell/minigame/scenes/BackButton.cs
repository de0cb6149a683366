// The button that leaves the mini-game for the game it was opened from.
using Engine.Core;
using Engine.UI;
using MergeTwo.Runtime.Scripts;

namespace MergeTwo;

/// <summary>Closes the mini-game.</summary>
public sealed class BackButton : Behaviour
{
    /// <summary>The back button.</summary>
    public Button? Button;

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClick);

    /// <summary>Leaves the mini-game.</summary>
    public void OnClick() => MergeTwoGameCtrl.ExitMiniGame();
}
