// The game-data step of `packer release`: the game's code sealed into the data package as four
// more bundles, the same in every version of the package:
//   "scripts"        the two start-up script blobs            (tag "scripts")
//   "scripts_later"  the two sub-module script blobs          (tag "scripts")
//   "hotupdate"      "_hotupdate_setting.asset" and the images (tag "hotupdate")
//   "pb_proto_base"  one compiled schema per .proto file      (tag "proto")
// The package builder reads every file from one content folder, so the step writes the generated
// files and copies of the package's own content files into a staging folder, and hands the builder
// that folder with the package's bundles plus these four. The staging folder goes when packing ends.
using Formats.HotUpdate;
using Formats.Protobuf;
using Formats.Scripts;
using Packages.Content;

namespace Packer.GameData;

/// <summary>Where the step finds what it seals, and the key it seals with.</summary>
public sealed record GameDataInputs(string ScriptKey, string AotImages, string HotUpdateImages)
{
    /// <summary>The images beside the running packer: its own assemblies and the hot-update projects built with it.</summary>
    public static GameDataInputs Default(string scriptKey) =>
        new(scriptKey, AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "hotupdate"));
}

/// <summary>The generated content of the data package, staged on disk.</summary>
public sealed class GameDataStep : IDisposable
{
    /// <summary>Bundle names of the step.</summary>
    public const string ScriptsBundle = "scripts", LaterScriptsBundle = "scripts_later", HotUpdateBundle = "hotupdate", ProtoBundle = ProtoSchemaAssets.Location;

    private const string StagedFolder = "_gamedata";

    private readonly string staging;
    private readonly List<PackageBundleSpec> bundles = new();

    private GameDataStep(string staging, GameDataDescription description)
    {
        this.staging = staging;
        Description = description;
    }

    /// <summary>The description the step was built from.</summary>
    public GameDataDescription Description { get; }

    /// <summary>The number of scripts per blob location, as sealed.</summary>
    public IReadOnlyDictionary<string, int> ScriptCounts { get; private set; } = new Dictionary<string, int>();

    /// <summary>Compiles, seals and stages everything the description names.</summary>
    public static GameDataStep Build(ContentFolder content, GameDataDescription description, GameDataInputs inputs, string descriptionFile)
    {
        var step = new GameDataStep(Path.Combine(Path.GetTempPath(), "packer-gamedata-" + Guid.NewGuid().ToString("N")), description);
        try
        {
            step.Generate(content, description, inputs, descriptionFile);
            return step;
        }
        catch
        {
            step.Dispose();
            throw;
        }
    }

    /// <summary>Whether the step adds to <paramref name="package"/>.</summary>
    public bool Targets(PackageSpec package) => package.Name == Description.Package;

    /// <summary>The content folder and package the builder reads for <paramref name="package"/>: the package's files and the step's.</summary>
    public (ContentFolder Content, PackageSpec Package) Augment(ContentFolder content, PackageSpec package)
    {
        foreach (var b in package.Bundles)
            if (bundles.Any(g => g.Name == b.Name))
                throw new PackException($"package '{package.Name}': the bundle name '{b.Name}' is taken by the game-code bundles");
        foreach (var relative in package.Bundles.SelectMany(b => b.Assets).SelectMany(FilesOf).Distinct(StringComparer.Ordinal))
        {
            var target = Path.Combine(staging, relative);
            if (File.Exists(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, content.Read(relative, $"package '{package.Name}'"));
        }
        var augmented = new PackageSpec
        {
            Name = package.Name,
            Form = package.Form,
            Raw = package.Raw,
            Published = package.Published,
            Versions = package.Versions,
            Bundles = [.. package.Bundles, .. bundles],
        };
        return (new ContentFolder(staging), augmented);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); }
        catch (IOException) { }
    }

    private void Generate(ContentFolder content, GameDataDescription d, GameDataInputs inputs, string descriptionFile)
    {
        var where = descriptionFile;
        var business = ScriptBlobs.Collect(content, d.Scripts.Business!, "", where);
        var data = ScriptBlobs.Collect(content, d.Scripts.Data!, "data/", where);
        var blobs = ScriptBlobs.Build(business, data, inputs.ScriptKey);
        ScriptCounts = blobs.ToDictionary(b => b.Location, b => b.Scripts, StringComparer.Ordinal);
        var first = new[] { ScriptBlobNames.BusinessFirst, ScriptBlobNames.DataFirst };
        bundles.Add(Bundle(ScriptsBundle, "scripts", blobs.Where(b => first.Contains(b.Location)).Select(b => Text(b.Location, "scripts", b.Sealed))));
        bundles.Add(Bundle(LaterScriptsBundle, "scripts", blobs.Where(b => !first.Contains(b.Location)).Select(b => Text(b.Location, "scripts", b.Sealed))));

        var settings = Stage("hotupdate", "_hotupdate_setting.json", HotUpdateImages.SettingsJson(d.HotUpdate));
        var hot = new List<PackageAssetSpec> { new() { Kind = "settings", Name = HotUpdateSettingObject.Location, Type = HotUpdateSettingObject.TypeName, File = settings } };
        hot.AddRange(HotUpdateImages.Seal(d.HotUpdate, inputs.AotImages, inputs.HotUpdateImages, inputs.ScriptKey).Select(i => Text(i.Location, "hotupdate", i.Sealed)));
        bundles.Add(Bundle(HotUpdateBundle, "hotupdate", hot));

        if (d.Proto != null)
        {
            var schemas = ProtoSchemas.Compile(content, d.Proto, where);
            if (schemas.Count > 0)
                bundles.Add(Bundle(ProtoBundle, "proto", schemas.Select(s => Text("proto$" + s.File.Replace('/', '$') + ".pb", "proto", s.DescriptorSet))));
        }
    }

    private PackageAssetSpec Text(string location, string folder, byte[] bytes) =>
        new() { Kind = "text", Name = location, File = Stage(folder, location.Replace('$', '_'), bytes) };

    private static PackageBundleSpec Bundle(string name, string tag, IEnumerable<PackageAssetSpec> assets) =>
        new() { Name = name, Tags = [tag], Assets = assets.ToList() };

    // Writes a generated file into the staging folder; gives its content-relative path.
    private string Stage(string folder, string fileName, byte[] bytes)
    {
        var relative = StagedFolder + "/" + folder + "/" + fileName;
        var path = Path.Combine(staging, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return relative;
    }

    private static IEnumerable<string> FilesOf(PackageAssetSpec a)
    {
        if (!string.IsNullOrEmpty(a.File)) yield return a.File;
        foreach (var f in (a.Files ?? new()).Values) yield return f;
        if (!string.IsNullOrEmpty(a.Vertex)) yield return a.Vertex;
        if (!string.IsNullOrEmpty(a.Fragment)) yield return a.Fragment;
    }
}
