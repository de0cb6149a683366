// The lobby: its screens (the rooms with their pieces, the area button, the counters, the bottom bar
// with the play button, the shop, the location map and the reward popup) built on the scene's canvas
// for the registered configuration, and the play button that goes to the board.
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using MergeTwo.Runtime.Scripts;

namespace MergeTwo;

/// <summary>Builds the lobby's screens and takes the player from the lobby to the board.</summary>
public sealed class LobbyController : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The asset name of the room layout text in the mini-game package.</summary>
    public const string RoomLayoutAsset = "room_layout";

    /// <summary>The play button (the bottom bar's, once the screens are built).</summary>
    public Button? Button;

    /// <summary>The canvas the lobby's screens are built on.</summary>
    public SceneObject? Canvas;

    /// <summary>The screens built by <see cref="BuildScreens"/>, or null.</summary>
    public LobbyScreens? Screens { get; private set; }

    protected override void Start() => Button?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClick);

    /// <summary>Builds the lobby's screens for the registered configuration; its play button becomes this controller's button.</summary>
    public void BuildScreens()
    {
        if (Canvas is null || Screens is not null) return;
        if (registry.GetInstance<Config>() is not { } config)
        {
            EngineLog.Error("MergeTwo: the lobby finds no configuration in the registry; its screens are not built");
            return;
        }
        Screens = LobbyScreens.Build(Canvas, config, ReadLayout());
        Button = Screens.PlayButton;
    }

    private static RoomLayout? ReadLayout()
    {
        if (MergeTwoGameCtrl.miniPack?.LoadAsset<TextAsset>(RoomLayoutAsset) is not { } text) return null;
        try { return RoomLayout.Read(text.Text); }
        catch (FormatException e)
        {
            EngineLog.Error($"MergeTwo: {RoomLayoutAsset}: {e.Message}; pieces stand in the middle of their rooms");
            return null;
        }
    }

    /// <summary>Shows the board.</summary>
    public void OnClick() => MergeTwoGameCtrl.ChangeToGameScene();
}
