// One entry of a spawner's spawn table.
namespace MergeTwo;

/// <summary>What a spawner may produce: kind, level and relative chance (a weight of n puts n tickets in the draw).</summary>
public sealed class SpawnableIcon
{
    /// <summary>The kind produced.</summary>
    public IconType IconType { get; set; }
    /// <summary>The level produced.</summary>
    public int IconValue { get; set; }
    /// <summary>Tickets in the draw.</summary>
    public int Weight { get; set; }
}
