// The mini-game configuration: item kinds, the new player's state, orders and rooms.
// Read-only at run time. Init builds the kind lookup and reports what is wrong with the data, so a
// bad configuration shows up once at start rather than as an index error in the middle of play.
// The document names its pictures and the glow template; BindAssets turns those names into the
// package's sprites and template once, so views ask for a picture by kind and level, never by name.
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Platform;

namespace MergeTwo;

/// <summary>The mini-game configuration, authored by designers.</summary>
public sealed class Config
{
    private Dictionary<IconType, IconTypeConfig>? byType;
    private List<string> problems = new();
    private Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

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

    /// <summary>Name of the template of the glow shown under spawners, as the document gives it.</summary>
    public string? LightTemplateName { get; set; }

    /// <summary>The template of the glow shown under spawners, bound from the package; null until bound.</summary>
    public Template? LightTemplate { get; set; }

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

    /// <summary>The sprite of a kind at a level, or null (logged) when the kind has no such level; null without a log
    /// when the level's picture was not bound (the binding named it already).</summary>
    public Sprite? GetSprite(IconType iconType, int index)
    {
        var names = IconTypeConfigs.FirstOrDefault(c => c.IconType == iconType)?.Sprites;
        if (names is null || index < 0 || index >= names.Count)
        {
            EngineLog.Error($"There is no sprite for {iconType} {index}");
            return null;
        }
        return sprites.GetValueOrDefault(names[index]);
    }

    /// <summary>A bound sprite by the name the document gives it (shop pictures, room pictures); null when unbound.</summary>
    public Sprite? GetNamedSprite(string? name) => name is null ? null : sprites.GetValueOrDefault(name);

    /// <summary>Every sprite name the configuration refers to: item levels, shop pictures and room pictures.</summary>
    public IEnumerable<string> SpriteNames()
    {
        foreach (var c in IconTypeConfigs)
            foreach (var name in c.Sprites) yield return name;
        foreach (var room in Rooms)
        {
            foreach (var name in new[] { room.LockedSprite, room.CollectedSprite, room.WorkInProgressSprite })
                if (!string.IsNullOrEmpty(name)) yield return name;
            foreach (var piece in room.Pieces)
                if (!string.IsNullOrEmpty(piece.Icon)) yield return piece.Icon;
        }
    }

    /// <summary>
    /// Turns the names the document gives into assets: every sprite name through <paramref name="sprite"/> and the
    /// glow template through <paramref name="template"/> (both return null for a name the package lacks). Returns the
    /// names that could not be bound, each also logged; what is bound draws, what is not draws nothing.
    /// </summary>
    public List<string> BindAssets(Func<string, Sprite?> sprite, Func<string, Template?> template)
    {
        var missing = new List<string>();
        sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var name in SpriteNames())
        {
            if (sprites.ContainsKey(name) || missing.Contains(name)) continue;
            if (sprite(name) is { } found) sprites[name] = found;
            else missing.Add(name);
        }
        LightTemplate = string.IsNullOrEmpty(LightTemplateName) ? null : template(LightTemplateName);
        if (LightTemplate is null && !string.IsNullOrEmpty(LightTemplateName)) missing.Add(LightTemplateName);
        foreach (var name in missing) EngineLog.Error($"MergeTwo configuration refers to '{name}', which the mini-game package does not hold");
        return missing;
    }

    // The first entry of a kind wins, as every other lookup of the configuration takes the first.
    private Dictionary<IconType, IconTypeConfig> BuildMap()
    {
        var map = new Dictionary<IconType, IconTypeConfig>();
        foreach (var c in IconTypeConfigs) map.TryAdd(c.IconType, c);
        return map;
    }
}
