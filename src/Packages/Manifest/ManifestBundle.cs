// One bundle (or raw file) of a manifest: the file it is stored in and what checks that file.
namespace Packages.Manifest;

/// <summary>A bundle file listed by a manifest.</summary>
public sealed class ManifestBundle
{
    /// <summary>The bundle's name in the package description (for messages and location by bundle name).</summary>
    public required string Name { get; init; }

    /// <summary>The file name on the CDN and in the cache, made from the content hash.</summary>
    public required string FileName { get; init; }

    /// <summary>Size of the stored file in bytes.</summary>
    public required long Size { get; init; }

    /// <summary>SHA-256 of the stored file, 64 lowercase hexadecimal digits.</summary>
    public required string Sha256 { get; init; }

    /// <summary>CRC-32 of the plain bundle (0 for raw files), passed on to the bundle loader.</summary>
    public required uint Crc { get; init; }

    /// <summary>Whether the file is a raw file rather than a bundle.</summary>
    public bool IsRaw { get; init; }

    /// <summary>The tags of the bundle's assets.</summary>
    public IReadOnlyList<string> Tags { get; init; } = [];

    /// <summary>Indices of the bundles this one needs loaded first.</summary>
    public IReadOnlyList<int> Dependencies { get; init; } = [];

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({FileName}, {Size} bytes)";
}
