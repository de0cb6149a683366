// A handle for every asset of the bundle at a location.
using Engine.Assets;

namespace Packages.Loading;

/// <summary>All assets of one bundle.</summary>
public sealed class AllAssetsHandle : HandleBase
{
    internal AllAssetsHandle(AssetProvider provider) : base(provider) { }

    /// <summary>The assets once loaded, in bundle order; empty before, on failure and after release.</summary>
    public IReadOnlyList<Asset> AllAssetObjects => Provider is { IsDone: true } p ? p.AllAssetObjects : [];

    /// <summary>Runs when the load finishes; at once when it has.</summary>
    public event Action<AllAssetsHandle> Completed
    {
        add => OnProviderCompleted(() => value(this));
        remove { }
    }
}
