// The game-code description ("content/gamedata.json"): what the packages step seals into the data
// package beside the bundles of packages.json, the same in every version of that package.
//
// { "package": "GameData",
//   "scripts": {
//     "business": { "root": "lua",      "later": ["extra"] },
//     "data":     { "root": "data/lua", "later": ["more"] } },
//   "proto": { "root": "proto" },
//   "hotupdate": { "aot": ["FixedPoint.dll"], "assemblies": ["GameCore.dll", "Assembly-Gameplay.dll"] } }
//
// Every .lua file under a root becomes one module, named by its path below the root without ".lua"
// (data modules get "data/" in front). Files under a "later" folder go into the sub-module blob,
// all others into the start-up blob. Every .proto file under the proto root is compiled into one
// descriptor set (with the files it imports). "aot" names the images of the shell's own assemblies
// whose metadata the hot-update step checks; "assemblies" the hot-update images in load order (a
// module after the modules it depends on).
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packer.GameData;

/// <summary>The game code sealed into the data package.</summary>
public sealed class GameDataDescription
{
    /// <summary>The default file name in the content folder.</summary>
    public const string FileName = "gamedata.json";

    public string Package { get; set; } = "GameData";
    public ScriptsSpec Scripts { get; set; } = new();
    public ProtoSpec? Proto { get; set; }
    [JsonPropertyName("hotupdate")]
    public HotUpdateSpec HotUpdate { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses a description; throws <see cref="PackException"/> naming the file.</summary>
    public static GameDataDescription Parse(string json, string file)
    {
        GameDataDescription d;
        try { d = JsonSerializer.Deserialize<GameDataDescription>(json, Options) ?? throw new JsonException("the description is null"); }
        catch (JsonException e) { throw new PackException($"{file}: {e.Message}", e); }
        if (string.IsNullOrWhiteSpace(d.Package)) throw new PackException($"{file}: \"package\" names no package");
        if (d.Scripts.Business == null || d.Scripts.Data == null) throw new PackException($"{file}: \"scripts\" needs both \"business\" and \"data\"");
        foreach (var name in d.HotUpdate.Aot.Concat(d.HotUpdate.Assemblies))
            if (!global::Packages.Manifest.PackageFileNames.IsPlainName(name) || !name.EndsWith(".dll", StringComparison.Ordinal))
                throw new PackException($"{file}: \"{name}\" is not a plain assembly file name ending in .dll");
        var twice = d.HotUpdate.Aot.Concat(d.HotUpdate.Assemblies).GroupBy(n => n, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new PackException($"{file}: the assembly \"{twice.Key}\" is listed twice");
        return d;
    }

    /// <summary>Reads the description at <paramref name="path"/>.</summary>
    public static GameDataDescription Load(string path)
    {
        try { return Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read the game-code description '{path}': {e.Message}", e);
        }
    }
}

/// <summary>The two script sets: business scripts and data scripts.</summary>
public sealed class ScriptsSpec
{
    public ScriptRootSpec? Business { get; set; }
    public ScriptRootSpec? Data { get; set; }
}

/// <summary>A folder of Lua modules and which of its sub-folders load later.</summary>
public sealed class ScriptRootSpec
{
    public string Root { get; set; } = "";
    public List<string> Later { get; set; } = new();
}

/// <summary>The folder of .proto files.</summary>
public sealed class ProtoSpec
{
    public string Root { get; set; } = "";
}

/// <summary>The assembly images of the hot-update step.</summary>
public sealed class HotUpdateSpec
{
    public List<string> Aot { get; set; } = new();
    public List<string> Assemblies { get; set; } = new();
}
