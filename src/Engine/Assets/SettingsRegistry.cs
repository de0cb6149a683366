// The allow-list of settings types a bundle may name. The type name stored in a bundle is only ever a
// key into this table: it never reaches reflection, so data cannot make us create an arbitrary type.
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Settings types by the names bundles use for them.</summary>
public static class SettingsRegistry
{
    // Guards both maps: registration happens at start-up, lookups may come from asynchronous loads.
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> byType = new();

    /// <summary>How JSON maps onto settings objects: public fields by exact name, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Allows settings of type <typeparamref name="T"/> under <paramref name="typeName"/>; registering the same pair again is harmless.</summary>
    public static void Register<T>(string typeName) where T : SettingsObject, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        lock (gate)
        {
            if (byName.TryGetValue(typeName, out var existing) && existing != typeof(T))
                throw new InvalidOperationException($"settings type name '{typeName}' is already registered for {existing.Name}");
            if (byType.TryGetValue(typeof(T), out var oldName) && oldName != typeName)
                throw new InvalidOperationException($"{typeof(T).Name} is already registered as '{oldName}'");
            byName[typeName] = typeof(T);
            byType[typeof(T)] = typeName;
        }
    }

    /// <summary>The registered type for a name, or null.</summary>
    public static Type? Find(string typeName)
    {
        lock (gate) return byName.GetValueOrDefault(typeName);
    }

    /// <summary>The name a settings type is registered under, or null.</summary>
    public static string? NameOf(Type type)
    {
        lock (gate) return byType.GetValueOrDefault(type);
    }

    /// <summary>Maps JSON onto a new object of a registered type; throws <see cref="JsonException"/> on malformed or mistyped JSON.</summary>
    public static SettingsObject Create(Type type, ReadOnlySpan<byte> json, string assetName)
    {
        var value = JsonSerializer.Deserialize(json, type, JsonOptions) as SettingsObject
            ?? throw new JsonException("settings JSON is null");
        value.Name = assetName;
        return value;
    }
}
