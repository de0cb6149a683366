// Reads the mini-game configuration from its JSON document (the "minigame_config" text of the
// mini-game package). The document maps onto the Config records by property name; kinds are written
// by name ("Fridge") or number. Everything it refers to is a name: sprites, the glow template, and
// the starting board, whose text is looked up through the caller's resolver because the record
// holds the board's text itself. The document arrives in a downloaded package, so its size is
// bounded, unknown keys and nulls are refused, and every fault names the document and JSON path.
// Whether the data make sense (levels, tables, IDs) is Config.Init's question, not this reader's.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeTwo;

/// <summary>Reads a <see cref="Config"/> from its JSON document.</summary>
public static class ConfigJson
{
    /// <summary>The largest configuration document accepted, in bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The largest starting-board text accepted, in bytes.</summary>
    public const int MaxBoardBytes = 256 << 10;

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        MaxDepth = 32,
        Converters = { new JsonStringEnumConverter<IconType>() },
    };

    /// <summary>The configuration in <paramref name="utf8"/> (named <paramref name="source"/> in errors), with its
    /// starting board read through <paramref name="loadText"/> (asset name to text, null when there is none).</summary>
    /// <exception cref="ConfigFormatException">The document or its starting board cannot be read.</exception>
    public static Config Read(ReadOnlySpan<byte> utf8, string source, Func<string, string?> loadText)
    {
        if (utf8.Length > MaxBytes)
            throw new ConfigFormatException($"{source}: {utf8.Length} bytes is more than the {MaxBytes} a configuration may have");
        Document document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(utf8, Options) ?? throw new JsonException("the document is null");
        }
        catch (JsonException e)
        {
            throw new ConfigFormatException($"{source}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ConfigFormatException($"{source}: {e.Message}", e);
        }
        CheckNoNulls(document, source);

        var config = new Config
        {
            IconTypeConfigs = document.IconTypeConfigs,
            InitialState = document.InitialState,
            Orders = document.Orders,
            Rooms = document.Rooms,
            LightTemplateName = document.LightTemplate,
            EnergyIconValues = document.EnergyIconValues,
            IconEnergyDelay = document.IconEnergyDelay,
            IsSaveState = document.IsSaveState,
        };
        if (!string.IsNullOrEmpty(document.InitialStateFile))
        {
            var name = document.InitialStateFile;
            var text = loadText(name) ?? throw new ConfigFormatException($"{source}: InitialStateFile '{name}' is not there");
            if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxBoardBytes)
                throw new ConfigFormatException($"{source}: InitialStateFile '{name}' is larger than {MaxBoardBytes} bytes");
            try
            {
                StateJson.ReadFieldText(text);
            }
            catch (SaveFormatException e)
            {
                throw new ConfigFormatException($"{source}: InitialStateFile '{name}': {e.Message}", e);
            }
            config.InitialStateFile = text;
        }
        return config;
    }

    // The serializer refuses null properties; null entries inside lists it lets through, so they are
    // refused here before any rule walks a list and trips over one.
    private static void CheckNoNulls(Document d, string source)
    {
        void Entries<T>(IEnumerable<T?> list, string path) where T : class
        {
            var i = 0;
            foreach (var entry in list)
            {
                if (entry is null) throw new ConfigFormatException($"{source}: {path}[{i}] is null");
                i++;
            }
        }
        Entries(d.IconTypeConfigs, "$.IconTypeConfigs");
        for (var i = 0; i < d.IconTypeConfigs.Count; i++)
        {
            Entries(d.IconTypeConfigs[i].Sprites, $"$.IconTypeConfigs[{i}].Sprites");
            Entries(d.IconTypeConfigs[i].IconsToSpawn, $"$.IconTypeConfigs[{i}].IconsToSpawn");
        }
        Entries(d.Orders, "$.Orders");
        for (var o = 0; o < d.Orders.Count; o++) Entries(d.Orders[o].IconsToCollect, $"$.Orders[{o}].IconsToCollect");
        Entries(d.Rooms, "$.Rooms");
        for (var r = 0; r < d.Rooms.Count; r++)
        {
            Entries(d.Rooms[r].Pieces, $"$.Rooms[{r}].Pieces");
            Entries(d.Rooms[r].RewardIcons, $"$.Rooms[{r}].RewardIcons");
        }
        Entries(d.InitialState.IconToTake, "$.InitialState.IconToTake");
        Entries(d.InitialState.ListField, "$.InitialState.ListField");
    }

    // The document's own shape: the Config fields a designer writes, with the starting board named
    // rather than inlined. Config's computed members (its problems, its lookup) are not part of it.
    private sealed class Document
    {
        public List<IconTypeConfig> IconTypeConfigs { get; set; } = new();
        public State InitialState { get; set; } = new();
        public List<Order> Orders { get; set; } = new();
        public List<ConfigRoom> Rooms { get; set; } = new();
        public string? InitialStateFile { get; set; }
        public string? LightTemplate { get; set; }
        public List<int> EnergyIconValues { get; set; } = new();
        public int IconEnergyDelay { get; set; } = 300;
        public bool IsSaveState { get; set; } = true;
    }
}
