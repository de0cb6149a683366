// One board cell, or an item description inside the configuration. A class on purpose: the board views
// hold the state's own cell objects and see every change the rules make in place.
namespace MergeTwo;

/// <summary>One board cell or an item description: kind, level, cell and spawner counters.</summary>
public sealed class Icon
{
    /// <summary>The level, 0-based; it indexes the sprite list of the kind.</summary>
    public int Value { get; set; }

    /// <summary>The kind; <see cref="MergeTwo.IconType.None"/> for an empty cell.</summary>
    public IconType IconType { get; set; }

    /// <summary>The cell that holds the item.</summary>
    public Pos Pos { get; set; }

    /// <summary>Spawners only: spawns left before the spawner must recharge.</summary>
    public int Capacity { get; set; }

    /// <summary>Spawners only: UTC Unix seconds at which an exhausted spawner refills; 0 when none is pending.</summary>
    public long RechargeTime { get; set; }

    /// <summary>A copy with kind, level, cell and capacity; the pending recharge is not copied.</summary>
    public Icon Clone() => new() { Value = Value, IconType = IconType, Pos = Pos, Capacity = Capacity };

    /// <summary>The kind's name followed by the cell text, e.g. "Broom_3_4".</summary>
    public override string ToString() => $"{IconType}{Pos}";
}
