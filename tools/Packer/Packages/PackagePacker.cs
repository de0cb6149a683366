// Packs the packages of a description: every version of every package into
// "<out>/<platform>/<Package>/" (the version file naming the published version, a signed manifest per
// version, the bundle and raw files of all versions named by content hash), and the published
// version's shipped files into "<streaming>/packages/<Package>/". Each package folder holds exactly
// what this run wrote. Deterministic: bundles and manifests are the same bytes for the same content,
// and a signature already on disk that verifies over the same manifest is kept (ECDSA signatures are
// randomised). A stamp of every input lets a caller skip a pack whose output is current.
using System.Security.Cryptography;
using System.Text;
using Packages.Content;
using Packages.Manifest;
using Packer.Bundles;
using Packer.GameData;

namespace Packer.Packages;

/// <summary>What a packages run does.</summary>
public sealed record PackagesOptions
{
    public required string ContentRoot { get; init; }
    public string? DescriptionPath { get; init; }
    public required string OutputRoot { get; init; }
    public string? StreamingRoot { get; init; }
    public IReadOnlyList<string> Platforms { get; init; } = ["android"];
    public required string KeyPath { get; init; }
    public bool CreateKey { get; init; }
    public int FillerBytes { get; init; } = 32;
    public byte Mask { get; init; } = 0xA5;
    /// <summary>Per package, the version its version file names instead of the described one.</summary>
    public IReadOnlyDictionary<string, int> Publish { get; init; } = new Dictionary<string, int>();
    /// <summary>The game-code description (usually &lt;content&gt;/gamedata.json); null packs no game code.</summary>
    public string? GameDataPath { get; init; }
    /// <summary>The key the scripts and images are sealed with: the shell's setting "script_key" (its default unless given).</summary>
    public string ScriptKey { get; init; } = Shell.Startup.ShellSecrets.Defaults.ScriptKey;
    /// <summary>Folder of the shell's own assembly images named by the description's "aot" list (default: beside the packer).</summary>
    public string? AotImagesRoot { get; init; }
    /// <summary>Folder of the hot-update images (default: "hotupdate" beside the packer, where they are built with it).</summary>
    public string? HotUpdateImagesRoot { get; init; }

    /// <summary>Where the game-data step finds its images, and its key.</summary>
    public GameDataInputs GameDataInputs
    {
        get
        {
            var defaults = GameDataInputs.Default(ScriptKey);
            return defaults with { AotImages = AotImagesRoot ?? defaults.AotImages, HotUpdateImages = HotUpdateImagesRoot ?? defaults.HotUpdateImages };
        }
    }
}

/// <summary>One package version written.</summary>
public sealed record PackedVersion(string Package, int Version, int Bundles, long Bytes, bool Published);

/// <summary>Packs described packages into the CDN layout.</summary>
public static class PackagePacker
{
    /// <summary>The stamp of the inputs, written at the output root.</summary>
    public const string StampName = "packages.stamp";

    /// <summary>Packs everything; <paramref name="progress"/> hears (package, step, steps) as each version is built.</summary>
    public static IReadOnlyList<PackedVersion> Pack(PackagesOptions options, Action<string, int, int>? progress = null)
    {
        var descriptionPath = options.DescriptionPath ?? Path.Combine(options.ContentRoot, "packages.json");
        PackageDescription description;
        ContentFolder content;
        try
        {
            content = new ContentFolder(options.ContentRoot);
            description = PackageDescription.Load(descriptionPath);
        }
        catch (ContentException e) { throw new PackException(e.Message, e); }
        foreach (var p in options.Platforms)
            if (!PackageFileNames.IsPlainName(p)) throw new PackException($"platform '{p}' is not a plain folder name");
        CheckScriptKey(options.ScriptKey);
        using var key = SigningKey.Load(options.KeyPath, options.CreateKey);
        var gameDataDescription = options.GameDataPath == null ? null : GameDataDescription.Load(options.GameDataPath);
        if (gameDataDescription != null && description.Packages.All(p => p.Name != gameDataDescription.Package))
            throw new PackException($"{options.GameDataPath}: the package '{gameDataDescription.Package}' is not in {descriptionPath}");
        using var gameData = gameDataDescription == null ? null : BuildGameData(content, gameDataDescription, options);
        var packOptions = new PackOptions(options.FillerBytes, options.Mask);
        var written = new List<PackedVersion>();

        foreach (var package in description.Packages)
        {
            if (package.Form == BundleForm.Offset && options.FillerBytes <= 0) throw new PackException($"package '{package.Name}': the offset form needs a filler byte count above 0");
            if (package.Form == BundleForm.Masked && options.Mask == 0) throw new PackException($"package '{package.Name}': the masked form needs a mask other than 0");
            var published = options.Publish.TryGetValue(package.Name, out var chosen) ? chosen : package.PublishedVersion;
            if (!package.Versions.Contains(published)) throw new PackException($"package '{package.Name}': version {published} to publish is not one of its versions");

            // The data package also carries the game's code, from the same staged folder in every version.
            var (packageContent, packageSpec) = gameData != null && gameData.Targets(package) ? gameData.Augment(content, package) : (content, package);

            // Build every version before writing anything, so bad content leaves the old output in place.
            var built = new List<(int Version, BuiltPackage Package, byte[] Manifest)>();
            var step = 0;
            foreach (var version in package.Versions.Order())
            {
                progress?.Invoke(package.Name, step++, package.Versions.Count);
                try
                {
                    var b = PackageBuilder.Build(packageContent, packageSpec, version, version.ToString(System.Globalization.CultureInfo.InvariantCulture), (plain, form) => BundlePacker.Store(plain, form, packOptions));
                    built.Add((version, b, ManifestSerializer.Write(b.Manifest)));
                }
                catch (ContentException e) { throw new PackException(e.Message, e); }
            }
            progress?.Invoke(package.Name, step, package.Versions.Count);

            foreach (var platform in options.Platforms)
            {
                var folder = Path.Combine(options.OutputRoot, platform, package.Name);
                var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var (version, b, manifestBytes) in built)
                {
                    foreach (var (name, bytes) in b.Files) files[name] = bytes;
                    var v = b.Manifest.Version;
                    files[PackageFileNames.ManifestFile(package.Name, v)] = manifestBytes;
                    files[PackageFileNames.SignatureFile(package.Name, v)] = Signature(Path.Combine(folder, PackageFileNames.SignatureFile(package.Name, v)), manifestBytes, key);
                }
                files[PackageFileNames.VersionFile(package.Name)] = Encoding.ASCII.GetBytes(published + "\n");
                WriteFolder(folder, files);
            }

            if (options.StreamingRoot != null)
            {
                var (_, pub, pubManifest) = built.First(b => b.Version == published);
                var folder = Path.Combine(options.StreamingRoot, "packages", package.Name);
                var shipped = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                if (pub.ShippedFiles.Count > 0)
                {
                    var v = pub.Manifest.Version;
                    foreach (var name in pub.ShippedFiles) shipped[name] = pub.Files[name];
                    shipped[PackageFileNames.ManifestFile(package.Name, v)] = pubManifest;
                    shipped[PackageFileNames.SignatureFile(package.Name, v)] = Signature(Path.Combine(folder, PackageFileNames.SignatureFile(package.Name, v)), pubManifest, key);
                    shipped[PackageFileNames.VersionFile(package.Name)] = Encoding.ASCII.GetBytes(published + "\n");
                }
                WriteFolder(folder, shipped);
            }
            foreach (var (version, b, _) in built)
                written.Add(new PackedVersion(package.Name, version, b.Manifest.Bundles.Count, b.Manifest.Bundles.Sum(x => x.Size), version == published));
        }
        WriteAtomically(Path.Combine(options.OutputRoot, StampName), Encoding.ASCII.GetBytes(InputStamp(options) + "\n"));
        return written;
    }

    /// <summary>Whether the output at <paramref name="options"/>' root was packed from exactly these inputs.</summary>
    public static bool IsCurrent(PackagesOptions options)
    {
        var stamp = Path.Combine(options.OutputRoot, StampName);
        try { return File.Exists(stamp) && File.ReadAllText(stamp).Trim() == InputStamp(options); }
        catch (PackException) { return false; }
    }

    /// <summary>A hash over the description, every content file, the key's public half and the options.</summary>
    public static string InputStamp(PackagesOptions options)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\0"));
        var descriptionPath = options.DescriptionPath ?? Path.Combine(options.ContentRoot, "packages.json");
        Add(File.Exists(descriptionPath) ? File.ReadAllText(descriptionPath) : "");
        var root = Path.GetFullPath(options.ContentRoot);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            Add(Path.GetRelativePath(root, file));
            hash.AppendData(File.ReadAllBytes(file));
        }
        var publicKey = SigningKey.PublicKeyPathOf(options.KeyPath);
        Add(File.Exists(publicKey) ? File.ReadAllText(publicKey) : "no key");
        // The game code: its description, the images it seals (built outside content/) and the key's hash, never the key.
        GameDataDescription? gameData = null;
        try { gameData = options.GameDataPath == null ? null : GameDataDescription.Load(options.GameDataPath); }
        catch (PackException) { Add("unreadable game-code description"); }
        if (gameData != null)
        {
            Add(File.ReadAllText(options.GameDataPath!));
            var inputs = options.GameDataInputs;
            foreach (var (name, bytes) in HotUpdateImages.Inputs(gameData.HotUpdate, inputs.AotImages, inputs.HotUpdateImages))
            {
                Add(name);
                if (bytes == null) Add("missing");
                else hash.AppendData(bytes);
            }
            Add(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(options.ScriptKey))));
        }
        Add($"{string.Join(",", options.Platforms)}|{options.FillerBytes}|{options.Mask}|{options.StreamingRoot != null}|{string.Join(",", options.Publish.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value))}");
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static GameDataStep BuildGameData(ContentFolder content, GameDataDescription description, PackagesOptions options)
    {
        try { return GameDataStep.Build(content, description, options.GameDataInputs, options.GameDataPath!); }
        catch (ContentException e) { throw new PackException(e.Message, e); }
    }

    // The shell refuses a script key of another form, so a pack with one would never load.
    private static void CheckScriptKey(string key)
    {
        try { Shell.Startup.ShellSecrets.From(new System.Text.Json.Nodes.JsonObject { [Shell.Startup.ShellSecrets.ScriptKeyName] = key }); }
        catch (Shell.Startup.BaseSettingException e) { throw new PackException("the script key: " + e.Message, e); }
    }

    // Keeps the signature on disk when it already signs these bytes, so an unchanged manifest keeps its bytes.
    private static byte[] Signature(string existingPath, byte[] manifest, ECDsa key)
    {
        if (File.Exists(existingPath))
        {
            var existing = File.ReadAllBytes(existingPath);
            try
            {
                using var publicKey = ManifestSignature.LoadPublicKey(ManifestSignature.PublicKeyText(key));
                ManifestSignature.Verify(manifest, existing, publicKey, existingPath);
                return existing;
            }
            catch (InvalidDataException) { }
        }
        return ManifestSignature.Sign(manifest, key);
    }

    // The folder ends up holding exactly these files.
    private static void WriteFolder(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder))
            if (!files.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            WriteAtomically(path, bytes);
        }
        if (files.Count == 0) Directory.Delete(folder);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
