// Opens bundles stored with every byte XOR-ed with the one-byte mask: the bundle loads from a
// BundleStream that undoes the mask, and the stream is handed to the package system, which closes it
// when the bundle unloads or its load fails.
using Engine.Assets.Bundles;
using Packages.Services;

namespace Shell.Assets.Decryption;

/// <summary>Decryption service for masked bundles.</summary>
public sealed class FileStreamDecryption : IDecryptionServices, IWebDecryptionServices
{
    /// <summary>Bytes the engine reads from the managed stream at a time.</summary>
    public static uint GetManagedReadBufferSize() => 1024;

    /// <summary>Loads the bundle through an unmasking stream, which is handed out to be closed with the bundle.</summary>
    public Bundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        managedStream = stream;
        return Bundle.LoadFromStream(new BufferedStream(stream, (int)GetManagedReadBufferSize()), fileInfo.FileLoadCRC, fileInfo.FileLoadPath);
    }

    /// <summary>Starts loading the bundle through an unmasking stream, handed out to be closed with the bundle.</summary>
    public Task<Bundle> LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        var stream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        managedStream = stream;
        return Bundle.LoadFromStreamAsync(new BufferedStream(stream, (int)GetManagedReadBufferSize()), fileInfo.FileLoadCRC, fileInfo.FileLoadPath);
    }

    /// <summary>Loads a downloaded masked bundle held in memory, unmasking a copy (web play).</summary>
    public Bundle LoadAssetBundle(WebDecryptFileInfo fileInfo)
    {
        var plain = (byte[])fileInfo.FileData.Clone();
        BundleStream.Unmask(plain, BundleStream.Mask);
        return Bundle.LoadFromBytes(plain, fileInfo.BundleName, fileInfo.FileLoadCRC);
    }

    /// <summary>Not supported: masked packages hold bundles only.</summary>
    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    /// <summary>Not supported: masked packages hold bundles only.</summary>
    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
}
