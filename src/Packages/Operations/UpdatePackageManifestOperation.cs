// Makes the manifest of a version active. Host mode: the cached manifest of that version, else the
// shipped one, else the manifest and its signature downloaded from the CDN (main, then fallback, also
// when the main root's pair fails its check); in
// every case it is used only after its signature holds and its package and version are the asked-for
// ones; a downloaded one is stored in the cache; the version is remembered for the next start. Offline
// mode accepts only the shipped version, web mode downloads without storing, and "Simulate" exists
// only in editor simulation. Updates of one package run one after another, never interleaved.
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
    private Task<(PackageManifest Manifest, byte[] Bytes, byte[] Signature)>? download;

    internal UpdatePackageManifestOperation(ResourcePackage package, string version, TimeSpan timeout)
    {
        this.package = package;
        PackageVersion = version;
        this.timeout = timeout;
    }

    /// <summary>The version asked for.</summary>
    public string PackageVersion { get; }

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
        var (manifest, bytes, signature) = download.Result;
        if (package.Cache is { } cache)
        {
            try
            {
                cache.StoreManifest(manifest, bytes, signature);
                cache.WriteActiveVersion(manifest.Version);
            }
            catch (IOException e) { Fail($"manifest {PackageVersion} of package {package.PackageName} cannot be stored: {e.Message}"); return; }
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
        if (package.ActiveManifest?.Version == PackageVersion)
        {
            package.Cache?.WriteActiveVersion(PackageVersion);
            Succeed();
            return;
        }
        var key = package.PublicKey!;
        try
        {
            var shipped = package.Builtin?.ReadVersion() == PackageVersion ? package.Builtin!.LoadManifest(key) : null;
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
                    cache.WriteActiveVersion(PackageVersion);
                    package.Activate(cached);
                    Succeed();
                    return;
                }
                catch (InvalidDataException) { } // a damaged cached copy: fetch it again
            }
            if (shipped != null)
            {
                package.Cache?.WriteActiveVersion(PackageVersion);
                package.Activate(shipped);
                Succeed();
                return;
            }
        }
        catch (InvalidDataException e) { Fail(e.Message); return; }
        catch (IOException e) { Fail($"package {name}: {e.Message}"); return; }

        var remote = package.Cache?.Remote ?? package.Web!.Remote;
        var version = PackageVersion;
        var clock = package.Clock;
        // The manifest and its signature come from one root and are checked together; a pair that does
        // not hold is asked of the other root.
        download = HttpFetch.WithFallbackAsync(remote, async urlOf =>
        {
            var manifestFile = PackageFileNames.ManifestFile(name, version);
            var bytes = await HttpFetch.GetBytesAsync(urlOf(manifestFile), ManifestSerializer.MaxManifestBytes, timeout, clock, CancellationToken.None).ConfigureAwait(false);
            byte[] signature;
            try
            {
                signature = await HttpFetch.GetBytesAsync(urlOf(PackageFileNames.SignatureFile(name, version)), ManifestSignature.MaxSignatureFileBytes, timeout, clock, CancellationToken.None).ConfigureAwait(false);
            }
            catch (DownloadException e) { throw new InvalidDataException($"{urlOf(manifestFile)}: the manifest is not signed (its signature file: {e.Message})", e); }
            var manifest = ManifestFiles.Check(bytes, signature, name, version, key, urlOf(manifestFile));
            return (manifest, bytes, signature);
        });
    }
}
