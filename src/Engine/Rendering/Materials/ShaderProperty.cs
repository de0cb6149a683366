// Shader property names to small integer ids, once per name for the whole process, so materials
// and command buffers key their values by int and a frame never hashes a string.
using System.Collections.Concurrent;

namespace Engine.Rendering.Materials;

/// <summary>The process-wide table of shader property names.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly Lock gate = new();

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ids.TryGetValue(name, out int id)) return id;
        lock (gate)
        {
            if (ids.TryGetValue(name, out id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of an id made by <see cref="ToId"/>.</summary>
    public static string NameOf(int id)
    {
        lock (gate) return id >= 0 && id < names.Count ? names[id] : $"#{id}";
    }
}
