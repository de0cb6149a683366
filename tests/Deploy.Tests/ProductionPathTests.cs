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
        Release = ReleaseTree.Create();
        await Studio.StartAsync(new global::Studio.StudioServerOptions { Config = global::Studio.Configuration.StudioConfigReader.Load(Path.Combine(Repository.Root, "content", "server", "demo.json")) });
        Nginx = new NginxSite(Release.Tree, Studio.BaseUrl);
        WriteReply();
        Nginx.Start();
        Shell = ShellInstall.Create(Release.StreamingPackages);
    }

    // The version check's reply as a static file of the release tree, naming this host's roots.
    private void WriteReply()
    {
        var site = Nginx.BaseUrl;
        string[] entries =
        [
            $"apkUrl::{site}/apk/kmtz.apk", $"pkgCdn1::{site}/cdn", $"pkgCdn2::{site}/cdn2", $"pkgExpCdn1::{site}/cdn", $"pkgExpCdn2::{site}/cdn2",
            "resVer::1", "dataVer::1", "rawVer::1", "debug::true", "langDefault::ChineseSimplified", $"langUrl::{site}/reg/lang",
            """langVer::{"ChineseSimplified":2,"ChineseTraditional":1}""",
        ];
        File.WriteAllText(Path.Combine(Release.Tree, "version_reply.txt"), string.Join("####", entries));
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

public sealed class ProductionPathTests : IClassFixture<ProductionSite>, IDisposable
{
    /// <summary>What a run waits for: the Lua game's lobby, and its notice fetched by a signed request.</summary>
    private static readonly string[] ReachedTheGame = ["[Lua] lobby shown", "[Lua] notice: "];

    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    private readonly ProductionSite site;
    private readonly ITestOutputHelper output;
    private readonly string dataHome = Repository.TempFolder("data");

    public ProductionPathTests(ProductionSite site, ITestOutputHelper output)
    {
        this.site = site;
        this.output = output;
    }

    // Every test starts from the site as released, with nothing logged yet.
    private void Prepare(SiteFaults? faults = null)
    {
        NginxSite.RequireInstalled();
        Nginx.Start(faults);
        Nginx.NewRequests();
    }

    private NginxSite Nginx => site.Nginx;

    /// <summary>One start of the shell up to the Lua game; returns what nginx served meanwhile.</summary>
    private IReadOnlyList<AccessRecord> StartToTheGame(string what)
    {
        using (var run = site.Shell.Start(dataHome, site.Settings))
        {
            run.WaitFor(RunLimit, ReachedTheGame);
            Assert.DoesNotContain(run.Lines, l => l.Contains("资源更新失败", StringComparison.Ordinal) || l.Contains("初始化资源包失败", StringComparison.Ordinal));
        }
        var served = Nginx.NewRequests();
        Report(what, served);
        return served;
    }

    private void Report(string what, IReadOnlyList<AccessRecord> served)
    {
        var files = served.Where(r => r.Path.StartsWith("/cdn", StringComparison.Ordinal)).ToList();
        output.WriteLine($"{what}: {served.Count} requests, {served.Sum(r => r.Bytes)} bytes ({files.Count} package files, {files.Sum(r => r.Bytes)} bytes)");
        foreach (var r in served) output.WriteLine($"  {r.Status} {r.Bytes,8} {r.Method} {r.Uri} {r.Range}");
    }

    private static bool IsPackageFile(AccessRecord r) => r.File.EndsWith(".bundle", StringComparison.Ordinal) || r.File.EndsWith(".manifest", StringComparison.Ordinal)
        || r.File.EndsWith(".sig", StringComparison.Ordinal) || r.File.EndsWith(".txt", StringComparison.Ordinal);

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
        Assert.DoesNotContain(warm, IsPackageFile);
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
        using (var run = site.Shell.Start(dataHome, site.Settings))
        {
            var packages = Path.Combine(dataHome, "Shell", "packages");
            run.WaitUntil(() => PartialBytes(packages) >= 20_000, RunLimit, "a partly downloaded bundle");
            run.Kill();
        }
        var interrupted = Nginx.NewRequests().Where(r => r.File.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Report("killed", interrupted);

        Nginx.Start();
        var resumed = StartToTheGame("restart after the kill");
        var part = Assert.Single(resumed, r => r.Status == 206);
        Assert.Matches(@"^bytes=\d+-$", part.Range);
        Assert.Contains(interrupted, r => r.File == part.File);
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

    public void Dispose()
    {
        try { Directory.Delete(dataHome, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
