// `packer release`: publishes one release of the described packages into a release tree that a CDN
// serves as it is:
//
//   <out>/<platform>/<Package>/<sha256>.<ext>          bundles and raw files, named by content (never rewritten)
//   <out>/<platform>/<Package>/<Package>_<v>.manifest  the signed manifest of version v (never rewritten)
//   <out>/<platform>/<Package>/<Package>.version       the version the release publishes
//   <out>/<platform>/release.record                    the signed record of the release
//   <out>/version_reply.txt                            the version check's reply (the release's roots and versions)
//   <out>/releases.json, <out>/release.inputs          the packer's history and input stamps (not for players)
//
// A published version is immutable: content that differs from what a version was published with is
// refused (or, for development, published as the next free version). Nothing a release wrote before is
// deleted, so players part-way through an update and a later rollback still find their files. The
// files go out in stage order, every platform at each stage before the next: bundles, then manifests,
// then version files and records, then the reply, so a copy made in that order never serves a version
// whose files are not there yet. A rollback is a new release (a higher number) that publishes an
// earlier release's versions. Same content, same bundle and manifest bytes; signatures are
// randomised, so a manifest already published keeps its file. A content-named file already on the tree
// is checked by its bytes: one damaged in place is written again, or stops a rollback, which has no
// content to write it from. One release runs at a time per tree.
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Formats.Release;
using Packages.Content;
using Packages.Manifest;
using Packages.Release;
using Packer.Bundles;
using Packer.GameData;

namespace Packer.Release;

/// <summary>One package of a release as published.</summary>
/// <param name="Content">The described version whose content the package holds.</param>
/// <param name="NewVersion">Whether this release published the version for the first time.</param>
/// <param name="FilesWritten">Bundle and raw files this release added to the tree (per platform).</param>
public sealed record ReleasedVersion(string Package, string Version, int Content, bool NewVersion, int Files, long Bytes, int FilesWritten);

/// <summary>A release made.</summary>
public sealed record PublishedRelease(long Number, DateTimeOffset Expires, IReadOnlyList<ReleasedVersion> Packages, string ReplyPath)
{
    /// <summary>What the person who released should know: a reply that only the studio server can serve (<see cref="StaticReplyCheck"/>).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}

/// <summary>The stages of a release, in the order they run.</summary>
public enum ReleaseStage
{
    /// <summary>Building the packages from the content (nothing is written yet).</summary>
    Build,
    /// <summary>Writing bundle and raw files.</summary>
    Bundles,
    /// <summary>Writing signed manifests.</summary>
    Manifests,
    /// <summary>Writing version files and release records.</summary>
    Versions,
    /// <summary>Writing the version reply.</summary>
    Reply,
}

/// <summary>One step of a release: a package built or a file written (<paramref name="Item"/>), <paramref name="Done"/> of <paramref name="Total"/> in its stage.</summary>
public readonly record struct ReleaseProgress(ReleaseStage Stage, string Item, int Done, int Total);

/// <summary>Publishes releases.</summary>
public static class ReleasePublisher
{
    /// <summary>The reply file at the root of the release tree.</summary>
    public const string ReplyFile = "version_reply.txt";

    private const string LockFile = ".release.lock";

    /// <summary>Publishes a release; <paramref name="progress"/> hears every package built and every file written, stage by stage.</summary>
    public static PublishedRelease Publish(ReleaseOptions options, Action<ReleaseProgress>? progress = null) =>
        Publish(options, onlyIfStale: false, progress)!;

    /// <summary>Publishes a release unless the last one is current (<see cref="IsCurrent"/>, asked once no other release runs); null when it was.</summary>
    public static PublishedRelease? PublishIfStale(ReleaseOptions options, Action<ReleaseProgress>? progress = null) =>
        File.Exists(options.KeyPath) && IsCurrent(options) ? null : Publish(options, onlyIfStale: true, progress);

    private static PublishedRelease? Publish(ReleaseOptions options, bool onlyIfStale, Action<ReleaseProgress>? progress)
    {
        PackageDescription description;
        ContentFolder content;
        try
        {
            content = new ContentFolder(options.ContentRoot);
            description = PackageDescription.Load(options.Description);
        }
        catch (ContentException e) { throw new PackException(e.Message, e); }
        if (options.Platforms.Count == 0) throw new PackException("no platform to release for");
        foreach (var p in options.Platforms)
            if (!PackageFileNames.IsPlainName(p)) throw new PackException($"platform '{p}' is not a plain folder name");
        foreach (var name in options.Publish.Keys)
            if (description.Packages.All(p => p.Name != name)) throw new PackException($"--publish {name}: {options.Description} has no package '{name}'");
        if (options.Lifetime <= TimeSpan.Zero) throw new PackException("the release record's lifetime must be above 0");
        CheckScriptKey(options.ScriptKey);
        var replyDescription = ReleaseDescription.Load(options.ReleaseDescription);

        Directory.CreateDirectory(options.OutputRoot);
        using var treeLock = Lock(options.OutputRoot);
        // Another release may have run while this one waited for the tree.
        if (onlyIfStale && File.Exists(options.KeyPath) && IsCurrent(options)) return null;
        using var key = SigningKey.Load(options.KeyPath, options.CreateKey);
        using var publicKey = ManifestSignature.LoadPublicKey(ManifestSignature.PublicKeyText(key));
        var history = ReleaseHistory.Load(options.OutputRoot);
        CheckTree(options, history);
        var rollback = options.RollbackTo is { } n ? history.Find(n) ?? throw new PackException($"release {n} is not in {Path.Combine(options.OutputRoot, ReleaseHistory.FileName)}; known: {string.Join(", ", history.Releases.Select(r => r.Number))}") : null;

        // The game's code is built only when the data package is.
        GameDataDescription? gameDataDescription = options.GameDataPath == null ? null : GameDataDescription.Load(options.GameDataPath);
        if (gameDataDescription != null && description.Packages.All(p => p.Name != gameDataDescription.Package))
            throw new PackException($"{options.GameDataPath}: the package '{gameDataDescription.Package}' is not in {options.Description}");
        using var gameData = gameDataDescription == null || rollback != null ? null : BuildGameData(content, gameDataDescription, options);
        var packOptions = new PackOptions(options.FillerBytes, options.Mask);

        // Decide and build every package before anything is written, so bad content leaves the tree as it was.
        var plans = new List<Plan>();
        var step = 0;
        foreach (var package in description.Packages)
        {
            progress?.Invoke(new ReleaseProgress(ReleaseStage.Build, package.Name, step++, description.Packages.Count));
            if (package.Form == BundleForm.Offset && options.FillerBytes <= 0) throw new PackException($"package '{package.Name}': the offset form needs a filler byte count above 0");
            if (package.Form == BundleForm.Masked && options.Mask == 0) throw new PackException($"package '{package.Name}': the masked form needs a mask other than 0");
            var last = history.Last?.Packages.GetValueOrDefault(package.Name);
            if (rollback != null)
            {
                var earlier = rollback.Packages.GetValueOrDefault(package.Name) ?? last
                    ?? throw new PackException($"package '{package.Name}' was in no release up to {rollback.Number}: it cannot be rolled back");
                plans.Add(Published(options, package.Name, earlier.Version, earlier.Content, publicKey));
                continue;
            }
            var contentVersion = options.Publish.TryGetValue(package.Name, out var chosen) ? chosen : last?.Content ?? package.PublishedVersion;
            if (!package.Versions.Contains(contentVersion)) throw new PackException($"package '{package.Name}': version {contentVersion} to publish is not one of its versions ({string.Join(", ", package.Versions)})");
            var version = last != null && last.Content == contentVersion ? last.Version : Text(contentVersion);
            var (packageContent, packageSpec) = gameData != null && gameData.Targets(package) ? gameData.Augment(content, package) : (content, package);
            BuiltPackage built;
            try { built = PackageBuilder.Build(packageContent, packageSpec, contentVersion, version, (plain, form) => BundlePacker.Store(plain, form, packOptions)); }
            catch (ContentException e) { throw new PackException(e.Message, e); }
            plans.Add(Built(options, history, package, contentVersion, version, built, publicKey, key));
        }
        progress?.Invoke(new ReleaseProgress(ReleaseStage.Build, "", step, description.Packages.Count));

        var now = options.Clock.GetUtcNow();
        var lastNumber = history.Releases.Select(r => r.Number).Append(RecordedNumber(options, publicKey)).Max();
        if (lastNumber == long.MaxValue) throw new PackException($"no release number is left after {lastNumber}, the last release of {options.OutputRoot}: devices refuse any lower number, so publish into a new tree with a new signing key");
        var number = lastNumber + 1;
        var expires = now + options.Lifetime;
        var released = plans.Select(p => new ReleasedPackage(p.Package, p.Version, p.Manifest.Sha256)).ToList();
        ReleaseRecord Record(string platform) => new(number, platform, now, expires, released);

        // Every file of the release, stage by stage: bundles and raw files not on the tree yet, manifests
        // not on it yet, version files that change and the records, the reply. Each file is written whole.
        var stages = new List<(ReleaseStage Stage, string Path, Func<byte[]> Bytes, string Package)>();
        foreach (var platform in options.Platforms)
            foreach (var plan in plans)
                foreach (var (name, bytes) in plan.Files)
                {
                    var path = Path.Combine(FolderOf(options, platform, plan.Package), name);
                    if (!HoldsBytes(path, bytes)) stages.Add((ReleaseStage.Bundles, path, () => bytes, plan.Package));
                }
        foreach (var platform in options.Platforms)
            foreach (var plan in plans)
            {
                var path = Path.Combine(FolderOf(options, platform, plan.Package), PackageFileNames.ManifestFile(plan.Package, plan.Version));
                if (!File.Exists(path)) stages.Add((ReleaseStage.Manifests, path, () => plan.SealedManifest, plan.Package));
            }
        foreach (var platform in options.Platforms)
        {
            foreach (var plan in plans)
            {
                var path = Path.Combine(FolderOf(options, platform, plan.Package), PackageFileNames.VersionFile(plan.Package));
                var bytes = Encoding.ASCII.GetBytes(plan.Version + "\n");
                if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) stages.Add((ReleaseStage.Versions, path, () => bytes, plan.Package));
            }
            var recordPlatform = platform;
            stages.Add((ReleaseStage.Versions, Path.Combine(options.OutputRoot, platform, PackageFileNames.ReleaseRecordFile), () => Record(recordPlatform).Seal(key), ""));
        }
        var replyPath = Path.Combine(options.OutputRoot, ReplyFile);
        // No line end after the last entry: the shell reads the body exactly, and a static server sends it as it is.
        var replyEntries = ReplyEntries(replyDescription, options, plans);
        var reply = Encoding.UTF8.GetBytes(WriteReply(options, replyEntries));
        stages.Add((ReleaseStage.Reply, replyPath, () => reply, ""));

        var written = plans.ToDictionary(p => p.Package, _ => 0);
        foreach (var group in stages.GroupBy(s => s.Stage))
        {
            var done = 0;
            var total = group.Count();
            foreach (var (stage, path, bytes, package) in group)
            {
                AtomicFile.WriteAllBytes(path, bytes());
                if (stage == ReleaseStage.Bundles && path.StartsWith(Path.Combine(options.OutputRoot, options.Platforms[0]) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) written[package]++;
                progress?.Invoke(new ReleaseProgress(stage, path, ++done, total));
            }
        }

        // The packer's own bookkeeping and the application's shipped files come after the tree is complete.
        var inputs = ReleaseInputs.Full(options);
        history.Releases.Add(new HistoryEntry(number, now, expires, inputs, plans.ToDictionary(p => p.Package, p => new HistoryPackage(p.Version, p.Content))));
        history.Save(options.OutputRoot);
        ReleaseInputs.Remember(options, full: inputs);
        if (options.StreamingRoot != null)
            foreach (var plan in plans.Where(p => p.Shipped != null)) WriteShipped(options.StreamingRoot, plan);

        return new PublishedRelease(number, expires,
            plans.Select(p => new ReleasedVersion(p.Package, p.Version, p.Content, p.IsNew, p.Manifest.Bundles.Count, p.Manifest.Bundles.Sum(b => b.Size), written[p.Package])).ToList(),
            replyPath)
        { Warnings = StaticReplyCheck.Warnings(replyEntries) };
    }

    /// <summary>
    /// Whether the tree's last release was made from exactly these inputs, publishes what <paramref name="options"/> asks for,
    /// covers its platforms, and its record is still in the first half of its lifetime (a caller that releases only when this
    /// is false keeps the record fresh).
    /// </summary>
    public static bool IsCurrent(ReleaseOptions options)
    {
        HistoryEntry? last;
        try { last = ReleaseHistory.Load(options.OutputRoot).Last; }
        catch (PackException) { return false; }
        if (last == null || options.RollbackTo != null) return false;
        if (options.Clock.GetUtcNow() > last.Published + (last.Expires - last.Published) / 2) return false;
        if (options.Publish.Any(p => !last.Packages.TryGetValue(p.Key, out var held) || held.Content != p.Value)) return false;
        if (options.Platforms.Any(p => !File.Exists(Path.Combine(options.OutputRoot, p, PackageFileNames.ReleaseRecordFile)))) return false;
        return ReleaseInputs.Current(options) == last.Inputs;
    }

    // ----- what each package publishes -----

    private sealed record Plan(string Package, string Version, int Content, PackageManifest Manifest, byte[] SealedManifest, bool IsNew,
        IReadOnlyDictionary<string, byte[]> Files, BuiltPackage? Shipped);

    // A version already on the tree, published again as it is (a rollback).
    private static Plan Published(ReleaseOptions options, string package, string version, int contentVersion, ECDsa publicKey)
    {
        PackageManifest? manifest = null;
        byte[]? sealedFile = null;
        foreach (var platform in options.Platforms)
        {
            var path = Path.Combine(FolderOf(options, platform, package), PackageFileNames.ManifestFile(package, version));
            if (!File.Exists(path)) throw new PackException($"cannot roll back {package} to version {version}: {path} is missing");
            sealedFile ??= File.ReadAllBytes(path);
            manifest ??= Open(File.ReadAllBytes(path), publicKey, path);
            foreach (var b in manifest.Bundles)
            {
                var file = Path.Combine(FolderOf(options, platform, package), b.FileName);
                if (!File.Exists(file))
                    throw new PackException($"cannot roll back {package} to version {version}: its file {b.FileName} is missing in {FolderOf(options, platform, package)}");
                if (!HoldsContent(file, b.Size, b.Sha256))
                    throw new PackException($"cannot roll back {package} to version {version}: its file {b.FileName} in {FolderOf(options, platform, package)} does not hold the bytes its manifest names (damaged on disk?); "
                        + $"release the version from its content with --publish {package}={contentVersion}, which writes the file again");
            }
        }
        return new Plan(package, version, contentVersion, manifest!, sealedFile!, false, new Dictionary<string, byte[]>(), null);
    }

    // A version built from the content: the same bytes as published before, a version that is new, or a refusal.
    private static Plan Built(ReleaseOptions options, ReleaseHistory history, PackageSpec package, int contentVersion, string version, BuiltPackage built, ECDsa publicKey, ECDsa key)
    {
        var manifest = built.Manifest;
        var payload = ManifestSerializer.Write(manifest);
        var published = PublishedManifest(options, package.Name, version, publicKey);
        if (published != null && !published.Value.Payload.AsSpan().SequenceEqual(payload))
        {
            if (!options.NewVersionsForChanges)
                throw new PackException($"package '{package.Name}' version {version} was published with other content ({published.Value.Path}); a published version never changes, "
                    + $"so players who have it keep what they have. Publish the new content as a new version: add it to the \"versions\" of '{package.Name}' in {options.Description} and release with --publish {package.Name}=<new version>");
            version = Text(NextFreeVersion(options, history, package));
            manifest = new PackageManifest(package.Name, version, manifest.Bundles, manifest.Assets);
            payload = ManifestSerializer.Write(manifest);
            published = null;
        }
        var read = ManifestSerializer.Read(payload, $"{package.Name} {version}"); // carries the hash the record names
        var sealedFile = published?.File ?? SignedFile.Seal(SignedFile.ManifestKind, payload, key);
        return new Plan(package.Name, version, contentVersion, read, sealedFile, published == null, built.Files, built.ShippedFiles.Count > 0 ? built : null);
    }

    // The signed manifest of a version as the tree holds it (the first platform that has it), checked against the key.
    private static (byte[] File, byte[] Payload, string Path)? PublishedManifest(ReleaseOptions options, string package, string version, ECDsa publicKey)
    {
        foreach (var platform in options.Platforms)
        {
            var path = Path.Combine(FolderOf(options, platform, package), PackageFileNames.ManifestFile(package, version));
            if (!File.Exists(path)) continue;
            var file = File.ReadAllBytes(path);
            try { return (file, SignedFile.Open(file, SignedFile.ManifestKind, publicKey, path), path); }
            catch (InvalidDataException e) { throw new PackException($"{e.Message}; the release tree holds files not made with this signing key", e); }
        }
        return null;
    }

    // One above every version the package has anywhere: described, released, or on the tree.
    private static int NextFreeVersion(ReleaseOptions options, ReleaseHistory history, PackageSpec package)
    {
        var used = package.Versions.Concat(history.VersionsOf(package.Name).Select(Number)).ToList();
        foreach (var platform in options.Platforms)
        {
            var folder = FolderOf(options, platform, package.Name);
            if (!Directory.Exists(folder)) continue;
            var prefix = package.Name + "_";
            foreach (var file in Directory.GetFiles(folder, prefix + "*.manifest"))
                used.Add(Number(Path.GetFileNameWithoutExtension(file)[prefix.Length..]));
        }
        return used.Max() + 1;
    }

    private static int Number(string version) => int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static string Text(int version) => version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static PackageManifest Open(byte[] file, ECDsa publicKey, string path)
    {
        try { return ManifestSerializer.Read(SignedFile.Open(file, SignedFile.ManifestKind, publicKey, path), path); }
        catch (InvalidDataException e) { throw new PackException(e.Message, e); }
    }

    // ----- the tree -----

    private static string FolderOf(ReleaseOptions options, string platform, string package) => Path.Combine(options.OutputRoot, platform, package);

    // A content-named file on the tree is trusted by its bytes, not its size: one damaged in place is written again
    // (it can only ever hold these bytes), so a release never names a file that players would refuse.
    private static bool HoldsBytes(string path, byte[] bytes) =>
        File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    private static bool HoldsContent(string path, long size, string sha256)
    {
        if (new FileInfo(path).Length != size) return false;
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream)) == sha256;
    }

    // A folder with package files but no history is not a release tree (an older pack, or someone else's files).
    private static void CheckTree(ReleaseOptions options, ReleaseHistory history)
    {
        if (history.Last != null) return;
        foreach (var platform in Directory.GetDirectories(options.OutputRoot))
            if (Directory.EnumerateFiles(platform, "*", SearchOption.AllDirectories).Any())
                throw new PackException($"{options.OutputRoot} holds files but no release history ({ReleaseHistory.FileName}): it is not a release tree. Release into an empty folder, or remove this one");
    }

    // The highest release number a record on the tree carries, so numbers only grow even if the history was lost.
    private static long RecordedNumber(ReleaseOptions options, ECDsa publicKey)
    {
        long highest = 0;
        foreach (var platform in options.Platforms)
        {
            var path = Path.Combine(options.OutputRoot, platform, PackageFileNames.ReleaseRecordFile);
            if (!File.Exists(path)) continue;
            try { highest = Math.Max(highest, ReleaseRecord.Open(File.ReadAllBytes(path), publicKey, path).Number); }
            catch (InvalidDataException e) { throw new PackException($"{e.Message}; the release tree holds files not made with this signing key", e); }
        }
        return highest;
    }

    // The reply: the description's entries in their order, the release's own fields in place of or after them.
    private static List<KeyValuePair<string, string>> ReplyEntries(ReleaseDescription description, ReleaseOptions options, IReadOnlyList<Plan> plans)
    {
        var entries = description.Reply.ToList();
        void Set(string key, string? value)
        {
            if (value == null) return;
            var at = entries.FindIndex(e => e.Key == key);
            if (at >= 0) entries[at] = new(key, value);
            else entries.Add(new(key, value));
        }
        var main = options.MainRoot ?? description.MainRoot;
        var fallback = options.FallbackRoot ?? description.FallbackRoot;
        Set("pkgCdn1", main);
        Set("pkgCdn2", fallback);
        Set("pkgExpCdn1", description.VariantMainRoot ?? main);
        Set("pkgExpCdn2", description.VariantFallbackRoot ?? fallback);
        string? VersionOf(string package) => plans.FirstOrDefault(p => p.Package == package)?.Version;
        // The three versions go together: the shell reads "dataVer" and "rawVer" whenever "resVer" is there.
        if (VersionOf(PackageNames.Art) is { } art && VersionOf(PackageNames.Data) is { } data && VersionOf(PackageNames.Raw) is { } raw)
        {
            Set("resVer", art);
            Set("dataVer", data);
            Set("rawVer", raw);
        }
        if (description.Languages.Count > 0)
            Set("langVer", "{" + string.Join(",", description.Languages.Select(l => System.Text.Json.JsonSerializer.Serialize(l.Key) + ":" + l.Value)) + "}");
        return entries;
    }

    private static string WriteReply(ReleaseOptions options, IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        try { return Formats.VersionReply.RemoteSettingsReply.Write(entries); }
        catch (ArgumentException e) { throw new PackException($"{options.ReleaseDescription}: {e.Message}", e); }
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    // The shipped copy of a package: its shipped bundles, the version file and the same signed manifest the CDN serves.
    private static void WriteShipped(string streamingRoot, Plan plan)
    {
        var folder = Path.Combine(streamingRoot, "packages", plan.Package);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [PackageFileNames.ManifestFile(plan.Package, plan.Version)] = plan.SealedManifest,
            [PackageFileNames.VersionFile(plan.Package)] = Encoding.ASCII.GetBytes(plan.Version + "\n"),
        };
        foreach (var name in plan.Shipped!.ShippedFiles) files[name] = plan.Shipped.Files[name];
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder))
            if (!files.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (name, bytes) in files) WriteIfChanged(Path.Combine(folder, name), bytes);
    }

    private static GameDataStep BuildGameData(ContentFolder content, GameDataDescription description, ReleaseOptions options)
    {
        try { return GameDataStep.Build(content, description, options.GameDataInputs, options.GameDataPath!); }
        catch (ContentException e) { throw new PackException(e.Message, e); }
    }

    // The shell refuses a script key of another form, so a release with one would never load.
    private static void CheckScriptKey(string key)
    {
        try { Formats.Settings.ShellSecrets.From(new System.Text.Json.Nodes.JsonObject { [Formats.Settings.ShellSecrets.ScriptKeyName] = key }); }
        catch (Formats.Settings.BaseSettingException e) { throw new PackException("the script key: " + e.Message, e); }
    }

    // One release at a time per tree: a second waits for the first.
    private static FileStream Lock(string root)
    {
        var path = Path.Combine(root, LockFile);
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(100); }
            catch (IOException e) { throw new PackException($"{path}: another release into this tree did not finish within 5 minutes: {e.Message}", e); }
        }
    }
}
