// Text resources shipped beside the executable (<AppContext.BaseDirectory>/Resources/), looked up by
// name without extension, such as "base_setting" or "Localization/zh-cn". Names come from code and
// data alike, so they are checked: relative, "/"-separated plain segments, never leaving the folder.
namespace Engine.Assets;

/// <summary>The packaged resources folder and lookups in it by name.</summary>
public sealed class PackagedResources
{
    private static readonly Lazy<PackagedResources> shipped = new(() => new PackagedResources(Path.Combine(AppContext.BaseDirectory, "Resources")));

    /// <summary>Resources over a folder.</summary>
    public PackagedResources(string root) => Root = Path.GetFullPath(root);

    /// <summary>The resources shipped beside the executable.</summary>
    public static PackagedResources Shipped => shipped.Value;

    /// <summary>The folder searched.</summary>
    public string Root { get; }

    /// <summary>Whether a resource of that name exists.</summary>
    public bool Exists(string name) => FindFile(name) is not null;

    /// <summary>The resource's bytes as a text asset named <paramref name="name"/>, or null when there is none.</summary>
    /// <exception cref="ArgumentException">The name is not a plain relative resource name.</exception>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public TextAsset? LoadText(string name)
    {
        var path = FindFile(name);
        return path is null ? null : new TextAsset(name, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The file that holds resource <paramref name="name"/>: in the folder of its leading segments, the file whose name
    /// without extension is the last segment (the first in ordinal order when several extensions exist); null when none.
    /// </summary>
    public string? FindFile(string name)
    {
        var segments = Check(name);
        var folder = Path.Combine([Root, .. segments[..^1]]);
        if (!Directory.Exists(folder)) return null;
        var match = Directory.EnumerateFiles(folder)
            .Where(f => string.Equals(Path.GetFileNameWithoutExtension(f), segments[^1], StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        if (match is null) return null;
        var full = Path.GetFullPath(match);
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string[] Check(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var invalid = Path.GetInvalidFileNameChars();
        var segments = name.Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s is "." or ".." || s.IndexOfAny(invalid) >= 0 || s.Contains('\\') || s.Contains(':') || s.Any(char.IsControl))
                throw new ArgumentException($"'{name}' is not a packaged resource name (relative, '/'-separated plain names)", nameof(name));
        return segments;
    }
}
