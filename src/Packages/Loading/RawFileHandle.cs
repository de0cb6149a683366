// A handle for a raw file of a package: the file is on the local disk (shipped or cached) once done.
namespace Packages.Loading;

/// <summary>One raw file and its local path.</summary>
public sealed class RawFileHandle : HandleBase
{
    internal RawFileHandle(AssetProvider provider) : base(provider) { }

    /// <summary>The local path of the file once loaded; "" before, on failure and after release.</summary>
    public string GetRawFilePath() => Provider is { IsDone: true } p ? p.RawFilePath ?? "" : "";

    /// <summary>The file's bytes, or null when it is not loaded.</summary>
    public byte[]? GetRawFileData() => GetRawFilePath() is { Length: > 0 } path ? File.ReadAllBytes(path) : null;

    /// <summary>The file's UTF-8 text, or null when it is not loaded.</summary>
    public string? GetRawFileText() => GetRawFilePath() is { Length: > 0 } path ? File.ReadAllText(path) : null;

    /// <summary>Runs when the load finishes; at once when it has.</summary>
    public event Action<RawFileHandle> Completed
    {
        add => OnProviderCompleted(() => value(this));
        remove { }
    }
}
