// The order panel beside the board: the (at most two) orders on offer, each in its slot in the look
// that says whether the board can deliver it, and a frame on every cell a delivery would take. It
// refreshes after merges and claims and whenever the board's items change in any other way (spawns,
// rewards, energy items, removals), and hides a slot that has no order, so no stale claim is left.
// Which slot an order sits in is not saved: a new panel (after a restart, or back from the lobby)
// works it out again from the claims in the order they were made, so the cards stand where they stood.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace MergeTwo;

/// <summary>Shows the orders on offer and frames the cells they would take.</summary>
public sealed class OrdersViewController : Behaviour, IEventIconMerged, IEventOrderClaimed
{
    /// <summary>The order slots, in slot order.</summary>
    public OrderItem[] Slots = Array.Empty<OrderItem>();
    /// <summary>Shows the star balance when set.</summary>
    public TextLabel? StarLabel;
    /// <summary>Finds the board's view of a cell, under which its frame is placed (the board's cell views).</summary>
    public Func<Pos, SceneObject?>? CellViewOf;
    /// <summary>The frame placed on a cell an order would take; kept inactive, copied per cell.</summary>
    public SceneObject? FrameTemplate;

    private readonly Dictionary<Pos, SceneObject> frames = new();
    private readonly Dictionary<int, int> slotOfOrder = new();
    private ScreenServices? services;
    private long boardSignature;

    /// <summary>The frames made so far, by cell.</summary>
    public IReadOnlyDictionary<Pos, SceneObject> Frames => frames;

    /// <summary>The order IDs shown, by slot index.</summary>
    public IReadOnlyDictionary<int, int> SlotOfOrder => slotOfOrder;

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        if (services is not { } s) return;
        s.Bus.Subscribe<IEventIconMerged>(this, 0);
        s.Bus.Subscribe<IEventOrderClaimed>(this, 0);
        slotOfOrder.Clear();
        foreach (var (id, slot) in SlotsAfterClaims(s.Config.Orders, s.State.ClaimedOrders)) slotOfOrder[id] = slot;
        UpdateOrderView();
    }

    /// <summary>
    /// The slots of the orders on offer once <paramref name="claimed"/> were claimed one after another from a
    /// panel that started empty: each claim frees its slot and the other order keeps its own, as on screen.
    /// </summary>
    public static IReadOnlyList<(int Id, int Slot)> SlotsAfterClaims(List<Order> configOrders, IReadOnlyList<int> claimed)
    {
        // Only a first claim of a configured order changes what is on offer; others are refreshes, which keep
        // every slot. That also bounds the replay by the configuration, whatever a save holds.
        var known = configOrders.Select(o => o.ID).ToHashSet();
        var replayed = new State();
        var shown = Offer(configOrders, replayed, new List<(int, int)>());
        foreach (var id in claimed)
        {
            if (!known.Remove(id)) continue;
            replayed.ClaimedOrders.Add(id);
            shown.RemoveAll(e => e.Item1 == id);
            shown = Offer(configOrders, replayed, shown);
        }
        return shown;
    }

    // The orders on offer, keeping the first of those shown in its slot (the refresh's rule).
    private static List<(int, int)> Offer(List<Order> configOrders, State state, List<(int Id, int Slot)> shown)
    {
        var (id, slot) = shown.Count > 0 ? shown[0] : (-1, -1);
        return Logic.GetNextOrders(configOrders, state, id, slot).Select((o, i) => (o.ID, i)).ToList();
    }

    protected override void OnDestroy()
    {
        services?.Bus.UnSubscribe<IEventIconMerged>(this);
        services?.Bus.UnSubscribe<IEventOrderClaimed>(this);
    }

    /// <summary>Two items merged.</summary>
    public void IconMerged(Icon icon) => UpdateOrderView();

    /// <summary>An order was delivered; its slot goes to the next order.</summary>
    public void OrderClaimed(int id)
    {
        slotOfOrder.Remove(id);
        UpdateOrderView();
    }

    // Changes that come without an event of their own (a spawn landing, a reward placed, an energy item
    // used, an item removed) still change what the orders can take.
    protected override void LateUpdate()
    {
        if (services is { } s && Signature(s.State) != boardSignature) UpdateOrderView();
    }

    /// <summary>Shows the orders on offer in their slots and frames their cells.</summary>
    public void UpdateOrderView()
    {
        if (services is not { } s) return;
        foreach (var frame in frames.Values)
            if (!frame.IsDestroyed) frame.SetActive(false);

        int displayedId = -1, displayedSlot = -1;
        foreach (var (id, slot) in slotOfOrder)
        {
            (displayedId, displayedSlot) = (id, slot);
            break;
        }
        var orders = Logic.GetNextOrders(s.Config.Orders, s.State, displayedId, displayedSlot);
        slotOfOrder.Clear();
        for (var i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            if (i >= orders.Count)
            {
                slot.ShowLook(null);
                continue;
            }
            var order = orders[i];
            slot.UndoneOrder?.Show(order);
            slot.DoneOrder?.Show(order);
            slot.ShowLook(Logic.IsOrderReady(order, s.State));
            slotOfOrder[order.ID] = i;
            foreach (var pos in Logic.GetOrderIconPositions(order, s.State)) FrameCell(pos);
        }
        if (StarLabel != null) StarLabel.Text = s.State.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        boardSignature = Signature(s.State);
    }

    private void FrameCell(Pos pos)
    {
        if (frames.TryGetValue(pos, out var frame) && !frame.IsDestroyed)
        {
            frame.SetActive(true);
            return;
        }
        var cell = CellViewOf?.Invoke(pos);
        if (cell is null || FrameTemplate is null) return;
        frame = SceneObject.Instantiate(FrameTemplate, cell);
        frame.Name = "Frame" + pos;
        frame.Transform.LocalPosition = Vector3.Zero;
        // The frame keeps its own size whatever scale the cell view draws its item at.
        var scale = cell.Transform.LossyScale;
        frame.Transform.LocalScale = new Vector3(Inverse(scale.X), Inverse(scale.Y), 1);
        frame.SetActive(true);
        frames[pos] = frame;
    }

    private static float Inverse(float s) => s == 0 ? 1 : 1 / s;

    // The board's kinds and levels and the claimed orders, folded into one number.
    private static long Signature(State state)
    {
        var hash = new HashCode();
        foreach (var cell in state.Cells()) hash.Add(((long)cell.IconType << 8) ^ cell.Value);
        hash.Add(state.ClaimedOrders.Count);
        hash.Add(state.ListField.Count);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Builds the order panel under <paramref name="parent"/> (two slots, each with its two looks, stacked from
    /// <paramref name="position"/>) and the frame template; the board tells it its cell views through <paramref name="cellViewOf"/>.
    /// </summary>
    public static OrdersViewController Create(SceneObject parent, Vector2 position, Func<Pos, SceneObject?>? cellViewOf)
    {
        var root = ScreenKit.Group(parent, "Orders", position, new Vector2(444, 430));
        var slots = new List<OrderItem>();
        for (var i = 0; i < 2; i++)
        {
            var slot = ScreenKit.Group(root, "Slot" + i, new Vector2(0, i * 212), new Vector2(444, 218));
            slots.Add(new OrderItem { UndoneOrder = OrderView.Create(slot, "Undone", false), DoneOrder = OrderView.Create(slot, "Done", true) });
        }
        var controller = root.AddComponent<OrdersViewController>();
        controller.Slots = slots.ToArray();
        controller.CellViewOf = cellViewOf;
        controller.FrameTemplate = CreateFrameTemplate(root);
        return controller;
    }

    /// <summary>The frame template: an inactive world sprite of the order frame, drawn over the cell's item.</summary>
    public static SceneObject CreateFrameTemplate(SceneObject parent)
    {
        var template = new SceneObject("OrderFrameTemplate");
        template.SetParent(parent);
        template.SetActive(false);
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = MiniGameArt.Sprite("frame_order");
        renderer.SortingOrder = 5;
        return template;
    }
}
