// An order: lines of items to deliver and the stars it pays.
namespace MergeTwo;

/// <summary>An order of the configuration: lines to collect, a unique ID and its star reward.</summary>
public sealed class Order
{
    /// <summary>The order's label.</summary>
    public string Name { get; set; } = "";
    /// <summary>The lines of items the order asks for.</summary>
    public List<IconOrder> IconsToCollect { get; set; } = new();
    /// <summary>Unique over all orders.</summary>
    public int ID { get; set; }
    /// <summary>Stars paid on delivery.</summary>
    public int OrderReward { get; set; } = 1;

    /// <summary>A deep copy.</summary>
    public Order Clone() => new()
    {
        Name = Name,
        IconsToCollect = IconsToCollect.Select(line => line.Clone()).ToList(),
        ID = ID,
        OrderReward = OrderReward,
    };
}
