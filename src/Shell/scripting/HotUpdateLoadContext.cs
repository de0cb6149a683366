// The one load context of the hot-update assemblies. Images are loaded from bytes in list order; a
// reference between them resolves to the image loaded here, and every other reference (the shell,
// the engine, the framework) falls through to the default context, so hot-update code and the shell
// share their types. Loaded modules stay for the life of the process.
using System.Reflection;
using System.Runtime.Loader;
using Formats.HotUpdate;

namespace Shell.Scripting;

/// <summary>Holds the hot-update assemblies.</summary>
public sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public HotUpdateLoadContext? Current;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private readonly Dictionary<string, Assembly> loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Assembly> order = new();

    public HotUpdateLoadContext() : base("HotUpdate", isCollectible: false) { }

    /// <summary>The context of the latest hot-update load in this process, or null before it.</summary>
    public static HotUpdateLoadContext? Current { get => S.Current; internal set => S.Current = value; }

    /// <summary>The loaded hot-update assemblies, in load order.</summary>
    public IReadOnlyList<Assembly> Loaded => order;

    /// <summary>Loads one image; a second image of the same name is refused.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable assembly.</exception>
    /// <exception cref="InvalidOperationException">An assembly of that name is loaded already.</exception>
    public Assembly LoadImage(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = AssemblyImage.NameOf(image) ?? throw new BadImageFormatException("the image holds no assembly");
        if (loaded.ContainsKey(name)) throw new InvalidOperationException($"the hot-update assembly '{name}' is loaded already");
        using var stream = new MemoryStream(image, writable: false);
        var assembly = LoadFromStream(stream);
        loaded[name] = assembly;
        order.Add(assembly);
        return assembly;
    }

    /// <summary>The hot-update type of a full name, searched in load order; null when none defines it.</summary>
    public Type? FindType(string fullName)
    {
        foreach (var assembly in order)
            if (assembly.GetType(fullName, throwOnError: false) is { } type) return type;
        return null;
    }

    /// <inheritdoc />
    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name != null && loaded.TryGetValue(assemblyName.Name, out var assembly) ? assembly : null;
}
