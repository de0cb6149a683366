// A pluggable opener for scrambled bundles that arrive in memory (web play keeps no local file). The
// bytes were checked against the manifest before they get here.
using Engine.Assets.Bundles;

namespace Packages.Services;

/// <summary>What a web decryption service is told about the bundle it is to open.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FileData">The stored bytes as downloaded.</param>
/// <param name="FileLoadCRC">The CRC of the plain bundle, for the bundle loader.</param>
public sealed record WebDecryptFileInfo(string BundleName, byte[] FileData, uint FileLoadCRC);

/// <summary>Opens scrambled bundles held in memory.</summary>
public interface IWebDecryptionServices
{
    /// <summary>Opens the bundle from its stored bytes.</summary>
    Bundle LoadAssetBundle(WebDecryptFileInfo fileInfo);
}
