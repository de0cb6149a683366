// The engine-wide list of loaded bundles.
using Engine.Assets.Bundles;

namespace Engine.Assets;

/// <summary>Tracks loaded bundles.</summary>
public static class AssetRegistry
{
    // Guards `bundles`: bundles may finish loading on worker threads.
    private static readonly object gate = new();
    private static readonly List<Bundle> bundles = new();

    /// <summary>The bundles loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<Bundle> LoadedBundles
    {
        get { lock (gate) return bundles.ToList(); }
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
