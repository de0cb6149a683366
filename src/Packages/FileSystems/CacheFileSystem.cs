// The cache of one package in the persistent data folder:
//   <root>/<Package>/bundles/<file>            checked bundle and raw files, named as the manifest names them
//   <root>/<Package>/temp/<file>.<pid>.part    downloads in progress of process <pid>; the next writer takes
//                                              over what an interrupted one left and resumes it
//   <root>/<Package>/manifests/...             signed manifests by version, and "<Package>.active" naming the
//                                              version to use at the next start
//   <root>/<Package>/write.lock                held by the one process that writes this cache (CacheWriteLock)
// A file enters bundles/ only through a FileTransfer, after the SHA-256 of the file on disk was checked.
// At start a scan drops what does not belong: leftovers of interrupted writes, names that are not plain,
// parts of no known file, and cached files that disagree with the active manifest (by size, and by
// SHA-256 at the high level, the default). Every write and delete goes through a checked plain name
// inside the package's folder, and only the holder of the write lock writes; a second copy of the game
// sets aside (in memory) what it cannot check and waits for the lock to fetch it, or for the first copy
// to bring it in (checked by SHA-256 before it is used). Only regular files
// are ours: a folder, link, pipe, socket or device under one of our names is removed (never opened,
// never followed) and the file fetched again, and the packages' root and the package's folders
// themselves are kept real folders, so no write is led out of the data folder. A cached file that
// fails its check at load is dropped too, so the next load fetches it instead of failing the same way
// at every start.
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
    // How often a second copy of the game asks whether the write lock is free.
    private static readonly TimeSpan LockRetry = TimeSpan.FromMilliseconds(250);
    // Guards `transfers`: sync loads and downloaders share transfers from the main thread, and the
    // benchmark drives the cache from worker threads.
    private readonly object gate = new();
    private readonly Dictionary<string, FileTransfer> transfers = new(StringComparer.Ordinal);
    // Also guarded by `gate`: cached files whose size and SHA-256 were checked in this run, and files
    // that failed a check but could not be deleted (this process does not hold the write lock).
    private readonly HashSet<string> checkedFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> setAside = new(StringComparer.Ordinal);
    private readonly CacheWriteLock writeLock;
    private readonly TimeProvider clock;
    private readonly string packagesRoot;

    /// <summary>The cache of <paramref name="package"/> under the parameters' root folder.</summary>
    public CacheFileSystem(string package, CacheFileSystemParameters parameters, TimeProvider clock)
    {
        Package = package;
        packagesRoot = Path.GetFullPath(parameters.RootFolder);
        Root = PackageFileNames.Inside(parameters.RootFolder, package);
        BundlesFolder = Path.Combine(Root, "bundles");
        TempFolder = Path.Combine(Root, "temp");
        ManifestsFolder = Path.Combine(Root, "manifests");
        Remote = parameters.Remote;
        Decryption = parameters.Decryption;
        VerifyLevel = parameters.VerifyLevel;
        Transfers = new TransferSettings(parameters.Retries, parameters.Timeout, clock);
        this.clock = clock;
        writeLock = new CacheWriteLock(Path.Combine(Root, "write.lock"), package);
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
        lock (gate)
            if (setAside.Contains(bundle.FileName)) return false;
        var path = PathOf(bundle);
        return IsUsableFile(path) && new FileInfo(path).Length == bundle.Size;
    }

    /// <summary>The cache file from which <paramref name="bundle"/> loads.</summary>
    public string PathOf(ManifestBundle bundle) => PackageFileNames.Inside(BundlesFolder, bundle.FileName);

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
            var transfer = FileTransfer.Start(bundle, this, PackageSystem.Roots.PairOf(Remote), settings ?? Transfers, CancellationToken.None);
            transfers[bundle.FileName] = transfer;
            transfer.Completion.ContinueWith(t => { if (t.IsCompletedSuccessfully) MarkChecked(bundle.FileName); }, TaskScheduler.Default);
            return transfer;
        }
    }

    /// <summary>This process's part file of <paramref name="bundle"/>.</summary>
    internal string PartPathOf(ManifestBundle bundle) =>
        PackageFileNames.Inside(TempFolder, $"{bundle.FileName}.{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}{PartSuffix}");

    /// <summary>
    /// Makes the largest usable part of <paramref name="bundle"/> that an earlier process left this process's
    /// part <paramref name="ownPart"/> (a rename), and deletes the others. Only the holder of the write lock gets
    /// here, so no other copy of the game is writing them; what is in them is checked when the file is admitted.
    /// </summary>
    internal void TakeOverPart(ManifestBundle bundle, string ownPart)
    {
        string? best = null;
        long bestLength = -1;
        foreach (var path in Files(TempFolder))
        {
            if (path == ownPart || FileOfPart(Path.GetFileName(path)) != bundle.FileName || !IsUsableFile(path)) continue;
            if (!IsSoleName(path)) continue;
            var length = new FileInfo(path).Length;
            if (length > bundle.Size || length <= bestLength) { Delete(path); continue; }
            if (best != null) Delete(best);
            (best, bestLength) = (path, length);
        }
        if (best != null) File.Move(best, ownPart, overwrite: false);
    }

    // A part with a second name elsewhere (a hard link) would write into that other file: its name here
    // is removed, the other file is left as it is.
    private bool IsSoleName(string path)
    {
        var names = FileNode.LinkCount(path);
        if (names <= 1) return true;
        EngineLog.Warning($"cache of {Package}: {path} has {names} names (a hard link); it is removed and never written through");
        Delete(path);
        return false;
    }

    // The file a part "<file>.<pid>.part" belongs to; null for any other name.
    private static string? FileOfPart(string name)
    {
        if (!name.EndsWith(PartSuffix, StringComparison.Ordinal)) return null;
        var stem = name[..^PartSuffix.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0 || dot == stem.Length - 1 || stem.AsSpan(dot + 1).IndexOfAnyExceptInRange('0', '9') >= 0) return null;
        return stem[..dot];
    }

    // ----- the write lock -----

    /// <summary>Whether this process writes the cache (holds its write lock).</summary>
    public bool HoldsWriteLock => writeLock.IsHeld;

    /// <summary>
    /// Waits (on worker threads) until this process holds the write lock, or until the other copy of the game that
    /// holds it has brought <paramref name="bundle"/> in: returns true when the file is in the cache, checked, and
    /// nothing is left to write.
    /// </summary>
    internal async Task<bool> WaitToWriteAsync(ManifestBundle bundle, CancellationToken cancel)
    {
        if (writeLock.IsHeld) return false;
        // A file under the name that failed its check is hashed again only once it has changed.
        (long Length, DateTime Written) failed = default;
        bool Arrived()
        {
            var path = PathOf(bundle);
            if (!FileNode.IsRegularFile(path)) return false;
            var info = new FileInfo(path);
            if (info.Length != bundle.Size || (info.Length, info.LastWriteTimeUtc) == failed) return false;
            try
            {
                if (FileTransfer.HashOf(path) == bundle.Sha256)
                {
                    MarkChecked(bundle.FileName);
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            failed = (info.Length, info.LastWriteTimeUtc);
            return false;
        }
        return !await writeLock.WaitAsync(clock, LockRetry, Arrived, cancel).ConfigureAwait(false);
    }

    // Sync writes take the lock when it is free and are left out when it is not.
    private bool CanWrite() => writeLock.TryTake();

    /// <summary>Lets go of the write lock; transfers still running can no longer admit their files.</summary>
    public void Close() => writeLock.Dispose();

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
        if (!CanWrite()) return; // a second copy of the game keeps its choice in memory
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
        if (!CanWrite()) return;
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

    /// <summary>
    /// Whether the cached file of <paramref name="bundle"/> must be hashed before it opens: the cache checks by SHA-256 and
    /// this run has not checked the file yet (the start-up scan hashes only what the manifest active then lists).
    /// </summary>
    public bool ChecksBeforeOpening(ManifestBundle bundle)
    {
        if (VerifyLevel < FileVerifyLevel.High) return false;
        lock (gate) return !checkedFiles.Contains(bundle.FileName);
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
        lock (gate) setAside.Add(bundle.FileName);
        Delete(path);
        return true;
    }

    private void MarkChecked(string file)
    {
        lock (gate)
        {
            checkedFiles.Add(file);
            setAside.Remove(file);
        }
    }

    private string ActivePath => PackageFileNames.Inside(ManifestsFolder, Package + ".active");

    // ----- upkeep -----

    /// <summary>
    /// The start-up scan (see the file header); takes the write lock when it is free. Returns the names of the
    /// files it dropped (or, without the lock, set aside).
    /// </summary>
    public IReadOnlyList<string> Scan(PackageManifest? active)
    {
        var dropped = new List<string>();
        EnsureFolders();
        CanWrite();
        foreach (var folder in new[] { BundlesFolder, TempFolder, ManifestsFolder })
            foreach (var path in Files(folder))
                if (!IsUsableFile(path)) dropped.Add(Path.GetFileName(path));
        var listedFiles = new List<(string Path, ManifestBundle Bundle)>();
        foreach (var path in Files(BundlesFolder))
        {
            var name = Path.GetFileName(path);
            var listed = active?.FindBundleByFile(name);
            bool bad = !PackageFileNames.IsPlainName(name) || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(PartSuffix, StringComparison.Ordinal);
            if (!bad && listed != null && VerifyLevel >= FileVerifyLevel.Middle) bad = new FileInfo(path).Length != listed.Size;
            if (bad) { if (Delete(path)) dropped.Add(name); }
            else if (listed != null) listedFiles.Add((path, listed));
        }
        if (VerifyLevel >= FileVerifyLevel.High)
        {
            // The files the game will open are hashed as they lie on disk now, side by side.
            var wrong = new System.Collections.Concurrent.ConcurrentBag<(string Path, ManifestBundle Bundle)>();
            Parallel.ForEach(listedFiles, file =>
            {
                bool good;
                try { good = FileTransfer.HashOf(file.Path) == file.Bundle.Sha256; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { good = false; }
                if (good) MarkChecked(file.Bundle.FileName);
                else wrong.Add(file);
            });
            foreach (var (path, bundle) in wrong.OrderBy(w => w.Path, StringComparer.Ordinal))
            {
                EngineLog.Warning($"cache of {Package}: {path} is not the file its manifest lists (SHA-256); it is dropped and fetched again");
                lock (gate) setAside.Add(bundle.FileName);
                Delete(path);
                dropped.Add(bundle.FileName);
            }
        }
        foreach (var path in Files(TempFolder))
        {
            var name = Path.GetFileName(path);
            // A part is kept for resuming only while it can still become a file the active manifest lists.
            var file = PackageFileNames.IsPlainName(name) ? FileOfPart(name) : null;
            bool keep = file != null && (active == null || active.FindBundleByFile(file) is { } b && new FileInfo(path).Length <= b.Size);
            if (keep && !IsSoleName(path)) dropped.Add(name);
            else if (!keep && Delete(path)) dropped.Add(name);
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
        if (!CanWrite()) return removed;
        foreach (var path in Files(BundlesFolder))
            if (active.FindBundleByFile(Path.GetFileName(path)) == null && Delete(path)) removed.Add(Path.GetFileName(path));
        foreach (var path in Files(TempFolder))
        {
            var name = Path.GetFileName(path);
            var file = FileOfPart(name) ?? name;
            if (active.FindBundleByFile(file) == null && !IsTransferring(file) && Delete(path)) removed.Add(name);
        }
        return removed;
    }

    /// <summary>Deletes every cached file and part; returns how many. Throws <see cref="IOException"/> while another copy of the game writes the cache.</summary>
    public int ClearAll()
    {
        EnsureFolders();
        if (!CanWrite()) throw new IOException($"the cache of {Package} is being written by another copy of the game; close it first");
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

    // The packages' root and the package's folders must be real folders: a link (or anything else) in
    // their place is removed (never its target) and a folder made, so writes stay inside the data folder.
    private void EnsureFolders()
    {
        foreach (var folder in new[] { packagesRoot, Root, BundlesFolder, TempFolder, ManifestsFolder })
        {
            var kind = FileNode.KindOf(folder);
            if (kind == FileNodeKind.Directory) continue;
            try
            {
                if (kind != FileNodeKind.Missing && RemoveUnlessFolder(folder))
                    EngineLog.Warning($"cache of {Package}: {folder} was {FileNode.Describe(kind)}, not a folder; a folder is made in its place");
                Directory.CreateDirectory(folder);
            }
            // What cannot be mended here fails the write that needs the folder, with its own error.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"cache of {Package}: {folder}: {e.Message}"); }
        }
    }

    // Removes the entry at `path` itself (a link, not its target), unless it is a folder by now: the packages
    // share their root and mend it side by side at start, and one must never delete the folder another has
    // just made there, with that one's lock file inside. Returns whether it removed something.
    private static bool RemoveUnlessFolder(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && FileNode.KindOf(path) is FileNodeKind.Directory or FileNodeKind.Missing)
        {
            return false;
        }
    }

    // Only paths listed from the package's own folders arrive here, and only the lock's holder deletes.
    private bool Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        if (!CanWrite()) return false;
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
