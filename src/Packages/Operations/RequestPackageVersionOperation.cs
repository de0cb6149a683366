// Asks for a package's current version: the CDN's version file (main, then fallback, with a time stamp
// in the query so no cache answers for it, and a time-out), the shipped version offline, "Simulate" in
// editor simulation. The reply must be a plain version text.
using System.Text;
using Packages.Download;
using Packages.FileSystems;
using Packages.Manifest;
using Packages.Modes;

namespace Packages.Operations;

/// <summary>A request for a package's current version.</summary>
public sealed class RequestPackageVersionOperation : AsyncOperationBase
{
    private readonly ResourcePackage package;
    private readonly bool appendTimeTicks;
    private readonly TimeSpan timeout;
    private Task<byte[]>? request;

    internal RequestPackageVersionOperation(ResourcePackage package, bool appendTimeTicks, TimeSpan timeout)
    {
        this.package = package;
        this.appendTimeTicks = appendTimeTicks;
        this.timeout = timeout;
    }

    /// <summary>The version text once succeeded; "" otherwise.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override void InternalStart()
    {
        if (!package.IsInitialized) { Fail($"package {package.PackageName} is not initialised"); return; }
        switch (package.Mode)
        {
            case PlayMode.EditorSimulate:
                PackageVersion = SimulatedFileSystem.SimulateVersion;
                Succeed();
                return;
            case PlayMode.Offline:
                var shipped = package.Builtin!.ReadVersion();
                if (shipped == null) { Fail($"package {package.PackageName} ships no version file"); return; }
                PackageVersion = shipped;
                Succeed();
                return;
        }
        var remote = package.Cache?.Remote ?? package.Web!.Remote;
        var query = appendTimeTicks ? "?t=" + package.Clock.GetUtcNow().ToUnixTimeMilliseconds() : "";
        request = HttpFetch.GetWithFallbackAsync(remote, PackageFileNames.VersionFile(package.PackageName), query, 256, timeout, package.Clock, CancellationToken.None);
    }

    protected override void InternalUpdate()
    {
        if (request == null || !request.IsCompleted) return;
        if (request.Exception is { } fault)
        {
            Fail($"version of package {package.PackageName}: {fault.InnerException?.Message ?? fault.Message}");
            return;
        }
        var text = Encoding.UTF8.GetString(request.Result).Trim();
        if (!PackageFileNames.IsVersionText(text)) { Fail($"version file of package {package.PackageName}: '{Clip(text)}' is not a version text"); return; }
        PackageVersion = text;
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { request?.Wait(); }
        catch (AggregateException) { }
    }

    private static string Clip(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
