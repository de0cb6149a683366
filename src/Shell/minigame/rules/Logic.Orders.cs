// Orders: whether the board can deliver one, which cells a delivery takes, delivering it, and which two
// orders are on offer. Lines asking for the same item share the board's cells, so readiness, the
// framed cells and the delivery all count those lines together and never take one cell twice.
namespace MergeTwo;

public static partial class Logic
{
    /// <summary>True when the board holds every line of the order, lines of the same item counted together.</summary>
    public static bool IsOrderReady(Order order, State state)
    {
        var needed = new Dictionary<(IconType, int), int>();
        foreach (var line in order.IconsToCollect)
        {
            var key = (line.Icon.IconType, line.Icon.Value);
            needed[key] = needed.GetValueOrDefault(key) + Math.Max(0, line.Amount);
        }
        foreach (var ((kind, level), amount) in needed)
            if (CalculateAmount(new Icon { IconType = kind, Value = level }, state) < amount) return false;
        return true;
    }

    /// <summary>Delivers a ready, unclaimed order: empties its cells, pays its stars and records its ID. Returns the
    /// emptied cells in the order they were emptied; an order that is not ready or already claimed gets an empty
    /// list and changes nothing.</summary>
    public static List<Pos> ClaimOrder(Order order, State state)
    {
        if (state.ClaimedOrders.Contains(order.ID) || !IsOrderReady(order, state)) return new List<Pos>();
        var taken = OrderCells(order, state);
        foreach (var cell in taken) Empty(cell);
        state.Stars = AddToBalance(state.Stars, order.OrderReward);
        state.ClaimedOrders.Add(order.ID);
        return taken.Select(c => c.Pos).ToList();
    }

    /// <summary>The distinct cells a delivery of the order would take, in delivery order (fewer when the board
    /// holds fewer).</summary>
    public static List<Pos> GetOrderIconPositions(Order order, State state) => OrderCells(order, state).Select(c => c.Pos).ToList();

    // For each line in list order, the first matching cells in scan order that no earlier line took.
    private static List<Icon> OrderCells(Order order, State state)
    {
        var taken = new List<Icon>();
        foreach (var line in order.IconsToCollect)
        {
            var left = line.Amount;
            foreach (var cell in state.Cells())
            {
                if (left <= 0) break;
                if (!IsEqual(cell, line.Icon) || taken.Contains(cell)) continue;
                taken.Add(cell);
                left--;
            }
        }
        return taken;
    }

    /// <summary>The (at most two) unclaimed orders to show, as copies; an order already on screen in slot
    /// <paramref name="displayedIndex"/> keeps that slot.</summary>
    public static List<Order> GetNextOrders(List<Order> configOrders, State state, int displayedId, int displayedIndex)
    {
        var result = new List<Order>();
        var reverse = false;
        foreach (var order in configOrders)
        {
            if (state.ClaimedOrders.Contains(order.ID)) continue;
            result.Add(order.Clone());
            if (displayedId != -1 && order.ID == displayedId && result.Count - 1 != displayedIndex) reverse = true;
            if (result.Count == 2) break;
        }
        if (reverse) result.Reverse();
        return result;
    }
}
