// Editor simulation: the package is built in memory from the loose content folder with the packer's
// own builder, bundles stay plain, and the manifest's version is "Simulate". Raw files load from the
// content folder itself.
using Packages.Content;
using Packages.Manifest;

namespace Packages.FileSystems;

/// <summary>A package built in memory from the content folder.</summary>
public sealed class SimulatedFileSystem
{
    /// <summary>The version text of a simulated package.</summary>
    public const string SimulateVersion = "Simulate";

    private readonly BuiltPackage built;
    private readonly ContentFolder content;

    /// <summary>Builds <paramref name="package"/> from the description in the content folder.</summary>
    public SimulatedFileSystem(string package, string contentRoot, string? descriptionPath)
    {
        content = new ContentFolder(contentRoot);
        var description = PackageDescription.Load(descriptionPath ?? Path.Combine(contentRoot, "packages.json"));
        var spec = description.Get(package);
        built = PackageBuilder.Build(content, spec, spec.Versions.Max(), SimulateVersion, (plain, _) => plain);
    }

    /// <summary>The manifest built in memory.</summary>
    public PackageManifest Manifest => built.Manifest;

    /// <summary>The plain bytes of a bundle.</summary>
    public byte[] BytesOf(ManifestBundle bundle) => built.Files[bundle.FileName];

    /// <summary>The content file a raw file comes from.</summary>
    public string RawPathOf(ManifestBundle bundle)
    {
        var asset = built.Manifest.Assets.First(a => built.Manifest.BundleOf(a) == bundle);
        return content.PathOf(asset.AssetPath, $"raw file '{asset.Address}'");
    }
}
