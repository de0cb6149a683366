// A pluggable opener for bundle files stored in a scrambled form. A service may hand out the stream it
// reads from; the package system closes that stream when the bundle unloads or its load fails.
using Engine.Assets.Bundles;

namespace Packages.Services;

/// <summary>Opens scrambled bundle files.</summary>
public interface IDecryptionServices
{
    /// <summary>Opens the bundle now; <paramref name="managedStream"/> is the stream to close with it, or null.</summary>
    Bundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream? managedStream);

    /// <summary>Starts opening the bundle; <paramref name="managedStream"/> is the stream to close with it, or null.</summary>
    Task<Bundle> LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream);

    /// <summary>The raw bytes of a scrambled non-bundle file.</summary>
    byte[] ReadFileData(DecryptFileInfo fileInfo);

    /// <summary>The text of a scrambled non-bundle file.</summary>
    string ReadFileText(DecryptFileInfo fileInfo);
}
