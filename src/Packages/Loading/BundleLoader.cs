// One bundle (or raw file) of a package, brought to where it can be used: found in the shipped files or
// the cache, or fetched from the CDN on demand (one transfer per file, shared), then opened through the
// file system's decryption service or the engine's loader. Counted by the providers that use it; the
// package unloads it when no provider does. A decryption service's stream is closed when the bundle
// unloads and when its load fails. A cached file is trusted only as far as it was checked: a raw file's
// size and SHA-256 are checked (once a run) before its path is handed out; a bundle that the start-up
// scan did not hash (its manifest became active later) is hashed before it opens when the cache checks
// by SHA-256, and one that cannot be opened is checked the same way. A cached file that disagrees with
// its manifest is dropped and this load fetches it again, once. Advanced from the main thread only.
using Engine.Assets.Bundles;
using Engine.Platform;
using Packages.Download;
using Packages.Manifest;
using Packages.Services;

namespace Packages.Loading;

/// <summary>Brings one file of a package in and keeps its bundle open.</summary>
internal sealed class BundleLoader
{
    private enum Step { Locate, Fetch, WebFetch, Check, Open, Done, Failed }

    private readonly ResourcePackage package;
    private Step step = Step.Locate;
    private FileTransfer? transfer;
    private Task<byte[]>? web;
    private Task<bool>? check;
    private Task<Bundle?>? open;
    private Stream? managedStream;
    // Set on the worker that dropped the cached file as not its manifest's; read once the open task is over.
    private volatile bool droppedAtOpen;
    private bool fetchedAgain;

    public BundleLoader(ResourcePackage package, ManifestBundle info)
    {
        this.package = package;
        Info = info;
    }

    /// <summary>The file.</summary>
    public ManifestBundle Info { get; }

    /// <summary>Providers using this loader.</summary>
    public int RefCount { get; set; }

    /// <summary>The open bundle once done (null for raw files).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>The local file once found or fetched.</summary>
    public string? LocalPath { get; private set; }

    /// <summary>The error text of a failed load.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => step is Step.Done or Step.Failed;
    public bool IsStarted => step != Step.Locate;
    public bool Failed => step == Step.Failed;

    /// <summary>Bytes of the file present, for progress.</summary>
    public long BytesDone => IsDone || step is Step.Check or Step.Open ? Info.Size : transfer?.BytesDone ?? 0;

    /// <summary>Advances the load as far as it can go without waiting.</summary>
    public void Update()
    {
        switch (step)
        {
            case Step.Locate: Locate(); break;
            case Step.Fetch:
                if (!transfer!.Completion.IsCompleted) return;
                if (transfer.Completion.Exception is { } fault) { Fail($"download of {Info.FileName} ({Info.Name}) failed: {Message(fault)}"); return; }
                // The transfer checked what it brought in.
                StartOpen(package.Cache!.PathOf(Info), package.Cache.Decryption, package.Cache, checkFirst: false);
                break;
            case Step.Check:
                if (!check!.IsCompleted) return;
                if (check.IsCompletedSuccessfully && check.Result) { FetchAgain(); return; }
                StartOpen(package.Cache!.PathOf(Info), package.Cache.Decryption, package.Cache, checkFirst: false);
                break;
            case Step.WebFetch:
                if (!web!.IsCompleted) return;
                if (web.Exception is { } webFault) { Fail($"download of {Info.FileName} ({Info.Name}) failed: {Message(webFault)}"); return; }
                if (Info.IsRaw) { Fail($"raw file {Info.Name} needs a local file system; web play has none"); return; }
                OpenBytes(web.Result, package.Web!.Decryption);
                break;
            case Step.Open:
                if (!open!.IsCompleted) return;
                if (open.Exception is { } openFault)
                {
                    CloseStream();
                    if (droppedAtOpen && !fetchedAgain) { FetchAgain(); return; }
                    Fail(Info.IsRaw ? $"raw file {Info.Name}: {Message(openFault)}" : $"bundle {Info.Name} ({LocalPath}) cannot be opened: {Message(openFault)}");
                    return;
                }
                Bundle = open.Result;
                step = Step.Done;
                break;
        }
    }

    /// <summary>Blocks until the load is done (a forced synchronous load).</summary>
    public void WaitSync()
    {
        while (!IsDone)
        {
            Update();
            try
            {
                switch (step)
                {
                    case Step.Fetch:
                        transfer!.Hurry();
                        transfer.Completion.Wait();
                        break;
                    case Step.WebFetch: web!.Wait(); break;
                    case Step.Check: check!.Wait(); break;
                    case Step.Open: open!.Wait(); break;
                }
            }
            catch (AggregateException) { } // read by the next Update
        }
    }

    /// <summary>Closes the bundle (and the stream it reads from); its assets are unloaded with it.</summary>
    public void Unload()
    {
        Bundle?.Unload(true);
        Bundle = null;
        CloseStream();
    }

    private void Locate()
    {
        if (package.Simulated is { } sim)
        {
            if (Info.IsRaw) { LocalPath = sim.RawPathOf(Info); step = Step.Done; }
            else OpenBytes(sim.BytesOf(Info), null);
            return;
        }
        if (package.Builtin is { } builtin && builtin.Has(Info)) { StartOpen(builtin.PathOf(Info), builtin.Decryption); return; }
        if (package.Cache is { } cache)
        {
            if (cache.Has(Info)) StartOpen(cache.PathOf(Info), cache.Decryption, cache, checkFirst: true);
            else { transfer = cache.Fetch(Info); step = Step.Fetch; }
            return;
        }
        if (package.Web is { } webFs) { web = webFs.Fetch(Info); step = Step.WebFetch; return; }
        Fail($"{Info.Name} ({Info.FileName}) of package {package.PackageName} is not shipped, and the package has no CDN in this mode");
    }

    // `cache` is set when the file comes from the cache, whose files can be dropped and fetched again;
    // `checkFirst` when that file may not have been hashed in this run yet.
    private void StartOpen(string path, IDecryptionServices? decryption, FileSystems.CacheFileSystem? cache = null, bool checkFirst = false)
    {
        LocalPath = path;
        if (Info.IsRaw)
        {
            if (cache == null) { step = Step.Done; return; }
            // Nothing reads a raw file through us, so its bytes are checked before its path is handed out.
            open = Task.Run(() =>
            {
                try { cache.CheckFile(Info); }
                catch (InvalidDataException) { droppedAtOpen = true; throw; }
                return (Bundle?)null;
            });
            step = Step.Open;
            return;
        }
        if (checkFirst && cache != null && cache.ChecksBeforeOpening(Info))
        {
            // Hashed on a worker; a file that is not the manifest's is dropped and fetched instead of opened.
            check = Task.Run(() =>
            {
                try { cache.CheckFile(Info); }
                catch (InvalidDataException) { return true; }
                return false;
            });
            step = Step.Check;
            return;
        }
        try
        {
            var opening = decryption != null
                ? decryption.LoadAssetBundleAsync(new DecryptFileInfo(Info.Name, path, Info.Crc), out managedStream)
                : Bundle.LoadFromFileAsync(path, Info.Crc);
            open = OpenAsync(opening, cache);
            step = Step.Open;
        }
        catch (Exception e) when (e is BundleLoadException or IOException or UnauthorizedAccessException or NotImplementedException or InvalidDataException)
        {
            CloseStream();
            var dropped = cache?.DropIfWrong(Info) == true;
            if (dropped && !fetchedAgain) { FetchAgain(); return; }
            Fail($"bundle {Info.Name} ({path}) cannot be opened: {e.Message}{(dropped ? Dropped : "")}");
        }
    }

    private const string Dropped = "; the cached file does not match its manifest and was dropped, the next load fetches it again";

    // The cached file was dropped as not the manifest's: this load fetches it again, once (a second bad file fails it).
    private void FetchAgain()
    {
        fetchedAgain = true;
        droppedAtOpen = false;
        EngineLog.Info($"{Info.Name} ({Info.FileName}) of package {package.PackageName} is fetched again: the cached file was not the one its manifest lists");
        transfer = package.Cache!.Fetch(Info);
        step = Step.Fetch;
    }

    // A cached bundle that cannot be opened (a CRC that fails, most often) is checked against its manifest
    // on the worker thread, and dropped when it disagrees.
    private async Task<Bundle?> OpenAsync(Task<Bundle> opening, FileSystems.CacheFileSystem? cache)
    {
        try { return await opening.ConfigureAwait(false); }
        catch (Exception e) when (e is BundleLoadException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (cache == null || !cache.DropIfWrong(Info)) throw;
            droppedAtOpen = true;
            throw new InvalidDataException(e.Message + Dropped, e);
        }
    }

    private void OpenBytes(byte[] bytes, IWebDecryptionServices? decryption)
    {
        try
        {
            Bundle = decryption != null
                ? decryption.LoadAssetBundle(new WebDecryptFileInfo(Info.Name, bytes, Info.Crc))
                : Bundle.LoadFromBytes(bytes, Info.Name, Info.Crc);
            step = Step.Done;
        }
        catch (Exception e) when (e is BundleLoadException or ArgumentException or NotImplementedException or InvalidDataException)
        {
            Fail($"bundle {Info.Name} cannot be opened: {e.Message}");
        }
    }

    private void Fail(string error)
    {
        Error = error;
        step = Step.Failed;
    }

    private void CloseStream()
    {
        managedStream?.Dispose();
        managedStream = null;
    }

    private static string Message(AggregateException e) => e.InnerException?.Message ?? e.Message;
}
