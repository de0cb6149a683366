// Builds one version of a described package: every bundle that holds an asset in that version, each
// stored in the package's form, named by the SHA-256 of its stored bytes, and the manifest that lists
// them. The packer writes the result to the CDN folder; editor simulation keeps it in memory. Same
// content, same bytes.
using System.Security.Cryptography;
using Packages.Manifest;

namespace Packages.Content;

/// <summary>One built version of a package.</summary>
/// <param name="Files">The stored file bytes by file name.</param>
public sealed record BuiltPackage(PackageManifest Manifest, IReadOnlyDictionary<string, byte[]> Files, IReadOnlySet<string> ShippedFiles);

/// <summary>Builds package versions from a description.</summary>
public static class PackageBuilder
{
    /// <summary>Builds <paramref name="version"/> of <paramref name="package"/>; <paramref name="store"/> turns a plain bundle into its stored form.</summary>
    public static BuiltPackage Build(ContentFolder content, PackageSpec package, int version, string versionText, Func<byte[], BundleForm, byte[]> store)
    {
        var where = $"package '{package.Name}' version {versionText}: ";
        var bundles = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var shipped = new HashSet<string>(StringComparer.Ordinal);
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        var present = package.Bundles.Where(b => b.Assets.Any(a => a.In(version))).ToList();
        var index = present.Select((b, i) => (b.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        if (index.Count != present.Count) throw new ContentException($"{where}two bundles share a name");

        void AddFile(PackageBundleSpec spec, string name, byte[] stored, uint crc, bool raw, string extension, IEnumerable<(PackageAssetSpec Asset, string Address, string Path, string Type)> held)
        {
            var sha = Convert.ToHexStringLower(SHA256.HashData(stored));
            var fileName = sha + extension;
            if (files.ContainsKey(fileName)) throw new ContentException($"{where}bundle '{name}' has the same bytes as another file of the package");
            var dependencies = spec.Dependencies.Select(d => index.TryGetValue(d, out var i) ? i
                : throw new ContentException($"{where}bundle '{spec.Name}' depends on '{d}', which holds nothing in this version")).ToList();
            var bundleIndex = bundles.Count;
            bundles.Add(new ManifestBundle
            {
                Name = name,
                FileName = fileName,
                Size = stored.Length,
                Sha256 = sha,
                Crc = crc,
                IsRaw = raw,
                Tags = spec.Tags.Concat(held.SelectMany(h => h.Asset.Tags)).Distinct(StringComparer.Ordinal).ToList(),
                Dependencies = dependencies,
            });
            foreach (var (asset, address, path, type) in held)
            {
                if (!addresses.Add(address)) throw new ContentException($"{where}bundle '{spec.Name}', asset '{address}': the address is used twice in the package");
                assets.Add(new ManifestAsset { Address = address, AssetPath = path, Type = type, Tags = spec.Tags.Concat(asset.Tags).Distinct(StringComparer.Ordinal).ToList(), Bundle = bundleIndex });
            }
            files[fileName] = stored;
            if (spec.Shipped) shipped.Add(fileName);
        }

        foreach (var spec in present)
        {
            var active = spec.Assets.Where(a => a.In(version)).ToList();
            if (package.Raw)
            {
                if (spec.Dependencies.Count > 0) throw new ContentException($"{where}raw bundle '{spec.Name}' cannot have dependencies");
                foreach (var a in active)
                {
                    var address = a.NameIn(spec.Name);
                    var at = $"{where}bundle '{spec.Name}', asset '{address}'";
                    if (a.Kind != "raw") throw new ContentException($"{at}: a raw package holds only assets of kind \"raw\"");
                    var file = a.FileIn(version) ?? throw new ContentException($"{at}: \"file\" is required");
                    var bytes = content.Read(file, at);
                    var extension = Path.GetExtension(file);
                    if (!PackageFileNames.IsPlainName("x" + extension)) extension = "";
                    AddFile(spec, address, bytes, 0, true, extension, [(a, address, file, "raw")]);
                }
                continue;
            }
            var versioned = active.Select(a => Versioned(a, version)).ToList();
            var plain = BundleBuilder.Build(content, spec.Name, versioned, where).ToArray();
            var crc = BitConverter.ToUInt32(plain, 8);
            var held = active.Select(a => (a, a.NameIn(spec.Name), a.FileIn(version) ?? "", a.Kind)).ToList();
            AddFile(spec, spec.Name, store(plain, package.Form), crc, false, ".bundle", held);
        }
        try { return new BuiltPackage(new PackageManifest(package.Name, versionText, bundles, assets), files, shipped); }
        catch (InvalidDataException e) { throw new ContentException(where + e.Message, e); }
    }

    // The asset as the bundle builder sees it in one version: its file for that version.
    private static AssetDescription Versioned(PackageAssetSpec a, int version) => new()
    {
        Kind = a.Kind,
        Name = a.Name,
        File = a.FileIn(version),
        Type = a.Type,
        Texture = a.Texture,
        Rect = a.Rect,
        Pivot = a.Pivot,
        PixelsPerUnit = a.PixelsPerUnit,
        Sprites = a.Sprites,
        Vertex = a.Vertex,
        Fragment = a.Fragment,
        Shader = a.Shader,
        Floats = a.Floats,
        Vectors = a.Vectors,
        Textures = a.Textures,
    };
}
