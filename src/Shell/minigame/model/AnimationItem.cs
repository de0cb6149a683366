// The record of an item flying from one cell to another (the last spawn's flight).
namespace MergeTwo;

/// <summary>An item of a kind and level that flies from cell <see cref="From"/> to cell <see cref="To"/>.</summary>
public sealed class AnimationItem
{
    public Pos From { get; set; }
    public Pos To { get; set; }
    public IconType IconType { get; set; }
    public int Value { get; set; }
}
