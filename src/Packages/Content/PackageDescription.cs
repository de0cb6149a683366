// The package description file ("content/packages.json"): which packages exist, how their bundle files
// are stored, which versions to build, and the assets of each bundle.
//
// { "packages": [
//   { "name": "GameArt", "form": "offset", "published": 1, "versions": [1, 2],
//     "bundles": [
//       { "name": "startpage", "tags": ["startpage"], "shipped": false, "dependencies": ["common"],
//         "assets": [ { "kind": "texture", "name": "loading_bg_1", "file": "art/startpage/bg1.png",
//                       "tags": ["background"], "since": 1, "until": 2, "files": { "2": "art/startpage/bg1_v2.png" } } ] } ] },
//   { "name": "GameRaw", "raw": true, "versions": [1, 2],
//     "bundles": [ { "name": "notes", "assets": [ { "kind": "raw", "name": "notes", "file": "raw/notes.txt" } ] } ] } ] }
//
// An asset's "name" is its address (unique in the package). "since" and "until" limit the versions that
// hold it; "files" gives another source file from a version on. A bundle that holds no asset in a version
// is left out of that version. In a "raw" package every asset is a plain file of its own. "form" is
// plain, offset (filler bytes in front) or masked (every byte XOR-ed); "shipped" bundles are also copied
// into the application's streaming assets; "published" is the version a first release publishes (later releases keep the last release's unless told).
using System.Text.Json;

namespace Packages.Content;

/// <summary>The packages of one description file.</summary>
public sealed class PackageDescription
{
    /// <summary>The packages, in order.</summary>
    public List<PackageSpec> Packages { get; set; } = new();

    /// <summary>Parses a description; throws <see cref="ContentException"/> naming the file.</summary>
    public static PackageDescription Parse(string json, string file)
    {
        PackageDescription description;
        try { description = JsonSerializer.Deserialize<PackageDescription>(json, DescriptionJson.Options) ?? throw new JsonException("the description is null"); }
        catch (JsonException e) { throw new ContentException($"{file}: {e.Message}", e); }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in description.Packages)
        {
            if (!Manifest.PackageFileNames.IsPlainName(p.Name)) throw new ContentException($"{file}: package name '{p.Name}' is not a plain name");
            if (!names.Add(p.Name)) throw new ContentException($"{file}: package '{p.Name}' is listed twice");
            if (p.Versions.Count == 0 || p.Versions.Any(v => v < 1)) throw new ContentException($"{file}: package '{p.Name}': \"versions\" must list whole numbers from 1");
            if (!p.Versions.Contains(p.Published ?? p.Versions.Max())) throw new ContentException($"{file}: package '{p.Name}': published version {p.Published} is not one of its versions");
        }
        return description;
    }

    /// <summary>Reads and parses a description file.</summary>
    public static PackageDescription Load(string path)
    {
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read the package description '{path}': {e.Message}", e);
        }
    }

    /// <summary>The package named <paramref name="name"/>; throws when the description has none.</summary>
    public PackageSpec Get(string name) =>
        Packages.FirstOrDefault(p => p.Name == name) ?? throw new ContentException($"the package description has no package '{name}'");
}

/// <summary>One package of a description.</summary>
public sealed class PackageSpec
{
    public string Name { get; set; } = "";
    public BundleForm Form { get; set; } = BundleForm.Plain;
    public bool Raw { get; set; }
    public int? Published { get; set; }
    public List<int> Versions { get; set; } = new() { 1 };
    public List<PackageBundleSpec> Bundles { get; set; } = new();

    /// <summary>The version a first release publishes.</summary>
    public int PublishedVersion => Published ?? Versions.Max();
}

/// <summary>One bundle of a package.</summary>
public sealed class PackageBundleSpec
{
    public string Name { get; set; } = "";
    public List<string> Tags { get; set; } = new();
    public bool Shipped { get; set; }
    public List<string> Dependencies { get; set; } = new();
    public List<PackageAssetSpec> Assets { get; set; } = new();
}

/// <summary>One asset of a package's bundle.</summary>
public sealed class PackageAssetSpec : AssetDescription
{
    public List<string> Tags { get; set; } = new();
    public int? Since { get; set; }
    public int? Until { get; set; }
    public Dictionary<string, string>? Files { get; set; }

    /// <summary>Whether version <paramref name="version"/> holds the asset.</summary>
    public bool In(int version) => version >= (Since ?? int.MinValue) && version <= (Until ?? int.MaxValue);

    /// <summary>The source file in version <paramref name="version"/>: the latest "files" entry at or below it, else "file".</summary>
    public string? FileIn(int version)
    {
        string? chosen = File;
        var best = int.MinValue;
        foreach (var (key, path) in Files ?? new())
            if (int.TryParse(key, out var from) && from <= version && from > best) (best, chosen) = (from, path);
        return chosen;
    }
}
