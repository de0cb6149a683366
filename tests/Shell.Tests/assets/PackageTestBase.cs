// The shell over its resource packages: the start-up context of the first scene (loading page, alert
// window), the demo content released once per run and served by a real studio server under /cdn (main)
// and /cdn2 (fallback), the packed shipped files in the streaming assets, the run's manifest key in
// the settings and the shell running as Android (the release's platform). Start-up in the scene ends
// after step 10; a test runs the steps from 11 on by calling them.
using Formats.Settings;
using Packages.Tests;
using Shell.Assets;
using Shell.Foundation.Settings;
using Shell.Tests.Foundation;
using Studio;
using Studio.Faults;

namespace Shell.Tests.Startup;

public abstract class PackageTestBase : HttpTestBase, IAsyncLifetime
{
    protected readonly StudioServer Server = new();
    protected readonly string Cdn;

    protected PackageTestBase()
    {
        Cdn = Packed.CopyCdn(Path.Combine(Temp, "cdn"));
        Packed.CopyStreaming(Engine.Platform.Folders.StreamingAssets);
        ShellSettings.AddOverride(ShellSecrets.ManifestPublicKeyName, Packed.PublicKey);
        // The fixture's release is android's, as the demo runs; a release record of another platform's folder is refused.
        Engine.Platform.Application.Platform = Engine.Platform.RuntimePlatform.Android;
    }

    protected static PackedContent Packed => PackedContent.Shared;

    public virtual async Task InitializeAsync()
    {
        await Server.StartAsync(new StudioServerOptions { CdnRoot = Cdn });
        ServerContext.RemotePkgCdn1 = Server.Url("/cdn/android");
        ServerContext.RemotePkgCdn2 = Server.Url("/cdn2/android");
    }

    public virtual async Task DisposeAsync() => await Server.DisposeAsync();

    protected FaultTable Faults => Server.Faults;

    /// <summary>How often start-up reached the assemblies step (the end of the patch update).</summary>
    protected int AssemblyCalls => Logs.Entries.Count(e => e.Message.Contains("LoadDll: hot-update assemblies, script blobs and protobuf schemas"));

    /// <summary>The packed file of a package in this test's CDN folder.</summary>
    protected string CdnFile(string package, string file) => Path.Combine(Cdn, "android", package, file);

    /// <summary>Requests of the server under the CDN roots for one package, as "root file" (e.g. "cdn2 GameArt.version").</summary>
    protected List<string> CdnRequests(string package) => Server.RequestLog.Snapshot()
        .Where(r => r.Path.Contains("/android/" + package + "/"))
        .Select(r => r.Path.Split('/')[1] + " " + r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToList();

    /// <summary>Initialises art, data and raw against the test server and switches them to version 1.</summary>
    protected void StartPackages(long version = 1)
    {
        bool ready = false;
        string? failure = null;
        ResourcePackageManager.Initialize(false, true, ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2,
            () => ResourcePackageManager.UpdateVersion(version, version, version, () => ready = true, e => failure = e), e => failure = e, null);
        RunUntil(() => ready || failure != null, "the packages are up");
        Assert.True(failure == null, failure);
    }

    /// <summary>Sets a fault on a package file under both roots.</summary>
    protected void FaultOnBothRoots(string package, string file, Fault fault)
    {
        Faults.Set($"/cdn/android/{package}/{file}", fault);
        Faults.Set($"/cdn2/android/{package}/{file}", fault);
    }
}
