// Names of the 32 layers scene objects are filtered by. The engine keeps layers as numbers; the shell
// and the game speak of them by name ("UI" for the interface), so the names live here.
namespace Shell.Platform;

/// <summary>Layer names and their numbers.</summary>
public static class LayerNames
{
    private static readonly string?[] names = new string?[32];

    static LayerNames() => Reset();

    /// <summary>Back to the built-in names: "Default" on 0 and "UI" on 5 (for tests).</summary>
    public static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[5] = "UI";
    }

    /// <summary>The layer called <paramref name="name"/>, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>The name of a layer, or empty text.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Names a layer; the name must not be used by another layer.</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(layer is >= 0 and < 32, true, nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name '{name}' is already used by layer {existing}", nameof(name));
        names[layer] = name;
    }
}
