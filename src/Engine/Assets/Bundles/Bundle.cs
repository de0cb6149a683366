// A loaded bundle: the validated bytes of one bundle file and the assets decoded from it so far.
// Loading checks the whole container (CRC, index) before a Bundle exists, so a bad file yields an
// error and no object. Assets are decoded on first request and kept until the bundle is unloaded.
using Engine.Assets.Documents;
using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>One loaded bundle; ask it for assets by name and type, and unload it when done.</summary>
public sealed class Bundle
{
    // Guards `contents` and `loaded`: asynchronous loaders may ask for assets off the main thread.
    private readonly object gate = new();
    private BundleContents? contents;
    private readonly Dictionary<BundleEntry, Asset> loaded = new();
    private readonly List<BundleEntry> decoding = new();

    private Bundle(BundleContents contents)
    {
        this.contents = contents;
        Source = contents.Source;
        Crc = contents.Crc;
        Entries = contents.Entries;
    }

    // ----- loading -----

    /// <summary>Loads the bundle that starts <paramref name="offset"/> bytes into a file (after any filler bytes).</summary>
    /// <param name="expectedCrc">The CRC the manifest lists, or 0 to check only the bundle's own CRC.</param>
    public static Bundle LoadFromFile(string path, uint expectedCrc = 0, ulong offset = 0) =>
        Register(BundleSource.ReadFile(path, expectedCrc, offset));

    /// <summary>Asynchronous form of <see cref="LoadFromFile"/>.</summary>
    public static async Task<Bundle> LoadFromFileAsync(string path, uint expectedCrc = 0, ulong offset = 0, CancellationToken cancel = default) =>
        Register(await BundleSource.ReadFileAsync(path, expectedCrc, offset, cancel).ConfigureAwait(false));

    /// <summary>Loads a bundle from a readable stream (for example one that undoes a byte mask); the caller closes the stream.</summary>
    public static Bundle LoadFromStream(Stream stream, uint expectedCrc = 0, string? sourceName = null) =>
        Register(BundleSource.ReadStream(stream, expectedCrc, sourceName));

    /// <summary>Asynchronous form of <see cref="LoadFromStream"/>.</summary>
    public static async Task<Bundle> LoadFromStreamAsync(Stream stream, uint expectedCrc = 0, string? sourceName = null, CancellationToken cancel = default) =>
        Register(await BundleSource.ReadStreamAsync(stream, expectedCrc, sourceName, cancel).ConfigureAwait(false));

    /// <summary>Loads a bundle from bytes already in memory.</summary>
    public static Bundle LoadFromBytes(byte[] bundle, string sourceName, uint expectedCrc = 0) =>
        Register(BundleReader.Read(bundle, sourceName, expectedCrc));

    private static Bundle Register(BundleContents contents)
    {
        var bundle = new Bundle(contents);
        AssetRegistry.Add(bundle);
        return bundle;
    }

    /// <summary>The file path or stream name the bundle was loaded from.</summary>
    public string Source { get; }

    /// <summary>The CRC-32 of the plain bundle.</summary>
    public uint Crc { get; }

    /// <summary>The bundle's index, in manifest order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Whether <see cref="Unload"/> has run.</summary>
    public bool IsUnloaded
    {
        get { lock (gate) return contents is null; }
    }

    // ----- assets -----

    /// <summary>The asset of type <typeparamref name="T"/> named <paramref name="name"/>, or null when the bundle has none.</summary>
    /// <exception cref="AssetLoadException">The asset's stored form is broken.</exception>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset named <paramref name="name"/> that is a <paramref name="type"/>, or null; with <see cref="Asset"/> the first of any kind.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        lock (gate)
        {
            var data = Contents();
            foreach (var entry in Candidates(data, name, type))
            {
                var asset = Decode(entry);
                if (type.IsInstanceOfType(asset)) return asset;
            }
            return null;
        }
    }

    /// <summary>Whether the bundle lists an asset of that name whose kind can give a <paramref name="type"/>.</summary>
    public bool Contains(string name, Type type)
    {
        lock (gate) return Candidates(Contents(), name, type).Any();
    }

    /// <summary>Every asset of the bundle, in manifest order.</summary>
    public IReadOnlyList<Asset> LoadAllAssets() => LoadAllAssets<Asset>();

    /// <summary>Every asset that is a <typeparamref name="T"/>, in manifest order.</summary>
    public IReadOnlyList<T> LoadAllAssets<T>() where T : Asset
    {
        lock (gate)
        {
            var data = Contents();
            var kind = AssetKinds.For(typeof(T));
            var result = new List<T>();
            foreach (var entry in data.Entries)
            {
                if (kind is { } k && entry.Kind != k) continue;
                if (Decode(entry) is T asset) result.Add(asset);
            }
            return result;
        }
    }

    /// <summary>
    /// Registers the scene document <paramref name="name"/> of this bundle with the current runtime's scene manager
    /// and loads it additively; <paramref name="done"/> runs once it is built. Throws when the bundle has no such scene.
    /// </summary>
    public void LoadScene(string name, Action<Scene>? done = null)
    {
        var document = LoadAsset<SceneDocument>(name)
            ?? throw new ArgumentException($"bundle '{Source}' has no scene '{name}'", nameof(name));
        var scenes = (Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running")).Scenes;
        document.Register(scenes);
        scenes.LoadAdditive(name, done);
    }

    /// <summary>The assets decoded so far (what this bundle holds).</summary>
    public IReadOnlyList<Asset> LoadedAssets
    {
        get { lock (gate) return loaded.Values.ToList(); }
    }

    /// <summary>
    /// Frees the bundle's bytes. With <paramref name="unloadLoadedAssets"/> the assets already taken from it are
    /// unloaded too (textures free their pixels); without, they stay usable and the bundle stops holding them.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        List<Asset> assets;
        lock (gate)
        {
            if (contents is null) return;
            contents = null;
            assets = loaded.Values.ToList();
            loaded.Clear();
        }
        AssetRegistry.Remove(this);
        if (unloadLoadedAssets)
            foreach (var asset in assets) AssetDecoder.Unload(asset);
    }

    // Called by the decoder for assets that refer to other assets of the same bundle (a sprite's texture).
    internal Asset? Dependency(AssetKind kind, string name)
    {
        var entry = Contents().Find(kind, name);
        return entry is null ? null : Decode(entry);
    }

    private BundleContents Contents() =>
        contents ?? throw new InvalidOperationException($"bundle '{Source}' has been unloaded");

    private static IEnumerable<BundleEntry> Candidates(BundleContents data, string name, Type type)
    {
        var kind = AssetKinds.For(type);
        if (kind is { } k)
        {
            var entry = data.Find(k, name);
            if (entry is not null && (k != AssetKind.Settings || AssetKinds.SettingsFits(entry, type))) yield return entry;
            yield break;
        }
        foreach (var entry in data.Entries)
            if (entry.Name == name) yield return entry;
    }

    private Asset Decode(BundleEntry entry)
    {
        if (loaded.TryGetValue(entry, out var asset)) return asset;
        if (decoding.Contains(entry))
            throw new AssetLoadException(Source, entry.Name, "it refers to itself through its dependencies");
        decoding.Add(entry);
        try
        {
            asset = AssetDecoder.Decode(this, entry, Contents().Payload(entry));
        }
        finally { decoding.Remove(entry); }
        loaded[entry] = asset;
        return asset;
    }
}
