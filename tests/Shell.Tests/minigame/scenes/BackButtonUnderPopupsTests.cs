// The back button leaves the whole mini-game, so a popup open over it must take the taps there: the
// location map's close button lies right on the back button.
using Engine.Core;
using MergeTwo;
using MergeTwo.Runtime.Scripts;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class BackButtonUnderPopupsTests : MiniGameSession
{
    [Fact]
    public void The_location_maps_close_button_closes_the_map_and_not_the_mini_game()
    {
        StartFrom(Fresh());
        Open(board: false, backButtonDelay: 0);
        var back = SceneObject.Find("Canvas")!.FindChild("BackToWorld")!;
        Assert.True(Host.RunUntil(() => back.ActiveSelf, 60));
        var location = Find<LocationPopup>()!;

        TapWidget("BottomBar/Area");
        Assert.True(location.Popup!.ActiveSelf);
        var close = location.Popup.FindChild("Panel/Close")!;
        // Tap where both buttons lie, as the player did.
        var both = Engine.UI.UiTree.ScreenRectOf(back).Intersect(Engine.UI.UiTree.ScreenRectOf(close));
        Assert.True(both.Width > 0 && both.Height > 0, "the buttons no longer overlap");
        Pointer.Tap(both.Center);
        Host.StepFrames(2);

        Assert.Empty(Outcomes);
        Assert.True(MergeTwoGameCtrl.IsOpen);
        Assert.True(Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene));
        Assert.False(location.Popup.ActiveSelf);

        // With the map closed the back button works as before.
        TapWidget("BackToWorld");
        Assert.True(Host.RunUntil(() => Outcomes.Count > 0, 10));
        Assert.Equal(["success"], Outcomes);
    }
}
