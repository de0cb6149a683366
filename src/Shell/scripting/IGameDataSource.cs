// Where the script host's code and data come from: the assets of the data package "GameData", after
// the package system has checked them against its signed manifest. The script blobs, the protobuf
// schemas, the hot-update settings and images are asked for here by their locations, and no other
// source of code is accepted. Every callback arrives on the main thread.
namespace Shell.Scripting;

/// <summary>Assets of the data package, by location.</summary>
public interface IGameDataSource
{
    /// <summary>The raw bytes of the text asset at <paramref name="location"/>, or null when the package has none.</summary>
    void LoadDataTextAsync(string location, Action<byte[]?> onLoaded);

    /// <summary>The settings asset at <paramref name="location"/>, or null when the package has none.</summary>
    void LoadDataAssetAsync(string location, Action<object?> onLoaded);

    /// <summary>The same, with the reason when there is no asset (the failed download or load, or null when none is known).</summary>
    void LoadDataAssetAsync(string location, Action<object?, string?> onLoaded) => LoadDataAssetAsync(location, asset => onLoaded(asset, null));

    /// <summary>The raw bytes of every text asset under <paramref name="location"/>, in the package's order.</summary>
    void LoadAllDataTextAsync(string location, Action<IReadOnlyList<byte[]>> onLoaded);
}
