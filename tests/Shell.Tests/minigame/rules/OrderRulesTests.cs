// Orders: readiness, delivery, the framed cells and the two orders on offer.
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame;

/// <summary>
/// Exercises the order rules in Logic against boards built cell by cell: whether an order is ready,
/// which cells it would use, what a claim takes and pays, and which two orders are shown. Order
/// takes an ID, a star reward and lines of item, level and amount. The cells reported by
/// GetOrderIconPositions must be the ones ClaimOrder empties, so both are compared. Refused claims
/// are checked by comparing the JSON of the whole state before and after.
/// </summary>
public sealed class OrderRulesTests : MiniGameTestBase
{
    [Fact]
    public void Claim_takes_the_first_cells_in_scan_order_pays_and_records_once()
    {
        var state = EmptyState();
        state.Stars = 4;
        // Placed out of order on purpose: the scan goes by ascending x, then y, so (2,1) and (2,6)
        // fill the amount of 2 and (5,0) is left over. The level-2 cake at (3,3) does not match
        // the level-1 line.
        Put(state, 5, 0, IconType.Cake, 1);
        Put(state, 2, 6, IconType.Cake, 1);
        Put(state, 2, 1, IconType.Cake, 1);
        Put(state, 3, 3, IconType.Cake, 2);
        var order = Order(10, 2, (IconType.Cake, 1, 2));

        Assert.True(Logic.IsOrderReady(order, state));
        Assert.Equal([new Pos(2, 1), new Pos(2, 6)], Logic.GetOrderIconPositions(order, state));
        var taken = Logic.ClaimOrder(order, state);

        Assert.Equal([new Pos(2, 1), new Pos(2, 6)], taken);
        Assert.Equal(IconType.None, state.CellAt(new Pos(2, 1))!.IconType);
        Assert.Equal(IconType.Cake, state.CellAt(new Pos(5, 0))!.IconType);
        Assert.Equal(6, state.Stars);
        Assert.Equal([10], state.ClaimedOrders);
    }

    [Fact]
    public void Two_lines_of_the_same_item_need_enough_cells_for_both()
    {
        var state = EmptyState();
        // The two lines add up to 2 + 1 = 3 brooms. Either line alone would be satisfied by these
        // two cells, so readiness has to count them together.
        Put(state, 0, 0, IconType.Broom, 2);
        Put(state, 1, 0, IconType.Broom, 2);
        var order = Order(20, 3, (IconType.Broom, 2, 2), (IconType.Broom, 2, 1));

        Assert.False(Logic.IsOrderReady(order, state));
        Assert.Equal([new Pos(0, 0), new Pos(1, 0)], Logic.GetOrderIconPositions(order, state)); // distinct cells only
        var before = StateJson.Write(state);
        Assert.Empty(Logic.ClaimOrder(order, state)); // refused: nothing taken, nothing paid
        Assert.Equal(before, StateJson.Write(state));

        Put(state, 0, 5, IconType.Broom, 2);
        Assert.True(Logic.IsOrderReady(order, state));
        // Read the positions before claiming, because the claim empties those cells.
        var framed = Logic.GetOrderIconPositions(order, state);
        Assert.Equal(framed, Logic.ClaimOrder(order, state));
        Assert.Equal([new Pos(0, 0), new Pos(0, 5), new Pos(1, 0)], framed);
        Assert.Equal(3, state.Stars);
    }

    [Fact]
    public void A_claimed_order_cannot_be_claimed_again()
    {
        var state = EmptyState();
        // Four cakes leave two after the first claim, so the second refusal can only come from the
        // recorded order ID and not from a lack of items.
        for (var x = 0; x < 4; x++) Put(state, x, 0, IconType.Cake, 1);
        var order = Order(10, 2, (IconType.Cake, 1, 2));
        Logic.ClaimOrder(order, state);

        var before = StateJson.Write(state);
        Assert.Empty(Logic.ClaimOrder(order, state));
        Assert.Equal(before, StateJson.Write(state));
        Assert.Equal((2, 1), (state.Stars, state.ClaimedOrders.Count));
    }

    [Fact]
    public void Positions_are_fewer_than_the_amount_when_the_board_holds_fewer_and_an_empty_order_is_ready()
    {
        var state = EmptyState();
        Put(state, 4, 4, IconType.Cake, 1);
        Assert.Equal([new Pos(4, 4)], Logic.GetOrderIconPositions(Order(1, 1, (IconType.Cake, 1, 3)), state));
        Assert.True(Logic.IsOrderReady(new Order { ID = 2 }, state));
    }

    /// <summary>
    /// An ID and slot of -1 mean that nothing is displayed. With order 1 claimed, 2 and 3 remain;
    /// if 2 was in slot 1, the result is [3, 2]. A single remaining order moves to the front even
    /// if it was shown in slot 1.
    /// </summary>
    public static TheoryData<int[], int, int, int[]> NextOrderCases => new()
    {
        // claimed, displayed ID, displayed slot, expected IDs
        { [], -1, -1, [1, 2] },
        { [1], 2, 1, [3, 2] },   // B keeps slot 1, C takes slot 0
        { [1], 2, 0, [2, 3] },
        { [2], 1, 0, [1, 3] },
        { [1, 2], 3, 1, [3] },   // one order left
        { [1, 2, 3], -1, -1, [] },
    };

    [Theory]
    [MemberData(nameof(NextOrderCases))]
    public void Next_orders_keep_a_displayed_order_in_its_slot(int[] claimed, int displayedId, int displayedIndex, int[] expected)
    {
        var orders = new List<Order> { Order(1, 1, (IconType.Cake, 0, 1)), Order(2, 1), Order(3, 1) };
        var state = EmptyState();
        state.ClaimedOrders.AddRange(claimed);

        var next = Logic.GetNextOrders(orders, state, displayedId, displayedIndex);

        Assert.Equal(expected, next.Select(o => o.ID));
        // The returned order must be a deep copy down to the icon, so changing a displayed order
        // cannot alter the configuration. Only order 1 has a line to check.
        if (next.FirstOrDefault(o => o.ID == 1) is { } copy)
        {
            Assert.NotSame(orders[0], copy);
            Assert.NotSame(orders[0].IconsToCollect[0].Icon, copy.IconsToCollect[0].Icon);
        }
    }
}
