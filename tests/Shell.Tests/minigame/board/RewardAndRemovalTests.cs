// The reward bubble and the removal tool: waiting room rewards are placed one per tap into the first
// free cell (flying there from the bubble), never onto a full board; a tapped item can be removed,
// but never a spawner, and a selection goes away when the board changes under it.
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

public sealed class RewardAndRemovalTests : MiniGameSession
{
    [Fact]
    public void Each_tap_on_the_bubble_flies_the_next_reward_to_the_first_free_cell()
    {
        var state = Fresh();
        state.IconToTake.Add(new Icon { IconType = IconType.Energy, Value = 2 });
        state.IconToTake.Add(new Icon { IconType = IconType.Fridge, Value = 0 });
        TestConfig.Put(state, 0, 0, IconType.Seal, 1);
        StartFrom(state);
        Open();
        var reward = Find<RewardController>()!;
        Assert.True(reward.RewardObject!.ActiveSelf);
        Assert.Equal("energy_2", reward.Renderer!.Sprite!.Name);

        Pointer.Tap(ScreenOf(reward.RewardObject.Transform.Position));

        Assert.Equal((IconType.Energy, 2), (State.ListField[0].Icons[1].IconType, State.ListField[0].Icons[1].Value));
        Assert.Equal("fridge_0", reward.Renderer.Sprite!.Name);
        Assert.Null(ViewAt(0, 1).Renderer!.Sprite);
        WaitForFlights();
        Assert.Equal("energy_2", ViewAt(0, 1).Renderer!.Sprite!.Name);

        // A full board takes nothing; the reward keeps waiting.
        foreach (var cell in State.Cells()) if (cell.IconType == IconType.None) { cell.IconType = IconType.Seal; cell.Value = 3; }
        Pointer.Tap(ScreenOf(reward.RewardObject.Transform.Position));
        Assert.Single(State.IconToTake);

        Put(5, 5, IconType.None, 0);
        Pointer.Tap(ScreenOf(reward.RewardObject.Transform.Position));
        WaitForFlights();
        Assert.Empty(State.IconToTake);
        Assert.Equal(IconType.Fridge, State.ListField[5].Icons[5].IconType);
        Assert.False(reward.RewardObject.ActiveSelf);
        Assert.NotNull(ViewAt(5, 5).Glow); // a spawner arrives with its glow
    }

    [Fact]
    public void A_tapped_item_is_removed_by_the_button_and_a_change_of_the_board_drops_the_selection()
    {
        StartFrom(Fresh());
        Open();
        Put(2, 2, IconType.Cookie, 2);
        Put(4, 0, IconType.Cake, 1);
        Put(5, 0, IconType.Cake, 1);
        var remover = Find<RemoveIconController>()!;
        Assert.False(remover.Panel!.ActiveSelf);

        Pointer.Tap(ScreenOf(2, 2));
        Assert.Same(State.ListField[2].Icons[2], remover.Selected);
        Assert.True(remover.Panel.ActiveSelf);
        Assert.Equal("cookie_2", remover.Preview!.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(64, 64), remover.Preview.Rect.Size); // half its natural 128

        // A merge elsewhere drops the selection, so the button removes nothing.
        Pointer.Drag(ScreenOf(4, 0), ScreenOf(5, 0));
        Assert.Null(remover.Selected);
        Assert.False(remover.Panel.ActiveSelf);
        remover.OnRemoveClick();
        Assert.Equal(IconType.Cookie, State.ListField[2].Icons[2].IconType);

        // A selected cell that changes (here an order-like removal by the rules) drops the selection too.
        Pointer.Tap(ScreenOf(2, 2));
        Logic.RemoveIcon(State, new Pos(2, 2));
        Host.Step();
        Assert.Null(remover.Selected);

        Put(2, 2, IconType.Cookie, 2);
        Pointer.Tap(ScreenOf(2, 2));
        TapWidget("BoardArea/RemovePanel/RemoveButton");
        Assert.Equal(IconType.None, State.ListField[2].Icons[2].IconType);
        Assert.Null(ViewAt(2, 2).Renderer!.Sprite);
        Assert.False(remover.Panel.ActiveSelf);
    }

    [Fact]
    public void A_tapped_spawner_offers_no_removal_and_stays()
    {
        StartFrom(Fresh());
        Open();
        Put(0, 0, IconType.Chest, 0, capacity: 2);
        Put(2, 2, IconType.Cookie, 2);
        var remover = Find<RemoveIconController>()!;

        Pointer.Tap(ScreenOf(0, 0));
        Assert.Same(State.ListField[0].Icons[0], remover.Selected);
        Assert.False(remover.Panel!.ActiveSelf);
        remover.OnRemoveClick();
        Host.Step();
        Assert.Equal(IconType.Chest, State.ListField[0].Icons[0].IconType);

        // An ordinary item is offered for removal.
        Pointer.Tap(ScreenOf(2, 2));
        Assert.True(remover.Panel.ActiveSelf);
        Assert.True(remover.RemoveButton!.SceneObject.ActiveInHierarchy);
        TapWidget("BoardArea/RemovePanel/RemoveButton");
        Assert.Equal(IconType.None, State.ListField[2].Icons[2].IconType);
    }
}
