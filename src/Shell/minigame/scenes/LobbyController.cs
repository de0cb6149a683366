// The lobby's play button: goes to the board.
using Engine.Core;
using Engine.UI;
using MergeTwo.Runtime.Scripts;

namespace MergeTwo;

/// <summary>Takes the player from the lobby to the board.</summary>
public sealed class LobbyController : Behaviour
{
    /// <summary>The play button.</summary>
    public Button? Button;

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClick);

    /// <summary>Shows the board.</summary>
    public void OnClick() => MergeTwoGameCtrl.ChangeToGameScene();
}
