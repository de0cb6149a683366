// One asset of a manifest: the address the game loads it by, where its source came from, its kind,
// its tags and the bundle that holds it (under its address as entry name).
namespace Packages.Manifest;

/// <summary>An asset listed by a manifest.</summary>
public sealed class ManifestAsset
{
    /// <summary>The location the game asks for; unique within a package.</summary>
    public required string Address { get; init; }

    /// <summary>The content path the asset was built from.</summary>
    public required string AssetPath { get; init; }

    /// <summary>The asset kind ("texture", "sprite", "text", ..., or "raw").</summary>
    public required string Type { get; init; }

    /// <summary>The asset's tags.</summary>
    public IReadOnlyList<string> Tags { get; init; } = [];

    /// <summary>Index of the bundle that holds it.</summary>
    public required int Bundle { get; init; }

    /// <inheritdoc />
    public override string ToString() => $"{Address} ({Type})";
}
