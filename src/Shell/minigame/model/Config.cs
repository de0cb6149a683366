// The mini-game configuration: item kinds, the new player's state, orders and rooms.
// Read-only at run time. Init builds the kind lookup and reports what is wrong with the data, so a
// bad configuration shows up once at start rather than as an index error in the middle of play.
using Engine.Platform;

namespace MergeTwo;

/// <summary>The mini-game configuration, authored by designers.</summary>
public sealed class Config
{
    private Dictionary<IconType, IconTypeConfig>? byType;
    private List<string> problems = new();

    /// <summary>One configuration per item kind.</summary>
    public List<IconTypeConfig> IconTypeConfigs { get; set; } = new();

    /// <summary>The state of a new player; its board is replaced by the starting board at load.</summary>
    public State InitialState { get; set; } = new();

    /// <summary>Orders in the order in which they are offered.</summary>
    public List<Order> Orders { get; set; } = new();

    /// <summary>Rooms in play order.</summary>
    public List<ConfigRoom> Rooms { get; set; } = new();

    /// <summary>The starting board as the JSON array of columns.</summary>
    public string? InitialStateFile { get; set; }

    /// <summary>Name of the template of the glow shown under spawners.</summary>
    public string? LightTemplate { get; set; }

    /// <summary>The energy an <see cref="IconType.Energy"/> item grants, indexed by its level.</summary>
    public List<int> EnergyIconValues { get; set; } = new();

    /// <summary>Kept with the configuration; no rule reads it.</summary>
    public int IconEnergyDelay { get; set; } = 300;

    /// <summary>When false the automatic saving after merges, claims and purchases is off.</summary>
    public bool IsSaveState { get; set; } = true;

    /// <summary>What <see cref="Init"/> found wrong with the configuration, one line per fault.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Builds the kind lookup from <see cref="IconTypeConfigs"/> and logs every fault of the data.</summary>
    public void Init()
    {
        byType = BuildMap();
        problems = ConfigValidator.Check(this);
        foreach (var problem in problems) EngineLog.Error(problem);
    }

    /// <summary>The configuration of a kind, or null when the kind has none.</summary>
    public IconTypeConfig? GetTypeConfig(IconType iconType)
    {
        byType ??= BuildMap();
        return byType.GetValueOrDefault(iconType);
    }

    /// <summary>The sprite of a kind at a level, or null (logged) when there is none.</summary>
    public string? GetSprite(IconType iconType, int index)
    {
        var sprites = IconTypeConfigs.FirstOrDefault(c => c.IconType == iconType)?.Sprites;
        if (sprites is null || index < 0 || index >= sprites.Count)
        {
            EngineLog.Error($"There is no sprite for {iconType} {index}");
            return null;
        }
        return sprites[index];
    }

    // The first entry of a kind wins, as every other lookup of the configuration takes the first.
    private Dictionary<IconType, IconTypeConfig> BuildMap()
    {
        var map = new Dictionary<IconType, IconTypeConfig>();
        foreach (var c in IconTypeConfigs) map.TryAdd(c.IconType, c);
        return map;
    }
}
