// The production path end to end: the built shell, as its own process, against nginx running the
// site of deploy/nginx over a release the packer made, with the studio server behind nginx for the
// signed notice and the language packages. Every run goes from a cold or warm data folder to the Lua
// game's lobby and its signed notice; nginx's access log says what was fetched, how, and by whom.
using Xunit.Abstractions;

namespace Deploy.Tests;

/// <summary>The release, the studio server, nginx and the installed shell, shared by the tests of the class.</summary>
public sealed class ProductionSite : IAsyncLifetime
{
    public ReleaseTree Release { get; private set; } = null!;
    public global::Studio.StudioServer Studio { get; } = new();
    public NginxSite Nginx { get; private set; } = null!;
    public ShellInstall Shell { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (NginxSite.Binary == null) return;
        await Studio.StartAsync(new global::Studio.StudioServerOptions { Config = global::Studio.Configuration.StudioConfigReader.Load(Path.Combine(Repository.Root, "content", "server", "demo.json")) });
        Release = new ReleaseTree();
        Nginx = new NginxSite(Release.Tree, Studio.BaseUrl);
        Release.Publish(Nginx.BaseUrl);
        Nginx.Start();
        Shell = ShellInstall.Create(Release.StreamingPackages);
    }

    /// <summary>The settings a studio gives its build: the check at this host and the release's key.</summary>
    public IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        ["check_apk_path"] = Nginx.BaseUrl,
        ["manifest_public_key"] = Release.PublicKey,
    };

    public async Task DisposeAsync()
    {
        Nginx?.Dispose();
        Shell?.Dispose();
        Release?.Dispose();
        await Studio.DisposeAsync();
    }
}

/// <summary>Runs of the installed shell against the site, and what nginx served for each.</summary>
public abstract class ProductionTestBase : IDisposable
{
    /// <summary>What a run waits for: the Lua game's lobby, its notice fetched by a signed request, and the cache cleaned behind the update.</summary>
    private static readonly string[] ReachedTheGame = ["[Lua] lobby shown", "[Lua] notice: ", "清理无用资源完成"];

    protected static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    protected readonly ProductionSite Site;
    private readonly ITestOutputHelper output;
    protected readonly string DataHome = Repository.TempFolder("data");

    protected ProductionTestBase(ProductionSite site, ITestOutputHelper output)
    {
        Site = site;
        this.output = output;
    }

    protected NginxSite Nginx => Site.Nginx;

    // Every test starts from the site as released, with nothing logged yet.
    protected void Prepare(SiteFaults? faults = null)
    {
        NginxSite.RequireInstalled();
        Nginx.Start(faults);
        Nginx.NewRequests();
    }

    /// <summary>One start of the shell up to the Lua game; returns what nginx served meanwhile.</summary>
    protected IReadOnlyList<AccessRecord> StartToTheGame(string what)
    {
        using (var run = Site.Shell.Start(DataHome, Site.Settings))
        {
            run.WaitFor(RunLimit, ReachedTheGame);
            Assert.DoesNotContain(run.Lines, l => l.Contains("资源更新失败", StringComparison.Ordinal) || l.Contains("初始化资源包失败", StringComparison.Ordinal));
        }
        var served = Nginx.NewRequests();
        Report(what, served);
        return served;
    }

    protected void Report(string what, IReadOnlyList<AccessRecord> served)
    {
        var files = served.Where(r => r.Path.StartsWith("/cdn", StringComparison.Ordinal)).ToList();
        output.WriteLine($"{what}: {served.Count} requests, {served.Sum(r => r.Bytes)} bytes ({files.Count} package files, {files.Sum(r => r.Bytes)} bytes)");
        foreach (var r in served) output.WriteLine($"  {r.Status} {r.Bytes,8} {r.Method} {r.Uri} {r.Range}");
    }

    protected static bool IsPackageFile(AccessRecord r) => r.File.EndsWith(".bundle", StringComparison.Ordinal) || r.File.EndsWith(".manifest", StringComparison.Ordinal)
        || r.File.EndsWith(".txt", StringComparison.Ordinal) || r.File == "release.record";

    protected static bool IsContentFile(AccessRecord r) => System.Text.RegularExpressions.Regex.IsMatch(r.File, "^[0-9a-f]{64}\\.");

    /// <summary>The files in the device's cache of a package.</summary>
    protected IReadOnlySet<string> CachedFiles(string package)
    {
        var folder = Path.Combine(DataHome, "Shell", "packages", package, "bundles");
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet()! : new HashSet<string>();
    }

    public void Dispose()
    {
        try { Directory.Delete(DataHome, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class ProductionPathTests(ProductionSite site, ITestOutputHelper output) : ProductionTestBase(site, output), IClassFixture<ProductionSite>
{
    [SkippableFact]
    public void A_fresh_install_fetches_its_packages_from_nginx_and_a_second_start_fetches_nothing()
    {
        Prepare();
        var cold = StartToTheGame("cold start");
        // The version check was the static reply; the packages came from the main root; the notice went through to the studio server.
        Assert.Contains(cold, r => r.Path == "/activate.php" && r.Status == 200 && r.Uri.Contains("$appBundleId=", StringComparison.Ordinal));
        Assert.Contains(cold, r => r.Path == "/notice" && r.Status == 200);
        Assert.Contains(cold, r => r.File.EndsWith(".manifest", StringComparison.Ordinal) && r.Path.StartsWith("/cdn/android/", StringComparison.Ordinal));
        Assert.Contains(cold, r => r.File.EndsWith(".bundle", StringComparison.Ordinal) && r.Status == 200);
        Assert.All(cold, r => Assert.True(r.Status is 200 or 206, $"{r.Status} for {r.Uri}"));
        // Every request names the shell and its version, the notice's too.
        Assert.All(cold, r => Assert.Equal("Shell/1.0.9 (kmtz; com.varogames.kmtz; android)", r.Agent));

        var warm = StartToTheGame("warm start");
        Assert.DoesNotContain(warm, r => IsPackageFile(r) && r.File != "release.record");
        Assert.Contains(warm, r => r.Path == "/activate.php");
    }

    [SkippableFact]
    public void With_the_main_root_answering_503_every_package_file_comes_from_the_fallback()
    {
        Prepare(new SiteFaults { MainRootDown = true });
        var served = StartToTheGame("cold start, main root down");
        var fromMain = served.Where(r => r.Path.StartsWith("/cdn/", StringComparison.Ordinal)).ToList();
        var fromFallback = served.Where(r => r.Path.StartsWith("/cdn2/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(fromMain);
        Assert.All(fromMain, r => Assert.Equal(503, r.Status));
        Assert.Contains(fromFallback, r => r.File.EndsWith(".manifest", StringComparison.Ordinal) && r.Status == 200);
        Assert.Contains(fromFallback, r => r.File.EndsWith(".bundle", StringComparison.Ordinal) && r.Status == 200);
    }

    [SkippableFact]
    public void A_shell_killed_mid_download_resumes_the_file_with_a_range_request_after_a_restart()
    {
        // Bundles trickle out, so the first one is still coming when the shell is killed.
        Prepare(new SiteFaults { BundleBytesPerSecond = 40_000 });
        using (var run = Site.Shell.Start(DataHome, Site.Settings))
        {
            var packages = Path.Combine(DataHome, "Shell", "packages");
            run.WaitUntil(() => PartialBytes(packages) >= 20_000, RunLimit, "a partly downloaded bundle");
            run.Kill();
        }
        var interrupted = Nginx.NewRequests().Where(r => r.File.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Report("killed", interrupted);

        Nginx.Start();
        var resumed = StartToTheGame("restart after the kill");
        // Start-up fetches several files side by side, so more than one may have been cut off.
        var parts = resumed.Where(r => r.Status == 206).ToList();
        Assert.NotEmpty(parts);
        Assert.All(parts, part =>
        {
            Assert.Matches(@"^bytes=\d+-$", part.Range);
            Assert.Contains(interrupted, r => r.File == part.File);
        });
    }

    // The bytes of unfinished downloads under the package caches (whatever the parts are called).
    private static long PartialBytes(string packages)
    {
        if (!Directory.Exists(packages)) return 0;
        long total = 0;
        foreach (var temp in Directory.GetDirectories(packages).Select(p => Path.Combine(p, "temp")).Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(temp, "*", SearchOption.AllDirectories))
            {
                try { total += new FileInfo(file).Length; }
                catch (IOException) { }
            }
        return total;
    }
}

public sealed class ReleasePathTests(ProductionSite site, ITestOutputHelper output) : ProductionTestBase(site, output), IClassFixture<ProductionSite>
{
    [SkippableFact]
    public void A_published_version_2_fetches_only_its_changed_files_and_cleans_the_old_ones_and_a_rollback_does_the_same_back()
    {
        Prepare();
        StartToTheGame("cold start at release 1");
        var v1 = Site.Release.FilesOf("GameArt", "1");
        var before = CachedFiles("GameArt");

        Site.Release.Publish(Nginx.BaseUrl, "--publish", "GameArt=2");
        Assert.Equal("2", Site.Release.VersionOf("GameArt"));
        var v2 = Site.Release.FilesOf("GameArt", "2");
        var update = StartToTheGame("update to GameArt 2");
        Assert.Contains(update, r => r.File == "GameArt_2.manifest" && r.Status == 200);
        // Only what the new version changed came down: no manifest of another package, no file the device had.
        Assert.DoesNotContain(update, r => r.File.EndsWith(".manifest", StringComparison.Ordinal) && r.File != "GameArt_2.manifest");
        var fetched = update.Where(IsContentFile).Select(r => r.File).ToHashSet();
        Assert.NotEmpty(fetched);
        Assert.All(fetched, f => Assert.True(v2.Contains(f) && !v1.Contains(f), f + " is not a file version 2 changed"));
        // What version 2 no longer lists is gone from the device.
        var after = CachedFiles("GameArt");
        Assert.Subset(v2.ToHashSet(), after.ToHashSet());
        Assert.NotEmpty(before.Except(after));

        // A rollback is a new release that publishes version 1 again: its files come back, version 2's go.
        Site.Release.Publish(Nginx.BaseUrl, "--rollback-to", "1");
        Assert.Equal("1", Site.Release.VersionOf("GameArt"));
        var back = StartToTheGame("rollback to GameArt 1");
        var refetched = back.Where(IsContentFile).Select(r => r.File).ToHashSet();
        Assert.NotEmpty(refetched);
        Assert.All(refetched, f => Assert.True(v1.Contains(f) && !v2.Contains(f), f + " is not a file version 1 has and 2 lacks"));
        Assert.Subset(v1.ToHashSet(), CachedFiles("GameArt").ToHashSet());
    }

    [SkippableFact]
    public void An_edge_behind_the_origin_with_a_stale_object_under_the_new_manifest_name_is_never_taken_for_it()
    {
        Prepare();
        if (Site.Release.VersionOf("GameArt") != "2") Site.Release.Publish(Nginx.BaseUrl, "--publish", "GameArt=2");
        // The main root is an edge holding an older object under the new manifest's name; the fallback is current.
        var stale = Path.Combine(Site.Release.Root, "stale-edge");
        ShellInstall.CopyFolder(Site.Release.Tree, stale);
        File.Copy(Path.Combine(stale, "android", "GameArt", "GameArt_1.manifest"), Path.Combine(stale, "android", "GameArt", "GameArt_2.manifest"), overwrite: true);
        Prepare(new SiteFaults { MainRootTree = stale });

        var served = StartToTheGame("cold start, stale edge at the main root");
        Assert.Contains(served, r => r.Path == "/cdn/android/GameArt/GameArt_2.manifest" && r.Status == 200);
        Assert.Contains(served, r => r.Path == "/cdn2/android/GameArt/GameArt_2.manifest" && r.Status == 200);
        // The device runs version 2's files: the stale manifest was refused, never paired with version 2.
        var v2Only = Site.Release.FilesOf("GameArt", "2").Except(Site.Release.FilesOf("GameArt", "1")).ToHashSet();
        Assert.Contains(served, r => v2Only.Contains(r.File) && r.Status == 200);
        Assert.NotEmpty(v2Only.Intersect(CachedFiles("GameArt")));
    }
}

public sealed class EdgeBehindTests(ProductionSite site, ITestOutputHelper output) : ProductionTestBase(site, output), IClassFixture<ProductionSite>
{
    [SkippableFact]
    public void A_main_root_still_holding_the_previous_release_beside_the_new_reply_gives_way_to_a_current_fallback_and_with_both_behind_waits_in_a_dialog()
    {
        Prepare();
        // Both roots are edges that still hold release 1 when release 2 is out: their record names GameArt 1, the reply 2.
        var edge = Path.Combine(Site.Release.Root, "edge-at-release-1");
        ShellInstall.CopyFolder(Site.Release.Tree, edge);
        Site.Release.Publish(Nginx.BaseUrl, "--publish", "GameArt=2");
        Prepare(new SiteFaults { MainRootTree = edge, FallbackRootTree = edge });

        using (var run = Site.Shell.Start(DataHome, Site.Settings))
        {
            run.WaitFor(RunLimit, "release refused:");
            // It waits in the dialog: nothing more is fetched and the game does not start on a mix.
            Thread.Sleep(1000);
            Assert.DoesNotContain(run.Lines, l => l.Contains("[Lua] lobby shown", StringComparison.Ordinal));
        }
        var refused = Nginx.NewRequests();
        Report("cold start, both roots at release 1, reply at release 2", refused);
        // The main root's record was refused, so the fallback was asked for its own, once.
        Assert.Single(refused, r => r.Path == "/cdn/android/release.record" && r.Status == 200);
        Assert.Single(refused, r => r.Path == "/cdn2/android/release.record" && r.Status == 200);
        Assert.DoesNotContain(refused, r => r.File.EndsWith(".manifest", StringComparison.Ordinal) || IsContentFile(r));

        // The fallback caught up, the main root not yet: the next start takes the fallback's newer record and installs release 2 whole.
        Prepare(new SiteFaults { MainRootTree = edge });
        var installed = StartToTheGame("next start, fallback caught up, main root still at release 1");
        Assert.Single(installed, r => r.Path == "/cdn/android/release.record" && r.Status == 200);
        Assert.Single(installed, r => r.Path == "/cdn2/android/release.record" && r.Status == 200);
        Assert.Contains(installed, r => r.File == "GameArt_2.manifest" && r.Status == 200);
        Assert.NotEmpty(CachedFiles("GameArt"));
        Assert.Empty(CachedFiles("GameArt").Except(Site.Release.FilesOf("GameArt", "2")));
    }
}
