// Deletes cached files of a package: those its active manifest (read when the clearing starts) no
// longer lists, or all of them. Only host mode has a cache; elsewhere there is nothing to clear.
namespace Packages.Operations;

/// <summary>A clearing of a package's cache.</summary>
public sealed class ClearCacheFilesOperation : AsyncOperationBase
{
    private readonly ResourcePackage package;
    private readonly bool all;
    private Task<int>? work;

    internal ClearCacheFilesOperation(ResourcePackage package, bool all)
    {
        this.package = package;
        this.all = all;
    }

    /// <summary>Files deleted.</summary>
    public int RemovedCount { get; private set; }

    protected override void InternalStart()
    {
        var cache = package.Cache;
        if (cache == null)
        {
            Succeed();
            return;
        }
        if (all)
        {
            work = Task.Run(cache.ClearAll);
            return;
        }
        var manifest = package.ActiveManifest;
        if (manifest == null) { Fail($"package {package.PackageName} has no active manifest to keep the cache by"); return; }
        work = Task.Run(() => cache.ClearUnused(manifest).Count);
    }

    protected override void InternalUpdate()
    {
        if (work == null || !work.IsCompleted) return;
        if (work.Exception is { } fault) { Fail($"cache of package {package.PackageName}: {fault.InnerException?.Message ?? fault.Message}"); return; }
        RemovedCount = work.Result;
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { work?.Wait(); }
        catch (AggregateException) { }
    }
}
