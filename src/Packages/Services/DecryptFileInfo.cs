// What a decryption service is told about the bundle file it is to open.
namespace Packages.Services;

/// <summary>The file of one bundle to open.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FileLoadPath">The local file to open.</param>
/// <param name="FileLoadCRC">The CRC of the plain bundle, for the bundle loader.</param>
public sealed record DecryptFileInfo(string BundleName, string FileLoadPath, uint FileLoadCRC);
