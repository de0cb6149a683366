// The engine-wide view of loaded assets: the bundles that are loaded and the textures they have decoded.
// "Unload unused assets" frees every tracked texture that neither a loaded bundle nor a live scene object
// holds; holders are found by walking the loaded scenes and the fields of their components (see
// AssetReachability for how the walk keeps to what can hold an asset).
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>Loaded bundles and tracked textures, and the sweep that frees unused textures.</summary>
public static class AssetRegistry
{
    // Guards `bundles` and `textures`: bundles may finish loading on worker threads.
    private static readonly object gate = new();
    private static readonly List<Bundle> bundles = new();
    private static readonly HashSet<Texture> textures = new(ReferenceEqualityComparer.Instance);
    private static readonly AssetReachability reachability = new();

    /// <summary>The bundles loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<Bundle> LoadedBundles
    {
        get { lock (gate) return bundles.ToList(); }
    }

    /// <summary>Number of textures the sweep looks after.</summary>
    public static int TrackedTextureCount
    {
        get { lock (gate) return textures.Count; }
    }

    /// <summary>Puts a texture under the sweep's care (bundle textures are tracked on decode); returns it.</summary>
    public static Texture Track(Texture texture)
    {
        lock (gate) textures.Add(texture);
        return texture;
    }

    /// <summary>Unloads a texture now and stops tracking it.</summary>
    public static void Unload(Texture texture)
    {
        lock (gate) textures.Remove(texture);
        texture.Unload();
    }

    /// <summary>
    /// Frees every tracked texture that no loaded bundle and no object of the current runtime's scenes holds
    /// (directly, or through a sprite, atlas, material or document). Main thread only. Returns the number freed.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var held = reachability.Begin();
        try
        {
            foreach (var bundle in LoadedBundles)
                foreach (var asset in bundle.LoadedAssets) reachability.Hold(asset);
            if (Runtime.Current is { } runtime)
            {
                try
                {
                    foreach (var scene in runtime.Scenes.AllScenes)
                        foreach (var root in scene.Roots) reachability.WalkObject(root);
                }
                catch (InvalidOperationException e)
                {
                    // A collection in some behaviour's fields changed while it was walked (another thread
                    // filled it). What it holds is then unknown, so nothing is freed this time.
                    EngineLog.Warning("unused assets were not freed: " + e.Message);
                    return 0;
                }
            }

            List<Texture> unused;
            lock (gate)
            {
                unused = textures.Where(t => !held.Contains(t)).ToList();
                foreach (var t in unused) textures.Remove(t);
            }
            foreach (var t in unused) t.Unload();
            return unused.Count;
        }
        finally { reachability.End(); }
    }

    internal static void Add(Bundle bundle)
    {
        lock (gate) bundles.Add(bundle);
    }

    internal static void Remove(Bundle bundle)
    {
        lock (gate) bundles.Remove(bundle);
    }
}
