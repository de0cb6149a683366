// Editor simulation of the mini-game package: the assets come straight from the loose content folder,
// as the bundle description (content/minigame/bundles.json, the packer's input) lists them, decoded
// by the engine's own asset types. Nothing is downloaded; the version is "Simulate". Used by the
// development entry and the tests until the package system serves "GameMini" from its own simulation.
// The description and the files are read from disk, so paths are checked to stay in the content
// folder and sizes are bounded.
using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Platform;

namespace MergeTwo;

/// <summary>The mini-game package simulated from the content folder.</summary>
public sealed class EditorSimulatedPackage : IMiniGamePackage, IAssetResolver
{
    /// <summary>The version a simulated package reports.</summary>
    public const string SimulateVersion = "Simulate";

    /// <summary>The largest description accepted, in bytes.</summary>
    public const int MaxDescriptionBytes = 4 << 20;

    /// <summary>The largest content file accepted, in bytes.</summary>
    public const int MaxFileBytes = 32 << 20;

    private readonly string descriptionPath;
    /// <summary>
    /// Keyed by kind and name together, so a texture and a sprite may share a name. ReadDescription
    /// fills it with entries that are only checked. TryLoad decodes an entry when it is first asked
    /// for.
    /// </summary>
    private readonly Dictionary<(AssetKind, string), Entry> entries = new();
    /// <summary>
    /// Decoded assets under the same keys as entries, so repeated loads of a name, and sprites cut
    /// from one texture, share a single instance.
    /// </summary>
    private readonly Dictionary<(AssetKind, string), Asset> loaded = new();
    /// <summary>
    /// These flags enforce the call order Initialize, RequestPackageVersion, UpdatePackageManifest.
    /// Loading itself depends only on initialized, not on IsPrepared.
    /// </summary>
    private bool initialized, versionKnown;

    /// <summary>A package over <paramref name="contentRoot"/> (the folder that holds "minigame/") and its description.</summary>
    public EditorSimulatedPackage(string packageName, string contentRoot, string? descriptionPath = null)
    {
        PackageName = packageName;
        // Made absolute because CheckedPath compares full paths against this value as a prefix.
        ContentRoot = Path.GetFullPath(contentRoot);
        this.descriptionPath = descriptionPath ?? Path.Combine(ContentRoot, "minigame", "bundles.json");
    }

    /// <summary>The content folder found above the program or the working folder, or null when there is none.</summary>
    public static string? FindContentRoot()
    {
        // The working folder and its parents are tried before the program's folder. Starting in
        // /a/b, the candidates are /a/b/content, /a/content and /content, and the nearest match
        // wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Testing for the description rather than the folder alone passes over an
                // unrelated folder that happens to be called "content".
                if (File.Exists(Path.Combine(candidate, "minigame", "bundles.json"))) return candidate;
            }
        return null;
    }

    public string PackageName { get; }

    /// <summary>The content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>
    /// Changed only by UpdatePackageManifest, where a failing call also sets it back to false.
    /// </summary>
    public bool IsPrepared { get; private set; }

    public void Initialize(Action<string?> done)
    {
        // Stays null on success, which is how the callback tells success from failure. The
        // description is read within this call and only the answer is deferred.
        string? error = null;
        try
        {
            ReadDescription();
            // Reached only after the whole description has been accepted, so if the first read
            // fails, TryLoad keeps answering null.
            initialized = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            error = $"package {PackageName}: {e.Message}";
        }
        Later(() => done(error));
    }

    public void RequestPackageVersion(int timeoutSeconds, Action<string?, string?> done)
    {
        versionKnown = initialized;
        Later(() => done(initialized ? SimulateVersion : null, initialized ? null : $"package {PackageName} is not initialised"));
    }

    public void UpdatePackageManifest(string version, int timeoutSeconds, Action<string?> done)
    {
        // Accepted only after RequestPackageVersion has been called on an initialised package, and
        // then only for the exact text "Simulate". The timeout plays no part, since nothing is
        // fetched.
        var error = !versionKnown ? $"package {PackageName} is not initialised"
            : version != SimulateVersion ? $"package {PackageName} has no version '{version}'"
            : null;
        // Takes effect at once, before the callback runs.
        IsPrepared = error is null;
        Later(() => done(error));
    }

    /// <summary>
    /// The cast holds because TryLoad returns an asset only when it is an instance of the requested
    /// type.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset named <paramref name="name"/> that is a <paramref name="type"/>, or null (logged).</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        try
        {
            // A null here means an unknown name, another type or a package not yet initialised. An
            // entry that exists but cannot be decoded throws instead, so the two cases log
            // different messages.
            var asset = TryLoad(name, type);
            if (asset is null) EngineLog.Error($"package {PackageName} has no {type.Name} '{name}'");
            return asset;
        }
        catch (AssetLoadException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Decode hands this package to the scene and template parsers as their resolver. Unlike
    /// LoadAsset, this route logs nothing and lets AssetLoadException travel on to whoever started
    /// the load.
    /// </summary>
    Asset? IAssetResolver.Resolve(string name, Type type) => TryLoad(name, type);

    public void LoadScene(string name, Action<Scene?, string?> done)
    {
        SceneDocument? document;
        try { document = TryLoad(name, typeof(SceneDocument)) as SceneDocument; }
        catch (AssetLoadException e)
        {
            // Failures found before the scene manager is involved are posted too, so the caller
            // never gets its answer from inside its own LoadScene call.
            Later(() => done(null, e.Message));
            return;
        }
        if (document is null)
        {
            Later(() => done(null, $"package {PackageName} has no scene '{name}'"));
            return;
        }
        var scenes = Runtime.Current!.Scenes;
        // Shared by the two lambdas below: the builder writes it and the completion callback reads
        // it to choose between the scene and the error text.
        string? failure = null;
        // The scene manager logs a failed build and keeps the empty scene; the failure is caught here so
        // the caller learns of it and can hand the screen back.
        scenes.Register(name, scene =>
        {
            // Cleared on each build, so an error from an earlier run of this builder is not
            // reported again.
            failure = null;
            try { document.Build(scene); }
            catch (DocumentException e) { failure = e.Message; }
        });
        scenes.LoadAdditive(name, scene => done(failure is null ? scene : null, failure));
    }

    // ----- the description -----

    private void ReadDescription()
    {
        if (!File.Exists(descriptionPath)) throw new IOException($"the description {descriptionPath} is missing");
        // The length is checked before the bytes are read, so an oversized file is never pulled
        // into memory. The limit is 4 x 1,048,576 = 4,194,304 bytes, and a file of exactly that
        // size passes.
        if (new FileInfo(descriptionPath).Length > MaxDescriptionBytes) throw new InvalidDataException($"{descriptionPath} is larger than {MaxDescriptionBytes} bytes");
        // Without this, a repeated Initialize would keep entries that the description no longer
        // lists.
        entries.Clear();
        using var json = JsonDocument.Parse(File.ReadAllBytes(descriptionPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var bundle in Array(json.RootElement, "bundles"))
            foreach (var a in Array(bundle, "assets"))
            {
                // An unlisted kind ends the whole read with an error rather than being skipped.
                var kind = Text(a, "kind") switch
                {
                    "texture" => AssetKind.Texture,
                    "sprite" => AssetKind.Sprite,
                    "text" => AssetKind.Text,
                    "scene" => AssetKind.Scene,
                    "template" => AssetKind.Template,
                    var other => throw new InvalidDataException($"{descriptionPath}: asset kind '{other}' is not simulated"),
                };
                var file = a.TryGetProperty("file", out var f) ? f.GetString() : null;
                var name = a.TryGetProperty("name", out var n) ? n.GetString() : null;
                // A missing name falls back to the file name without folder and extension:
                // "minigame/cake.png" becomes "cake".
                name ??= file is null ? null : Path.GetFileNameWithoutExtension(file);
                if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"{descriptionPath}: an asset has neither a name nor a file");
                var entry = new Entry(kind, name, file is null ? null : CheckedPath(file));
                // A sprite is cut out of a texture entry that it names, so it needs no file of its
                // own. The texture may be listed later, because the name is looked up only when
                // the sprite is decoded.
                if (kind == AssetKind.Sprite)
                {
                    entry.Texture = Text(a, "texture");
                    entry.Rect = Floats(a, "rect", 4);
                    entry.Pivot = a.TryGetProperty("pivot", out _) ? Floats(a, "pivot", 2) : [0.5f, 0.5f];
                    entry.PixelsPerUnit = a.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100;
                }
                else if (entry.File is null) throw new InvalidDataException($"{descriptionPath}: asset '{name}' needs a file");
                // If a kind and name occur twice, the later entry replaces the earlier one.
                entries[(kind, name)] = entry;
            }
    }

    private IEnumerable<JsonElement> Array(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().ToList()
            : throw new InvalidDataException($"{descriptionPath}: \"{key}\" must be an array");

    private string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{descriptionPath}: \"{key}\" is required");

    private float[] Floats(JsonElement e, string key, int count)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"{descriptionPath}: \"{key}\" must be {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    // Description paths are relative to the content folder and may not leave it.
    private string CheckedPath(string relative)
    {
        // Empty segments are refused along with dots, so "a//b", "/a" and "a/../b" all fail.
        // Backslashes are refused because Windows treats them as separators, which would let
        // "a\..\b" through the split on '/'.
        if (Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Split('/').Any(s => s is "" or "." or ".."))
            throw new InvalidDataException($"{descriptionPath}: '{relative}' is not a plain path inside the content folder");
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        // The separator at the end of the prefix matters: with the root /x/content, a path in
        // /x/content2 would otherwise match.
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"{descriptionPath}: '{relative}' leaves the content folder");
        return full;
    }

    // ----- assets -----

    private Asset? TryLoad(string name, Type type)
    {
        if (!initialized) return null;
        var kind = AssetKinds.For(type);
        // A type with a kind of its own is looked up by exact key. Otherwise the first entry with
        // that name is taken, whatever its kind, and the type checks below may still turn the
        // result into null.
        var entry = kind is { } k ? entries.GetValueOrDefault((k, name)) : entries.Values.FirstOrDefault(e => e.Name == name);
        if (entry is null) return null;
        if (loaded.TryGetValue((entry.Kind, name), out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
        var asset = Decode(entry);
        // Stored only after Decode succeeds, so a failed load is tried again on the next request.
        loaded[(entry.Kind, name)] = asset;
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    private Asset Decode(Entry entry)
    {
        try
        {
            switch (entry.Kind)
            {
                case AssetKind.Texture: return AssetRegistry.Track(Texture.FromEncoded(entry.Name, Read(entry)));
                case AssetKind.Text: return new TextAsset(entry.Name, Read(entry));
                case AssetKind.Scene: return SceneDocument.Parse(entry.Name, Read(entry), this);
                case AssetKind.Template: return Template.Parse(entry.Name, Read(entry), this);
                default:
                    // Going through TryLoad puts the texture in the cache as well. Only sprites
                    // reach this branch, since ReadDescription admits just five kinds.
                    var texture = TryLoad(entry.Texture!, typeof(Texture)) as Texture
                        ?? throw new InvalidDataException($"sprite '{entry.Name}' refers to texture '{entry.Texture}', which the package does not hold");
                    var r = entry.Rect!;
                    // The rectangle is x, y, width, height and may touch the texture's edge. In a
                    // texture 256 wide, x 192 with width 64 ends at 256 and passes, while x 193
                    // ends at 257 and fails.
                    if (!(r[2] > 0 && r[3] > 0 && r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= texture.Width && r[1] + r[3] <= texture.Height))
                        throw new InvalidDataException($"sprite '{entry.Name}' lies outside its {texture.Width}x{texture.Height} texture");
                    return new Sprite(entry.Name, texture, new Rect(r[0], r[1], r[2], r[3]), new System.Numerics.Vector2(entry.Pivot![0], entry.Pivot[1]), entry.PixelsPerUnit);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DocumentException)
        {
            // Reading and parsing failures are turned into the one exception type that LoadAsset
            // and LoadScene catch.
            throw new AssetLoadException(PackageName, entry.Name, e.Message, e);
        }
    }

    private static byte[] Read(Entry entry)
    {
        var info = new FileInfo(entry.File!);
        // Files are not looked for while the description is read, so a missing one shows up only
        // when its asset is first loaded.
        if (!info.Exists) throw new IOException($"{entry.File} is missing");
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{entry.File} is larger than {MaxFileBytes} bytes");
        return File.ReadAllBytes(entry.File!);
    }

    // Answers come in a later frame, as the package system's do.
    private static void Later(Action answer) => Runtime.Current!.MainThread.Post(answer);

    /// <summary>
    /// File may be null only for a sprite, and Texture, Rect and Pivot are set only for one. Decode
    /// and Read rely on this when they use those values without a null check.
    /// </summary>
    private sealed class Entry(AssetKind kind, string name, string? file)
    {
        public AssetKind Kind { get; } = kind;
        public string Name { get; } = name;
        public string? File { get; } = file;
        public string? Texture;
        public float[]? Rect, Pivot;
        public float PixelsPerUnit = 100;
    }
}
