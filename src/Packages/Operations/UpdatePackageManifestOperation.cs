// Makes the manifest of a version active. Host mode: the cached manifest of that version, else the
// shipped one, else the signed manifest downloaded from the CDN (main, then fallback, also when the
// main root's file fails its check); in every case it is used only after its signature holds and its
// package and version are the asked-for ones, and, when the caller names the manifest's SHA-256 (a
// release record does), only when its bytes have that hash: a copy of the same version with other
// bytes is passed over. A downloaded one is stored in the cache; the version is remembered for the
// next start. Offline mode accepts only the shipped version, web mode downloads without storing, and
// "Simulate" exists only in editor simulation. Updates of one package run one after another.
// A failure says what sort it was, so the player can be told the right thing: a manifest that arrived
// but did not hold (Refused: damaged, or not signed by the studio), a full disk while the manifest or
// the remembered version was written, or a network that gave nothing.
using Packages.Download;
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Modes;

namespace Packages.Operations;

/// <summary>An update of a package's active manifest.</summary>
public sealed class UpdatePackageManifestOperation : AsyncOperationBase
{
    private readonly ResourcePackage package;
    private readonly TimeSpan timeout;
    private bool begun;
    private Task<(PackageManifest Manifest, byte[] File)>? download;

    internal UpdatePackageManifestOperation(ResourcePackage package, string version, TimeSpan timeout, string? expectedSha256)
    {
        this.package = package;
        PackageVersion = version;
        this.timeout = timeout;
        ExpectedSha256 = expectedSha256;
    }

    /// <summary>The version asked for.</summary>
    public string PackageVersion { get; }

    /// <summary>The SHA-256 the manifest's bytes must have, or null for any signed manifest of the version.</summary>
    public string? ExpectedSha256 { get; }

    /// <summary>Whether the update failed on a manifest that did not hold (signature, package, version or the release's hash), from a root or on disk.</summary>
    public bool Refused { get; private set; }

    /// <summary>What sort of fault a failed update met: a full disk or another local refusal while writing, else the network.</summary>
    public DownloadFailureKind FailureKind { get; private set; } = DownloadFailureKind.Network;

    private bool Expected(PackageManifest? manifest) => manifest != null && (ExpectedSha256 == null || manifest.Sha256 == ExpectedSha256);

    protected override void InternalStart()
    {
        package.manifestUpdates.Add(this);
        Completed += _ => package.manifestUpdates.Remove(this);
        InternalUpdate();
    }

    protected override void InternalUpdate()
    {
        if (!begun)
        {
            // Wait for the updates started before this one.
            if (package.manifestUpdates.Count == 0 || !ReferenceEquals(package.manifestUpdates[0], this)) return;
            begun = true;
            Begin();
            return;
        }
        if (download == null || !download.IsCompleted) return;
        if (download.Exception is { } fault)
        {
            Fail($"manifest {PackageVersion} of package {package.PackageName}: {fault.InnerException?.Message ?? fault.Message}");
            return;
        }
        var (manifest, file) = download.Result;
        if (package.Cache is { } cache)
        {
            try
            {
                cache.StoreManifest(manifest, file);
                Remember(cache);
            }
            catch (IOException e) { FailOnDisk($"manifest {PackageVersion} of package {package.PackageName} cannot be stored", e); return; }
        }
        package.Activate(manifest);
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { download?.Wait(); }
        catch (AggregateException) { }
    }

    private void Begin()
    {
        var name = package.PackageName;
        if (!package.IsInitialized) { Fail($"package {name} is not initialised"); return; }
        if (package.Mode == PlayMode.EditorSimulate)
        {
            package.Activate(package.Simulated!.Manifest);
            Succeed();
            return;
        }
        if (PackageVersion == SimulatedFileSystem.SimulateVersion)
        {
            Fail($"version \"{SimulatedFileSystem.SimulateVersion}\" exists only in editor simulation; package {name} runs in {package.Mode} mode");
            return;
        }
        if (!PackageFileNames.IsVersionText(PackageVersion)) { Fail($"'{PackageVersion}' is not a version text (package {name})"); return; }
        var key = package.PublicKey!;
        try
        {
            if (package.ActiveManifest?.Version == PackageVersion && Expected(package.ActiveManifest))
            {
                Remember(package.Cache);
                Succeed();
                return;
            }
            var shipped = package.Builtin?.ReadVersion() == PackageVersion ? package.Builtin!.LoadManifest(key) : null;
            if (!Expected(shipped)) shipped = null;
            if (package.Mode == PlayMode.Offline)
            {
                if (shipped == null) { Fail($"package {name} runs offline and ships version {package.Builtin?.ReadVersion() ?? "none"}, not {PackageVersion}"); return; }
                package.Activate(shipped);
                Succeed();
                return;
            }
            if (package.Cache is { } cache && cache.HasManifest(PackageVersion))
            {
                try
                {
                    var cached = cache.LoadManifest(PackageVersion, key);
                    if (Expected(cached))
                    {
                        Remember(cache);
                        package.Activate(cached);
                        Succeed();
                        return;
                    }
                }
                catch (InvalidDataException) { } // a damaged cached copy: fetch it again
            }
            if (shipped != null)
            {
                Remember(package.Cache);
                package.Activate(shipped);
                Succeed();
                return;
            }
        }
        catch (InvalidDataException e) { Refused = true; Fail(e.Message); return; }
        catch (IOException e) { FailOnDisk($"package {name}", e); return; }

        var remote = package.Cache?.Remote ?? package.Web!.Remote;
        var version = PackageVersion;
        var expected = ExpectedSha256;
        var clock = package.Clock;
        // A file that does not hold (signature, package, version, hash) is asked of the other root.
        download = HttpFetch.WithFallbackAsync(remote, async urlOf =>
        {
            var url = urlOf(PackageFileNames.ManifestFile(name, version));
            var file = await HttpFetch.GetBytesAsync(url, ManifestFiles.MaxFileBytes, timeout, clock, CancellationToken.None).ConfigureAwait(false);
            try
            {
                var manifest = ManifestFiles.Check(file, name, version, key, url);
                if (expected != null && manifest.Sha256 != expected)
                    throw new InvalidDataException($"{url}: the manifest is not the one the release names (SHA-256 {manifest.Sha256[..12]}..., expected {expected[..Math.Min(12, expected.Length)]}...)");
                return (manifest, file);
            }
            catch (InvalidDataException)
            {
                // Read once the download task is over, which orders this write before it.
                Refused = true;
                throw;
            }
        });
    }

    // The version the next start uses, written only when it changes: a start that changes nothing writes
    // nothing, so a full disk does not stop it.
    private void Remember(CacheFileSystem? cache)
    {
        if (cache == null || cache.ReadActiveVersion() == PackageVersion) return;
        cache.WriteActiveVersion(PackageVersion);
    }

    // A file of the cache or the shipped folder that could not be read or written: a full disk is told as such, since no root can help with it.
    private void FailOnDisk(string what, IOException e)
    {
        var local = DownloadException.Local(what, e);
        FailureKind = local.Kind;
        Fail(local.Message);
    }
}
