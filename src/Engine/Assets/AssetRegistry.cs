// The engine-wide view of loaded assets: the bundles that are loaded and the textures they have decoded.
// "Unload unused assets" frees every tracked texture that neither a loaded bundle nor a live scene object
// holds; holders are found by walking the loaded scenes and the fields of their components.
using System.Collections;
using System.Reflection;
using Engine.Assets.Bundles;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>Loaded bundles and tracked textures, and the sweep that frees unused textures.</summary>
public static class AssetRegistry
{
    private const int MaxFieldDepth = 16;

    // Guards `bundles` and `textures`: bundles may finish loading on worker threads.
    private static readonly object gate = new();
    private static readonly List<Bundle> bundles = new();
    private static readonly HashSet<Texture> textures = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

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
        var held = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var bundle in LoadedBundles)
            foreach (var asset in bundle.LoadedAssets) Hold(asset, held);
        if (Runtime.Current is { } runtime)
        {
            try
            {
                foreach (var scene in runtime.Scenes.AllScenes)
                    foreach (var root in scene.Roots) WalkObject(root, held);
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

    internal static void Add(Bundle bundle)
    {
        lock (gate) bundles.Add(bundle);
    }

    internal static void Remove(Bundle bundle)
    {
        lock (gate) bundles.Remove(bundle);
    }

    // ----- reachability -----

    private static void Hold(Asset asset, HashSet<object> held)
    {
        if (!held.Add(asset)) return;
        switch (asset)
        {
            case Sprite s: Hold(s.Texture, held); break;
            case SpriteAtlas a:
                Hold(a.Texture, held);
                foreach (var s in a.Sprites) Hold(s, held);
                break;
            case MaterialAsset m:
                foreach (var t in m.Textures.Values) Hold(t, held);
                break;
            case IHoldsAssets holder:
                foreach (var a in holder.HeldAssets) Hold(a, held);
                break;
        }
    }

    private static void WalkObject(SceneObject o, HashSet<object> held)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
            if (!c.IsDestroyed) WalkFields(c, held, 0);
        foreach (var child in o.Children) WalkObject(child, held);
    }

    private static void WalkValue(object? value, HashSet<object> held, int depth)
    {
        switch (value)
        {
            case null or string or Delegate or SceneObject or Component or Transform: return;
            case Asset asset: Hold(asset, held); return;
            case IEnumerable items when depth < MaxFieldDepth:
                if (!held.Add(items)) return;
                foreach (var item in items) WalkValue(item, held, depth + 1);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= MaxFieldDepth) return;
        if (!type.IsValueType && !held.Add(value)) return;
        WalkFields(value, held, depth + 1);
    }

    private static void WalkFields(object owner, HashSet<object> held, int depth)
    {
        foreach (var f in FieldsOf(owner.GetType()))
            WalkValue(f.GetValue(owner), held, depth);
    }

    // Fields of the type and its bases up to the engine's component base classes.
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike) fields.Add(f);
            return fieldCache[type] = fields.ToArray();
        }
    }
}
