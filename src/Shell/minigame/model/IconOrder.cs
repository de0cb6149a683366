// One line of an order: an item and how many of it.
namespace MergeTwo;

/// <summary>One line of an order: the item (kind and level) and the amount needed.</summary>
public sealed class IconOrder
{
    /// <summary>Label only.</summary>
    public string Name { get; set; } = "";

    /// <summary>The item asked for; only its kind and level matter.</summary>
    public Icon Icon { get; set; } = new();

    /// <summary>How many such items the line needs.</summary>
    public int Amount { get; set; }

    /// <summary>A deep copy.</summary>
    public IconOrder Clone() => new() { Name = Name, Icon = Icon.Clone(), Amount = Amount };
}
