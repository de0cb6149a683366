// The record of an item flying from one cell to another (the last spawn's flight).
namespace MergeTwo;

/// <summary>An item of a kind and level that flies from cell <see cref="From"/> to cell <see cref="To"/>.</summary>
public sealed class AnimationItem
{
    /// <summary>The cell the item flies from.</summary>
    public Pos From { get; set; }
    /// <summary>The cell the item lands in.</summary>
    public Pos To { get; set; }
    /// <summary>The kind of the flying item.</summary>
    public IconType IconType { get; set; }
    /// <summary>The level of the flying item.</summary>
    public int Value { get; set; }
}
