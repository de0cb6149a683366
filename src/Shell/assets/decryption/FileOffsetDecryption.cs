// Opens the art package's bundles, which are stored behind a fixed number of filler bytes: the bundle
// is loaded from the file at that offset. The filler length is the setting "bundle_filler_length",
// shared with the packer, and is set from the settings when the packages start.
using Engine.Assets.Bundles;
using Packages.Services;

namespace Shell.Assets.Decryption;

/// <summary>Decryption service for bundles behind filler bytes.</summary>
public sealed class FileOffsetDecryption : IDecryptionServices, IWebDecryptionServices
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public ulong Key = 32;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>Number of filler bytes in front of every bundle.</summary>
    public static ulong Key { get => S.Key; set => S.Key = value; }

    /// <summary>The filler length.</summary>
    public static ulong GetFileOffset() => Key;

    /// <summary>Loads the bundle at the filler offset; no stream is handed out.</summary>
    public Bundle LoadAssetBundle(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        managedStream = null;
        return Bundle.LoadFromFile(fileInfo.FileLoadPath, fileInfo.FileLoadCRC, GetFileOffset());
    }

    /// <summary>Starts loading the bundle at the filler offset; no stream is handed out.</summary>
    public Task<Bundle> LoadAssetBundleAsync(DecryptFileInfo fileInfo, out Stream? managedStream)
    {
        managedStream = null;
        return Bundle.LoadFromFileAsync(fileInfo.FileLoadPath, fileInfo.FileLoadCRC, GetFileOffset());
    }

    /// <summary>Loads a downloaded bundle held in memory, past its filler bytes (web play).</summary>
    public Bundle LoadAssetBundle(WebDecryptFileInfo fileInfo)
    {
        var offset = GetFileOffset();
        if ((ulong)fileInfo.FileData.LongLength < offset) throw new BundleLoadException(fileInfo.BundleName, $"{fileInfo.FileData.Length} bytes are fewer than the {offset} filler bytes");
        return Bundle.LoadFromBytes(fileInfo.FileData[(int)offset..], fileInfo.BundleName, fileInfo.FileLoadCRC);
    }

    /// <summary>Not supported: the art package holds bundles only.</summary>
    public byte[] ReadFileData(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    /// <summary>Not supported: the art package holds bundles only.</summary>
    public string ReadFileText(DecryptFileInfo fileInfo) => throw new NotImplementedException();
}
