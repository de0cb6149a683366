// What a provider delivers.
namespace Packages.Loading;

/// <summary>The kinds of load a package serves.</summary>
internal enum ProviderKind
{
    Asset,
    AllAssets,
    RawFile,
    Scene,
}
