// The configuration of one item kind: sprites per level, spawn table, capacities, recharge delay.
namespace MergeTwo;

/// <summary>The configuration of one item kind.</summary>
public sealed class IconTypeConfig
{
    /// <summary>The kind described.</summary>
    public IconType IconType { get; set; }

    /// <summary>Sprite names, one per level; the highest level is the count minus 1.</summary>
    public List<string> Sprites { get; set; } = new();

    /// <summary>What a spawner of this kind produces.</summary>
    public List<SpawnableIcon> IconsToSpawn { get; set; } = new();

    /// <summary>The spawner that produces this kind.</summary>
    public IconType CanBeFoundIn { get; set; }

    /// <summary>The capacity a spawner gets when placed or refilled, indexed by its level.</summary>
    public List<int> SpawnerCapacities { get; set; } = new();

    /// <summary>Recharge time of an exhausted spawner in seconds.</summary>
    public long EnergyDelay { get; set; } = 300;

    /// <summary>The highest level of the kind.</summary>
    public int MaxLevel => Sprites.Count - 1;
}
