// Checks of assembly images before anything runs: the metadata step of the hot-update load. An image
// of an ahead-of-time compiled assembly must be a valid .NET image of that name whose types include
// every type of the assembly this process runs (the image may hold more: superset mode). The result
// code is 0 for a good image; the others name what is wrong and are only logged.
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Formats.HotUpdate;

/// <summary>Result codes of the metadata check.</summary>
public enum MetadataResult
{
    Ok = 0,
    NotAnImage = 1,
    NoAssembly = 2,
    OtherName = 3,
    NotInProcess = 4,
    MissingTypes = 5,
}

/// <summary>Reads and checks assembly images.</summary>
public static class AssemblyImage
{
    /// <summary>The simple name of the assembly an image defines, or null when it is not a .NET assembly image.</summary>
    public static string? NameOf(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Checks the image of the ahead-of-time assembly <paramref name="dllName"/> against the one this process runs.</summary>
    public static MetadataResult SupplementMetadata(byte[] image, string dllName, out string detail)
    {
        var expected = dllName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? dllName[..^4] : dllName;
        HashSet<string> types;
        string? name;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) { detail = "not a .NET image"; return MetadataResult.NotAnImage; }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) { detail = "the image defines no assembly"; return MetadataResult.NoAssembly; }
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            types = new HashSet<string>(StringComparer.Ordinal);
            foreach (var handle in reader.TypeDefinitions)
            {
                var t = reader.GetTypeDefinition(handle);
                if (!t.GetDeclaringType().IsNil) continue;
                var ns = reader.GetString(t.Namespace);
                types.Add(ns.Length == 0 ? reader.GetString(t.Name) : ns + "." + reader.GetString(t.Name));
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            detail = e.Message;
            return MetadataResult.NotAnImage;
        }
        if (!string.Equals(name, expected, StringComparison.OrdinalIgnoreCase)) { detail = $"the image is '{name}'"; return MetadataResult.OtherName; }
        var running = Running(expected);
        if (running == null) { detail = "this process runs no assembly of that name"; return MetadataResult.NotInProcess; }
        var missing = TopLevelTypes(running).Where(t => !types.Contains(t)).Take(3).ToList();
        if (missing.Count > 0) { detail = "the image lacks " + string.Join(", ", missing); return MetadataResult.MissingTypes; }
        detail = "";
        return MetadataResult.Ok;
    }

    // The assembly of the process by that name: one loaded already, or one the process ships (its
    // trusted list) and has not needed yet: assemblies load on first use, and hot-update code may be
    // their first user. Nothing outside that list is loaded here.
    private static Assembly? Running(string name)
    {
        var loaded = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
        if (loaded != null) return loaded;
        var shipped = (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (!shipped.Any(p => string.Equals(Path.GetFileNameWithoutExtension(p), name, StringComparison.OrdinalIgnoreCase))) return null;
        try { return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { return null; }
    }

    private static IEnumerable<string> TopLevelTypes(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.Where(t => t is { IsNested: false, FullName: not null } && !t.FullName.StartsWith('<')).Select(t => t!.FullName!);
    }
}
