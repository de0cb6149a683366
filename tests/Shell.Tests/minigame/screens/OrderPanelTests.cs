// The order panel beside the board and the counters above it, on the headless host with a scripted
// pointer: which orders show in which slot and look, the frames on the cells a delivery would take,
// a claim by pointer that pays stars and updates the counters, and refreshes without an event.
using System.Numerics;
using Engine.Core;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame.Screens;

public sealed class OrderPanelTests : ScreensTestBase
{
    private readonly Dictionary<Pos, SceneObject> cells = new();
    private BoardScreens screens = null!;

    // Orders of the test configuration: 10 wants 2 level-1 cakes (pays 2), 11 one level-2 broom (pays 3),
    // 12 a level-2 cake and a level-1 broom (pays 5).
    private void Open(Action<State> board)
    {
        Install(Build(), board);
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 7; y++)
            {
                var cell = new SceneObject("Cell" + new Pos(x, y));
                cell.Transform.LocalPosition = ScreensShowcase.CellPosition(new Pos(x, y));
                cell.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                cells[new Pos(x, y)] = cell;
            }
        screens = BoardScreens.Build(NewCanvas(), pos => cells.GetValueOrDefault(pos));
        Host.Step();
    }

    private OrderItem Slot(int i) => screens.Orders.Slots[i];

    private IEnumerable<Pos> FramedCells() =>
        screens.Orders.Frames.Where(f => f.Value.ActiveInHierarchy).Select(f => f.Key).OrderBy(p => p.x).ThenBy(p => p.y);

    [Fact]
    public void The_panel_shows_the_two_offered_orders_in_their_looks_and_frames_the_cells_a_delivery_would_take()
    {
        Open(s =>
        {
            Put(s, 4, 1, IconType.Cake, 1);
            Put(s, 2, 3, IconType.Cake, 1);
            Put(s, 1, 5, IconType.Cake, 1);
            Put(s, 3, 0, IconType.Broom, 1);
        });

        Assert.Equal(10, Slot(0).DoneOrder!.OrderID);
        Assert.True(Shown(Slot(0).DoneOrder!) && !Shown(Slot(0).UndoneOrder!));
        Assert.Equal("2/2", Slot(0).DoneOrder!.IconViews[0].Label!.Text); // three on the board: the need reads as met
        Assert.Equal(OrderView.ReadyInk, Slot(0).DoneOrder!.IconViews[0].Label!.Color);
        Assert.False(Slot(0).DoneOrder!.IconViews[1].IconImage!.SceneObject.ActiveInHierarchy); // one line: the others hidden
        Assert.Equal(11, Slot(1).UndoneOrder!.OrderID);
        Assert.True(Shown(Slot(1).UndoneOrder!) && !Shown(Slot(1).DoneOrder!));
        Assert.Equal("0/1", Slot(1).UndoneOrder!.IconViews[0].Label!.Text);
        Assert.Equal("2", Slot(0).DoneOrder!.RewardLabel!.Text);

        // The first two cakes in scan order (lowest column first), not the third.
        Assert.Equal([new Pos(1, 5), new Pos(2, 3)], FramedCells());
        var frame = screens.Orders.Frames[new Pos(2, 3)];
        Assert.Same(cells[new Pos(2, 3)], frame.Parent);
        Assert.Equal(Vector3.Zero, frame.Transform.LocalPosition);
        Assert.Equal(Vector3.One, frame.Transform.LossyScale with { Z = 1 }); // its own size on a scaled cell view

        // A merge makes the broom order ready: it changes look and frames its broom.
        var broom = State.ListField[3].Icons[0];
        broom.Value = 2;
        Bus.Emmit<IEventIconMerged>(e => e.IconMerged(broom));
        Assert.True(Shown(Slot(1).DoneOrder!) && !Shown(Slot(1).UndoneOrder!));
        Assert.Equal([new Pos(1, 5), new Pos(2, 3), new Pos(3, 0)], FramedCells());
    }

    [Fact]
    public void Claiming_by_pointer_pays_the_stars_keeps_the_other_order_in_its_slot_and_counts_the_top_panel_up()
    {
        Open(s =>
        {
            Put(s, 2, 3, IconType.Cake, 1);
            Put(s, 1, 5, IconType.Cake, 1);
            Put(s, 3, 0, IconType.Broom, 2);
        });
        Assert.Equal("1", screens.TopPanel.StarLabel!.Text);

        Pointer.Tap(Slot(0).DoneOrder!.ClaimButton!);

        Assert.Equal(1 + 2, State.Stars);
        Assert.Equal([10], State.ClaimedOrders);
        Assert.Equal(IconType.None, State.ListField[2].Icons[3].IconType);
        Assert.Equal(IconType.None, State.ListField[1].Icons[5].IconType);
        // Order 11 stays in slot 1; the next unclaimed order takes slot 0.
        Assert.Equal(11, Slot(1).DoneOrder!.OrderID);
        Assert.Equal(12, Slot(0).UndoneOrder!.OrderID);
        Assert.Equal([new Pos(3, 0)], FramedCells());

        Run(1.0);
        Assert.Equal("3", screens.TopPanel.StarLabel!.Text);

        // A second press on the same spot claims nothing more: slot 0's order is not ready.
        Pointer.Tap(Slot(0).UndoneOrder!);
        Assert.Equal([10], State.ClaimedOrders);
    }

    [Fact]
    public void After_a_save_and_a_restart_the_order_cards_stand_where_they_stood()
    {
        Open(s => Put(s, 2, 3, IconType.Cake, 1));
        Put(State, 1, 5, IconType.Cake, 1);
        Bus.Emmit<IEventFieldUpdate>(e => e.UpdateView());
        Host.Step();
        Pointer.Tap(Slot(0).DoneOrder!.ClaimButton!);
        Assert.Equal((12, 11), (Slot(0).UndoneOrder!.OrderID, Slot(1).UndoneOrder!.OrderID));

        // The save keeps its format (the claims in claim order); a new panel on the state read back from it,
        // as after a restart, works the same slots out again.
        var path = Path.Combine(Folder, "save.dat");
        Assert.True(FileManager.SaveState(State, path));
        var restored = FileManager.GetState(Config, path);
        Assert.Equal(State.ClaimedOrders, restored.ClaimedOrders);
        SceneObject.DestroyImmediate(SceneObject.Find("Canvas")!);
        Bus = ScreensShowcase.Install(Config, State = restored);
        screens = BoardScreens.Build(NewCanvas(), pos => cells.GetValueOrDefault(pos));
        Host.Step();
        Assert.Equal((12, 11), (Slot(0).UndoneOrder!.OrderID, Slot(1).UndoneOrder!.OrderID));
    }

    [Theory]
    [InlineData(new int[0], new[] { 10, 11 })]
    [InlineData(new[] { 10 }, new[] { 12, 11 })]          // the first slot freed: the second keeps its order
    [InlineData(new[] { 11 }, new[] { 10, 12 })]
    [InlineData(new[] { 10, 12 }, new[] { 11, -1 })]      // the last one left moves to the first slot, as on screen
    [InlineData(new[] { 10, 10, 99, 11 }, new[] { 12, -1 })] // repeated and unknown IDs (a damaged save) change nothing
    [InlineData(new[] { 12, 11 }, new[] { 10, -1 })]      // a claim of an order not on offer keeps the first slot's order
    public void The_slots_are_replayed_from_the_claims_in_the_order_they_were_made(int[] claimed, int[] expected)
    {
        Install(Build());
        var slots = OrdersViewController.SlotsAfterClaims(Config.Orders, claimed);
        var bySlot = new[] { -1, -1 };
        foreach (var (id, slot) in slots) bySlot[slot] = id;
        Assert.Equal(expected, bySlot);
    }

    [Fact]
    public void The_panel_follows_board_changes_that_come_without_an_event_and_hides_a_slot_without_an_order()
    {
        Open(s => Put(s, 3, 0, IconType.Broom, 2));
        Assert.True(Shown(Slot(1).DoneOrder!));

        // An item removed or used without a merge: the ready look and its frame go in the next frame.
        Logic.RemoveIcon(State, new Pos(3, 0));
        Host.Step();
        Assert.True(Shown(Slot(1).UndoneOrder!) && !Shown(Slot(1).DoneOrder!));
        Assert.Empty(FramedCells());

        // With one order left, the second slot shows nothing, so no claim button is left from before.
        State.ClaimedOrders.AddRange([10, 11]);
        Put(State, 0, 1, IconType.Cake, 2);
        Put(State, 0, 2, IconType.Broom, 1);
        Bus.Emmit<IEventOrderClaimed>(e => e.OrderClaimed(11));
        Assert.Equal(12, Slot(0).DoneOrder!.OrderID);
        Assert.True(Shown(Slot(0).DoneOrder!));
        Assert.False(Slot(1).DoneOrder!.SceneObject.ActiveInHierarchy || Slot(1).UndoneOrder!.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, Slot(0).DoneOrder!.IconViews.Count(v => v.IconImage!.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void An_information_button_opens_the_popup_with_the_kinds_levels_and_its_source()
    {
        Open(s => Put(s, 3, 0, IconType.Broom, 2));
        Pointer.Tap(Slot(0).UndoneOrder!.IconViews[0].InfoButton!);

        var info = screens.InfoPopup;
        Assert.Equal(IconType.Cake, info.Shown);
        Assert.True(Shown(info.Popup!));
        Assert.Equal(4, info.Items.Count(i => i.Body!.ActiveInHierarchy)); // the cake has 4 levels of 5 views
        Assert.Equal(3, info.Items.Count(i => i.Arrow!.ActiveInHierarchy)); // arrows between levels only
        Assert.True(info.SourceImage!.SceneObject.Parent!.ActiveSelf); // found in the fridge

        // The popup covers the board's panel: a press on a claim spot hits the popup, and its close button hides it.
        Assert.NotSame(Slot(1).DoneOrder!.ClaimButton!.SceneObject, TopmostAt(Engine.UI.UiTree.ScreenRectOf(Slot(1).DoneOrder!.ClaimButton!.SceneObject).Center));
        Pointer.Tap(info.Popup!.FindChild("Panel/Close")!);
        Assert.False(info.Popup!.ActiveInHierarchy);
    }
}
