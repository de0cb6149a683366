// A handle for one asset of a package.
using Engine.Assets;

namespace Packages.Loading;

/// <summary>One loaded asset.</summary>
public sealed class AssetHandle : HandleBase
{
    internal AssetHandle(AssetProvider provider) : base(provider) { }

    /// <summary>The asset once loaded; null before, on failure and after release.</summary>
    public Asset? AssetObject => Provider is { IsDone: true } p ? p.AssetObject : null;

    /// <summary>The asset as a <typeparamref name="T"/>, or null.</summary>
    public T? GetAssetObject<T>() where T : Asset => AssetObject as T;

    /// <summary>Runs when the load finishes; at once when it has.</summary>
    public event Action<AssetHandle> Completed
    {
        add => OnProviderCompleted(() => value(this));
        remove { }
    }
}
