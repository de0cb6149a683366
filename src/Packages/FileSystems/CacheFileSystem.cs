// The cache of one package in the persistent data folder:
//   <root>/<Package>/bundles/<file>        checked bundle and raw files, named as the manifest names them
//   <root>/<Package>/temp/<file>.part      downloads in progress, resumed after an interruption or a restart
//   <root>/<Package>/manifests/...         signed manifests by version, and "<Package>.active" naming the
//                                          version to use at the next start
// A file enters bundles/ only through a FileTransfer, after its size and SHA-256 were checked. At start
// a scan drops what does not belong: leftovers of interrupted writes, names that are not plain, parts
// of no known file, and (at the middle level and up) cached files that disagree with the active
// manifest. Every write and delete goes through a checked plain name inside the package's folder.
// Only regular files are ours: a folder, link, pipe, socket or device under one of our names is removed
// (never opened, never followed) and the file fetched again, and the package's folders themselves are
// kept real folders, so no write is led out of the data folder. A cached file that fails its check at
// load is dropped too, so the next load fetches it instead of failing the same way at every start.
using System.Security.Cryptography;
using Engine.Platform;
using Packages.Download;
using Packages.Manifest;
using Packages.Modes;
using Packages.Services;

namespace Packages.FileSystems;

/// <summary>A package's cached files and its downloads.</summary>
public sealed class CacheFileSystem
{
    private const string PartSuffix = ".part";
    // Guards `transfers`: sync loads and downloaders share transfers from the main thread, and the
    // benchmark drives the cache from worker threads.
    private readonly object gate = new();
    private readonly Dictionary<string, FileTransfer> transfers = new(StringComparer.Ordinal);
    // Also guarded by `gate`: cached files whose size and SHA-256 were checked in this run.
    private readonly HashSet<string> checkedFiles = new(StringComparer.Ordinal);

    /// <summary>The cache of <paramref name="package"/> under the parameters' root folder.</summary>
    public CacheFileSystem(string package, CacheFileSystemParameters parameters, TimeProvider clock)
    {
        Package = package;
        Root = PackageFileNames.Inside(parameters.RootFolder, package);
        BundlesFolder = Path.Combine(Root, "bundles");
        TempFolder = Path.Combine(Root, "temp");
        ManifestsFolder = Path.Combine(Root, "manifests");
        Remote = parameters.Remote;
        Decryption = parameters.Decryption;
        VerifyLevel = parameters.VerifyLevel;
        Transfers = new TransferSettings(parameters.Retries, parameters.Timeout, clock);
    }

    /// <summary>The package.</summary>
    public string Package { get; }

    /// <summary>The package's cache folder.</summary>
    public string Root { get; }

    /// <summary>Where checked files live.</summary>
    public string BundlesFolder { get; }

    /// <summary>Where downloads in progress live.</summary>
    public string TempFolder { get; }

    /// <summary>Where signed manifests live.</summary>
    public string ManifestsFolder { get; }

    /// <summary>The CDN's URLs.</summary>
    public IRemoteServices Remote { get; }

    /// <summary>Opens the cached bundles; null for plain ones.</summary>
    public IDecryptionServices? Decryption { get; }

    /// <summary>The check of cached files at start.</summary>
    public FileVerifyLevel VerifyLevel { get; }

    /// <summary>Settings of on-demand downloads.</summary>
    public TransferSettings Transfers { get; }

    // ----- files -----

    /// <summary>Whether the cache holds <paramref name="bundle"/> with its size.</summary>
    public bool Has(ManifestBundle bundle)
    {
        var path = PathOf(bundle);
        return IsUsableFile(path) && new FileInfo(path).Length == bundle.Size;
    }

    /// <summary>The cache file from which <paramref name="bundle"/> loads.</summary>
    public string PathOf(ManifestBundle bundle) => PackageFileNames.Inside(BundlesFolder, bundle.FileName);

    /// <summary>Bytes of <paramref name="bundle"/> already in a partial download.</summary>
    public long PartialBytes(ManifestBundle bundle)
    {
        var path = PartPathOf(bundle);
        return IsUsableFile(path) ? Math.Min(new FileInfo(path).Length, bundle.Size) : 0;
    }

    /// <summary>The transfer that brings <paramref name="bundle"/> in, shared with every caller while it runs.</summary>
    internal FileTransfer Fetch(ManifestBundle bundle, TransferSettings? settings = null)
    {
        lock (gate)
        {
            // Only a transfer still running is shared: one that ended says nothing about the file now
            // (the cache may have been cleared since), so a new request starts a new transfer.
            if (transfers.TryGetValue(bundle.FileName, out var running) && !running.Completion.IsCompleted)
                return running;
            EnsureFolders();
            var transfer = FileTransfer.Start(bundle, PathOf(bundle), PartPathOf(bundle), Remote, settings ?? Transfers, CancellationToken.None);
            transfers[bundle.FileName] = transfer;
            transfer.Completion.ContinueWith(t => { if (t.IsCompletedSuccessfully) MarkChecked(bundle.FileName); }, TaskScheduler.Default);
            return transfer;
        }
    }

    private string PartPathOf(ManifestBundle bundle) => PackageFileNames.Inside(TempFolder, bundle.FileName + PartSuffix);

    // ----- manifests -----

    /// <summary>The version remembered as active, or null.</summary>
    public string? ReadActiveVersion()
    {
        var path = ActivePath;
        if (!IsUsableFile(path) || new FileInfo(path).Length > 256) return null;
        var text = File.ReadAllText(path).Trim();
        return PackageFileNames.IsVersionText(text) ? text : null;
    }

    /// <summary>Remembers <paramref name="version"/> as the one to use at the next start.</summary>
    public void WriteActiveVersion(string version)
    {
        EnsureFolders();
        IsUsableFile(ActivePath); // a folder in its place would refuse the rename
        AtomicFile.WriteAllText(ActivePath, version + "\n");
    }

    /// <summary>Whether the cache holds the manifest of <paramref name="version"/>.</summary>
    public bool HasManifest(string version) =>
        IsUsableFile(PackageFileNames.Inside(ManifestsFolder, PackageFileNames.ManifestFile(Package, version)));

    /// <summary>The cached manifest of <paramref name="version"/>, checked against the key.</summary>
    public PackageManifest LoadManifest(string version, ECDsa publicKey)
    {
        // Removes a manifest that is not a regular file; the read then reports it missing.
        IsUsableFile(PackageFileNames.Inside(ManifestsFolder, PackageFileNames.ManifestFile(Package, version)));
        return ManifestFiles.ReadChecked(ManifestsFolder, Package, version, publicKey);
    }

    /// <summary>Stores a checked signed manifest file.</summary>
    public void StoreManifest(PackageManifest manifest, byte[] file)
    {
        EnsureFolders();
        IsUsableFile(PackageFileNames.Inside(ManifestsFolder, PackageFileNames.ManifestFile(manifest.Package, manifest.Version)));
        ManifestFiles.Write(ManifestsFolder, manifest, file);
    }

    // ----- checks at load -----

    /// <summary>
    /// Makes sure the cached file of <paramref name="bundle"/> has the manifest's size and SHA-256 (once a run per file);
    /// a file that disagrees is dropped. Throws <see cref="InvalidDataException"/> naming it then. Any thread.
    /// </summary>
    public void CheckFile(ManifestBundle bundle)
    {
        lock (gate)
            if (checkedFiles.Contains(bundle.FileName)) return;
        if (DropIfWrong(bundle))
            throw new InvalidDataException($"{PathOf(bundle)} does not match its manifest (size or SHA-256); it was dropped from the cache and is fetched again at the next load");
        MarkChecked(bundle.FileName);
    }

    /// <summary>Drops the cached file of <paramref name="bundle"/> when its size or SHA-256 is not the manifest's; returns whether it did. Any thread.</summary>
    public bool DropIfWrong(ManifestBundle bundle)
    {
        var path = PathOf(bundle);
        if (!IsUsableFile(path)) return false;
        try
        {
            if (new FileInfo(path).Length == bundle.Size && FileTransfer.HashOf(path) == bundle.Sha256) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        EngineLog.Warning($"cache of {Package}: {path} does not match its manifest; it is dropped");
        return Delete(path);
    }

    private void MarkChecked(string file)
    {
        lock (gate) checkedFiles.Add(file);
    }

    private string ActivePath => PackageFileNames.Inside(ManifestsFolder, Package + ".active");

    // ----- upkeep -----

    /// <summary>The start-up scan (see the file header); returns the names of the files it dropped.</summary>
    public IReadOnlyList<string> Scan(PackageManifest? active)
    {
        var dropped = new List<string>();
        EnsureFolders();
        foreach (var folder in new[] { BundlesFolder, TempFolder, ManifestsFolder })
            foreach (var path in Files(folder))
                if (!IsUsableFile(path)) dropped.Add(Path.GetFileName(path));
        foreach (var path in Files(BundlesFolder))
        {
            var name = Path.GetFileName(path);
            var listed = active?.FindBundleByFile(name);
            bool bad = !PackageFileNames.IsPlainName(name) || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(PartSuffix, StringComparison.Ordinal);
            if (!bad && listed != null && VerifyLevel >= FileVerifyLevel.Middle) bad = new FileInfo(path).Length != listed.Size;
            if (!bad && listed != null && VerifyLevel >= FileVerifyLevel.High) bad = FileTransfer.HashOf(path) != listed.Sha256;
            if (bad && Delete(path)) dropped.Add(name);
        }
        foreach (var path in Files(TempFolder))
        {
            var name = Path.GetFileName(path);
            // A part is kept for resuming only while it can still become a file the active manifest lists.
            bool keep = name.EndsWith(PartSuffix, StringComparison.Ordinal) && PackageFileNames.IsPlainName(name)
                && (active == null || active.FindBundleByFile(name[..^PartSuffix.Length]) is { } b && new FileInfo(path).Length <= b.Size);
            if (!keep && Delete(path)) dropped.Add(name);
        }
        foreach (var path in Files(ManifestsFolder))
        {
            var name = Path.GetFileName(path);
            if ((name.EndsWith(".tmp", StringComparison.Ordinal) || !PackageFileNames.IsPlainName(name)) && Delete(path)) dropped.Add(name);
        }
        return dropped;
    }

    /// <summary>Deletes cached files and parts that <paramref name="active"/> does not list; returns their names.</summary>
    public IReadOnlyList<string> ClearUnused(PackageManifest active)
    {
        var removed = new List<string>();
        foreach (var path in Files(BundlesFolder))
            if (active.FindBundleByFile(Path.GetFileName(path)) == null && Delete(path)) removed.Add(Path.GetFileName(path));
        foreach (var path in Files(TempFolder))
        {
            var name = Path.GetFileName(path);
            var file = name.EndsWith(PartSuffix, StringComparison.Ordinal) ? name[..^PartSuffix.Length] : name;
            if (active.FindBundleByFile(file) == null && !IsTransferring(file) && Delete(path)) removed.Add(name);
        }
        return removed;
    }

    /// <summary>Deletes every cached file and part; returns how many.</summary>
    public int ClearAll()
    {
        var count = 0;
        foreach (var path in Files(BundlesFolder).Concat(Files(TempFolder)))
            if (Delete(path)) count++;
        return count;
    }

    /// <summary>Checks every file the manifest lists against it; returns the names that are missing or wrong.</summary>
    public IReadOnlyList<string> Verify(PackageManifest manifest, FileVerifyLevel level)
    {
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(manifest.Bundles, bundle =>
        {
            var path = PathOf(bundle);
            var info = new FileInfo(path);
            if (!FileNode.IsRegularFile(path) || (level >= FileVerifyLevel.Middle && info.Length != bundle.Size)
                || (level >= FileVerifyLevel.High && FileTransfer.HashOf(path) != bundle.Sha256))
                wrong.Add(bundle.FileName);
        });
        return wrong.OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    private bool IsTransferring(string file)
    {
        lock (gate) return transfers.TryGetValue(file, out var t) && !t.Completion.IsCompleted;
    }

    // Every entry, so that folders and pipes under our names are seen too.
    private static IEnumerable<string> Files(string folder) =>
        FileNode.KindOf(folder) == FileNodeKind.Directory ? Directory.GetFileSystemEntries(folder) : [];

    // Whether a regular file is at the path; anything else there is removed (see the file header).
    private bool IsUsableFile(string path)
    {
        var kind = FileNode.KindOf(path);
        if (kind == FileNodeKind.Regular) return true;
        if (kind != FileNodeKind.Missing)
        {
            EngineLog.Warning($"cache of {Package}: {path} is {FileNode.Describe(kind)}, not a regular file; it is removed");
            Delete(path);
        }
        return false;
    }

    // The package's folders must be real folders: a link (or anything else) in their place is removed
    // and a folder made, so writes stay inside the data folder.
    private void EnsureFolders()
    {
        foreach (var folder in new[] { Root, BundlesFolder, TempFolder, ManifestsFolder })
        {
            var kind = FileNode.KindOf(folder);
            if (kind == FileNodeKind.Directory) continue;
            try
            {
                if (kind != FileNodeKind.Missing)
                {
                    EngineLog.Warning($"cache of {Package}: {folder} is {FileNode.Describe(kind)}, not a folder; a folder is made in its place");
                    FileNode.Remove(folder);
                }
                Directory.CreateDirectory(folder);
            }
            // What cannot be mended here fails the write that needs the folder, with its own error.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"cache of {Package}: {folder}: {e.Message}"); }
        }
    }

    // Only paths listed from the package's own folders arrive here.
    private bool Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        lock (gate) checkedFiles.Remove(Path.GetFileName(full));
        try
        {
            FileNode.Remove(full);
            return true;
        }
        catch (IOException e) { EngineLog.Warning($"cache of {Package}: cannot delete {full}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { EngineLog.Warning($"cache of {Package}: cannot delete {full}: {e.Message}"); }
        return false;
    }
}
