// Bad networks on the way to the cache, on the test's clock: a main root that takes requests and
// never answers, a drip, a storm of 503s with Retry-After, bodies that never end, redirects. Each ends with every
// file verified in the cache, without paying the fault again and again, and within bounded time.
using Studio.Faults;

namespace Packages.Tests;

public class NetworkFaultTests : PackageTestBase
{
    private const string Art = "GameArt";

    // Test-clock seconds within which a request may still arrive after an answer it could not have heard of.
    private const double InFlight = 0.1;

    // Requests of bundle files as they reached the server, with the test clock's time at arrival.
    private readonly List<(double At, string Root, string File, string Range)> bundleRequests = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Server.RequestLog.Added += r =>
        {
            if (!r.Path.EndsWith(".bundle", StringComparison.Ordinal)) return;
            lock (bundleRequests) bundleRequests.Add((Host.ManualClock.NowSeconds, r.Path.Split('/')[1], Path.GetFileName(r.Path), r.Range));
        };
    }

    private List<(double At, string Root, string File, string Range)> BundleRequests()
    {
        lock (bundleRequests) return bundleRequests.ToList();
    }

    private ResourcePackage ArtAtVersion1()
    {
        var art = StartHost(Art);
        Finish(art.UpdatePackageManifestAsync("1"));
        return art;
    }

    [Fact]
    public void A_hung_main_root_costs_one_connect_time_out_then_every_file_goes_to_the_fallback_at_once()
    {
        // The manifest comes first, from the fallback; the hang starts with the files.
        var art = ArtAtVersion1();
        Faults.Set("/cdn/*", Fault.Hang());
        var started = Host.ManualClock.NowSeconds;
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);

        var asked = BundleRequests();
        var connect = PackageSystem.Downloads.ConnectTimeout.TotalSeconds;
        // Each file waited for the main root once, and the first byte from the fallback came right after the time-out.
        Assert.All(asked.Where(r => r.Root == "cdn").GroupBy(r => r.File), g => Assert.Single(g));
        var firstFromFallback = asked.First(r => r.Root == "cdn2").At - started;
        Assert.InRange(firstFromFallback, connect, connect + 1.5);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("no answer within 4 s (connect time-out)"));

        // The main root is set aside now: the next files go to the fallback without waiting for it.
        Assert.Single(Logs.Entries, e => e.Message.Contains("/cdn is set aside"));
        Finish(art.ClearAllCacheFilesAsync());
        lock (bundleRequests) bundleRequests.Clear();
        var again = Host.ManualClock.NowSeconds;
        Assert.True(DownloadAll(art).Status == Operations.OperationStatus.Succeed);
        Assert.All(BundleRequests(), r => Assert.Equal("cdn2", r.Root));
        Assert.InRange(Host.ManualClock.NowSeconds - again, 0, 1);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.bundle")]
    [InlineData("http://[not a host/x.bundle")]
    [InlineData("/cdn/android/GameArt/again")]
    public void A_main_root_that_redirects_where_no_request_may_go_fails_its_attempts_and_the_fallback_serves(string location)
    {
        Faults.Set("/cdn/*", Fault.Redirect(location));
        // The manifest (a small fetch) and the files (transfers into the cache) both come from the fallback.
        var art = ArtAtVersion1();
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        Assert.Equal(art.ActiveManifest!.Bundles.Count, CachedFiles(Art).Length);
        // Nothing went anywhere else: every request reached this server, and the log names the root's URL and the redirect.
        Assert.Equal(["cdn GameArt_1.manifest", "cdn2 GameArt_1.manifest"], CdnRequests(Art).Where(r => r.EndsWith(".manifest", StringComparison.Ordinal)).Take(2));
        Assert.Contains(Logs.Entries, e => e.Message.Contains(Server.Url("/cdn/android/GameArt/")) && e.Message.Contains(".bundle: HTTP 302 Found") && e.Message.Contains("not followed"));
    }

    [Fact]
    public void A_redirect_to_an_http_url_is_followed_and_a_resumed_transfer_asks_the_same_range_there()
    {
        var art = ArtAtVersion1();
        var big = art.ActiveManifest!.Bundles.MaxBy(b => b.Size)!;
        // An earlier run left the first kilobyte; the main root sends the file elsewhere.
        Directory.CreateDirectory(Path.GetDirectoryName(PartOf(Art, big.FileName))!);
        File.WriteAllBytes(PartOf(Art, big.FileName), File.ReadAllBytes(CdnFile(Art, big.FileName))[..1024]);
        Faults.Set(CdnPath("cdn", Art, big.FileName), Fault.Redirect(Server.Url(CdnPath("cdn2", Art, big.FileName))));
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);
        Assert.Equal(["cdn bytes=1024-", "cdn2 bytes=1024-"], BundleRequests().Where(r => r.File == big.FileName).Select(r => r.Root + " " + r.Range));
    }

    [Fact]
    public void A_root_that_was_set_aside_is_tried_again_after_its_break_and_gets_the_requests_back_when_it_answers()
    {
        var art = ArtAtVersion1();
        Faults.Set("/cdn/*", Fault.Refuse());
        Assert.True(DownloadAll(art).Status == Operations.OperationStatus.Succeed);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("/cdn is set aside"));
        Faults.ClearAll();

        Advance(PackageSystem.Downloads.BreakDuration.TotalSeconds + 1);
        Finish(art.ClearAllCacheFilesAsync());
        lock (bundleRequests) bundleRequests.Clear();
        Assert.True(DownloadAll(art).Status == Operations.OperationStatus.Succeed);
        Assert.Contains(BundleRequests(), r => r.Root == "cdn");
        Assert.Contains(Logs.Entries, e => e.Message.Contains("/cdn answers again"));
    }

    [Fact]
    public void A_drip_below_the_minimum_rate_fails_its_attempt_after_the_window_and_the_fallback_serves_the_file()
    {
        var art = ArtAtVersion1();
        var big = art.ActiveManifest!.Bundles.MaxBy(b => b.Size)!;
        Faults.Set(CdnPath("cdn", Art, big.FileName), Fault.Drip(50));
        var started = Host.ManualClock.NowSeconds;
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);

        // The drip held the file for one rate window (not for the hours it would take), then the fallback
        // resumed from what the drip had sent.
        var asked = BundleRequests().Where(r => r.File == big.FileName).ToList();
        Assert.Equal(["cdn", "cdn2"], asked.Select(r => r.Root));
        var window = PackageSystem.Downloads.RateWindow.TotalSeconds;
        Assert.InRange(asked[1].At - started, window, window + 3);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("too slow"));
    }

    [Fact]
    public void A_storm_of_503s_with_retry_after_is_waited_out_without_asking_a_root_that_asked_for_quiet()
    {
        var art = ArtAtVersion1();
        const int Quiet = 5;
        // Each root answers as many bundle requests as there are files with 503 and Retry-After: 5.
        var files = art.ActiveManifest!.Bundles.Count;
        Faults.Set("/cdn/android/GameArt/*", Fault.Status(503).WithRetryAfter(Quiet).ForNext(files));
        Faults.Set("/cdn2/android/GameArt/*", Fault.Status(503).WithRetryAfter(Quiet).ForNext(files));
        var downloader = DownloadAll(art);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees(Art, art.ActiveManifest!);

        // After a root's 503 had come back, no request reached it again before its quiet time was over
        // (requests that were already on their way when it came back excepted).
        foreach (var root in new[] { "cdn", "cdn2" })
        {
            var times = BundleRequests().Where(r => r.Root == root).Select(r => r.At).ToList();
            var refused = times.Take(files).ToList();
            foreach (var t in times.Skip(files))
                foreach (var q in refused.Where(q => q <= t - InFlight))
                    Assert.True(t >= q + Quiet - 0.01, $"{root} asked at {t:0.00} s, {t - q:0.00} s after a 503 with a Retry-After of {Quiet} s");
        }
        // One line per root and quiet period (a late first request can open a second one), not one per request.
        Assert.InRange(Logs.Entries.Count(e => e.Message.Contains("/cdn asks for 5 s of quiet")), 1, files - 1);
        Assert.InRange(Logs.Entries.Count(e => e.Message.Contains("/cdn2 asks for 5 s of quiet")), 1, files - 1);
    }

    [Fact]
    public void Bodies_that_never_end_are_cut_at_their_bound_and_the_fallback_answers()
    {
        var data = StartHost("GameData");
        Faults.Set("/cdn/android/GameData/*", Fault.Endless());
        // A version file may be 256 bytes, a manifest its bound, a bundle its listed size.
        Assert.Equal("1", Finish(data.RequestPackageVersionAsync()).PackageVersion);
        Finish(data.UpdatePackageManifestAsync("1"));
        var downloader = data.CreateResourceDownloader(1, 0);
        downloader.BeginDownload();
        Wait(downloader, seconds: 10);
        Assert.True(downloader.Status == Operations.OperationStatus.Succeed, downloader.Error);
        AssertCacheAgrees("GameData", data.ActiveManifest!);
        var served = CdnRequests("GameData");
        Assert.Contains("cdn GameData.version", served);
        Assert.Contains("cdn2 GameData.version", served);
        Assert.Contains("cdn GameData_1.manifest", served);
        Assert.Contains("cdn2 GameData_1.manifest", served);
        // The endless bundle body was cut at the file's size; by then the main root was set aside.
        Assert.InRange(BundleRequests().Count(r => r.Root == "cdn"), 1, 2);
        Assert.Empty(CachedFiles("GameData", "temp"));
    }

    [Fact]
    public void Transfers_to_one_host_are_bounded_over_every_downloader()
    {
        var art = ArtAtVersion1();
        var data = StartHost("GameData");
        Finish(data.UpdatePackageManifestAsync("1"));
        PackageSystem.Downloads = PackageSystem.Downloads with { MaxTransfersPerHost = 2 };
        // Every request hangs, holding its slot, while the clock stands still.
        Faults.Set("/cdn/*", Fault.Hang());
        var downloads = new[] { art.CreateResourceDownloader(10, 3), data.CreateResourceDownloader(10, 3) };
        Assert.True(downloads.Sum(d => d.TotalDownloadCount) > 2);
        foreach (var d in downloads) d.BeginDownload();
        Assert.True(Host.RunUntilReal(() => BundleRequests().Count >= 2, TimeSpan.FromSeconds(10), secondsPerFrame: 0));
        Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(300), secondsPerFrame: 0);
        Assert.Equal(2, BundleRequests().Count);

        // Once the hung attempts time out, the slots pass on and every file arrives.
        Faults.ClearAll();
        RunUntil(() => downloads.All(d => d.IsDone), "both downloaders end");
        Assert.All(downloads, d => Assert.True(d.Status == Operations.OperationStatus.Succeed, d.Error));
        AssertCacheAgrees(Art, art.ActiveManifest!);
        AssertCacheAgrees("GameData", data.ActiveManifest!);
    }
}
