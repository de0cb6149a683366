// Reading and writing a signed manifest file in a folder (the shipped folder, the cache). A manifest
// is used only after its signature holds and its package and version are the expected ones.
using System.Security.Cryptography;
using Engine.Platform;
using Packages.Manifest;

namespace Packages.FileSystems;

/// <summary>Signed manifest files in a folder.</summary>
internal static class ManifestFiles
{
    /// <summary>Largest signed manifest file accepted.</summary>
    public const int MaxFileBytes = ManifestSerializer.MaxManifestBytes + SignedFile.MaxHeaderBytes;

    /// <summary>Reads and checks the manifest of <paramref name="version"/>; throws <see cref="InvalidDataException"/> naming the file.</summary>
    public static PackageManifest ReadChecked(string folder, string package, string version, ECDsa publicKey)
    {
        var manifestPath = PackageFileNames.Inside(folder, PackageFileNames.ManifestFile(package, version));
        // Only regular files are opened: a pipe in the folder would block the read for ever.
        var kind = FileNode.KindOf(manifestPath);
        if (kind == FileNodeKind.Missing) throw new InvalidDataException($"{manifestPath}: the manifest is missing");
        if (kind != FileNodeKind.Regular) throw new InvalidDataException($"{manifestPath}: the manifest is {FileNode.Describe(kind)}, not a regular file");
        if (new FileInfo(manifestPath).Length > MaxFileBytes) throw new InvalidDataException($"{manifestPath}: the manifest is too large");
        return Check(File.ReadAllBytes(manifestPath), package, version, publicKey, manifestPath);
    }

    /// <summary>Checks a signed manifest file and reads it.</summary>
    public static PackageManifest Check(byte[] file, string package, string version, ECDsa publicKey, string source)
    {
        var manifest = ManifestSerializer.Read(SignedFile.Open(file, SignedFile.ManifestKind, publicKey, source), source);
        if (manifest.Package != package) throw new InvalidDataException($"{source}: the manifest is of package '{manifest.Package}', not '{package}'");
        if (manifest.Version != version) throw new InvalidDataException($"{source}: the manifest is of version '{manifest.Version}', not '{version}'");
        return manifest;
    }

    /// <summary>Stores a checked signed manifest file (written whole or not at all).</summary>
    public static void Write(string folder, PackageManifest manifest, byte[] file)
    {
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(PackageFileNames.Inside(folder, PackageFileNames.ManifestFile(manifest.Package, manifest.Version)), file);
    }
}
