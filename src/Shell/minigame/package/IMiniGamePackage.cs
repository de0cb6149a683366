// The mini-game's view of its resource package "GameMini": the three preparation steps (initialise,
// ask for the current version, switch the manifest to it), then assets by name and scenes loaded
// additively. Every step answers on the main thread through its callback, later than the call, with
// null or an error text; nothing throws at the caller.
using Engine.Assets;
using Engine.Core;

namespace MergeTwo;

/// <summary>The package the mini-game's scenes, configuration and art come from.</summary>
public interface IMiniGamePackage
{
    /// <summary>The package's name.</summary>
    string PackageName { get; }

    /// <summary>Whether the three preparation steps have all succeeded.</summary>
    bool IsPrepared { get; }

    /// <summary>Initialises the package; <paramref name="done"/> gets null or the error.</summary>
    void Initialize(Action<string?> done);

    /// <summary>Asks for the package's current version (a time stamp defeats caches); <paramref name="done"/> gets (version, null) or (null, error).</summary>
    void RequestPackageVersion(int timeoutSeconds, Action<string?, string?> done);

    /// <summary>Makes the manifest of <paramref name="version"/> the active one; <paramref name="done"/> gets null or the error.</summary>
    void UpdatePackageManifest(string version, int timeoutSeconds, Action<string?> done);

    /// <summary>Starts loading <paramref name="locations"/> (and so the bundles that hold them); <paramref name="done"/> gets null or the first error.</summary>
    void Preload(IReadOnlyList<string> locations, Action<string?> done);

    /// <summary>The asset <paramref name="name"/> as a <typeparamref name="T"/>, loaded now; null (logged) when the package has none.</summary>
    T? LoadAsset<T>(string name) where T : Asset;

    /// <summary>Loads the scene <paramref name="name"/> beside the loaded ones; <paramref name="done"/> gets (scene, null) or (null, error).</summary>
    void LoadScene(string name, Action<Scene?, string?> done);
}
