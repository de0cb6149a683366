// The files shipped with the application for one package: its version file, the signed manifest of
// that version and the bundles that were shipped. A shipped bundle counts only when its file has the
// manifest's size; the bundle loader checks its CRC when it opens it.
using System.Security.Cryptography;
using Engine.Platform;
using Packages.Manifest;
using Packages.Modes;
using Packages.Services;

namespace Packages.FileSystems;

/// <summary>A package's shipped files.</summary>
public sealed class BuiltinFileSystem
{
    private readonly HashSet<string> files = new(StringComparer.Ordinal);

    /// <summary>Looks at the shipped folder of <paramref name="package"/>.</summary>
    public BuiltinFileSystem(string package, BuiltinFileSystemParameters parameters)
    {
        Package = package;
        Folder = Path.Combine(parameters.RootFolder, package);
        Decryption = parameters.Decryption;
        if (Directory.Exists(Folder))
            foreach (var f in Directory.EnumerateFiles(Folder))
                if (FileNode.IsRegularFile(f)) files.Add(Path.GetFileName(f)); // a pipe or link is never opened
    }

    /// <summary>The package.</summary>
    public string Package { get; }

    /// <summary>The folder of the shipped files.</summary>
    public string Folder { get; }

    /// <summary>Opens the shipped bundles; null for plain ones.</summary>
    public IDecryptionServices? Decryption { get; }

    /// <summary>The shipped version, or null when nothing is shipped.</summary>
    public string? ReadVersion()
    {
        var name = PackageFileNames.VersionFile(Package);
        if (!files.Contains(name)) return null;
        var text = File.ReadAllText(Path.Combine(Folder, name)).Trim();
        return PackageFileNames.IsVersionText(text) ? text : throw new InvalidDataException($"{Path.Combine(Folder, name)}: '{text}' is not a version text");
    }

    /// <summary>The shipped manifest checked against <paramref name="publicKey"/>, or null when nothing is shipped.</summary>
    public PackageManifest? LoadManifest(ECDsa publicKey)
    {
        var version = ReadVersion();
        if (version == null) return null;
        return ManifestFiles.ReadChecked(Folder, Package, version, publicKey);
    }

    /// <summary>Whether the shipped files hold <paramref name="bundle"/> with its size.</summary>
    public bool Has(ManifestBundle bundle) =>
        files.Contains(bundle.FileName) && new FileInfo(PathOf(bundle)).Length == bundle.Size;

    /// <summary>The shipped file of <paramref name="bundle"/>.</summary>
    public string PathOf(ManifestBundle bundle) => PackageFileNames.Inside(Folder, bundle.FileName);
}
