// The asset-loading face of the game code: loads of the art package by address through the package
// manager's reference-counted table, handed to callbacks, and auto-releasers that tie references to a
// scene object's life. The shell's own start-up does not use it; the game code does.
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Shell.Assets;
using Shell.Assets.Packages;
using Shell.Startup;

namespace Game.Asset;

/// <summary>The game's asset manager (a singleton made on first use).</summary>
public sealed class AssetManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public bool sUseLocalRes;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static bool sUseLocalRes { get => S.sUseLocalRes; set => S.sUseLocalRes = value; }

    /// <summary>The manager of <paramref name="context"/>'s run.</summary>
    internal AssetManager(GameContext context) => Context = context;

    // door for scripts
    /// <summary>The run's manager; made on the first call.</summary>
    public static AssetManager GetInstance() => Shell.ShellServices.Assets;

    /// <summary>The start-up context the manager was made with.</summary>
    public GameContext Context { get; }

    /// <summary>The editor's local-resources switch; the shell itself does not read it.</summary>
    public static bool UseLocalRes { get => sUseLocalRes; set => sUseLocalRes = value; }

    /// <summary>Always true: assets come from the resource packages.</summary>
    public bool UseResourcePackages => true;

    /// <summary>Loads <paramref name="path"/> as <typeparamref name="T"/> through the table; <paramref name="loadMode"/> is ignored.</summary>
    public void Load<T>(string path, int holdTime, Action<object?>? callback, uint priority = 0, int loadMode = 0) =>
        ResourcePackageManager.LoadAssetAsync<T>(path, holdTime, callback, priority);

    /// <summary>Loads as the engine's base object type.</summary>
    public void GetObject(string path, int holdTime, Action<object?>? callback, uint priority = 0, int loadMode = 0) =>
        Load<object>(path, holdTime, callback, priority, loadMode);

    /// <summary>Loads as <typeparamref name="T"/>.</summary>
    public void GetObject<T>(string path, int holdTime, Action<object?>? callback, uint priority = 0, int loadMode = 0) =>
        Load<T>(path, holdTime, callback, priority, loadMode);

    /// <summary>Loads a sprite.</summary>
    public void GetSprite(string path, int holdTime, Action<object?>? callback, uint priority = 0, int loadMode = 0) =>
        Load<Sprite>(path, holdTime, callback, priority, loadMode);

    /// <summary>Loads an object template (nothing is instantiated) and hands it over.</summary>
    public void GetGameObject(string path, int holdTime, Action<object?>? callback, uint priority = 0, int loadMode = 0) =>
        Load<object>(path, holdTime, callback == null ? null : new ForwardedCallback(callback, asset => OnGameObjectLoaded(path, asset, callback)).Callback, priority, loadMode);

    /// <summary>Hands a loaded object template to the caller.</summary>
    public void OnGameObjectLoaded(string path, object? asset, Action<object?>? callback) => callback?.Invoke(asset);

    /// <summary>Loads into the table and hands back the address, not the asset.</summary>
    public void GetAsset(string path, int holdTime, Action<string>? callback, uint priority = 0, int loadMode = 0) =>
        Load<object>(path, holdTime, callback == null ? null : new ForwardedCallback(callback, _ => callback(path)).Callback, priority, loadMode);

    /// <summary>Loads by asset name at once (hold time 10 s); loading by physical path is not supported.</summary>
    public object? GetSubObjectByPhysicalPath(string? physicalPath, string? name, string? assetName)
    {
        if (assetName != null) return ResourcePackageManager.LoadAssetSync<object>(assetName, 10);
        EngineLog.Error($"GetSubObjectByPhysicalPath({physicalPath}, {name}): loading by physical path is not supported; pass an asset name");
        return null;
    }

    /// <summary>One more holder of <paramref name="path"/>; false when the address is not in the table.</summary>
    public static bool IncreaseReferenceCount(string path) => ResourcePackageManager.IncreaseReferenceCount(path);

    /// <summary>One holder less.</summary>
    public static void DecreaseReferenceCount(string path) => ResourcePackageManager.DecreaseReferenceCount(path);

    /// <summary>The same as <see cref="DecreaseReferenceCount"/>.</summary>
    public void Release(string path) => DecreaseReferenceCount(path);

    /// <summary>A release sweep that ignores hold times; with <paramref name="callResourcesUnload"/> also the engine's unload of unused assets.</summary>
    public void UnloadUnusedAssets(bool callResourcesUnload)
    {
        ResourcePackageManager.UnloadUnusedAssets(true, callResourcesUnload);
        if (callResourcesUnload) AssetRegistry.UnloadUnusedAssets();
    }

    /// <summary>Takes a reference on <paramref name="path"/> held by a new releaser on <paramref name="go"/>; nothing is added when the address is unknown.</summary>
    public void AddAssetAutoReleaser(SceneObject go, string path)
    {
        if (!IncreaseReferenceCount(path)) return;
        go.AddComponent<AssetAutoReleaser>().Add(path);
    }
}
