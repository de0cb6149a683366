// One row of a bundle's index: what the asset is called, what kind it is and where its payload lies.
namespace Engine.Assets.Bundles;

/// <summary>One asset of a bundle as its index lists it.</summary>
/// <param name="Name">The asset's name, unique per kind within the bundle.</param>
/// <param name="Kind">How the payload is decoded.</param>
/// <param name="TypeName">For settings, the registered settings type name; otherwise empty.</param>
/// <param name="Offset">Offset of the payload from the start of the content.</param>
/// <param name="Length">Payload length in bytes.</param>
public sealed record BundleEntry(string Name, AssetKind Kind, string TypeName, int Offset, int Length);
