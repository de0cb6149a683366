// The manifest of one version of a package: its bundles and assets, with lookups by address, by
// bundle name and by tag. Immutable once read; ManifestSerializer writes and reads it.
namespace Packages.Manifest;

/// <summary>One version of a package: bundles and the assets they hold.</summary>
public sealed class PackageManifest
{
    private readonly Dictionary<string, ManifestAsset> byAddress;
    private readonly Dictionary<string, ManifestBundle> byFile;
    private readonly Dictionary<string, ManifestBundle> byName;

    /// <summary>Builds a manifest; throws <see cref="InvalidDataException"/> when its parts do not fit together.</summary>
    public PackageManifest(string package, string version, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        Package = package;
        Version = version;
        Bundles = bundles;
        Assets = assets;
        byFile = new(StringComparer.Ordinal);
        byName = new(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            if (!PackageFileNames.IsPlainName(b.FileName)) throw new InvalidDataException($"bundle {i}: file name '{b.FileName}' is not a plain file name");
            if (!byFile.TryAdd(b.FileName, b)) throw new InvalidDataException($"bundle {i}: file '{b.FileName}' is listed twice");
            if (!byName.TryAdd(b.Name, b)) throw new InvalidDataException($"bundle {i}: name '{b.Name}' is listed twice");
            foreach (var d in b.Dependencies)
                if (d < 0 || d >= bundles.Count || d == i) throw new InvalidDataException($"bundle '{b.Name}': dependency {d} is not another bundle of the manifest");
        }
        byAddress = new(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (a.Bundle < 0 || a.Bundle >= bundles.Count) throw new InvalidDataException($"asset '{a.Address}': bundle {a.Bundle} does not exist");
            if (!byAddress.TryAdd(a.Address, a)) throw new InvalidDataException($"asset '{a.Address}' is listed twice");
        }
    }

    /// <summary>The package name.</summary>
    public string Package { get; }

    /// <summary>The version text.</summary>
    public string Version { get; }

    /// <summary>SHA-256 of the manifest's bytes as read (64 lowercase hexadecimal digits); "" for a manifest made in memory.</summary>
    public string Sha256 { get; init; } = "";

    /// <summary>Every bundle, in manifest order.</summary>
    public IReadOnlyList<ManifestBundle> Bundles { get; }

    /// <summary>Every asset, in manifest order.</summary>
    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>The asset at <paramref name="address"/>, or null.</summary>
    public ManifestAsset? FindAsset(string address) => byAddress.GetValueOrDefault(address);

    /// <summary>The bundle stored in <paramref name="fileName"/>, or null.</summary>
    public ManifestBundle? FindBundleByFile(string fileName) => byFile.GetValueOrDefault(fileName);

    /// <summary>The bundle named <paramref name="name"/>, or null.</summary>
    public ManifestBundle? FindBundleByName(string name) => byName.GetValueOrDefault(name);

    /// <summary>The bundle that holds <paramref name="asset"/>.</summary>
    public ManifestBundle BundleOf(ManifestAsset asset) => Bundles[asset.Bundle];

    /// <summary>The bundle and every bundle it needs, dependencies first, each once.</summary>
    public IReadOnlyList<ManifestBundle> WithDependencies(ManifestBundle bundle)
    {
        // Depth first without recursion: a signed manifest may still chain thousands of bundles.
        var order = new List<ManifestBundle>();
        var seen = new HashSet<ManifestBundle> { bundle };
        var stack = new Stack<(ManifestBundle Bundle, int Next)>();
        stack.Push((bundle, 0));
        while (stack.Count > 0)
        {
            var (b, next) = stack.Pop();
            if (next < b.Dependencies.Count)
            {
                stack.Push((b, next + 1));
                var d = Bundles[b.Dependencies[next]];
                if (seen.Add(d)) stack.Push((d, 0));
            }
            else order.Add(b);
        }
        return order;
    }

    /// <summary>The assets carrying any of <paramref name="tags"/>, in manifest order.</summary>
    public IReadOnlyList<ManifestAsset> AssetsWithTags(IReadOnlyCollection<string> tags) =>
        Assets.Where(a => a.Tags.Any(tags.Contains)).ToList();

    /// <inheritdoc />
    public override string ToString() => $"{Package} version {Version} ({Bundles.Count} bundles, {Assets.Count} assets)";
}
