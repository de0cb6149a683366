// The data package "GameData" of the resource-package system as the script host's source: every
// asset it hands out was checked against the package's signed manifest before it was opened.
using Engine.Assets;
using Shell.Assets;

namespace Shell.Scripting;

/// <summary>The script host's assets, from the data package.</summary>
public sealed class PackageGameData : IGameDataSource
{
    /// <inheritdoc />
    public void LoadDataTextAsync(string location, Action<byte[]?> onLoaded) => ResourcePackageManager.LoadDataTextAsync(location, onLoaded);

    /// <inheritdoc />
    public void LoadDataAssetAsync(string location, Action<object?> onLoaded) => ResourcePackageManager.LoadDataAssetAsync(location, onLoaded);

    /// <inheritdoc />
    public void LoadDataAssetAsync(string location, Action<object?, string?> onLoaded) => ResourcePackageManager.LoadDataAssetAsync(location, onLoaded);

    /// <inheritdoc />
    public void LoadAllDataTextAsync(string location, Action<IReadOnlyList<byte[]>> onLoaded)
    {
        var found = new List<byte[]>();
        ResourcePackageManager.LoadAllDataAsync<TextAsset>(location,
            asset => { if (asset is TextAsset text) found.Add(text.Bytes); },
            () => onLoaded(found));
    }
}
