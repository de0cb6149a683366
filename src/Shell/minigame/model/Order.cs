// An order: lines of items to deliver and the stars it pays.
namespace MergeTwo;

/// <summary>An order of the configuration: lines to collect, a unique ID and its star reward.</summary>
public sealed class Order
{
    public string Name { get; set; } = "";
    public List<IconOrder> IconsToCollect { get; set; } = new();
    public int ID { get; set; }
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
