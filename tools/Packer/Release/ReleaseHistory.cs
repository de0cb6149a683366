// The packer's own list of the releases made into a release tree ("releases.json" at its root): per
// release its number, times, the stamp of the inputs it was made from, and per package the version
// published and the described version whose content it holds. The next release numbers on from it,
// keeps what was published unless told otherwise, and a rollback reads an earlier release's versions
// from it. The shell never reads this file; the CDN need not serve it.
//
// { "releases": [ { "release": 2, "published": "2026-05-01T10:00:00Z", "expires": "2026-05-31T10:00:00Z",
//                   "inputs": "<sha256>", "packages": { "GameArt": { "version": "2", "content": 2 } } } ] }
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Platform;

namespace Packer.Release;

/// <summary>One package of a release as the packer remembers it.</summary>
public sealed record HistoryPackage(string Version, int Content);

/// <summary>One release as the packer remembers it.</summary>
public sealed record HistoryEntry(
    [property: JsonPropertyName("release")] long Number,
    DateTimeOffset Published,
    DateTimeOffset Expires,
    string Inputs,
    IReadOnlyDictionary<string, HistoryPackage> Packages);

/// <summary>The releases made into one release tree, oldest first.</summary>
public sealed class ReleaseHistory
{
    /// <summary>The file's name at the root of the release tree.</summary>
    public const string FileName = "releases.json";


    /// <summary>Every release, oldest first.</summary>
    public List<HistoryEntry> Releases { get; init; } = new();

    /// <summary>The latest release, or null.</summary>
    [JsonIgnore]
    public HistoryEntry? Last => Releases.Count > 0 ? Releases[^1] : null;

    /// <summary>Release <paramref name="number"/>, or null.</summary>
    public HistoryEntry? Find(long number) => Releases.FirstOrDefault(r => r.Number == number);

    /// <summary>Every version of <paramref name="package"/> that some release published.</summary>
    public IEnumerable<string> VersionsOf(string package) => Releases.SelectMany(r => r.Packages.TryGetValue(package, out var p) ? [p.Version] : Array.Empty<string>());

    /// <summary>The history of the tree at <paramref name="root"/>; empty when it has none. Throws <see cref="PackException"/> for a broken file.</summary>
    public static ReleaseHistory Load(string root)
    {
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path)) return new ReleaseHistory();
        try
        {
            var history = JsonSerializer.Deserialize(File.ReadAllText(path), ReleaseHistoryJson.Default.ReleaseHistory) ?? throw new JsonException("the file is null");
            for (var i = 1; i < history.Releases.Count; i++)
                if (history.Releases[i].Number <= history.Releases[i - 1].Number) throw new JsonException($"release {history.Releases[i].Number} follows release {history.Releases[i - 1].Number}");
            return history;
        }
        catch (JsonException e) { throw new PackException($"{path}: the release history cannot be read: {e.Message}", e); }
        catch (IOException e) { throw new PackException($"{path}: {e.Message}", e); }
    }

    /// <summary>Writes the history to the tree at <paramref name="root"/> (whole or not at all).</summary>
    public void Save(string root) => AtomicFile.WriteAllText(Path.Combine(root, FileName), JsonSerializer.Serialize(this, ReleaseHistoryJson.Default.ReleaseHistory) + "\n");

}

// Generated reading and writing: the launcher reads the history at every start, and reflection-based
// serialisation costs tens of milliseconds there.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ReleaseHistory))]
internal sealed partial class ReleaseHistoryJson : JsonSerializerContext;
