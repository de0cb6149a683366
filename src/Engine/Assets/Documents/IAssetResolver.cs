// How a document finds the assets its fields name.
using Engine.Assets.Bundles;

namespace Engine.Assets.Documents;

/// <summary>Finds assets by name and type for a document being parsed.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name that is a <paramref name="type"/>, or null.</summary>
    Asset? Resolve(string name, Type type);
}

/// <summary>Resolves names against the bundle the document came from.</summary>
public sealed class BundleAssetResolver(Bundle bundle) : IAssetResolver
{
    /// <inheritdoc />
    public Asset? Resolve(string name, Type type) => bundle.LoadAsset(name, type);
}
