// The art package's bundles sit behind filler bytes; the shell's own service lives in the shell, which
// this project does not see, so the tests open them the same way: the engine's load at the offset.
using Engine.Assets.Bundles;
using Packages.Services;

namespace Packages.Tests;

/// <summary>Opens bundles behind <paramref name="offset"/> filler bytes, from a file or from memory.</summary>
public sealed class OffsetDecryption(ulong offset = 32) : IDecryptionServices, IWebDecryptionServices
{
    public Bundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        managedStream = null;
        return Bundle.LoadFromFile(fileInfo.FileLoadPath, fileInfo.FileLoadCRC, offset);
    }

    public Task<Bundle> LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        managedStream = null;
        return Bundle.LoadFromFileAsync(fileInfo.FileLoadPath, fileInfo.FileLoadCRC, offset);
    }

    public Bundle LoadAssetBundle(WebDecryptFileInfo fileInfo) =>
        Bundle.LoadFromBytes(fileInfo.FileData[(int)offset..], fileInfo.BundleName, fileInfo.FileLoadCRC);

    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();
    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
}
