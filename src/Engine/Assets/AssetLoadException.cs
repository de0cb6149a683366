// The error raised when one asset of a loaded bundle cannot be decoded; names the bundle and the asset.
namespace Engine.Assets;

/// <summary>An asset could not be made from its stored form.</summary>
public sealed class AssetLoadException(string bundle, string asset, string problem, Exception? inner = null)
    : Exception($"Asset '{asset}' in bundle '{bundle}' cannot be loaded: {problem}", inner)
{
    /// <summary>The bundle's file path or stream name.</summary>
    public string Bundle { get; } = bundle;

    /// <summary>The asset's name.</summary>
    public string Asset { get; } = asset;
}
