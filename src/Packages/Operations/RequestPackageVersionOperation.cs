// Asks for a package's current version: the CDN's version file (main, then fallback, with a time stamp
// in the query so no cache answers for it, and a time-out), the shipped version offline, "Simulate" in
// editor simulation. The reply must be a plain version text; one that is not is asked of the fallback.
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
    private Task<string>? request;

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
        var file = PackageFileNames.VersionFile(package.PackageName);
        var clock = package.Clock;
        request = HttpFetch.WithFallbackAsync(remote, async urlOf =>
        {
            var url = urlOf(file) + query;
            var text = Encoding.UTF8.GetString(await HttpFetch.GetBytesAsync(url, 256, timeout, clock, CancellationToken.None).ConfigureAwait(false)).Trim();
            return PackageFileNames.IsVersionText(text) ? text : throw new InvalidDataException($"{url}: '{Clip(text)}' is not a version text");
        });
    }

    protected override void InternalUpdate()
    {
        if (request == null || !request.IsCompleted) return;
        if (request.Exception is { } fault)
        {
            Fail($"version of package {package.PackageName}: {fault.InnerException?.Message ?? fault.Message}");
            return;
        }
        PackageVersion = request.Result;
        Succeed();
    }

    protected override void InternalWaitForAsyncComplete()
    {
        try { request?.Wait(); }
        catch (AggregateException) { }
    }

    private static string Clip(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
