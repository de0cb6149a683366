// What a package knows about a location, for lookups that do not load anything.
using Packages.Manifest;

namespace Packages.Loading;

/// <summary>The manifest's entry for a location, or the reason there is none.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string location, ManifestAsset? asset, ManifestBundle? bundle, string error)
    {
        Location = location;
        Asset = asset;
        Bundle = bundle;
        Error = error;
    }

    /// <summary>The location asked for.</summary>
    public string Location { get; }

    /// <summary>The asset entry, or null.</summary>
    public ManifestAsset? Asset { get; }

    /// <summary>The bundle that holds it, or null.</summary>
    public ManifestBundle? Bundle { get; }

    /// <summary>Why the lookup found nothing; empty when it did.</summary>
    public string Error { get; }

    /// <summary>Whether the lookup found nothing.</summary>
    public bool IsInvalid => Asset == null;

    /// <summary>The asset's address ("" when invalid).</summary>
    public string Address => Asset?.Address ?? "";

    /// <summary>The asset's content path ("" when invalid).</summary>
    public string AssetPath => Asset?.AssetPath ?? "";
}
