// One entry of a spawner's spawn table.
namespace MergeTwo;

/// <summary>What a spawner may produce: kind, level and relative chance (a weight of n puts n tickets in the draw).</summary>
public sealed class SpawnableIcon
{
    public IconType IconType { get; set; }
    public int IconValue { get; set; }
    public int Weight { get; set; }
}
